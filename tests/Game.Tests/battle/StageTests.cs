/*
 * Plays battles in a BattleWorld and checks how the level ends, pauses, revives and cleans up. A
 * test builds the world from a numbered stage or from a map and a JSON wave, starts it, and
 * advances frames with Tick, Run or RunUntil while the driver's input callback acts for the player
 * or an enemy. Results are read from the level, the player and the stored settings. Setting
 * _maxActiveEnemies to 0 before the start keeps the wave off the field, so that only tanks placed
 * by the test take part.
 */
using System.Numerics;
using Engine;
using velmora;
using static velmora.Preferences;

namespace GameTests.Battle;

/// <summary>Whole stages through the real level loop, frame by frame, with scripted input.</summary>
[Collection("Game")]
public class StageTests
{
    const int StageFrameCap = 60 * 60 * 6; // six minutes of play: a stage the bot has not won by then is lost

    [Fact]
    public void Stage_1_is_passed_by_a_player_who_shoots_every_enemy()
    {
        // The bot wins most seeds, not all; a run is exactly repeatable, so the first win among
        // a few seeds is found the same way every time.
        for (int seed = 1; seed <= 5; seed++)
        {
            using var w = BattleWorld.Stage(1, seed);
            var spawned = new List<EnemyType>();
            var dead = new List<EnemyType>();
            w.Level._enemyDeadCallback = dead.Add;
            var bot = new BattleBot(w.Level);
            // The enemy list is scanned on each frame, and Add returns true only for a tank not
            // met before, so each spawn is recorded once, in order of arrival.
            var seen = new HashSet<GameObject>();
            w.Driver.input = () =>
            {
                foreach (var go in w.Level._enemies)
                    if (seen.Add(go)) spawned.Add(go.GetComponent<Enemy>()!._type);
                bot.Step();
            };
            w.Start();
            bool ended = w.RunUntil(() => w.Level._levelState == Level.State.END, StageFrameCap);
            Assert.True(ended, $"seed {seed}: stage 1 neither passed nor lost in six minutes of play");
            // A lost run reaches END too, with _done false. It proves nothing about passing the
            // stage, so the next seed is tried in a fresh world.
            if (!w.Level._done) continue;

            Assert.Empty(w.Level._enemies);
            Assert.Empty(w.Level._enemiesLeft);
            Assert.Equal(20, w.Level._totalEnemies);
            Assert.True(spawned.SequenceEqual(Enumerable.Repeat(EnemyType.TYPE_BASIC, 18).Concat(Enumerable.Repeat(EnemyType.TYPE_FAST, 2))),
                "stage 1 must send its wave in kind order: 18 basic tanks, then 2 fast ones");
            Assert.Equal(20, dead.Count);
            // The wave holds just these two kinds. The count may stay below the 20 deaths, but the
            // score must hold at least 100 points for each tank shot: 15 of them need 1500.
            int shot = w.Level.GetNumberOfDefeatedEnemies(EnemyType.TYPE_BASIC) + w.Level.GetNumberOfDefeatedEnemies(EnemyType.TYPE_FAST);
            Assert.InRange(shot, 1, 20);
            Assert.True(w.Player._score >= 100 * shot, "every enemy shot must add its reward to the score");
            Assert.Equal(CastleState.STATE_STANDING, w.Level._castle!.GetComponent<Castle>()!._state);
            Assert.True(w.Level._duration > 60f, "twenty enemies at one spawn every 3 s cannot be cleared in under a minute");
            return;
        }
        Assert.Fail("the scripted player lost stage 1 on every seed tried");
    }

    /// <summary>
    /// The steel leaves columns 24 to 27 open. That is four cells, the width of a tank, so the
    /// enemy can drive only along the lane and its downward shots meet nothing before the base.
    /// </summary>
    [Fact]
    public void A_stage_is_lost_when_an_enemy_shoots_the_base()
    {
        // No base wall: a steel corridor from the one spawn point straight down to the base.
        var map = MapFixture.Empty().Steel(22, 0, 23, 51).Steel(28, 0, 29, 51).Spawn(192, 0);
        using var w = BattleWorld.Fixture(map, "{\"basic\":1}");
        w.Start();
        bool ended = w.RunUntil(() => w.Level._levelState == Level.State.END, 60 * 120);
        Assert.True(ended, "an enemy with a clear line down to the base never destroyed it");
        Assert.False(w.Level._done, "a stage whose base fell must count as lost");
        Assert.Equal(CastleState.STATE_DESTROYED, w.Level._castle!.GetComponent<Castle>()!._state);
        Assert.Equal(3, w.Stored(DataFieldId.CurrentLives));
    }

    [Fact]
    public void The_players_own_bullet_destroys_the_base_and_loses_the_stage()
    {
        using var w = BattleWorld.Fixture(MapFixture.Empty().Spawn(0, 0), "{\"basic\":1}", setup: s => s.SaveGame(DataFieldId.CurrentSuperPower, 2));
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        // The tank stands above the base on the field's middle line. Its front edge is at 0.64 and
        // the base's top at 0.32, so the bullet has a short, clear way.
        w.Player.SetPosition(2.08f, 0.80f);
        w.Player.Rotate(Common.Direction.DIR_DOWN, false);
        Assert.True(w.Player.Fire(false));
        Assert.True(w.RunUntil(() => w.Level._levelState == Level.State.END, 120), "the player's bullet flew through the base");
        Assert.False(w.Level._done);
        Assert.Equal(0, w.Player._superPowers);
        Assert.Equal(2, w.Stored(DataFieldId.CurrentSuperPower)); // a loss clears the tank's bonuses, not the stored stars
    }

    /// <summary>
    /// Gives an enemy that stands still, faces down and fires only when the test says so. Its
    /// timers are cancelled first, since a later decision would set NextMove again and the tank
    /// would drive off.
    /// </summary>
    static Enemy Gunner(BattleWorld w, Vector2 at)
    {
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, at.X, at.Y);
        e.CancelInvoke();
        e.NextMove = Common.Direction.DIR_UNKNOWN;
        e.Rotate(Common.Direction.DIR_DOWN, false);
        return e;
    }

    [Fact]
    public void Game_over_when_the_last_life_is_lost()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":5}", setup: s => s.SaveGame(DataFieldId.CurrentLives, 1));
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        Assert.Equal(1, w.Player._lives);
        w.Run(4.2f); // the spawn shield: 3 s white, 1 s red
        Assert.False(w.Player._shield);

        // The gunner stands straight above the start cell, so it hits the tank both at its first
        // place and after the respawn. Fire is asked for on each frame and refuses while a bullet
        // is still flying.
        var gunner = Gunner(w, new Vector2(1.44f, 1.2f));
        w.Driver.input = () => gunner.Fire(false);
        Assert.True(w.RunUntil(() => w.Player.State == TankState.STATE_INIT, 120), "a player with a life left was not respawned");
        Assert.Equal(0, w.Player._lives);
        Assert.True(Vector3.Distance(new Vector3(1.44f, 0.16f, 0), w.Player.GetPosition()) < 1e-4f, "the respawn must put the tank on its start cell");

        Assert.True(w.RunUntil(() => w.Player.State == TankState.STATE_ALIVE, 120));
        // Waits out the spawn shield once more so that the next hit can kill. The tank now holds 0
        // lives, so this death ends the stage instead of bringing a respawn.
        w.Run(4.2f);
        Assert.True(w.RunUntil(() => w.Level._levelState == Level.State.END, 240), "a player with no life left died and the stage went on");
        Assert.False(w.Level._done);
        Assert.Equal(TankState.STATE_DEAD, w.Player.State);
        Assert.False(w.Player.gameObject.activeSelf);
        Assert.Empty(w.DeadReports);
    }

    /// <summary>
    /// Lives go from 3 to 2 when the offer's respawn uses one, and are then set to 0 by hand. The
    /// first death pauses the level and reports the player once. The second comes with the same
    /// three stars but no life, so the level ends and the report count stays at one.
    /// </summary>
    [Fact]
    public void A_death_with_three_stored_stars_pauses_for_the_recover_stars_offer_unless_no_life_is_left()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":5}", setup: s => s.SaveGame(DataFieldId.CurrentSuperPower, 3));
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        w.Run(4.2f);
        w.Player.Explode(null, false);
        Assert.True(w.RunUntil(() => w.DeadReports.Count > 0, 60), "the host was not told of the death");
        Assert.Equal(Level.State.PAUSE, w.Level._levelState);
        Assert.Same(w.Player, w.DeadReports[0]);
        w.Tick(30);
        Assert.Single(w.DeadReports);
        Assert.Equal(TankState.STATE_DEAD, w.Player.State);

        w.Level.RespawnAndRecoverStars(w.Player);
        w.Level.ResumeGame();
        Assert.Equal(TankState.STATE_INIT, w.Player.State);
        Assert.Equal(2, w.Player._lives);
        Assert.Equal(3, w.Player._superPowers);
        Assert.Equal(3, w.Stored(DataFieldId.CurrentSuperPower));
        Assert.True(w.RunUntil(() => w.Player.State == TankState.STATE_ALIVE, 120));

        w.Player._lives = 0;
        w.Run(4.2f);
        w.Player.Explode(null, false);
        Assert.True(w.RunUntil(() => w.Level._levelState == Level.State.END, 60), "with 3 stars and no life left the stage must be lost");
        Assert.Single(w.DeadReports);
    }

    [Fact]
    public void Pause_stops_the_per_frame_steps_while_the_timers_go_on()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":6}");
        w.StartAndSpawn();
        w.Run(1f);
        w.Driver.input = () => w.Player.NextMove = Common.Direction.DIR_UP;
        w.Tick(10);
        var before = w.Player.GetPosition();
        // The level's list grows during the pause, so a copy is kept to tell later arrivals from
        // the tanks that were already there.
        var onField = w.Level._enemies.ToList();
        int enemies = onField.Count;
        float duration = w.Level._duration;

        w.Level.PauseGame();
        var decisions = new List<Common.Direction>();
        w.Driver.input = () =>
        {
            w.Player.NextMove = Common.Direction.DIR_UP;
            foreach (var go in w.Level._enemies) decisions.Add(go.GetComponent<Enemy>()!.NextMove);
        };
        w.Run(7f);
        Assert.Equal(before, w.Player.GetPosition());
        Assert.Equal(duration, w.Level._duration);
        Assert.True(w.Level._enemies.Count > enemies, "the spawner must go on while the battle is paused");
        Assert.True(w.Level._enemies.Except(onField).All(go => go.GetComponent<Enemy>()!.State == TankState.STATE_INIT),
            "enemies spawned during the pause must wait for the per-frame step to start their spawn");
        foreach (var b in w.Level._bullets.Select(go => go.GetComponent<Bullet>()!))
        {
            var p = b.GetPosition();
            w.Tick(5);
            Assert.Equal(p, b.GetPosition());
        }

        // The input callback still asks for DIR_UP, so the tank moves again as soon as the level
        // resumes.
        w.Level.ResumeGame();
        w.Tick(10);
        Assert.NotEqual(before, w.Player.GetPosition());
        Assert.True(w.Level._duration > duration);
    }

    [Fact]
    public void The_enemies_keep_deciding_and_firing_while_paused()
    {
        using var w = BattleWorld.Fixture(MapFixture.Empty().Spawn(0, 0), "{\"basic\":1}");
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, 2.88f, 2.88f);
        w.Level.PauseGame();
        // The per-frame step is stopped during the pause, so a second distinct value in this set
        // has to come from the enemy's decision timer.
        var moves = new HashSet<Common.Direction>();
        w.Driver.input = () => moves.Add(e.NextMove);
        w.Run(8f);
        Assert.True(moves.Count >= 2, "the decision timer must go on in a pause");
        Assert.Contains(w.Level._bullets, go => go.GetComponent<Bullet>()!._owner == e);
        Assert.True(Vector3.Distance(new Vector3(2.88f, 2.88f, 0), e.GetPosition()) < 1e-4f, "a paused enemy must not move");
    }

    [Fact]
    public void Revive_stands_the_base_up_rebuilds_the_wall_and_gives_lives()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":5}", setup: s => s.SaveGame(DataFieldId.CurrentSuperPower, 2));
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        Assert.False(w.Level.ReviveWithLives(2, false), "a revive outside a lost stage must change nothing");

        // Breaks one brick so that the revive has something to rebuild; the shot fired next leaves
        // a bullet for it to clear.
        w.Level.HitTile(w.Gid(22, 2), 3, true, Common.Direction.DIR_RIGHT);
        Assert.Equal(TileType.Empty, w.Kind(22, 2));
        w.Player.Fire(false);
        w.Level._castle!.GetComponent<Castle>()!.Destroy();
        w.Tick(1);
        Assert.Equal(Level.State.END, w.Level._levelState);
        Assert.Equal(0, w.Player._superPowers);

        // Asking for 0 lives still stores 1, and the respawn uses it, which leaves 0 on the tank.
        // The stars, cleared by the loss, come back from the stored value of 2.
        Assert.True(w.Level.ReviveWithLives(0, false));
        Assert.Equal(Level.State.PLAY, w.Level._levelState);
        Assert.Equal(CastleState.STATE_STANDING, w.Level._castle!.GetComponent<Castle>()!._state);
        Assert.Equal(TileType.Brick, w.Kind(22, 2));
        Assert.Empty(w.Level._bullets);
        Assert.Equal(1, w.Stored(DataFieldId.CurrentLives));
        Assert.Equal(0, w.Player._lives);
        Assert.Equal(2, w.Player._superPowers);
        Assert.Equal(TankState.STATE_INIT, w.Player.State);
        Assert.True(w.RunUntil(() => w.Player.State == TankState.STATE_ALIVE, 120), "the revived tank never came back");
        Assert.False(w.Level._done);
    }

    /// <summary>
    /// The stored lives are the larger of 1 and the number asked for. Unless the revive is free,
    /// the tank then holds one less: 3 gives 3 stored and 2 on the tank, 0 gives 1 and 0, and a
    /// free 0 gives 1 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, "a revive bought with lives 0 still gives one stored life, used by the respawn")]
    [InlineData(0, true, 1, "a paid or free revive keeps the stored life on the tank")]
    [InlineData(3, false, 2, "three lives: the respawn uses one")]
    public void Revive_lives(int lives, bool free, int expected, string why)
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":5}");
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        // The stage is ended as lost first, because ReviveWithLives returns false while play goes
        // on.
        w.Level.EndGame(false);
        Assert.True(w.Level.ReviveWithLives(lives, free));
        Assert.True(expected == w.Player._lives, why);
        Assert.Equal(Math.Max(1, lives), w.Stored(DataFieldId.CurrentLives));
    }

    /// <summary>
    /// The first EndGame call fixes _done, and the second finds the level already ended. ResumeGame
    /// brings the state back to PLAY and leaves _done as it was.
    /// </summary>
    [Fact]
    public void Resume_after_an_ended_stage_plays_on_and_keeps_the_outcome()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":5}");
        w.StartAndSpawn();
        w.Level.EndGame(true);
        w.Level.EndGame(false);
        Assert.True(w.Level._done, "a second end must not change the outcome");
        w.Level.ResumeGame();
        Assert.Equal(Level.State.PLAY, w.Level._levelState);
        Assert.True(w.Level._done);
    }

    [Fact]
    public void The_last_enemy_and_the_base_falling_in_one_frame_pass_the_stage()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}");
        w.Level._maxActiveEnemies = 0;
        // With no tanks left to spawn, the one added below is the last enemy, and its death
        // completes the stage.
        w.Level._enemiesLeft.Clear();
        w.Start();
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, 2.08f, 3.0f);
        int calls = 0;
        w.Level._enemyDeadCallback = _ => calls++;
        w.Tick(1);
        // Both events are set between two ticks, so the next tick meets them together and the
        // outcome shows which check runs first. Three ticks follow to show that the death callback
        // comes once, not once a frame.
        e.State = TankState.STATE_DEAD;
        w.Level._castle!.GetComponent<Castle>()!.Destroy();
        w.Tick(3);
        Assert.Equal(Level.State.END, w.Level._levelState);
        Assert.True(w.Level._done, "the end check for the last enemy comes before the base's");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Removing_the_battle_takes_everything_it_made()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":6}");
        w.StartAndSpawn();
        w.Run(4f);
        w.Player.Fire(false);
        // The references are copied while the battle is alive. The base, the player and the map
        // make three, so a count of five means that at least two enemies or bullets are checked as
        // well.
        var things = w.Level._enemies.Concat(w.Level._bullets).Append(w.Level._castle!).Append(w.Player.gameObject).Append(w.Map.tmxMap_!).ToList();
        Assert.True(things.Count >= 5);
        EngineObject.Destroy(w.Host);
        w.Tick(1);
        Assert.All(things, go => Assert.True(go.IsDestroyed, go.name + " outlived its battle"));
        Assert.Empty(w.Node.Children);
    }
}
