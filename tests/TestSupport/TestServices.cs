namespace TestSupport;

/// <summary>
/// Starts the services library headless over the desktop native side, as the game's start-up
/// does, with the local cloud SDK off.
/// </summary>
public static class TestServices
{
    static Desktop.Host.DesktopNative? _host;

    /// <summary>
    /// The library over a fresh desktop native side. While <paramref name="offline"/> says so, the
    /// native side's connection tests fail at once (a closed local port), so no probe that answers
    /// late can bring a test's battle back online.
    /// </summary>
    public static void StartLibrary(Func<bool>? offline = null)
    {
        // The last test's host goes first, so none of its late answers reaches this test's library.
        _host?.Dispose();
        KavoForTests.Reset();
        var settings = OfflineWhen(offline ?? (() => false));
        _host = Desktop.Host.DesktopNative.Install(settings);
        Kavo.PluginManager.InitializePlugins();
    }

    /// <summary>
    /// Stops the native side <see cref="StartLibrary"/> made (its worker and its advert timers),
    /// then forgets the library: no answer the host computes later reaches a library that is gone,
    /// nor the one the next test starts.
    /// </summary>
    public static void StopLibrary()
    {
        _host?.Dispose();
        _host = null;
        KavoForTests.Reset();
    }

    /// <summary>The desktop's services settings with the cloud SDK off, whose connection tests fail while <paramref name="offline"/> says so.</summary>
    public static Kavo.ServicesSettings OfflineWhen(Func<bool> offline) =>
        new(new Dictionary<string, string> { ["cloud_sdk"] = "off", ["connection_test_host"] = "127.0.0.1:1" },
            key => key == Kavo.ServicesSettings.EnvironmentPrefix + "CONNECTION_TEST" && offline() ? "real" : null);
}
