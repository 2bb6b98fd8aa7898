/*
 * Exercises the player's tank, and enemies where a second tank is needed, from positions chosen by
 * hand. Field builds a started battle with the spawner held back, Hold feeds a direction frame by
 * frame, and the tests read position, bullets, sprite names and sounds. Distances follow from a
 * cell of 0.08: the field is 52 cells or 4.16 wide, a tank's half is 0.16, and the player moves
 * 0.72 a second, or 0.012 a frame. Tests that replace the static Time.MonotonicClock must set it
 * back, or later tests would run on it.
 */
using System.Numerics;
using Engine;
using velmora;

namespace GameTests.Battle;

/// <summary>The player's tank and the tank base: moving, turning, firing, being hit, sprites and sounds.</summary>
[Collection("Game")]
public class TankTests
{
    /// <summary>
    /// Returns a started battle with the player on the field; the caller disposes it. The limit of
    /// 0 is set before the start, because an enemy let on earlier could shoot or block the tank
    /// under test.
    /// </summary>
    static BattleWorld Field(MapFixture? map = null)
    {
        // A wave needs a way onto the map, or the stage is refused; no enemy is let on here.
        var w = BattleWorld.Fixture((map ?? MapFixture.Standard()).Spawn(0, 0), "{\"basic\":6}");
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        return w;
    }

    /// <summary>
    /// NextMove is set again before each tick, because the tank's step clears it; setting it once
    /// would give a single frame of movement.
    /// </summary>
    static void Hold(BattleWorld w, Common.Direction d, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Player.NextMove = d;
            w.Tick(1);
        }
    }

    /// <summary>
    /// The tank starts at (1.44, 0.16) and covers columns 16 to 19, with its front edge at 0.32,
    /// where row 4 begins. The bricks therefore touch it and the very first step is blocked.
    /// </summary>
    [Fact]
    public void Driving_into_brick_turns_and_animates_the_tank_but_does_not_move_it()
    {
        using var w = Field(MapFixture.Standard().Brick(16, 4, 19, 5));
        var start = w.Player.GetPosition();
        var frames = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            w.Player.NextMove = Common.Direction.DIR_UP;
            w.Tick(1);
            frames.Add(w.Player._frameIndex);
        }
        Assert.Equal(start, w.Player.GetPosition());
        Assert.Equal(2, frames.Count);
        Assert.Equal("tank-c-red-0-0-" + w.Player._frameIndex + "-1", w.Player.SpriteName());
    }

    /// <summary>
    /// Sixty frames cover up to 0.72. The way left from 0.5 is 0.34 or 0.42 and the way right from
    /// 3.8 is 0.20 or 0.28, so the tank reaches the edge and is then held there.
    /// </summary>
    [Theory]
    [InlineData(false, 0.16f, "a tank stops with its half inside the edge")]
    [InlineData(true, 0.08f, "a shrunk tank's margin is halved")]
    public void A_tank_stops_at_the_maps_edge(bool shrink, float margin, string why)
    {
        using var w = Field(MapFixture.Empty());
        w.Player._shrink = shrink;
        w.Player.SetPosition(0.5f, 2.0f);
        Hold(w, Common.Direction.DIR_LEFT, 60);
        Assert.True(MathF.Abs(w.Player.GetPosition().X - margin) < 1e-4f, why);
        w.Player.SetPosition(3.8f, 2.0f);
        Hold(w, Common.Direction.DIR_RIGHT, 60);
        Assert.True(MathF.Abs(w.Player.GetPosition().X - (4.16f - margin)) < 1e-4f, why);
    }

    [Fact]
    public void The_input_must_ask_every_frame()
    {
        using var w = Field(MapFixture.Empty());
        w.Player.SetPosition(2.0f, 2.0f);
        Hold(w, Common.Direction.DIR_UP, 1);
        var y = w.Player.GetPosition().Y;
        Assert.Equal(2.0f + 0.72f / 60f, y, 4);
        Assert.Equal(Common.Direction.DIR_UNKNOWN, w.Player.NextMove);
        w.Tick(5);
        Assert.Equal(y, w.Player.GetPosition().Y);
    }

    /// <summary>
    /// Unblocked, 30 frames would take the tank from 0.6 down to 0.24. It has to stop by 0.48,
    /// where its lower edge meets the base's top at 0.32.
    /// </summary>
    [Fact]
    public void The_base_blocks_the_player()
    {
        using var w = Field(MapFixture.Empty());
        w.Player.SetPosition(2.08f, 0.6f);
        Hold(w, Common.Direction.DIR_DOWN, 30);
        Assert.True(w.Player.GetPosition().Y >= 0.48f - 1e-4f, "the tank drove into the base");
    }

    [Theory]
    [InlineData(false, 1.23f, 1.28f, "a tank snaps onto the 2-cell grid")]
    [InlineData(true, 1.23f, 1.20f, "a shrunk tank snaps onto the 1-cell grid")]
    public void Turning_snaps_to_the_grid(bool shrink, float x, float expected, string why)
    {
        using var w = Field(MapFixture.Empty());
        w.Player._shrink = shrink;
        w.Player.SetPosition(x, 2.0f);
        w.Player.Rotate(Common.Direction.DIR_UP, true);
        Assert.True(MathF.Abs(w.Player.GetPosition().X - expected) < 1e-4f, why);
        Assert.Equal(1.28f, Tank.Nearest(1.23f, 0.16f), 5);
    }

    /// <summary>
    /// Snapping to 1.28 would put the tank's right edge at 1.44, past the enemy's left edge at
    /// 1.42, so the turn changes the direction and leaves the position alone.
    /// </summary>
    [Fact]
    public void A_turn_next_to_another_tank_keeps_its_place()
    {
        using var w = Field(MapFixture.Empty());
        w.Player.SetPosition(1.23f, 2.0f);
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, 1.58f, 2.0f);
        e.CancelInvoke();
        e.NextMove = Common.Direction.DIR_UNKNOWN;
        w.Player.Rotate(Common.Direction.DIR_DOWN, true);
        Assert.Equal(1.23f, w.Player.GetPosition().X);
        Assert.Equal(Common.Direction.DIR_DOWN, w.Player._direction);
        w.Player.TurnAround();
        Assert.Equal(Common.Direction.DIR_UP, w.Player._direction);
        // With no direction to reverse, TurnAround falls back to DIR_RIGHT.
        w.Player._direction = Common.Direction.DIR_UNKNOWN;
        w.Player.TurnAround();
        Assert.Equal(Common.Direction.DIR_RIGHT, w.Player._direction);
    }

    /// <summary>
    /// The water begins at the tank's front edge, so no step succeeds until _amphibious is set.
    /// </summary>
    [Fact]
    public void Water_blocks_until_the_ship_bonus()
    {
        using var w = Field(MapFixture.Empty().Water(16, 4, 19, 5));
        var start = w.Player.GetPosition();
        Hold(w, Common.Direction.DIR_UP, 10);
        Assert.Equal(start, w.Player.GetPosition());
        w.Player._amphibious = true;
        Hold(w, Common.Direction.DIR_UP, 10);
        Assert.True(w.Player.GetPosition().Y > start.Y);
    }

    /// <summary>
    /// The wall is 26 cells, or 2.08, beyond the tank's front edge, so the first bullet is still in
    /// flight when the second shot is refused. At 1.9 a second it arrives after about 66 frames,
    /// inside the limit of 120.
    /// </summary>
    [Fact]
    public void One_bullet_at_a_time_until_it_stops_flying()
    {
        using var w = Field(MapFixture.Empty().Brick(16, 30, 19, 31));
        Assert.True(w.Player.Fire(false));
        Assert.Contains(SoundId.Fire, w.Sounds);
        Assert.False(w.Player.Fire(false));
        var bullet = w.Level._bullets[0].GetComponent<Bullet>()!;
        Assert.True(w.RunUntil(() => bullet._state != BulletState.STATE_ACTIVE, 120));
        Assert.Equal(BulletState.STATE_EXPLODING, bullet._state);
        Assert.True(w.Player.Fire(false), "an exploding bullet no longer counts against the limit");
    }

    [Fact]
    public void A_shielded_tank_absorbs_enemy_bullets_and_its_own_pass_it()
    {
        using var w = Field(MapFixture.Empty());
        Assert.True(w.Player._shield);
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, 1.44f, 1.2f);
        e.CancelInvoke();
        e.NextMove = Common.Direction.DIR_UNKNOWN;
        e.Rotate(Common.Direction.DIR_DOWN, false);
        Assert.True(e.Fire(false));
        var b = w.Level._bullets[0].GetComponent<Bullet>()!;
        // Sixty frames is one second, within the four of the spawn shield. The absorbed bullet
        // ends in STATE_REMOVED, where one that hits a wall goes to STATE_EXPLODING.
        Assert.True(w.RunUntil(() => b._state != BulletState.STATE_ACTIVE, 60));
        Assert.Equal(BulletState.STATE_REMOVED, b._state);
        Assert.Equal(TankState.STATE_ALIVE, w.Player.State);

        Assert.False(w.Player.BulletImpact(true, 1, w.Player, null), "a player's own bullet is not a hit");
        Assert.Equal(1, w.Player._health);
    }

    /// <summary>
    /// After the skin's own prefix the name holds the skin number, the facing (0 up, 1 right, 2
    /// down, 3 left), the frame and a star level. That last part depends on the skin: three stars
    /// give 3 for skin 1 but 1 for skin 2, and no stars give 1 for skin 0 but 0 for skin 4.
    /// </summary>
    [Theory]
    [InlineData(0, Common.Direction.DIR_RIGHT, 2, 1, "tank-c-red-0-1-2-1")]
    [InlineData(0, Common.Direction.DIR_UP, 1, 0, "tank-c-red-0-0-1-1")]
    [InlineData(1, Common.Direction.DIR_DOWN, 1, 3, "tank-c-yellow-1-2-1-3")]
    [InlineData(2, Common.Direction.DIR_LEFT, 2, 3, "tank-a-dragon-2-3-2-1")]
    [InlineData(4, Common.Direction.DIR_UP, 1, 0, "tank-s-wolf-4-0-1-0")]
    [InlineData(8, Common.Direction.DIR_UP, 2, 2, "tank-sss-justice-8-0-2-2")]
    public void Player_sprite_names_by_skin_facing_frame_and_stars(int skin, Common.Direction d, int frame, int stars, string expected)
    {
        using var w = Field();
        w.Player._skin = new SkinTank(skin);
        w.Player._direction = d;
        w.Player._frameIndex = frame;
        w.Player._superPowers = stars;
        Assert.Equal(expected, w.Player.SpriteName());
        w.Player.SetupSprite();
        Assert.NotNull(w.Player.SpriteRenderer!.sprite);
    }

    [Fact]
    public void Bullet_speeds_by_stars()
    {
        Assert.Equal(1.9f, Player.GetBulletSpeed(0), 4);
        Assert.Equal(3.7f, Player.GetBulletSpeed(1), 4);
        Assert.Equal(3.7f, Player.GetBulletSpeed(3), 4);
        Assert.Equal(0.72f, new Player().speed_, 4);
    }

    [Fact]
    public void The_move_sound_plays_at_most_every_015_s_of_real_time()
    {
        using var w = Field(MapFixture.Empty());
        long now = TimeSpan.FromMinutes(1).Ticks; // a minute into the run
        // The lambda reads the captured variable, so adding to now moves the clock. Thirty frames
        // are half a second of game time but only 0.1 s here; a limit counted in game time would
        // let several sounds through.
        Time.MonotonicClock = () => now;
        try
        {
            w.Player.SetPosition(2.0f, 2.0f);
            w.Sounds.Clear();
            int Moves() => w.Sounds.Count(s => s == SoundId.Move);
            // Thirty frames within 0.1 s of real time: one sound, not one a frame.
            for (int i = 0; i < 30; i++) { now += TimeSpan.FromMilliseconds(100.0 / 30).Ticks; Hold(w, Common.Direction.DIR_UP, 1); }
            Assert.True(Moves() == 1, $"the engine sound played {Moves()} times in 0.1 s of driving");
            now += TimeSpan.FromMilliseconds(60).Ticks; // 0.16 s after the first
            Hold(w, Common.Direction.DIR_UP, 1);
            Assert.True(Moves() == 2, "the engine sound did not play again once 0.15 s had passed");
        }
        finally { Time.MonotonicClock = null; }
    }

    [Fact]
    public void A_tank_fires_once_a_frame_however_long_the_frame_takes_on_the_real_clock()
    {
        using var w = Field(MapFixture.Empty());
        w.Player.SetPosition(2.0f, 2.0f);
        // With room for three bullets, the bullet limit cannot be what refuses the second shot;
        // that leaves the rule of one shot a frame.
        w.Player._maxActiveBullets = 3;
        long now = TimeSpan.FromMinutes(1).Ticks;
        Time.MonotonicClock = () => now;
        try
        {
            Assert.True(w.Player.Fire(false), "the first shot was refused");
            // A busy machine: a whole second of real time passes within the one frame.
            now += TimeSpan.TicksPerSecond;
            Assert.False(w.Player.Fire(false), "a second shot went off in the same frame because the real clock moved on; a replayed battle would part from its recording");
            w.Tick(1);
            Assert.True(w.Player.Fire(false), "the tank could not fire on the next frame with a bullet to spare");
            Assert.Equal(2, w.Level._bullets.Count);
        }
        finally { Time.MonotonicClock = null; }
    }

    /// <summary>
    /// The enemy stands still right above the tank, so the first bullet hits it. The reward text is
    /// looked for as soon as the enemy stops being alive, before its explosion is run to
    /// STATE_DEAD.
    /// </summary>
    [Fact]
    public void A_player_shot_scores_the_enemys_reward_and_shows_it()
    {
        using var w = Field(MapFixture.Empty());
        var e = w.AddEnemy(EnemyType.TYPE_POWER, 1.44f, 2.0f);
        e.CancelInvoke();
        e.NextMove = Common.Direction.DIR_UNKNOWN;
        Assert.True(w.Player.Fire(false));
        Assert.True(w.RunUntil(() => e.State != TankState.STATE_ALIVE, 120));
        Assert.Equal(300, w.Player._score);
        Assert.Equal(1, w.Level.GetNumberOfDefeatedEnemies(EnemyType.TYPE_POWER));
        Assert.Contains(GameObject.FindObjectsOfType<TextMesh>(), t => t.text == "300");
        Assert.True(w.RunUntil(() => e.State == TankState.STATE_DEAD, 40));
    }

    // A stall clamps the frame to 0.1 s: a fast enemy then covers 1.4 cells and the player 0.9 in
    // one frame, more than the look at the cells ahead can see.
    [Theory]
    [InlineData("player", Common.Direction.DIR_RIGHT, 26, "the player drives into a wall after a stall")]
    [InlineData("player", Common.Direction.DIR_UP, 30, "the player drives up into a wall after a stall")]
    [InlineData("fast", Common.Direction.DIR_RIGHT, 29, "a fast enemy pushes into a wall after a stall")]
    [InlineData("fast", Common.Direction.DIR_UP, 33, "a fast enemy pushes up into a wall after a stall")]
    [InlineData("basic", Common.Direction.DIR_RIGHT, 23, "a basic enemy pushes into a wall after a stall")]
    public void After_a_stall_no_tank_drives_into_a_wall(string tank, Common.Direction d, int wall, string why)
    {
        // At 0.1 s a frame the player covers 0.072, or 0.9 cells. Its front edge starts at cell 20
        // with the wall at 26, so six steps reach 25.4 and a seventh, unchecked, would end at
        // 26.3, inside the wall.
        var map = MapFixture.Standard();
        if (d == Common.Direction.DIR_RIGHT) map.Brick(wall, 26, wall + 1, 35);
        else map.Brick(14, wall, 23, wall + 1);
        using var w = Field(map);
        Tank t;
        if (tank == "player")
        {
            w.Player.SetPosition(1.44f, 1.76f);
            t = w.Player;
        }
        else
        {
            var e = w.AddEnemy(tank == "fast" ? EnemyType.TYPE_FAST : EnemyType.TYPE_BASIC, 1.44f, 1.76f);
            // Its timers are stopped so that its own decisions do not replace the direction set in
            // the loop.
            e.CancelInvoke();
            t = e;
        }
        if (d == Common.Direction.DIR_RIGHT) t.SetPosition(1.44f, 2.40f);
        float start = d == Common.Direction.DIR_RIGHT ? t.GetPosition().X : t.GetPosition().Y;
        for (int i = 0; i < 20; i++)
        {
            t.NextMove = d;
            GameLoop.Tick(0.1f);
            var p = t.GetPosition();
            // The body's front edge, in cells, against the wall's first row or column.
            float front = (d == Common.Direction.DIR_RIGHT ? p.X : p.Y) / Common.TILE_SIZE + 2;
            // Checked after each step, so a tank that enters the wall and is pushed out later
            // still fails.
            Assert.True(front <= wall + 1e-3f, $"{why}: its front edge is at {front:0.00} cells, the wall begins at {wall}");
        }
        float end = d == Common.Direction.DIR_RIGHT ? t.GetPosition().X : t.GetPosition().Y;
        Assert.True(end - start > 0.1f, $"{why}: the tank did not drive at all ({start} to {end})");
        // Stopping early fails too: a front edge at 25.4 before a wall at 26 leaves 0.6 and
        // passes, while one at 24.9 leaves 1.1 and does not.
        Assert.True(wall - ((d == Common.Direction.DIR_RIGHT ? t.GetPosition().X : t.GetPosition().Y) / Common.TILE_SIZE + 2) < 1f,
            $"{why}: the tank stopped more than a cell short of the wall");
    }
}
