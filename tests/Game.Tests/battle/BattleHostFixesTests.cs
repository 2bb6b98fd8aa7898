/*
 * Checks the battle's dealings with whatever hosts it: the clock it reads, the callbacks it
 * reports to, and the data it hands over at the end. Tests of the level alone use BattleWorld,
 * which steps the stage directly; those that need the HUD, stage changes or saving use
 * ControllerFixture, which runs the whole game. Each test brings about one awkward event by
 * setting state directly, ticks a few frames and looks at what followed.
 */
using Engine;
using velmora;

namespace GameTests.Battle;

/// <summary>What the battle must do right now that a host drives it: the clock, the next stage, the end, the snapshot.</summary>
[Collection("Game")]
public class BattleHostFixesTests
{
    [Fact]
    public void A_clock_set_back_an_hour_does_not_stop_the_tanks_firing()
    {
        using var w = BattleWorld.Fixture(MapFixture.Empty().Spawn(0, 0), "{\"basic\":6}");
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        w.Player.SetPosition(2.0f, 2.0f);
        Assert.True(w.Player.Fire(false), "the tank does not fire at all");
        // The first bullet must be gone before the clock changes, or the limit on active bullets
        // could refuse the second shot and hide the cause under test.
        Assert.True(w.RunUntil(() => w.Level._bullets.Count == 0, 300), "the first shot never ended");

        // The time is read into a local first; a lambda that called GameHooks.Now itself would
        // recurse without end. Disposing the world restores the hook.
        var now = GameHooks.Now();
        GameHooks.Now = () => now.AddHours(-1); // the end of daylight saving
        Assert.True(w.Player.Fire(false), "after the clock went back an hour the player's tank cannot fire");
    }

    [Fact]
    public void A_death_with_stars_and_no_listener_respawns_the_player_instead_of_pausing_for_good()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":6}",
            setup: s => s.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 3));
        w.Level._maxActiveEnemies = 0;
        // Building the world installs a callback that records deaths, so it has to be taken away
        // to leave nobody listening.
        w.Level.SetCallBackOnPlayerDead(null);
        w.StartAndSpawn();
        // Two lives before the death leave one after the respawn, which the last assertion checks.
        w.Player._lives = 2;
        w.Player.State = TankState.STATE_DEAD;
        w.Tick(3);
        Assert.True(w.Level._levelState == Level.State.PLAY, $"the stage stays {w.Level._levelState} with nobody to resume it");
        Assert.True(w.Player.State != TankState.STATE_DEAD, "the player was not brought back");
        Assert.Equal(1, w.Player._lives);
    }

    [Fact]
    public void The_next_stage_keeps_the_hosts_player_dead_callback_and_the_booster_bar()
    {
        using var f = new ControllerFixture(stage: 5);
        // Kept as a reference, so the later comparison proves that the same callback survived, not
        // merely that some callback is set.
        var onDead = f.Level.callBackOnPlayerDead_;
        Assert.NotNull(onDead);
        f.Game.ChangeLevelNext();
        f.Tick();
        Assert.True(f.Level.callBackOnPlayerDead_ == onDead, "the stage opened by ChangeLevelNext lost the player-dead callback");
        Assert.True(f.Player._triggerBonusCallback != null, "the next stage's tank does not report its bonuses to the booster bar");
    }

    [Fact]
    public void The_final_game_over_plays_saves_and_calls_back_once_however_often_it_is_asked()
    {
        using var f = new ControllerFixture(stage: 3);
        var music = new List<SoundId>();
        // A named local function, so that the same handler can be removed in the finally block;
        // BattleSound.Played is static and would otherwise keep it for later tests.
        void Heard(SoundId id, bool asMusic) { if (asMusic) music.Add(id); }
        BattleSound.Played += Heard;
        try
        {
            // With no lives left this death is final. The two explicit EndGame calls then repeat
            // the request, and 90 more frames leave time for the end callback.
            f.Player._lives = 0;
            f.Player.State = TankState.STATE_DEAD;
            f.Tick(2);
            f.Game.EndGame();
            f.Player._score = 999; // changed after the first save: a second save would store it
            f.Game.EndGame();
            f.Tick(90);
        }
        finally { BattleSound.Played -= Heard; }
        Assert.True(f.Ended == 1, $"the end callback ran {f.Ended} times");
        // Inactive objects are searched as well, so a second, hidden game over picture would also
        // fail the test.
        Assert.Single(f.Game._widgetContent!.GetComponentsInChildren<Engine.UI.Image>(true), i => i.gameObject.name == "GameOver");
        Assert.Single(music, m => m == SoundId.GameOver);
        Assert.True(f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentScore) != 999, "the game over saved the run a second time");
    }

    [Fact]
    public void A_snapshot_of_a_battle_without_a_stage_keeps_nothing_of_the_last_battle()
    {
        using var f = new ControllerFixture(stage: 4);
        f.Level.SetNumberOfDefeatedEnemies(EnemyType.TYPE_FAST, 3);
        f.Player._score = 1200;
        f.Level.EndGame(true);
        // The first snapshot fills the shared game data with a passed stage, three defeated
        // enemies and 1200 points, so there is something stale to find.
        Preferences.Instance().SetGameData(f.Game);

        EngineObject.Destroy(f.Level);
        // With the level gone, the second snapshot must reset the result, counts, score and
        // duration, while the stage number stays 4.
        f.Game._level = null;
        Preferences.Instance().SetGameData(f.Game);
        var d = Preferences.Instance().GetGameData();
        Assert.False(d.done, "a battle without a stage reads as passed, from the last battle");
        Assert.Empty(d.countDefeatEnemy);
        Assert.Equal((0, 0, 0f), (d.playerScore, d.totalEnemy, d.duration));
        Assert.Equal(4, d.level);
    }
}
