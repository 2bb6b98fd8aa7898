/*
 * Drives the battle controller through its stage flow (start, pause, pass, fail, revive, game
 * over, next stage) and checks what it stores and reports. A ControllerFixture loads the scene and
 * counts the host callbacks. The tests then put the level into an end condition by hand, tick so
 * that the level notices it, and compare the counters, the level state and the save data. The
 * second class checks the battle summary kept by Preferences and the base's presence during the
 * opening fade.
 */
using Engine;
using velmora;

namespace GameTests.Battle;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the scene,
/// the breadcrumb sink and Preferences are reached through statics that the tests would otherwise
/// share at the same time.
/// </summary>
[Collection("Game")]
public sealed class ControllerFlowTests
{
    /// <summary>Empties the field and the wave: the next step of the level passes the stage.</summary>
    static void ClearStage(ControllerFixture f)
    {
        f.Level.GetEnemiesType().Clear();
        // The objects are destroyed before the list is cleared, since the list is what leads to
        // them.
        foreach (var e in f.Level.GetEnemies()) EngineObject.Destroy(e);
        f.Level.GetEnemies().Clear();
    }

    /// <summary>The player down with no life left: the next step of the level loses the stage.</summary>
    static void LoseStage(ControllerFixture f)
    {
        // Lives and state are both set, and a revive has to restore both.
        f.Player._lives = 0;
        f.Player.State = TankState.STATE_DEAD;
    }

    [Fact]
    public void A_pass_stores_the_stage_just_played_and_what_the_next_stage_carries_over()
    {
        using var f = new ControllerFixture(stage: 7, lives: 3);
        // Score and lives differ from what the fixture stored, so the values read back can only
        // have come from the player.
        f.Player._score = 2300;
        f.Player._lives = 4;
        ClearStage(f);
        // The second frame gives a repeated report the chance to show: the counter must still be 1
        // after it.
        f.Tick(2);

        Assert.True(f.Passed == 1, $"the pass callback ran {f.Passed} times instead of once");
        Assert.True(f.Failed == 0, "a passed stage also reported a fail");
        // A pass leaves the stored stage at 7 and does not move it to 8; going on to the next
        // stage is the work of ChangeLevelNext.
        Assert.True(f.Save.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel) == 7, "a pass stores another stage than the one just played");
        Assert.Equal(2300, f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentScore));
        Assert.Equal(4, f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentLives));
        Assert.False(f.Save.LoadGame<bool>(Preferences.DataFieldId.CampaignOver));
        Assert.Equal(Level.State.END, f.Level._levelState);
        Assert.False(f.Game.isInitialized_);
    }

    [Fact]
    public void A_fail_stores_nothing_until_the_game_is_finally_over()
    {
        using var f = new ControllerFixture(stage: 3, lives: 3);
        // The stored 500 and the player's 1700 tell the two moments apart: 500 must survive the
        // fail, and 1700 must appear after EndGame.
        f.Save.SaveGame(Preferences.DataFieldId.CurrentScore, 500);
        f.Player._score = 1700;
        LoseStage(f);
        f.Tick(2);

        Assert.True(f.Failed == 1, $"the fail callback ran {f.Failed} times instead of once");
        Assert.True(f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentScore) == 500, "a lost stage stored the score before the revive was offered");
        Assert.True(f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentLives) == 3, "a lost stage stored the lives before the revive was offered");
        Assert.Equal(0, f.Ended);

        f.Game.EndGame();
        Assert.True(f.Save.LoadGame<bool>(Preferences.DataFieldId.CampaignOver), "the final game over does not store CampaignOver");
        Assert.Equal(1700, f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentScore));
        Assert.Equal(0, f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentLives));
        Assert.Equal(3, f.Save.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel));

        var picture = f.Game._widgetContent!.Find("GameOver");
        Assert.True(picture != null, "the game-over picture is not shown");
        // The picture travels over several frames and the end callback follows its arrival, so
        // enough frames are run to complete the move.
        f.Tick(70);
        Assert.True(f.Ended == 1, "the game-over picture's move did not end in the end callback");
        Assert.True(picture!.localPosition.Length() < 0.01f, "the game-over picture did not arrive at the centre");
    }

    [Fact]
    public void Pause_stops_the_loop_and_resume_brings_an_ended_stage_back()
    {
        using var f = new ControllerFixture();
        f.Game.PauseGame();
        Assert.True(f.Game.IsGamePaused());
        Assert.Equal(Level.State.PAUSE, f.Level._levelState);
        // The HUD is hidden by hand so that finding it active afterwards proves that ResumeGame
        // turned it on.
        f.Game.layerHUD_!.SetActive(false);
        f.Game.ResumeGame();
        Assert.False(f.Game.IsGamePaused());
        Assert.Equal(Level.State.PLAY, f.Level._levelState);
        Assert.True(f.Game.layerHUD_.activeSelf, "resuming does not show the HUD again");

        LoseStage(f);
        f.Tick(2);
        Assert.Equal(1, f.Failed);
        // A revive: the host brings the level back and resumes.
        f.Player.State = TankState.STATE_ALIVE;
        f.Player._lives = 1;
        // The player must be alive with a life before the resume; otherwise the next step would
        // find the same losing condition and report a second fail.
        f.Game.ResumeGame();
        f.Tick(2);
        Assert.Equal(Level.State.PLAY, f.Level._levelState);
        Assert.True(f.Failed == 1, "a resumed stage reported its old fail again");
    }

    [Fact]
    public void Initialize_reads_the_stage_and_StartGame_plays_it()
    {
        using var f = new ControllerFixture(stage: 12);
        Assert.Equal(12, f.Game.levelNo_);
        Assert.Equal(GameMode.Campaign, f.Game.GetGameMode());
        Assert.Equal(Level.State.PLAY, f.Level._levelState);
        Assert.True(f.Game.isInitialized_);
        Assert.Equal(new System.Numerics.Vector2(320, 320), f.Game._border!.rectTransform.sizeDelta);
    }

    [Fact]
    public void The_next_stage_opens_in_place_of_the_last_and_wraps_after_250()
    {
        using var f = new ControllerFixture(stage: 250);
        // The old level is kept in a local because f.Level reads the controller's current one and
        // will return the new stage after the change.
        var old = f.Level;
        f.Game.ChangeLevelNext();
        f.Tick();
        Assert.Equal(1, f.Game.levelNo_);
        Assert.Equal(1, f.Save.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel));
        // Unlocking is stored per stage, so the stage number goes along as a second key.
        Assert.True(f.Save.LoadGame<bool>(Preferences.DataFieldId.UnlockLevel, 1));
        Assert.True(old.IsDestroyed, "the old stage stays under the new one");
        Assert.Single(f.Game.GetComponents<Level>());
        // Inactive fire buttons are counted too, so a hidden leftover of the old stage would be
        // found.
        Assert.Single(f.Game._fireTransform!.GetComponentsInChildren<FireCommand>(true));
        // f.Player is now the new stage's player. A control still bound to the old one would steer
        // a destroyed tank.
        Assert.Same(f.Player, f.Pad._player);
        Assert.Same(f.Player, f.Fire._player);
    }

    [Fact]
    public void Flow_steps_leave_their_breadcrumbs()
    {
        using var f = new ControllerFixture();
        var crumbs = new List<string>();
        // The sink is set after the fixture is built, which keeps the crumbs of loading and
        // starting out of the list. It is static, so the finally block must clear it even when a
        // step throws.
        GameHooks.BreadcrumbSink = crumbs.Add;
        try
        {
            f.Game.PauseGame();
            f.Game.ResumeGame();
            f.Game.SavePlayerData();
            f.Game.PassLevel();
            f.Game.EndGame();
        }
        finally { GameHooks.BreadcrumbSink = null; }
        var mine = crumbs.Where(c => c.StartsWith("velmora.Game.")).ToList();
        // SavePlayerData appears three times: once from the direct call, then once inside
        // PassLevel and once inside EndGame, each time after the crumb of its caller.
        Assert.Equal(new[]
        {
            "velmora.Game.PauseGame", "velmora.Game.ResumeGame", "velmora.Game.SavePlayerData",
            "velmora.Game.PassLevel", "velmora.Game.SavePlayerData", "velmora.Game.EndGame", "velmora.Game.SavePlayerData",
        }, mine);
    }
}

[Collection("Game")]
public class BattleSnapshotTests
{
    [Fact]
    public void The_snapshot_of_a_finished_battle_holds_its_tally()
    {
        using var f = new ControllerFixture(stage: 4);
        f.Level.SetNumberOfDefeatedEnemies(EnemyType.TYPE_FAST, 3);
        f.Level.SetNumberOfDefeatedEnemies(EnemyType.TYPE_ARMOR, 1);
        f.Player._score = 1200;
        f.Level.EndGame(true);
        Preferences.Instance().SetGameData(f.Game);
        var d = Preferences.Instance().GetGameData();
        Assert.True(d.done);
        // The counts are indexed by enemy kind: three fast tanks land at index 1 and one armoured
        // tank at index 3, while kinds without a kill hold 0.
        Assert.Equal(new[] { 0, 3, 0, 1 }, d.countDefeatEnemy);
        Assert.Equal((4, 1200, GameMode.Campaign), (d.level, d.playerScore, d.mode));
        Assert.Equal(f.Level._totalEnemies, d.totalEnemy);
        Preferences.Instance().SetGameData(f.Game);
        Assert.Equal(4, d.countDefeatEnemy.Count); // taken anew, not appended to
    }

    [Fact]
    public void The_base_stands_from_the_stages_first_frame_before_the_opening_fade_ends()
    {
        // ControllerFixture would run past the fade, so the scene is loaded by hand here and
        // stopped after a single frame. The stage and lives must be stored before the load, which
        // reads them.
        using var game = new GameHarness();
        using var store = new GameTests.Foundation.StoreFixture();
        store.Save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
        store.Save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
        SceneManager.LoadScene(GameLayer.Name);
        game.Tick();
        var level = GameObject.FindObjectOfType<Level>()!;
        Assert.Equal(Level.State.INIT, level._levelState);
        Assert.True(GameObject.FindObjectsOfType<Castle>().Length == 1, "the stage is first seen without its base, which pops up when the fade ends");
        GameLoop.RunUntil(() => level._levelState == Level.State.PLAY, 2f);
        // Destroyed castles are left out of the count, so replacing the base during the start is
        // allowed but keeping two is not.
        Assert.True(GameObject.FindObjectsOfType<Castle>().Count(c => !c.IsDestroyed) == 1, "the start left two bases on the field");
    }
}
