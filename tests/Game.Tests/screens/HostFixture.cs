using Engine;
using Engine.UI;
using GameTests.Ads;
using GameTests.Foundation;
using velmora;

namespace GameTests.Screens;

/// <summary>
/// "GameScene" as the game runs it, headless: the services library over the desktop native side,
/// the sound manager, the string tables (English unless asked), the game's tween engine, a rewarded advert the
/// test answers (<see cref="HeldAds"/>), analytics recorded and connection tests answered at once
/// from <see cref="Online"/> (<see cref="ConnectionSwitch"/>). The stage, lives, coins and stars
/// are stored first; the scene is loaded and run through its opening fade, so the host has wired
/// the battle and started it. "MenuScene" and "BoosterScene" are stand-ins when the game has none.
/// Every scene load and every error the test's own work logs is kept (<see cref="TestLog"/>).
/// </summary>
public sealed class HostFixture : GameHarness
{
    public readonly StoreFixture Store;
    public readonly HeldAds Ads = new();
    public readonly FakeAnalytics Analytics = new();
    public readonly List<string> Loaded = new();
    readonly TestLog _log;
    readonly Action<Scene> _onLoaded;
    readonly bool _console;

    /// <summary>Whether connection tests pass, as the next probe finds it: the answer is given during the probe's call.</summary>
    public bool Online { get; set; }

    public HostFixture(int stage = 1, int lives = 3, int coins = 0, int stars = 0, bool tutorial = false, bool online = true,
        Constant.Controller controller = Constant.Controller.Dpad, bool start = true, string language = "en")
    {
        _console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Store = new StoreFixture();
        _log = new TestLog();

        Online = online;
        TestServices.StartLibrary(() => !Online);
        Kavo.ServiceLocator.Provide(Analytics);
        ServiceLocator.Instance().Register<AdsInterface>(Ads);
        // Every probe's answer is the switch's at the moment it is asked: none lands on a later frame.
        KavoForTests.BindPlatform(new ConnectionSwitch(KavoForTests.StartedPlatform(), () => Online));

        var save = Store.Save;
        save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
        save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        save.SaveGame(Preferences.DataFieldId.CurrentLives, lives);
        save.SaveGame(Preferences.DataFieldId.Coin, coins);
        save.SaveGame(Preferences.DataFieldId.CurrentSuperPower, stars);
        save.SaveGame(Preferences.DataFieldId.TutorialEnabled, tutorial);
        save.SaveGame(Preferences.DataFieldId.CurrentController, (int)controller);
        CreatePersistentObjects();
        // Its clips load through the engine's frames, so frames alone bring it, however loaded the machine.
        Assert.True(RunUntil(() => SoundManager.Instance().IsReady, 60), "the sound service never became ready");

        foreach (var name in new[] { GameLayer.MenuScene, ResultLayer.BoosterScene })
            if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, () => new GameObject(name + "StandIn"));
        _onLoaded = s => Loaded.Add(s.name);
        SceneManager.sceneLoaded += _onLoaded;
        if (!start) return;
        Open(GameLayer.Name);
        // No enemy comes in unless a test sends one, so nothing but the test decides the battle.
        Level._maxActiveEnemies = 0;
        foreach (var e in Level.GetEnemies()) EngineObject.Destroy(e);
        Level.GetEnemies().Clear();
        // The start's probe has answered during its call; the flag says what the test wants even where a start did not probe.
        Preferences.Instance()._isInternetConnected = online;
    }

    /// <summary>Loads a scene and runs it through the battle's opening fade.</summary>
    public void Open(string scene)
    {
        SceneManager.LoadScene(scene);
        Tick(1 + (int)MathF.Ceiling(GameLayer.FadeTime / Frame) + 2);
    }

    public ISaveDataManager Save => Store.Save;
    public GameLayer Host => GameObject.FindObjectOfType<GameLayer>() ?? throw new InvalidOperationException("no battle host on screen");
    public velmora.Game Game => Host.widgetGame_;
    public Level Level => Game._level!;
    public Player Player => Level.GetPlayers()[0];
    public Canvas Canvas => Host.canvas_;
    public int Coins => Save.LoadGame<int>(Preferences.DataFieldId.Coin);
    public IReadOnlyList<string> Errors => _log.Errors;
    public int Stored(Preferences.DataFieldId id) => Save.LoadGame<int>(id);

    /// <summary>The open dialog of that kind, or null.</summary>
    public T? Open<T>() where T : Dialog =>
        GameObject.FindObjectsOfType<T>().FirstOrDefault(d => !d.IsDestroyed && d.gameObject.activeInHierarchy);

    /// <summary>Waits (up to a few seconds) for a dialog of that kind to be up and popped in.</summary>
    public T WaitFor<T>() where T : Dialog
    {
        Assert.True(RunUntil(() => Open<T>() != null, 400), $"no {typeof(T).Name} came up");
        Tick(40);
        return Open<T>()!;
    }

    /// <summary>The battle's stage lost: the player down with no life left.</summary>
    public void LoseStage()
    {
        Player._lives = 0;
        Player.State = TankState.STATE_DEAD;
        Tick(2);
    }

    /// <summary>The field and the wave emptied: the next step passes the stage.</summary>
    public void ClearStage()
    {
        Level.GetEnemiesType().Clear();
        foreach (var e in Level.GetEnemies()) EngineObject.Destroy(e);
        Level.GetEnemies().Clear();
        Tick(2);
    }

    /// <summary>A tap on an empty corner of the window (a dialog's backdrop when one is up).</summary>
    public void TapOutside() => Click(new System.Numerics.Vector2(20, Screen.height - 20));

    public bool Converted(string name) => Analytics.Bare.Contains(name);

    public int Events(string name, string category) =>
        Analytics.Events.Count(e => e.name == name && e.parameters.TryGetValue("category", out var c) && Equals(c, category));

    public override void Dispose()
    {
        SceneManager.sceneLoaded -= _onLoaded;
        _log.Dispose();
        base.Dispose();
        Store.Dispose();
        Log.WriteToConsole = _console;
    }
}
