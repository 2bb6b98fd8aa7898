using Engine;

/// <summary>
/// Method-entry breadcrumbs: "{full type name}.{method}" through the library's crash log.
/// Never throws into the game: a breadcrumb that cannot be written is dropped.
/// </summary>
public sealed class CrashlyticAgent : Component
{
    /// <summary>Where breadcrumbs go; the start-up points it at the library's log service.</summary>
    public static Action<string>? Sink;

    public static void LogDebug(object caller, string method)
    {
        try
        {
            var text = BreadcrumbText(caller.GetType(), method);
            Sink?.Invoke(text);
        }
        catch (Exception ex)
        {
            Log.Warning($"breadcrumb dropped: {ex.Message}");
        }
    }

    /// <summary>velmora.BoosterScene.Show, MenuScene.Show, velmora.Outer+Inner.Show.</summary>
    public static string BreadcrumbText(Type type, string method) => (type.FullName ?? type.Name) + "." + method;
}
