using Engine;
using Kavo;

namespace velmora;

/// <summary>
/// The game's start-up, whatever shell runs it (the desktop window, the headless tests):
/// <see cref="RegisterContent"/> registers every template and scene; <see cref="StartServices"/>
/// starts the services library, the stored settings, the crash-log and analytics services, the
/// string tables and the persistent objects (the sound manager, the sprite lookup, the one
/// <c>Morvix.Tween</c>), so no screen has to remember any of them. The start-up screen adds what
/// a launch writes (per-launch values, open days, the old-save import, adverts) on top of this.
/// </summary>
public static class GameStartup
{
    /// <summary>Registers every template and scene (the one list in <see cref="GameContent"/>).</summary>
    public static void RegisterContent() => GameContent.Register();

    /// <summary>The services and persistent objects every screen relies on; run once per launch, before the first scene.</summary>
    public static void StartServices()
    {
        PluginManager.InitializePlugins();
        ServiceLocator.Instance().Register<ISaveDataManager>(new SaveDataManager(SettingsStore.Default));

        var log = new FirebaseLogManager();
        var analytics = new FirebaseAnalyticsManager();
        Kavo.ServiceLocator.Provide(log);
        Kavo.ServiceLocator.Provide(analytics);
        Kavo.Utils.NoAwait(async () =>
        {
            await log.Initialize();
            await analytics.Initialize();
        });

        CreatePersistentObjects();
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        if (string.IsNullOrEmpty(store.LoadGame<string>(Preferences.DataFieldId.CurrentLanguage)))
            store.SaveGame(Preferences.DataFieldId.CurrentLanguage, "en");
        // First run: the direction pad, as the start-up screen writes it.
        if (!SettingsStore.Default.HasKey(nameof(Preferences.DataFieldId.CurrentController)))
            store.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
        Multilingual.Instance!.Initialize();
    }

    /// <summary>The objects that live across every scene: sound, sprite lookup, string tables and the game's tween engine.</summary>
    static void CreatePersistentObjects()
    {
        new GameObject("SoundManager").AddComponent<SoundManager>(); // keeps itself across scenes
        ResourcesManager.Create();
        var languages = new GameObject("Multilingual");
        EngineObject.DontDestroyOnLoad(languages);
        languages.AddComponent<Multilingual>();
        var tween = new GameObject("Tween");
        EngineObject.DontDestroyOnLoad(tween);
        tween.AddComponent<Morvix.Tween>();
    }

    /// <summary>
    /// Between tests: the engine forgets every object, scene, timer and routine; the game forgets
    /// every service, singleton, cache and hook; the content is registered again.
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
        Morvix.Tween.ResetForTests();
        BattleSound.ResetForTests();
        BattleSprites.Clear();
        GameHooks.Reset();
        RegisterContent();
    }
}
