using Engine;
using Engine.Tweening;
using Kavo;

namespace velmora;

/// <summary>
/// The game's start-up sequence, once per launch (<see cref="GameStartup.StartServices"/> runs it).
/// <see cref="Initialize"/> does its synchronous steps before it returns: the opening time, the
/// tweening defaults, the stored settings, the string tables, the crash-log, analytics and
/// remote-configuration services, the per-launch and first-run values, the open-day counters,
/// attribution, the old-save import and the goods a launch that ended early still owed. Then it starts the background work, which waits for the
/// three cloud services, builds and registers the advert facade from "ads_config", and sends the
/// app-open and play-time steps; the task it returns ends with that work: true when it ran to its
/// end, false when a step failed (logged).
///
/// A synchronous step that fails is logged and the next one runs, so the start-up screen always
/// moves on; the screens cope with what is missing (no advert facade: a rewarded show answers
/// NotInitialized).
/// </summary>
public sealed partial class ServicesUtils
{
    /// <summary>The remote value of the advert configuration, whose default is the shipped asset.</summary>
    public const string AdsConfigKey = "ads_config";

    /// <summary>Runs the synchronous steps, starts the background work and returns its task.</summary>
    public Task<bool> Initialize()
    {
        Step("opening time", () => Preferences.Instance()._timeOpenGame = GameHooks.UtcNowSeconds());
        Step("tweening", Tweens.Init);
        Step("stored settings", () => ServiceLocator.Instance().Register<ISaveDataManager>(new SaveDataManager(SettingsStore.Default)));
        Step("string tables", () => (Multilingual.Instance ?? throw new InvalidOperationException("no localisation object")).Initialize());
        Step("cloud services", ProvideCloudServices);
        Step("per-launch values", WritePerLaunchValues);
        Step("first-run values", WriteFirstRunValues);
        Step("open days", RegisterUserOpenApp);
        Step("attribution", RegisterAppflyer);
        Step("old save file", LoadOldDataFrom);
        Step("goods paid for", PaidGoods.Settle);
        return RunBackground();
    }

    static void Step(string name, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error($"Start-up: the step '{name}' failed and was skipped: {ex.GetType().Name}: {ex.Message}"); }
    }

    static void ProvideCloudServices()
    {
        var text = Resources.Load<TextAsset>(MultiAds.DefaultConfigAsset)?.text ?? "";
        var defaults = new Dictionary<string, object> { [AdsConfigKey] = text };
        var services = GameHooks.CreateCloudServices(new DefaultDataManager(), defaults);
        Kavo.ServiceLocator.Provide(services.Log);
        Kavo.ServiceLocator.Provide(services.Analytics);
        Kavo.ServiceLocator.Provide(services.RemoteConfig);
    }

    static void WritePerLaunchValues()
    {
        var store = Store;
        store.SaveGame(Preferences.DataFieldId.TutorialEnabled, true);
        store.SaveGame(Preferences.DataFieldId.TutorialStage2Enabled, true);
        store.SaveGame(Preferences.DataFieldId.TutorialStage3Enabled, true);
        store.SaveGame(Preferences.DataFieldId.FreeFirstGrenade, true);
        store.SaveGame(Preferences.DataFieldId.CurrentMaxActiveBullets, 1);
    }

    /// <summary>Before the old-save import, so values an old save file holds replace these.</summary>
    static void WriteFirstRunValues()
    {
        var store = Store;
        if (store.LoadGame<int>(Preferences.DataFieldId.AppOpenCount) != 0) return;
        store.SaveGame(Preferences.DataFieldId.Coin, 5);
        store.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
        store.SaveGame(Preferences.DataFieldId.CurrentLanguage, Language.vi.ToString());
        store.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
        store.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
    }

    /// <summary>Starts attribution; the developer key and the debug switch are services settings.</summary>
    public void RegisterAppflyer()
    {
        var attribution = PluginManager.CreatePlugin<IAppsFlyer>();
        attribution.Initialize(AttributionSettings.DevKey, AttributionSettings.StoreId);
        attribution.StartTracking();
        attribution.SetDebugEnabled(AttributionSettings.DebugEnabled);
    }

    public void Destroy() { }

    /// <summary>The app's version as the platform tells it (name, ".", code); none when the platform cannot answer.</summary>
    public static string VersionText()
    {
        try { return Kavo.Platform.GetVersionName() + "." + Kavo.Platform.GetVersionCode(); }
        catch (InvalidOperationException ex)
        {
            Log.Warning($"ServicesUtils: the version is not shown: {ex.Message}");
            return "";
        }
    }


    async Task<bool> RunBackground()
    {
        try
        {
            await Background();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Start-up: the background work stopped: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    async Task Background()
    {
        await Kavo.ServiceLocator.Resolve<ILogManager>().Initialize();
        await Kavo.ServiceLocator.Resolve<IAnalyticsManager>().Initialize();
        await Kavo.ServiceLocator.Resolve<IRemoteConfigManager>().Initialize();
        ServiceLocator.Instance().Register<AdsInterface>(new MultiAds());
        TrackUserOpenApp();
        if (Store.LoadGame<int>(Preferences.DataFieldId.AppOpenCount) is 0 or 1)
            TrackHelper.TrackIAP(Category.SCENE_SPLASH, IAP.DONE, "", "source_coin", "FTUE", 5);
        RegisterUserPlay();
    }
}

/// <summary>The three cloud services the start-up provides (crash log, analytics, remote configuration).</summary>
public sealed record CloudServices(ILogManager Log, IAnalyticsManager Analytics, IRemoteConfigManager RemoteConfig);
