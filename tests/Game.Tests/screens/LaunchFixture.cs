using Desktop.Host;
using Engine;
using Engine.UI;
using GameTests.Foundation;
using Kavo;
using Kavo.Internal;
using velmora;

namespace GameTests.Screens;

/// <summary>
/// A headless launch of the game as the desktop makes it: a fresh engine and settings store, the
/// desktop native side (cloud SDK off; links and mail recorded instead of opened), the services
/// library, analytics and breadcrumbs recorded, a scripted pointer and keyboard, and a stub
/// "BoosterScene" for the menu's stage button. <see cref="Launch"/> opens the start-up screen;
/// <see cref="OpenMenu"/> runs the start-up services and opens the menu directly, as a launch
/// with --scene does.
/// </summary>
sealed class LaunchFixture : GameHarness
{
    public const string BoosterStub = "BoosterStub";

    public readonly StoreFixture Store;
    public readonly FakeAnalytics Analytics = new();
    public readonly List<string> Breadcrumbs = new();
    /// <summary>Links handed to the system opener (web pages and the settings' mail link).</summary>
    public readonly List<string> Opened = new();
    /// <summary>Mail links the desktop native side would hand to the mail client.</summary>
    public readonly List<string> Mails = new();
    public readonly DesktopNative Native;
    /// <summary>Every synchronous call the library made to the native side, by tag and message.</summary>
    public readonly List<(string tag, string message)> NativeCalls = new();

    readonly Func<System.Diagnostics.ProcessStartInfo, Task<int>> _previousLauncher;
    readonly TestLog _log;

    public LaunchFixture(Action<LaunchFixture>? before = null, Dictionary<string, string>? services = null)
    {
        Log.WriteToConsole = false;
        Store = new StoreFixture();
        GameHooks.FilesDirectory = () => Store.Folder;
        GameHooks.BreadcrumbSink = b => Breadcrumbs.Add(b);
        GameHooks.CreateCloudServices = (data, defaults) =>
            new CloudServices(new FirebaseLogManager(), Analytics, new FirebaseRemoteConfigManager(data, defaults));

        KavoForTests.Reset();
        var settings = new Dictionary<string, string> { ["cloud_sdk"] = "off", ["ads_load_delay"] = "0" };
        if (services != null) foreach (var (k, v) in services) settings[k] = v;
        ServicesSettings.Current = new ServicesSettings(settings, _ => null);
        // Before the native side, so its worker's lines are this test's.
        _log = new TestLog();
        // A first launch takes the system's language, and the tests expect the game's own default.
        Native = new DesktopNative(ServicesSettings.Current, link => { lock (Mails) Mails.Add(link); return MailOpener?.Invoke(link) ?? !NoOpener; }) { LocaleVariable = _ => null };
        HostSide.Install(new RecordingBridge(Native, NativeCalls), Native, Native, new DesktopActivity("test window"));

        _previousLauncher = Application.Launcher;
        Application.Launcher = start =>
        {
            Opened.Add(start.ArgumentList[0]);
            return Task.FromResult(NoOpener ? 3 : 0);
        };
        SceneManager.Register(MenuScene.NextScene, () => new GameObject(BoosterStub));

        DrainPendingWorkWhenIdle();
        before?.Invoke(this);
    }

    /// <summary>A machine with no browser and no mail program: every link and mail is noted, and none opens.</summary>
    public bool NoOpener { get; set; }

    /// <summary>When set, what the native side hands its mail link to after noting it (the engine's opener), instead of answering at once.</summary>
    public Func<string, bool>? MailOpener { get; set; }

    public ISaveDataManager Save => velmora.ServiceLocator.Instance().GetService<ISaveDataManager>();

    /// <summary>Opens the start-up screen, the game's first scene, and builds it.</summary>
    public GameSplashScene Launch()
    {
        SceneManager.LoadScene(GameSplashScene.Name);
        Tick();
        return Scenes.Find<GameSplashScene>();
    }

    /// <summary>The start-up services, then the menu, as a launch straight into a scene makes them.</summary>
    public MenuScene OpenMenu()
    {
        GameStartup.StartServices();
        SceneManager.LoadScene(MenuScene.Name);
        Tick();
        return Scenes.Find<MenuScene>();
    }

    /// <summary>
    /// A returning player's menu that opens no popup (consent and rating given, the gift just
    /// taken, no promotion), in English, settled with nothing open on it.
    /// </summary>
    public static (LaunchFixture f, MenuScene menu) QuietMenu()
    {
        var f = new LaunchFixture(f =>
        {
            Preferences.Instance()._isPromotion = false;
            var s = f.Store.Store;
            s.SetString(nameof(Preferences.DataFieldId.AppOpenCount), "1");
            s.SetString(nameof(Preferences.DataFieldId.DayOfUserOpenApp), "1/1/2020");
            s.SetString(nameof(Preferences.DataFieldId.AcceptPrivacyPolicy), "True");
            s.SetString(nameof(Preferences.DataFieldId.RateApp), "True");
            s.SetString(nameof(Preferences.DataFieldId.LastTimeDailyGift), DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString());
            s.SetString(nameof(Preferences.DataFieldId.CurrentLanguage), "en");
        });
        var menu = f.OpenMenu();
        f.Run(1f);
        Xunit.Assert.Empty(DialogsOn(menu._canvas));
        return (f, menu);
    }

    public string ActiveScene => SceneManager.activeScene.name;

    /// <summary>The dialogs open on a canvas, bottom to top, leaving out those already going.</summary>
    public static List<Dialog> DialogsOn(Canvas canvas)
    {
        var list = new List<Dialog>();
        for (int i = 0; i < canvas.transform.childCount; i++)
            if (canvas.transform.GetChild(i).GetComponent<Dialog>() is { IsHiding: false, IsDestroyed: false } d) list.Add(d);
        return list;
    }

    /// <summary>What the test's own work logged (<see cref="TestLog"/>).</summary>
    public IReadOnlyList<string> Messages => _log.Messages;

    public IReadOnlyList<string> Errors => _log.Errors;

    /// <summary>The parameters of the analytics events of that name.</summary>
    public IEnumerable<IDictionary<string, object?>> Events(string name) => Analytics.Events.Where(e => e.name == name).Select(e => e.parameters);

    public override void Dispose()
    {
        StopDraining();
        _log.Dispose();
        Native.Dispose();
        Application.Launcher = _previousLauncher;
        ServicesSettings.Current = new ServicesSettings(null, _ => null);
        base.Dispose();
        Store.Dispose();
    }
}

/// <summary>Passes the library's calls on to the native side and notes them.</summary>
sealed class RecordingBridge : IHostMessageBridge
{
    readonly IHostMessageBridge _inner;
    readonly List<(string, string)> _calls;
    public RecordingBridge(IHostMessageBridge inner, List<(string, string)> calls) { _inner = inner; _calls = calls; }
    public void initialize(IHostMessageBridgeCallback callback) => _inner.initialize(callback);
    public string call(string tag, string message)
    {
        lock (_calls) _calls.Add((tag, message));
        return _inner.call(tag, message);
    }
}

/// <summary>Finding the one component of a kind in the loaded scenes.</summary>
static class Scenes
{
    public static T Find<T>() where T : Component =>
        GameObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
}
