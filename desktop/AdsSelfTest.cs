using System.Numerics;
using Desktop.Cloud;
using Desktop.Host;
using Engine;
using Engine.UI;
using Kavo;
using velmora;

namespace Desktop;

/// <summary>
/// "--ads-selftest": shows one rewarded advert through the whole chain inside the executable, in
/// its window, the way a dialog of the game asks for one: the desktop native side and cloud SDK,
/// the library, the services with the default "ads_config", the game's advert facade registered
/// as at start-up, and a rewarded component on a screen. Nobody touches the stand-in advert, so it
/// is watched to the end. Logs each step to the engine log and exits 0 when the component's
/// callback got Completed, 1 otherwise. An advert that has not loaded within
/// <see cref="LoadWait"/> beyond the simulated load delay is asked for all the same, so a chain
/// that cannot fill (networks that did not start, a configuration without a rewarded advert) fails
/// at once with the answer it gives, beside the log line that says what failed. Start-up has checked the command line, the display and
/// set the data folder; a window or asset that fails is one line and exit 1, as for the game.
///
/// With <see cref="HoldFlag"/> the advert, once watched to the end, stays on screen until a line
/// (or the end) on standard input, so a test can take the screen however slowly its machine
/// runs; the time limit stands still meanwhile.
/// </summary>
public static class AdsSelfTest
{
    public const string Flag = "--ads-selftest";
    public const string HoldFlag = "--hold-advert";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(45);
    /// <summary>How long past the simulated load delay an advert may take to load before it is asked for anyway.</summary>
    public static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(10);

    static AdResult? _result;
    static TimeSpan _loadDeadline;

    public static int Run(bool hold = false)
    {
        Log.OpenFile(Path.Combine(Paths.DataFolder, Program.LogFileName));
        if (hold)
        {
            var release = Task.Run(() => Console.In.ReadLine());
            StandInAdvert.HoldWhenWatched = () => !release.IsCompleted;
        }
        try
        {
            using var window = Program.OpenWindow();
            Engine.Input.Source = window.Input;
            using var native = DesktopNative.Install();
            _loadDeadline = TimeSpan.FromSeconds(native.Ads.LoadDelay) + LoadWait;
            DesktopCloud.Install();
            PluginManager.InitializePlugins();

            var driver = new GameObject("Ads self-test");
            EngineObject.DontDestroyOnLoad(driver);
            driver.AddComponent<Driver>();
            GameLoop.Run(window);
        }
        catch (Exception ex) when (ex is StartupException or WindowUnavailableException)
        {
            // The line names a display or a path from outside.
            Log.Error(Log.Escape(ex.Message));
            Log.CloseFile();
            return Program.ExitFailed;
        }
        catch (Exception ex)
        {
            Log.Error($"ads-selftest: stopped by an error: {ex}");
            _result = null;
        }
        var passed = _result == AdResult.Completed;
        Log.OpenFile(Path.Combine(Paths.DataFolder, Program.LogFileName));
        Log.Info(passed ? "ads-selftest: passed" : $"ads-selftest: failed: the rewarded advert answered {(_result?.ToString() ?? "nothing")}");
        Log.CloseFile();
        return passed ? 0 : 1;
    }

    /// <summary>Walks the start-up steps an advert needs, then asks for the advert once it is loaded.</summary>
    sealed class Driver : Behaviour
    {
        DateTime _started;
        DateTime _lastUpdate;
        DateTime _registered;
        Task<bool>? _services;
        MultiAds? _ads;
        RewardedVideoAdComponent? _component;
        bool _asked;

        protected override void Start()
        {
            _started = _lastUpdate = DateTime.UtcNow;
            velmora.ServiceLocator.Instance().Register<ISaveDataManager>(new SaveDataManager());
            var data = new DefaultDataManager();
            var log = new FirebaseLogManager();
            var analytics = new FirebaseAnalyticsManager();
            var remote = new FirebaseRemoteConfigManager(data, new Dictionary<string, object> { [MultiAds.ConfigKey] = MultiAds.LoadDefaultConfig() ?? "{}" });
            Kavo.ServiceLocator.Provide(log);
            Kavo.ServiceLocator.Provide(analytics);
            Kavo.ServiceLocator.Provide(remote);
            _services = StartServices(log, analytics, remote);
            new GameObject("SoundManager").AddComponent<SoundManager>();

            new GameObject("Main Camera").AddComponent<Camera>().backgroundColor = Color.FromHex("#1D2B53");
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var panel = new GameObject("Dialog").AddComponent<Image>();
            panel.color = Color.FromHex("#29366F");
            panel.rectTransform.SetParent(canvas.transform, false);
            panel.rectTransform.sizeDelta = new Vector2(560, 300);
            var text = new GameObject("Offer").AddComponent<Text>();
            text.rectTransform.SetParent(panel.rectTransform, false);
            text.rectTransform.sizeDelta = new Vector2(520, 80);
            text.font = Resources.Load<Font>("fonts/Arial Bold");
            text.fontSize = 30;
            text.alignment = TextAnchor.MiddleCenter;
            text.color = Color.White;
            text.text = "Watch an advert for 50 coins";
            _component = RewardedVideoAdComponent.CreateComponent(panel.gameObject, "dialog_get_free_coin", "screenReward");
        }

        static async Task<bool> StartServices(ILogManager log, IAnalyticsManager analytics, IRemoteConfigManager remote) =>
            await log.Initialize() & await analytics.Initialize() & await remote.Initialize();

        protected override void Update()
        {
            var now = DateTime.UtcNow;
            if (StandInAdvert.HoldWhenWatched?.Invoke() == true && StandInAdvert.Current is { Watched: true }) _started += now - _lastUpdate;
            _lastUpdate = now;
            if (now - _started > Limit)
            {
                Log.Error("ads-selftest: no answer within the time limit");
                GameLoop.Quit();
                return;
            }
            if (_ads == null)
            {
                if (_services is not { IsCompleted: true }) return;
                _ads = new MultiAds();
                velmora.ServiceLocator.Instance().Register<AdsInterface>(_ads);
                _registered = DateTime.UtcNow;
                Log.Info("ads-selftest: advert service registered");
                return;
            }
            if (_asked) return;
            bool loaded = _ads.HasRewardedAd();
            if (!loaded && DateTime.UtcNow - _registered < _loadDeadline) return;
            _asked = true;
            Log.Info(loaded
                ? "ads-selftest: rewarded advert requested"
                : $"ads-selftest: no rewarded advert loaded within {_loadDeadline.TotalSeconds:0.#} s; rewarded advert requested all the same");
            _component!.ShowAd(r =>
            {
                _result = r;
                Log.Info($"ads-selftest: the rewarded advert answered {r}");
                GameLoop.Quit();
            });
        }
    }
}
