namespace TestSupport;

/// <summary>
/// Starts the services library headless over the desktop native side, as the game's start-up
/// does, with the local cloud SDK off; and steps engine frames until a condition holds.
/// </summary>
public static class TestServices
{
    public static void StartLibrary()
    {
        Kavo.LibraryState.ResetForTests();
        var settings = new Kavo.ServicesSettings(new Dictionary<string, string> { ["cloud_sdk"] = "off" });
        Desktop.Host.DesktopNative.Install(settings);
        Kavo.PluginManager.InitializePlugins();
    }

    /// <summary>
    /// Engine frames until the condition holds, or false after the fail-safe: the library's
    /// work finishes on frames and on task delays, so frames go on in real time.
    /// </summary>
    public static bool FramesUntil(Func<bool> done, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Engine.GameLoop.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }
}
