using Engine;
using Kavo;

namespace velmora;

/// <summary>
/// The game's start-up, whatever shell runs it (the desktop window, the headless tests):
/// <see cref="RegisterContent"/> registers every template and scene; <see cref="StartServices"/>
/// is the one start of a launch: the services library, the persistent objects (the services
/// holder with the string tables, the sound manager, the sprite lookup, the one
/// <c>Morvix.Tween</c>) and the start-up sequence <see cref="ServicesUtils.Initialize"/> (stored
/// settings, cloud services, per-launch and first-run values, open days, attribution, the
/// old-save import, and in the background the advert facade). The start-up screen calls it when
/// it is built; a launch that opens another scene directly calls it before that scene loads.
/// </summary>
public static class GameStartup
{
    static Task<bool>? _started;

    /// <summary>Registers every template and scene (the one list in <see cref="GameContent"/>).</summary>
    public static void RegisterContent() => GameContent.Register();

    /// <summary>
    /// Starts the launch once; later calls return the first call's task, which reports the end of
    /// the start-up's background work (true when it ran to its end).
    /// </summary>
    public static Task<bool> StartServices()
    {
        if (_started != null) return _started;
        PluginManager.InitializePlugins();
        CreatePersistentObjects();
        return _started = new ServicesUtils().Initialize();
    }

    /// <summary>The lives a run opened directly on a store that never held any starts with, as a first launch's.</summary>
    public const int LaunchLives = 3;

    /// <summary>
    /// The player's own stored stage while a launch plays another one by --stage (an empty text
    /// for a store that held none); it goes back at the quit, or at the next launch after a crash.
    /// </summary>
    public const string OwnStageKey = "StageBeforeStageOption";

    /// <summary>
    /// A launch that opens a scene directly sets its stage here, before the scene loads:
    /// <paramref name="stage"/> when given, else the stored stage when it is one, else stage 1.
    /// A <paramref name="store"/> that has never held lives starts the run with <see cref="LaunchLives"/>.
    /// A given stage is for this launch: the player's own stage is kept aside and put back when
    /// the game quits (before the settings are saved), so the next plain launch goes on where the
    /// player was.
    /// </summary>
    public static void SetLaunchStage(int? stage, SettingsStore store)
    {
        RestoreOwnStage(store);
        var save = ServiceLocator.Instance().GetService<ISaveDataManager>();
        if (!store.HasKey(nameof(Preferences.DataFieldId.CurrentLives)))
            save.SaveGame(Preferences.DataFieldId.CurrentLives, LaunchLives);
        if (stage is { } n)
        {
            store.SetString(OwnStageKey, store.GetString(nameof(Preferences.DataFieldId.CampaignCurrentLevel), ""));
            save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, n);
            GameLoop.Quitting += () => RestoreOwnStage(store);
        }
        else if (save.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel) is < 1 or > Level.MaxLevel)
            save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, Level.MinLevel);
    }

    /// <summary>Puts back the stage kept aside by a launch with --stage, if one is kept.</summary>
    public static void RestoreOwnStage(SettingsStore store)
    {
        if (!store.TryGetString(OwnStageKey, out var own)) return;
        var key = nameof(Preferences.DataFieldId.CampaignCurrentLevel);
        if (own.Length == 0) store.DeleteKey(key);
        else store.SetString(key, own);
        store.DeleteKey(OwnStageKey);
    }

    /// <summary>
    /// Readies on a worker what the start-up's first steps would otherwise ready on the main
    /// thread: the serialiser's view of the stored skin list, a tenth of a second the first time.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        try { DataSkins.FromJson(new DataSkins { data = { new DataSkin() } }.ToJson()); }
        catch (Exception) { }
    });

    /// <summary>The objects that live across every scene: the services holder, sound, sprite lookup and the game's tween engine.</summary>
    public static void CreatePersistentObjects()
    {
        var services = new GameObject(ServicesManager.ObjectName);
        EngineObject.DontDestroyOnLoad(services);
        services.AddComponent<ServicesManager>();
        services.AddComponent<Multilingual>();
        new GameObject("SoundManager").AddComponent<SoundManager>(); // keeps itself across scenes
        ResourcesManager.Create();
        var tween = new GameObject("Tween");
        EngineObject.DontDestroyOnLoad(tween);
        tween.AddComponent<Morvix.Tween>();
    }

    /// <summary>
    /// Between tests: the engine forgets every object, scene, timer and routine; the game forgets
    /// every service, singleton, cache and hook, and the battle's input router its keys; the
    /// content is registered again.
    /// </summary>
    public static void ResetForTests()
    {
        GameLoop.ResetForTests();
        ServiceLocator.ResetForTests();
        Preferences.ResetForTests();
        DataHandler.ResetForTests();
        ResourcesManager.ResetForTests();
        SaveDataManager.ResetReportsForTests();
        SoundManager.ResetForTests();
        Multilingual.ResetForTests();
        Morvix.Tween.ResetForTests();
        BattleSound.ResetForTests();
        BattleSprites.Clear();
        global::MenuScene.ResetForTests();
        GameHooks.Reset();
        InputRouter.Main.Reset();
        _started = null;
        RegisterContent();
    }
}
