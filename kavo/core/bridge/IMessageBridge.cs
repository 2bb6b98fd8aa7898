namespace Kavo;

/// <summary>
/// The string channel to the native side. Handlers run on the main thread; every call is made
/// from the main thread.
/// </summary>
public interface IMessageBridge
{
    /// <summary>Adds the handler for native calls under the tag; a taken tag is an argument error.</summary>
    void RegisterHandler(Action<string> handler, string tag);

    /// <summary>Calls the native side and returns its reply; blocks until it returns.</summary>
    string Call(string tag, string message);

    /// <summary>Starts a native operation whose reply comes back later under a one-off callback tag.</summary>
    Task<string> CallAsync(string tag, string message);
}
