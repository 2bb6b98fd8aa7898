using Engine;
using GameTests.Foundation;
using velmora;

namespace GameTests.Battle;

/// <summary>
/// "GameScene" headless over a fresh store: the stage, lives and control scheme stored first,
/// the scene loaded and run through its opening fade (the battle started), with a scripted input.
/// The host's callbacks are replaced by counters.
/// </summary>
public sealed class ControllerFixture : GameHarness
{
    public StoreFixture Store { get; }
    public Game Game { get; private set; } = null!;
    public int Passed, Failed, Ended;

    public ControllerFixture(int stage = 1, int lives = 3, Constant.Controller controller = Constant.Controller.Dpad,
        Action<SettingsStore>? stored = null)
    {
        Store = new StoreFixture();
        var save = Store.Save;
        save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        save.SaveGame(Preferences.DataFieldId.CurrentLives, lives);
        save.SaveGame(Preferences.DataFieldId.CurrentController, (int)controller);
        stored?.Invoke(Store.Store);
        SceneManager.LoadScene(GameLayer.Name);
        Tick(StartFrames);
        Game = GameObject.FindObjectOfType<Game>() ?? throw new InvalidOperationException("GameScene has no battle controller");
        Game.SetPassGameCallback(() => Passed++);
        Game.SetFailGameCallback(() => Failed++);
        Game.SetEndGameCallback(() => Ended++);
    }

    /// <summary>Frames from the scene's load until its battle has started (the host's fade, and two more).</summary>
    public static readonly int StartFrames = (int)MathF.Ceiling(GameLayer.FadeTime / Frame) + 2;

    public Level Level => Game._level!;
    public Player Player => Level.GetPlayers()[0];
    public ISaveDataManager Save => Store.Save;

    public MoveCommand Pad => Game._moveInput!.GetComponent<MoveCommand>()!;
    public MoveCommand StickMove => Game._variableJoystick!.GetComponent<MoveCommand>()!;
    public FireCommand Fire => Game._fireTransform!.GetComponentInChildren<FireCommand>(true)!;

    public override void Dispose()
    {
        base.Dispose();
        Store.Dispose();
    }
}
