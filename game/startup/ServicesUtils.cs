using System.Globalization;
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
        catch (Exception ex) { Log.Error($"Start-up: the step '{name}' failed and was skipped: {ex.GetType().Name}: {Log.Escape(ex.Message)}"); }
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

    /// <summary>
    /// Before the old-save import, so values an old save file holds replace these. Only a store
    /// that never counted a launch is a first run; a damaged count is a returning player's
    /// (<see cref="LaunchesCounted"/>), whose coins, stage and language stay as they are. Coins or
    /// a stage the store still holds are copied aside with the settings before they are replaced;
    /// when that copy cannot be made, the first run waits (<see cref="_firstRunWaits"/>): nothing
    /// is written, and the launch is not counted, so the next one is a first run again.
    /// </summary>
    void WriteFirstRunValues()
    {
        if (LaunchesCounted() != 0) return;
        var store = Store;
        var language = FirstRunLanguage();
        if (!ProgressCopy.BeforeWriting(SettingsStore.Default, "Start-up: the first run (no launch was counted before)", "first-run",
            (nameof(Preferences.DataFieldId.Coin), "5"), (nameof(Preferences.DataFieldId.CurrentLives), "3"),
            (nameof(Preferences.DataFieldId.CurrentLanguage), language), (nameof(Preferences.DataFieldId.CampaignCurrentLevel), "1"),
            (nameof(Preferences.DataFieldId.CurrentController), ((int)Constant.Controller.Dpad).ToString(CultureInfo.InvariantCulture))))
        {
            _firstRunWaits = true;
            return;
        }
        store.SaveGame(Preferences.DataFieldId.Coin, 5);
        store.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
        store.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
        store.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
        store.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
    }

    /// <summary>
    /// The launches counted so far: 0 for a store without the count, or holding exactly "0". Any
    /// other text that is no count above 0 (a blank, "00", "-0", a negative, no whole number, a
    /// null or a list in the file) was damaged: it reads as <see cref="DamagedLaunchCount"/>,
    /// said once per launch.
    /// </summary>
    int LaunchesCounted()
    {
        const string key = nameof(Preferences.DataFieldId.AppOpenCount);
        var settings = SettingsStore.Default;
        // Asked before anything is stored over the key, and kept for the launch.
        bool unreadable = _launchCountUnreadable |= settings.WasUnreadable(key);
        if (!settings.TryGetString(key, out var text))
        {
            if (!unreadable) return 0;
            text = "";
        }
        if (text == "0") return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count > 0) return count;
        if (_reportedLaunchCount != text)
        {
            _reportedLaunchCount = text;
            Log.Error($"Stored AppOpenCount = \"{Log.Shorten(text, 40)}\" is not a launch count; this launch is taken for a returning player's, whose progress stays as it is");
        }
        return DamagedLaunchCount;
    }

    /// <summary>
    /// What a damaged launch count reads as: the fewest launches that make a returning player in
    /// every rule (the first-day date stays, no first-launch event, the rating prompt may come).
    /// </summary>
    public const int DamagedLaunchCount = 2;

    string? _reportedLaunchCount;
    bool _launchCountUnreadable;

    /// <summary>This launch's first run could not copy the progress it would replace, so it replaced nothing and is not counted.</summary>
    bool _firstRunWaits;

    /// <summary>
    /// The system's language when a string table has it (the platform answers its code), else
    /// "vi", the name of the first <see cref="Language"/>.
    /// </summary>
    static string FirstRunLanguage()
    {
        string code;
        try { code = Kavo.Platform.GetSystemLanguage(); }
        catch (InvalidOperationException ex)
        {
            Log.Warning($"Start-up: the system's language is not known ({Log.Escape(ex.Message)}); the first run is in {Language.vi}");
            return Language.vi.ToString();
        }
        var known = Multilingual.Codes.FirstOrDefault(c => string.Equals(c, code?.Trim(), StringComparison.OrdinalIgnoreCase));
        return known ?? Language.vi.ToString();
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
            Log.Error($"Start-up: the background work stopped: {ex.GetType().Name}: {Log.Escape(ex.Message)}");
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
        if (LaunchesCounted() is 0 or 1)
            TrackHelper.TrackIAP(Category.SCENE_SPLASH, IAP.DONE, "", "source_coin", "FTUE", 5);
        RegisterUserPlay();
    }
}

/// <summary>The three cloud services the start-up provides (crash log, analytics, remote configuration).</summary>
public sealed record CloudServices(ILogManager Log, IAnalyticsManager Analytics, IRemoteConfigManager RemoteConfig);
