using Desktop.Cloud;
using Desktop.Host;
using Engine;
using Kavo;

namespace Desktop;

/// <summary>
/// "--services-selftest": starts the services library inside the executable the way the game's
/// start-up does (desktop native side and cloud SDK, then the library: plug-in manager, bridge,
/// threading, platform queries), starts attribution, asks the platform queries through the
/// desktop native side, logs their answers to the engine log and exits: 0 when every query was
/// answered, 1 otherwise. Headless: it opens no window. Start-up has checked the command line and
/// set the data folder.
/// </summary>
public static class ServicesSelfTest
{
    public const string Flag = "--services-selftest";
    const float Step = 1f / 60f;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static int Run()
    {
        Log.OpenFile(Path.Combine(Paths.DataFolder, Program.LogFileName));
        GameLoop.Initialize();
        using var native = DesktopNative.Install();
        DesktopCloud.Install();

        PluginManager.InitializePlugins();
        var attribution = PluginManager.CreatePlugin<IAppsFlyer>();
        attribution.Initialize(AttributionSettings.DevKey, AttributionSettings.StoreId);
        attribution.StartTracking();
        attribution.SetDebugEnabled(AttributionSettings.DebugEnabled);

        // The answers are the native side's, logged as they come.
        Log.Info($"services-selftest: version {Log.Shorten(Platform.GetVersionName())}.{Log.Shorten(Platform.GetVersionCode())}");
        Log.Info($"services-selftest: system language '{Log.Shorten(Platform.GetSystemLanguage())}'");
        var (width, height) = Platform.GetViewSize();
        Log.Info($"services-selftest: view size {width}x{height}");

        var connection = Platform.TestConnection("example.com", 5f);
        var referrer = Platform.GetInstallReferrer();
        var started = DateTime.UtcNow;
        while (!(connection.IsCompleted && referrer.IsCompleted) && DateTime.UtcNow - started < Limit)
        {
            GameLoop.Tick(Step);
            System.Threading.Thread.Sleep(5);
        }

        var ok = connection.IsCompletedSuccessfully && referrer.IsCompletedSuccessfully;
        if (connection.IsCompletedSuccessfully) Log.Info($"services-selftest: connection test answered {connection.Result}");
        if (referrer.IsCompletedSuccessfully) Log.Info($"services-selftest: install referrer answered '{Log.Shorten(referrer.Result.raw)}'");
        Log.Info(ok ? "services-selftest: passed" : "services-selftest: failed: a platform query got no answer");
        GameLoop.Shutdown();
        Log.CloseFile();
        return ok ? 0 : 1;
    }
}
