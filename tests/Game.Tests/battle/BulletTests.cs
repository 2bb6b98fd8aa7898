/*
 * Flies bullets through small battles and checks where they end, in what state, and what they did
 * to tiles, tanks, the base and other bullets. Each test builds a world with Field, places tanks
 * by hand or with Still, and launches a bullet through Player.Fire or, where exact positions
 * matter, through Shot. It then steps the world and reads the internal fields of bullets and
 * tanks. Lengths are in world units: a map cell is 0.08, and the field runs from 0 to 4.16 on both
 * axes.
 */
using System.Numerics;
using Engine;
using velmora;

namespace GameTests.Battle;

/// <summary>Bullets: flight, walls, meeting other bullets, hitting tanks and the base, long frames.</summary>
[Collection("Game")]
public class BulletTests
{
    static BattleWorld Field(MapFixture? map = null)
    {
        // A wave needs a way onto the map, or the stage is refused; no enemy is let on here.
        var w = BattleWorld.Fixture((map ?? MapFixture.Empty()).Spawn(0, 0), "{\"basic\":6}");
        // The cap is set before StartAndSpawn so that the start itself already runs with no room
        // for an enemy; tests add their own tanks afterwards.
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        return w;
    }

    static Enemy Still(BattleWorld w, EnemyType kind, float x, float y, Common.Direction facing)
    {
        var e = w.AddEnemy(kind, x, y);
        // With its pending invokes cancelled and no next move chosen, the tank stays where the
        // test put it, so the frames that follow depend on the bullets.
        e.CancelInvoke();
        e.NextMove = Common.Direction.DIR_UNKNOWN;
        e.Rotate(facing, false);
        return e;
    }

    /// <summary>A bullet made as a tank's Fire makes it, at a given place.</summary>
    static Bullet Shot(BattleWorld w, Tank firer, float x, float y, Common.Direction d, float speed)
    {
        var go = EngineObject.Instantiate(Resources.Require<Template>(Bullet.TemplatePath), w.Node);
        var b = go.GetComponent<Bullet>()!;
        // x and y name the spot for the bullet, not the firer's centre, so the muzzle offset is
        // first taken off against the flight direction. The firer gives the bullet its side and
        // may stand elsewhere: an enemy at (3.5, 3.5) is used for a shot starting at (2.0, 2.0).
        b.Create(w.Level, firer, new Vector2(x, y) - Common.Step(d) * Bullet.MuzzleOffset, d, BulletType.TYPE_TANK, 1, speed, 0, 0);
        w.Level.AddBullets(go);
        return b;
    }

    [Fact]
    public void A_bullet_leaving_the_map_explodes_at_the_edge()
    {
        using var w = Field();
        w.Player.SetPosition(2.0f, 3.9f);
        w.Player.Fire(false);
        var b = w.Level._bullets[0].GetComponent<Bullet>()!;
        Assert.True(w.RunUntil(() => b._state != BulletState.STATE_ACTIVE, 60));
        Assert.Equal(BulletState.STATE_EXPLODING, b._state);
        // The edge is noticed on the step that crosses it, so the bullet may come to rest slightly
        // beyond 4.16; the range allows 0.04 for that step.
        Assert.InRange(b.GetPosition().Y, 4.16f, 4.2f);
        Assert.Empty(b.GetFrontTilesAtPosition(b.GetPosition(), Common.Direction.DIR_UP));
        w.Run(0.6f);
        Assert.Empty(w.Level._bullets);
    }

    [Theory]
    [InlineData(2.0f, 3.9f, Common.Direction.DIR_UP, "a shot off the top bursts above the frame")]
    [InlineData(0.3f, 2.0f, Common.Direction.DIR_LEFT, "a shot off the left bursts beside the frame")]
    [InlineData(3.9f, 2.0f, Common.Direction.DIR_RIGHT, "a shot off the right bursts beside the frame")]
    public void A_bullet_leaving_the_map_bursts_inside_the_field(float x, float y, Common.Direction d, string why)
    {
        using var w = Field();
        w.Player.SetPosition(x, y);
        w.Player.Rotate(d, false);
        w.Player.Fire(false);
        var b = w.Level._bullets[0].GetComponent<Bullet>()!;
        Assert.True(w.RunUntil(() => b._state != BulletState.STATE_ACTIVE, 60));
        // Single makes the test fail when no such burst exists and also when there are two.
        var burst = GameObject.FindObjectsOfType<SpriteRenderer>().Single(r => r.gameObject.name == "explosion-1");
        var at = burst.transform.position;
        var r = burst.drawSize * burst.transform.lossyScale.X / 2;
        // The bullet may stop just past 4.16, but its burst has to be drawn wholly inside. The
        // edges of its box are compared, not its centre, with 1e-4 to spare for float rounding.
        Assert.True(at.X - r.X >= -1e-4f && at.X + r.X <= 4.16f + 1e-4f && at.Y - r.Y >= -1e-4f && at.Y + r.Y <= 4.16f + 1e-4f,
            $"{why}: the burst at ({at.X:0.000}, {at.Y:0.000}) sticks out of the map");
    }

    static bool OnMap(GameObject burst, out string where)
    {
        var r = burst.GetComponent<SpriteRenderer>()!;
        var at = burst.transform.position;
        // A mirrored sprite has a negative scale, which would swap the edges and hide an overflow.
        // At x 4.1 with a half width of -0.33 the "right edge" would come out as 3.77 and pass,
        // while the real one is 4.43.
        var half = r.drawSize * MathF.Abs(burst.transform.lossyScale.X) / 2;
        where = $"({at.X - half.X:0.000}..{at.X + half.X:0.000}, {at.Y - half.Y:0.000}..{at.Y + half.Y:0.000})";
        return at.X - half.X >= -1e-4f && at.X + half.X <= 4.16f + 1e-4f && at.Y - half.Y >= -1e-4f && at.Y + half.Y <= 4.16f + 1e-4f;
    }

    [Theory]
    [InlineData(2.0f, 0.16f, "a tank on the bottom row")]
    [InlineData(0.16f, 0.16f, "a tank in the bottom-left corner")]
    [InlineData(4.0f, 4.0f, "a tank in the top-right corner")]
    [InlineData(2.0f, 2.0f, "a tank in the open")]
    public void A_tanks_explosion_stays_on_the_map(float x, float y, string why)
    {
        using var w = Field();
        var e = Still(w, EnemyType.TYPE_BASIC, x, y, Common.Direction.DIR_UP);
        e.Explode(w.Player, false);
        var burst = e.explosion_!;
        Assert.True(OnMap(burst, out var where), $"{why}: the explosion covers {where}, over the field's frame");
        // Without this, an explosion drawn anywhere on the map would pass. In a corner the shift
        // runs along both axes, so a distance of 0.33 allows about 0.23 on each.
        Assert.True(Vector2.Distance(new Vector2(burst.transform.position.X, burst.transform.position.Y), new Vector2(x, y)) < 0.33f, $"{why}: the explosion is drawn away from the tank");
    }

    [Fact]
    public void The_bases_explosion_stays_on_the_map()
    {
        using var w = Field();
        var castle = w.Level._castle!;
        w.Player.SetPosition(castle.transform.position.X, 1.0f);
        w.Player.Rotate(Common.Direction.DIR_DOWN, false);
        w.Player.Fire(false);
        Assert.True(w.RunUntil(() => castle.GetComponent<Castle>()!._state == CastleState.STATE_DESTROYED, 120), "the shot never reached the base");
        // Searching among the castle's children keeps bursts that belong to other objects out of
        // the result.
        var burst = castle.GetComponentsInChildren<SpriteRenderer>().Single(r => r.gameObject.name == "explosion-9").gameObject;
        Assert.True(OnMap(burst, out var where), $"the base's explosion covers {where}, over the field's frame");
    }

    [Fact]
    public void A_strip_over_brick_and_steel_breaks_the_brick_and_stops()
    {
        // The four cells form one strip from x 1.28 to 1.60. The player fires from where the start
        // placed it, so the strip has to lie across that line of flight, with one bullet meeting
        // both materials.
        using var w = Field(MapFixture.Empty().Brick(16, 20, 17, 20).Steel(18, 20, 19, 20));
        w.Player.Fire(false);
        var b = w.Level._bullets[0].GetComponent<Bullet>()!;
        Assert.True(w.RunUntil(() => b._state != BulletState.STATE_ACTIVE, 120));
        Assert.Equal(TileType.Empty, w.Kind(16, 20));
        Assert.Equal(TileType.Empty, w.Kind(17, 20));
        Assert.Equal(TileType.Steel, w.Kind(18, 20));
        Assert.Equal(TileType.Steel, w.Kind(19, 20));
    }

    [Fact]
    public void A_players_and_an_enemys_bullet_cancel_but_two_of_one_side_cross()
    {
        using var w = Field();
        var e = Still(w, EnemyType.TYPE_BASIC, 3.5f, 3.5f, Common.Direction.DIR_DOWN);
        var mine = Shot(w, w.Player, 2.0f, 1.0f, Common.Direction.DIR_UP, 1.9f);
        // Both shots share x 2.0 and fly at each other from y 1.0 and y 2.0, so they meet near
        // 1.5, well away from the enemy's own tank.
        var theirs = Shot(w, e, 2.0f, 2.0f, Common.Direction.DIR_DOWN, 1.9f);
        Assert.True(w.RunUntil(() => mine._state != BulletState.STATE_ACTIVE, 60));
        Assert.Equal(BulletState.STATE_EXPLODING, mine._state);
        Assert.Equal(BulletState.STATE_EXPLODING, theirs._state);

        var e2 = Still(w, EnemyType.TYPE_BASIC, 0.5f, 3.5f, Common.Direction.DIR_DOWN);
        var a = Shot(w, e, 1.0f, 1.0f, Common.Direction.DIR_UP, 1.9f);
        // The second shot comes from a different enemy, which shows that the exemption goes by
        // side and not by firer.
        var c = Shot(w, e2, 1.0f, 2.0f, Common.Direction.DIR_DOWN, 1.9f);
        // At a speed of 1.9, half a second carries each bullet 0.95: one ends near y 1.95, the
        // other near 1.05, so they have certainly passed each other.
        w.Run(0.5f);
        Assert.Equal(BulletState.STATE_ACTIVE, a._state);
        Assert.Equal(BulletState.STATE_ACTIVE, c._state);
        Assert.True(a.GetPosition().Y > 1.5f && c.GetPosition().Y < 1.5f, "same-side bullets pass through each other");
    }

    [Fact]
    public void A_bullet_spent_on_a_tank_this_frame_does_not_cancel_another()
    {
        using var w = Field();
        var target = Still(w, EnemyType.TYPE_BASIC, 2.0f, 2.0f, Common.Direction.DIR_DOWN);
        var other = Still(w, EnemyType.TYPE_BASIC, 3.6f, 3.6f, Common.Direction.DIR_DOWN);
        // Mine reaches the target this frame; theirs, stepped after it, then moves onto where mine stopped.
        var mine = Shot(w, w.Player, 2.0f, 1.82f, Common.Direction.DIR_UP, 1.9f);
        // Bullets join the level in the order of these calls, and the case depends on mine being
        // stepped first, so the two shots must not be swapped.
        var theirs = Shot(w, other, 2.09f, 1.85f, Common.Direction.DIR_LEFT, 1.9f);
        w.Tick(1);
        // A bullet used up on a tank goes straight to STATE_REMOVED, whereas one stopped by the
        // map's edge or by another bullet is seen in STATE_EXPLODING.
        Assert.Equal(BulletState.STATE_REMOVED, mine._state);
        Assert.Equal(TankState.STATE_EXPLODING, target.State);
        Assert.Equal(BulletState.STATE_ACTIVE, theirs._state);
    }

    [Fact]
    public void A_bullet_exploding_on_a_wall_still_hits_the_tank_it_overlaps()
    {
        using var w = Field(MapFixture.Empty().Brick(24, 24, 24, 24));
        // Cell (24, 24) spans 1.92 to 2.00 on both axes and so lies beneath this tank. An armoured
        // tank survives the hit, which lets its remaining health be read.
        var target = Still(w, EnemyType.TYPE_ARMOR, 2.0f, 2.0f, Common.Direction.DIR_DOWN);
        var mine = Shot(w, w.Player, 2.0f, 1.90f, Common.Direction.DIR_UP, 1.9f);
        w.Tick(1);
        Assert.Equal(TileType.Empty, w.Kind(24, 24));
        Assert.Equal(3, target._health);
        Assert.Equal(BulletState.STATE_REMOVED, mine._state);
    }

    [Fact]
    public void Enemy_bullets_pass_through_enemies()
    {
        using var w = Field();
        var shooter = Still(w, EnemyType.TYPE_BASIC, 2.0f, 3.5f, Common.Direction.DIR_DOWN);
        var inTheWay = Still(w, EnemyType.TYPE_BASIC, 2.0f, 2.5f, Common.Direction.DIR_DOWN);
        var b = Shot(w, shooter, 2.0f, 3.1f, Common.Direction.DIR_DOWN, 1.9f);
        // In 0.8 s the bullet falls about 1.52, from y 3.1 to near 1.58, well below the tank
        // standing at 2.5.
        w.Run(0.8f);
        Assert.Equal(TankState.STATE_ALIVE, inTheWay.State);
        Assert.Equal(1, inTheWay._health);
        Assert.True(b.GetPosition().Y < 2.2f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.0f)]
    public void After_a_stall_a_fast_bullet_still_stops_at_a_thin_wall_and_hits_a_tank(float stall)
    {
        using var w = Field(MapFixture.Empty().Brick(16, 30, 19, 30));
        w.Player.ApplyStar(3);
        w.Player.TriggerBonus(new GameObject("bar").AddComponent<Bonus>().With(BonusType.BONUS_SMALL), false);
        // Guards the premise: at a lower speed the long frames below would no longer be a hard
        // test of the wall.
        Assert.Equal(4.625f, w.Player._blSpeed, 3);
        Assert.True(w.Player.Fire(false));
        var up = w.Level._bullets[0].GetComponent<Bullet>()!;
        var target = Still(w, EnemyType.TYPE_ARMOR, 3.2f, 1.2f, Common.Direction.DIR_LEFT);
        w.Player.SetPosition(1.44f, 1.2f);
        w.Player.Rotate(Common.Direction.DIR_RIGHT, false);
        // Resetting the time of the last shot lets the player fire again at once, without waiting
        // out the reload.
        w.Player._lastFired = 0;
        Assert.True(w.Player.Fire(false));
        var right = w.Level._bullets[1].GetComponent<Bullet>()!;
        // A 0.1 s frame at speed 4.625 covers 0.4625, nearly six cells, so a bullet checked only
        // at the end of its move could jump the 0.08 wall. Both stall lengths should behave alike
        // because of the clamp.
        for (int i = 0; i < 8; i++) GameLoop.Tick(stall); // the engine clamps each to 0.1 s
        Assert.NotEqual(BulletState.STATE_ACTIVE, up._state);
        // Row 30 spans y 2.40 to 2.48; one further cell is allowed for the place where the bullet
        // comes to rest.
        Assert.True(up.GetPosition().Y < 2.48f + 0.08f, "the bullet went through the one-cell wall");
        Assert.Equal(TileType.Empty, w.Kind(17, 30));
        Assert.Equal(BulletState.STATE_REMOVED, right._state);
        Assert.Equal(3, target._health);
    }
}

static class BonusExtensions
{
    /// <summary>
    /// Returns the bonus after Create so that a freshly added component can be given its type and
    /// passed on in one expression.
    /// </summary>
    public static Bonus With(this Bonus b, BonusType type)
    {
        b.Create(type);
        return b;
    }
}
