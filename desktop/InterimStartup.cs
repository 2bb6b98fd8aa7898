using Engine;
using Kavo;
using velmora;

namespace Desktop;

/// <summary>
/// The part of the game's start-up that the battle needs, until the start-up screen exists and
/// takes this over: the services library, the stored settings, the crash-log and analytics
/// services, the sound manager, the sprite lookup and the string tables. What the start-up
/// screen adds (per-launch values, open-day counters, the old-save import, adverts) is left to it.
/// </summary>
public static class InterimStartup
{
    public static void Run()
    {
        PluginManager.InitializePlugins();
        velmora.ServiceLocator.Instance().Register<ISaveDataManager>(new SaveDataManager(SettingsStore.Default));

        var log = new FirebaseLogManager();
        var analytics = new FirebaseAnalyticsManager();
        Kavo.ServiceLocator.Provide(log);
        Kavo.ServiceLocator.Provide(analytics);
        Kavo.Utils.NoAwait(async () =>
        {
            await log.Initialize();
            await analytics.Initialize();
        });

        new GameObject("SoundManager").AddComponent<SoundManager>(); // keeps itself across scenes
        ResourcesManager.Create();
        var languages = new GameObject("Multilingual");
        EngineObject.DontDestroyOnLoad(languages);
        var multilingual = languages.AddComponent<Multilingual>();
        var store = velmora.ServiceLocator.Instance().GetService<ISaveDataManager>();
        if (string.IsNullOrEmpty(store.LoadGame<string>(Preferences.DataFieldId.CurrentLanguage)))
            store.SaveGame(Preferences.DataFieldId.CurrentLanguage, "en");
        // First run: the direction pad, as the start-up screen will write it.
        if (!SettingsStore.Default.HasKey(nameof(Preferences.DataFieldId.CurrentController)))
            store.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
        multilingual.Initialize();
        DialogFactory.Install();
    }
}
