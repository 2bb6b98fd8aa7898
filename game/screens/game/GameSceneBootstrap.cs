using Engine;

namespace velmora;

/// <summary>
/// Starts the battle of "GameScene": initialise on creation, start on the first frame, and answer
/// the battle's outcomes with log lines: a fail goes straight to the game-over picture, a death
/// with three stored stars respawns the player at once, a pass moves on to the next stage and a
/// game over starts the stage again with fresh lives, so the battle can be played through.
/// </summary>
public sealed class GameSceneBootstrap : Behaviour
{
    public Game? game;

    protected override void Awake() => game?.Initialize();

    protected override void Start()
    {
        if (game == null) return;
        var g = game;
        g.SetPassGameCallback(() =>
        {
            Log.Info($"GameScene: stage {g.levelNo_} passed");
            Invoke("NextStage", () => OpenStage(g.levelNo_ >= Level.MaxLevel ? Level.MinLevel : g.levelNo_ + 1, fresh: false), 2.5f);
        });
        g.SetFailGameCallback(() =>
        {
            Log.Info($"GameScene: stage {g.levelNo_} lost");
            g.EndGame();
        });
        g.SetEndGameCallback(() =>
        {
            Log.Info($"GameScene: game over on stage {g.levelNo_}");
            Invoke("Retry", () => OpenStage(g.levelNo_, fresh: true), 3f);
        });
        g.SetCallbackOnPlayerDead(player =>
        {
            Log.Info("GameScene: player down with stars kept; respawning");
            g._level?.RespawnPlayer(player, false);
            g.ResumeGame();
        });
        g.StartGame();
    }

    static void OpenStage(int stage, bool fresh)
    {
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        store.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        store.SaveGame(Preferences.DataFieldId.UnlockLevel, stage, true);
        if (fresh)
        {
            store.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
            store.SaveGame(Preferences.DataFieldId.CurrentScore, 0);
            store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 0);
        }
        SceneManager.LoadScene(GameScene.Name);
    }
}
