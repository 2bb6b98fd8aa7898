/*
 * Exercises enemy tanks, mostly inside a small battle world whose own spawning is switched off.
 * Field builds and starts that world, Still or AddEnemy places tanks in it, and the test then
 * calls their methods directly or advances time with Tick, Run and RunUntil. Random choices are
 * checked by drawing many times and comparing the share with a tolerance band. Where something has
 * to happen on every frame, a callback in Driver.input does it.
 */
using System.Numerics;
using Engine;
using velmora;

namespace GameTests.Battle;

/// <summary>Enemy decisions, movement, shooting, kinds, carriers and sprites.</summary>
[Collection("Game")]
public class EnemyTests
{
    /// <summary>
    /// The limit must be zero before StartAndSpawn runs, or the wave could put a tank of its own on
    /// the field. The caller disposes the world.
    /// </summary>
    static BattleWorld Field(MapFixture? map = null, string wave = "{\"basic\":6}")
    {
        var w = BattleWorld.Fixture(map ?? MapFixture.Standard(), wave);
        w.Level._maxActiveEnemies = 0; // nothing spawns by itself: the tests place their enemies
        w.StartAndSpawn();
        return w;
    }

    /// <summary>An enemy that only does what the test asks (its decision timer cancelled).</summary>
    static Enemy Still(BattleWorld w, EnemyType kind, float x, float y, Common.Direction facing)
    {
        var e = w.AddEnemy(kind, x, y);
        // With the timer gone, the facing and move set below last until the test or the tank's own
        // movement changes them. Use AddEnemy alone when the enemy should decide for itself.
        e.CancelInvoke();
        e._direction = facing;
        e.NextMove = Common.Direction.DIR_UNKNOWN;
        return e;
    }

    [Theory]
    [InlineData("brick")]
    [InlineData("steel")]
    [InlineData("water")]
    public void An_enemy_blocked_by_a_wall_turns_to_one_of_the_other_four(string wall)
    {
        var map = MapFixture.Standard();
        if (wall == "brick") map.Brick(20, 32, 27, 33);
        if (wall == "steel") map.Steel(20, 32, 27, 33);
        if (wall == "water") map.Water(20, 32, 27, 33);
        using var w = Field(map);
        var e = Still(w, EnemyType.TYPE_BASIC, 1.92f, 2.40f, Common.Direction.DIR_UP);
        Assert.True(e.IsIntersectWithObstacles());
        var seen = new HashSet<Common.Direction>();
        // The four expected outcomes are the three remaining directions plus DIR_UNKNOWN, which
        // means standing still. 200 draws leave ample room for each to turn up.
        for (int i = 0; i < 200; i++) seen.Add(e.GetMoveDecision());
        Assert.DoesNotContain(Common.Direction.DIR_UP, seen);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_house_stops_an_enemy_but_does_not_count_as_blocking_its_decision()
    {
        using var w = Field(MapFixture.Standard().House(20, 32, 27, 35));
        var e = Still(w, EnemyType.TYPE_BASIC, 1.92f, 2.40f, Common.Direction.DIR_UP);
        Assert.False(e.IsIntersectWithObstacles());
        int kept = 0;
        // For a 0.6 chance over 2000 draws the standard deviation is about 0.011, so 0.05 either
        // side is more than four deviations and rarely fails by luck.
        for (int i = 0; i < 2000; i++)
            if (e.GetMoveDecision() == Common.Direction.DIR_UP) kept++;
        Assert.InRange(kept / 2000f, 0.55f, 0.65f); // it keeps its way with a 0.6 chance

        e.NextMove = Common.Direction.DIR_UP;
        var start = e.GetPosition();
        // The loop ends as soon as the enemy gives up the move, with 60 frames as the bound. Y
        // must be the same to four decimals: the house holds the tank although the decision saw no
        // obstacle.
        for (int i = 0; i < 60 && e.NextMove == Common.Direction.DIR_UP; i++) w.Tick(1);
        Assert.NotEqual(Common.Direction.DIR_UP, e.NextMove);
        Assert.Equal(start.Y, e.GetPosition().Y, 4);
    }

    [Fact]
    public void On_open_ground_an_enemy_keeps_its_way_six_times_in_ten()
    {
        using var w = Field();
        var e = Still(w, EnemyType.TYPE_BASIC, 2.88f, 2.88f, Common.Direction.DIR_LEFT);
        var counts = new Dictionary<Common.Direction, int>();
        for (int i = 0; i < 4000; i++)
        {
            var d = e.GetMoveDecision();
            counts[d] = counts.GetValueOrDefault(d) + 1;
        }
        // The 0.4 left over is shared equally by the four other outcomes, 0.1 each. Over 4000
        // draws the standard deviations are about 0.008 and 0.005, so both bands reach roughly
        // four deviations either side.
        Assert.InRange(counts[Common.Direction.DIR_LEFT] / 4000f, 0.57f, 0.63f);
        foreach (var d in new[] { Common.Direction.DIR_UP, Common.Direction.DIR_RIGHT, Common.Direction.DIR_DOWN, Common.Direction.DIR_UNKNOWN })
            Assert.InRange(counts[d] / 4000f, 0.08f, 0.12f);
    }

    [Fact]
    public void An_enemy_not_alive_decides_nothing()
    {
        using var w = Field();
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, 2.88f, 2.88f, alive: false);
        Assert.Equal(Common.Direction.DIR_UNKNOWN, e.GetMoveDecision());
    }

    [Fact]
    public void Standing_still_an_enemy_fires_in_its_facing_direction()
    {
        using var w = Field();
        var e = Still(w, EnemyType.TYPE_BASIC, 2.88f, 2.88f, Common.Direction.DIR_LEFT);
        // Frames pass with DIR_UNKNOWN as the move, so the facing alone must settle where the
        // bullet goes.
        w.Tick(30);
        Assert.Equal(new Vector3(2.88f, 2.88f, 0), e.GetPosition());
        Assert.True(e.Fire(false));
        var b = w.Level._bullets.Last().GetComponent<Bullet>()!;
        Assert.Equal(Common.Direction.DIR_LEFT, b._direction);
        Assert.Equal(Side.SIDE_ENEMY, b._side);
        Assert.False(e.Fire(false), "one bullet in flight at a time");
    }

    [Fact]
    public void An_enemy_decides_every_035_s_from_1_s_after_it_appears_and_fires_four_times_in_ten()
    {
        using var w = Field();
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, 2.88f, 2.88f);
        Assert.False(e.IsInvoking(nameof(Enemy.RunTryMoveAndShoot)));
        // Just past the 1 s mark: the decision call was not scheduled right after AddEnemy and
        // must be by now.
        w.Run(1.05f);
        Assert.True(e.IsInvoking(nameof(Enemy.RunTryMoveAndShoot)));

        // Fire chances: each decision fires with a 0.4 draw (the bullet limit aside).
        int fired = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Each round starts with no bullet in flight and the last shot's time reset, so
            // neither can hold fire back. The share then measures the random draw alone: around
            // 400 shots in 1000 calls.
            foreach (var go in w.Level._bullets) EngineObject.Destroy(go);
            w.Level._bullets.Clear();
            e._lastFired = 0;
            e.RunTryMoveAndShoot();
            if (w.Level._bullets.Count > 0) fired++;
        }
        Assert.InRange(fired / 1000f, 0.35f, 0.45f);

        e._paused = true;
        // A bullet left by the last round would fail the final check, so the field is cleared
        // before the paused calls.
        foreach (var go in w.Level._bullets) EngineObject.Destroy(go);
        w.Level._bullets.Clear();
        for (int i = 0; i < 100; i++) e.RunTryMoveAndShoot();
        Assert.Empty(w.Level._bullets);
    }

    [Fact]
    public void A_frozen_enemy_keeps_deciding_but_neither_moves_nor_fires()
    {
        using var w = Field();
        var e = w.AddEnemy(EnemyType.TYPE_FAST, 2.88f, 2.88f);
        w.Level.ToggleEnemyFreeze(true);
        var moves = new HashSet<Common.Direction>();
        // Collects the move on each frame. Two different values within 5 s show that the decision
        // timer, left running here, still works under the freeze.
        w.Driver.input = () => moves.Add(e.NextMove);
        w.Run(5f);
        Assert.True(moves.Count >= 2);
        Assert.Equal(new Vector3(2.88f, 2.88f, 0), e.GetPosition());
        Assert.Empty(w.Level._bullets);
        w.Level.ToggleEnemyFreeze(false);
        Assert.False(e._paused);
    }

    [Fact]
    public void Two_enemies_made_on_top_of_each_other_drive_apart_then_block_each_other()
    {
        using var w = Field();
        var a = Still(w, EnemyType.TYPE_BASIC, 2.88f, 2.88f, Common.Direction.DIR_RIGHT);
        var b = Still(w, EnemyType.TYPE_BASIC, 2.88f, 2.88f, Common.Direction.DIR_LEFT);
        // The moves are written again on every frame, so a tank that gives up its move is sent the
        // same way once more.
        w.Driver.input = () =>
        {
            a.NextMove = Common.Direction.DIR_RIGHT;
            b.NextMove = Common.Direction.DIR_LEFT;
        };
        w.Tick(40);
        // Leave to drive through another tank must end once the two are apart, or nothing would
        // block them in the second half.
        Assert.False(a.GetCanMoveThrough());
        Assert.False(b.GetCanMoveThrough());
        // Tank a went right, so its X is the larger. Centres 0.32 apart count as clear, less a
        // small rounding allowance.
        Assert.True(a.GetPosition().X - b.GetPosition().X >= 0.32f - 1e-4f, "the two should have driven clear of each other");

        w.Driver.input = () =>
        {
            a.NextMove = Common.Direction.DIR_LEFT;
            b.NextMove = Common.Direction.DIR_RIGHT;
        };
        w.Tick(60);
        Assert.False(CocosUtils.IsStrictIntersect(a.GetBoundingBox(), b.GetBoundingBox()), "once apart, enemies block each other");
    }

    [Fact]
    public void An_enemy_about_to_run_into_the_player_turns_round()
    {
        using var w = Field();
        w.Player.SetPosition(2.88f, 1.80f); // the look-ahead box reaches a quarter unit past the tank
        // The centres are 0.50 apart. Taking off the 0.32 at which two tanks just clear each other
        // leaves a gap of 0.18, which the quarter-unit look-ahead covers.
        var e = Still(w, EnemyType.TYPE_BASIC, 2.88f, 2.30f, Common.Direction.DIR_DOWN);
        Assert.True(e.DetectPlayerNearby(Common.Direction.DIR_DOWN));
        Assert.False(e.DetectPlayerNearby(Common.Direction.DIR_UNKNOWN));
        e.NextMove = Common.Direction.DIR_DOWN;
        w.Tick(1);
        Assert.Equal(Common.Direction.DIR_UP, e._direction);
    }

    /// <summary>
    /// The cast row pins the fallback values: speed 0, bullet speed 1, one health and no reward.
    /// Its letter is not compared, since that check runs only for a reward above zero.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.TYPE_BASIC, 0.63f, 1.9f, 1, 100, 'b')]
    [InlineData(EnemyType.TYPE_FAST, 1.125f, 2.8f, 1, 200, 'f')]
    [InlineData(EnemyType.TYPE_POWER, 0.72f, 2.8f, 1, 300, 'p')]
    [InlineData(EnemyType.TYPE_ARMOR, 0.72f, 3.7f, 4, 400, 'a')]
    [InlineData((EnemyType)7, 0f, 1f, 1, 0, 'a')]
    public void Enemy_kinds(EnemyType kind, float speed, float bullet, int health, int reward, char letter)
    {
        Assert.Equal(speed, Enemy.GetMovementSpeed(kind), 4);
        Assert.Equal(bullet, Enemy.GetBulletSpeed(kind), 4);
        Assert.Equal(health, Enemy.GetHealth(kind));
        Assert.Equal(reward, Enemy.GetRewardScore(kind));
        if (reward > 0) Assert.Equal(letter, Enemy.Letter(kind));
    }

    [Fact]
    public void An_armor_tank_takes_four_hits_and_shows_its_health()
    {
        using var w = Field();
        var e = Still(w, EnemyType.TYPE_ARMOR, 2.88f, 2.88f, Common.Direction.DIR_UP);
        // The suffix is the health left: _4, _3, _2, and none at 1.
        Assert.Equal("tank-ae01_4", e.SpriteName());
        var names = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(e.BulletImpact(false, 1, e, w.Player));
            names.Add(e.SpriteName());
        }
        Assert.Equal(new[] { "tank-ae01_3", "tank-ae01_2", "tank-ae01" }, names);
        // Counted before the fourth hit: the three hits the tank survives each make the steel
        // sound.
        Assert.Equal(3, w.Sounds.Count(s => s == SoundId.Steel));
        Assert.Equal(TankState.STATE_ALIVE, e.State);
        // The fourth hit takes the last health, and it alone pays the 400 and counts the defeat.
        e.BulletImpact(false, 1, e, w.Player);
        Assert.Equal(TankState.STATE_EXPLODING, e.State);
        Assert.Equal(400, w.Player._score);
        Assert.Equal(1, w.Level.GetNumberOfDefeatedEnemies(EnemyType.TYPE_ARMOR));

        e.Explode(w.Player, false);
        Assert.Equal(400, w.Player._score); // an exploding tank ignores a second explosion: its destroyer scores once
        Assert.True(w.RunUntil(() => !w.Level._enemies.Contains(e.gameObject), 60), "a dead enemy must be taken off the field");
    }

    [Fact]
    public void Sprite_names_by_kind_facing_frame_and_flashing()
    {
        using var w = Field();
        var e = Still(w, EnemyType.TYPE_BASIC, 2.88f, 2.88f, Common.Direction.DIR_RIGHT);
        e._frameIndex = 2;
        Assert.Equal("tank-be12", e.SpriteName());
        e._bonus = true;
        // The flash name needs both flags, as clearing _bonus alone brings the tank name back.
        e._flagFlash = true;
        Assert.Equal("flash-be12", e.SpriteName());
        e._bonus = false;
        Assert.Equal("tank-be12", e.SpriteName());
        e._direction = Common.Direction.DIR_UNKNOWN;
        Assert.Null(e.SpriteName());

        var shown = EngineObject.Instantiate(Resources.Require<Template>(Enemy.TemplatePath), w.Node).GetComponent<Enemy>()!;
        // This Create takes no level and leaves the tank alive at once, with its sprite set before
        // any frame runs.
        shown.Create(w.Map, EnemyType.TYPE_FAST, new Vector2(1, 1));
        Assert.Equal(TankState.STATE_ALIVE, shown.State);
        Assert.Equal("tank-fe01", shown.SpriteName());
        Assert.NotNull(shown.SpriteRenderer!.sprite);
    }

    /// <summary>
    /// The rows describe three conditions that must hold together: another enemy is on the field,
    /// none there carries a bonus, and the entries left are a multiple of 6. Each row expecting
    /// false breaks just one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 18, false, false, "an enemy entering an empty field never carries")]
    [InlineData(1, 18, false, true, "18 entries left, another enemy on the field, none carrying")]
    [InlineData(1, 18, true, false, "another enemy already carries a bonus")]
    [InlineData(2, 17, false, false, "17 entries left is not a multiple of 6")]
    [InlineData(3, 12, false, true, "12 entries left")]
    public void Who_carries_a_bonus(int onField, int left, bool otherCarries, bool expected, string why)
    {
        using var w = Field();
        for (int i = 0; i < onField; i++)
        {
            var other = w.AddEnemy(EnemyType.TYPE_BASIC, 0.5f + i * 0.5f, 3f);
            other._bonus = otherCarries && i == 0;
        }
        // The list needs its length before Create runs, since that call settles whether the enemy
        // carries a bonus.
        w.Level._enemiesLeft = Enumerable.Repeat(EnemyType.TYPE_BASIC, left).ToList();
        var go = EngineObject.Instantiate(Resources.Require<Template>(Enemy.TemplatePath), w.Node);
        var e = go.GetComponent<Enemy>()!;
        e.Create(w.Map, w.Level, EnemyType.TYPE_BASIC, new Vector2(3, 3), Common.Direction.DIR_LEFT);
        Assert.True(expected == e._bonus, why);
        Assert.Equal(Common.Direction.DIR_DOWN, e._direction); // made by the spawner, it faces down whatever it was given
    }

    [Fact]
    public void A_carrier_flashes_once_alive_and_drops_its_bonus_at_the_first_hit_that_counts()
    {
        using var w = Field();
        var e = w.AddEnemy(EnemyType.TYPE_ARMOR, 2.88f, 2.88f, alive: false);
        e.CancelInvoke();
        e._bonus = true;
        // Going back to STATE_INIT replays the appearance with the bonus flag set: one frame leads
        // to spawning, and a second later the tank is alive.
        e.State = TankState.STATE_INIT;
        w.Tick(1);
        Assert.Equal(TankState.STATE_SPAWNING, e.State);
        w.Run(1f);
        Assert.Equal(TankState.STATE_ALIVE, e.State);
        var flags = new HashSet<bool>();
        for (int i = 0; i < 40; i++) { flags.Add(e._flagFlash); w.Tick(1); }
        Assert.Equal(2, flags.Count); // three toggles a second

        // Straight below the carrier and facing up, so the shot meets it.
        w.Player.SetPosition(2.88f, 2.0f);
        w.Player.Rotate(Common.Direction.DIR_UP, false);
        Assert.True(w.Player.Fire(false));
        Assert.True(w.RunUntil(() => w.Level._bonuses.Count > 0, 60), "the hit carrier dropped nothing");
        Assert.False(e._bonus);
        Assert.Equal(3, e._health);
        Assert.Equal(TankState.STATE_ALIVE, e.State);
        Assert.Contains(SoundId.Dropping_Bonus, w.Sounds);
        // Even with the flash flag forced on, the tank shows its plain name, because the bonus
        // flag is gone.
        e._flagFlash = true;
        Assert.Equal("tank-ae01_3", e.SpriteName());
    }
}
