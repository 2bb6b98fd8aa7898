using Engine;
using GameTests.Foundation;
using velmora;

namespace GameTests.Battle;

/// <summary>
/// "GameScene" headless over a fresh store: the stage, lives and control scheme stored first,
/// the scene loaded and run to its first frame (the battle started), with a scripted input.
/// The bootstrap's callbacks are replaced by counters.
/// </summary>
public sealed class ControllerFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public StoreFixture Store { get; }
    public ScriptedInput Keys { get; } = new();
    public global::velmora.Game Game { get; private set; } = null!;
    public int Passed, Failed, Ended;
    public readonly List<BoosterBarCall> BarCalls = new();

    public ControllerFixture(int stage = 1, int lives = 3, Constant.Controller controller = Constant.Controller.Dpad)
    {
        Store = new StoreFixture();
        InputRouter.Main.Reset();
        Input.Source = Keys;
        var save = Store.Save;
        save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        save.SaveGame(Preferences.DataFieldId.CurrentLives, lives);
        save.SaveGame(Preferences.DataFieldId.CurrentController, (int)controller);
        global::velmora.GameHooks.BoosterBarHook = (_, call) => BarCalls.Add(call);
        SceneManager.LoadScene(GameScene.Name);
        Tick(2);
        Game = GameObject.FindObjectOfType<global::velmora.Game>() ?? throw new InvalidOperationException("GameScene has no battle controller");
        Game.SetPassGameCallback(() => Passed++);
        Game.SetFailGameCallback(() => Failed++);
        Game.SetEndGameCallback(() => Ended++);
    }

    public Level Level => Game._level!;
    public Player Player => Level.GetPlayers()[0];
    public ISaveDataManager Save => Store.Save;

    public MoveCommand Pad => Game._moveInput!.GetComponent<MoveCommand>()!;
    public MoveCommand StickMove => Game._variableJoystick!.GetComponent<MoveCommand>()!;
    public FireCommand Fire => Game._fireTransform!.GetComponentInChildren<FireCommand>(true)!;

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Tick(Frame);
    }

    public void Dispose()
    {
        global::velmora.GameHooks.BoosterBarHook = null;
        Input.Source = new ScriptedInput();
        InputRouter.Main.Reset();
        GameLoop.ResetForTests();
        Store.Dispose();
    }
}
