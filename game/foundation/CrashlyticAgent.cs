using Engine;

/// <summary>
/// Method-entry breadcrumbs: "{full type name}.{method}" through the library's crash-log service.
/// Never throws into the game: before the service is provided, or if it fails, the breadcrumb
/// is dropped (breadcrumbs are many; a log line for each would drown the log).
/// </summary>
public sealed class CrashlyticAgent : Component
{
    public static void LogDebug(object caller, string method)
    {
        try
        {
            var text = BreadcrumbText(caller.GetType(), method);
            if (velmora.GameHooks.BreadcrumbSink is { } sink) { sink(text); return; }
            Kavo.ServiceLocator.Resolve<Kavo.FirebaseLogManager>().Log(text, "", "", 0);
        }
        catch (Exception)
        {
            // Dropped on purpose; see the summary.
        }
    }

    /// <summary>velmora.BoosterScene.Show, MenuScene.Show, velmora.Outer+Inner.Show.</summary>
    public static string BreadcrumbText(Type type, string method) => (type.FullName ?? type.Name) + "." + method;
}
