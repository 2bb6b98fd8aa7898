using Engine;

namespace Kavo.Internal;

/// <summary>The start-up pattern the cloud services share.</summary>
internal static class CloudStartup
{
    public const int Bound = 1000;

    /// <summary>Waits for the inner start-up or one second, whichever ends first, then reports true.</summary>
    public static async Task<bool> WithinOneSecond(Task<bool> inner)
    {
        await Task.WhenAny(inner, Task.Delay(Bound));
        return true;
    }

    /// <summary>
    /// Waits for the cloud start-up gate. An absent SDK fails the gate; the service says so once
    /// and keeps its queue or its defaults.
    /// </summary>
    public static async Task<bool> PassGate(string owner, string consequence)
    {
        try
        {
            return await FirebaseManager.Initialize();
        }
        catch (Exception ex)
        {
            Log.Warning($"{owner}: the cloud SDK is not available ({ex.Message}); {consequence}");
            return false;
        }
    }
}
