using System.Numerics;
using Engine;
using velmora;
using static velmora.Common;

namespace GameTests.Battle;

/// <summary>
/// A revive after the base fell to an enemy at the base: the stage goes on from a fair start,
/// not from the enemy that just shot it, and the wave still holds every enemy it sent.
/// </summary>
[Collection("Game")]
public sealed class ReviveFairStartTests
{
    // The base wall in grid cells: columns 22-23 and 28-29 of rows 0-5, columns 24-27 of rows 4-5.
    static readonly Bounds WallBox = new(new Vector3(2.08f, 0.24f, 0), new Vector3(0.64f, 0.48f, 0));

    static Castle Base(BattleWorld w) => w.Level._castle!.GetComponent<Castle>()!;

    /// <summary>
    /// An enemy where it broke through the wall (the cells under it cleared), turned on the base,
    /// and the stage played until the base fell to its shot.
    /// </summary>
    static Enemy ShootTheBaseFrom(BattleWorld w, float x, float y, Direction facing)
    {
        for (int cx = (int)MathF.Round(x / TILE_SIZE) - 2; cx < (int)MathF.Round(x / TILE_SIZE) + 2; cx++)
            for (int cy = (int)MathF.Round(y / TILE_SIZE) - 2; cy < (int)MathF.Round(y / TILE_SIZE) + 2; cy++)
                if (w.Kind(cx, cy) == TileType.Brick) w.Level.HitTile(w.Gid(cx, cy), 0, false, facing);
        var e = w.AddEnemy(EnemyType.TYPE_BASIC, x, y);
        e.Rotate(facing, false);
        e.NextMove = facing;
        Assert.True(e.Fire(false), "the test's enemy could not fire at the base");
        Assert.True(w.RunUntil(() => w.Level._levelState == Level.State.END, 60), "the enemy's shot did not bring the base down");
        Assert.Equal(CastleState.STATE_DESTROYED, Base(w)._state);
        return e;
    }

    [Theory]
    [InlineData("standing on the base", 2.08f, 0.16f, Direction.DIR_DOWN)]
    [InlineData("in the gap of the top wall", 2.08f, 0.48f, Direction.DIR_DOWN)]
    [InlineData("in the gap of the left wall", 1.76f, 0.16f, Direction.DIR_RIGHT)]
    [InlineData("in the gap of the right wall", 2.40f, 0.16f, Direction.DIR_LEFT)]
    public void A_revive_after_an_enemy_at_the_base_shot_it_starts_fair(string where, float x, float y, Direction facing)
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":6}", stage: 3, seed: seed);
            w.Level._maxActiveEnemies = 0;
            w.StartAndSpawn();
            var far = w.AddEnemy(EnemyType.TYPE_BASIC, 3.6f, 3.6f); // deciding and firing on its own timer
            w.Run(1.5f);
            ShootTheBaseFrom(w, x, y, facing);

            w.Level._maxActiveEnemies = 4; // the spawner sends the wave again as in play
            Assert.True(w.Level.ReviveWithLives(1, true));
            float resumed = w.Level._duration;
            foreach (var go in w.Level._enemies)
                Assert.False(go.GetComponent<Enemy>()!.GetBoundingBox().Intersects(WallBox),
                    $"seed {seed}: after the revive an enemy {where} is still inside or touching the rebuilt wall");

            bool fellBeforeReady = false, firedBeforeReady = false;
            bool ready = w.RunUntil(() =>
            {
                fellBeforeReady |= Base(w)._state == CastleState.STATE_DESTROYED;
                firedBeforeReady |= w.Level._bullets.Count > 0;
                return w.Player.State == TankState.STATE_ALIVE;
            }, 120);
            Assert.True(ready, $"seed {seed}: the revived tank never came back");
            Assert.False(fellBeforeReady, $"seed {seed}: the base fell again before the revived tank was ready");
            Assert.False(firedBeforeReady, $"seed {seed}: an enemy fired while the revived tank was still coming back");
            Assert.Contains(far.gameObject, w.Level._enemies);

            // Twice the 3 s in which such revives were lost; an idle player cannot hold the base for ever.
            float fair = 6f;
            bool fell = w.RunUntil(() => Base(w)._state == CastleState.STATE_DESTROYED || w.Level._levelState == Level.State.END,
                (int)(fair / BattleWorld.Frame));
            Assert.False(fell, $"seed {seed}: with an enemy {where} at the fall, the paid revive was lost within {fair} s " +
                                $"(the base stood {w.Level._duration - resumed:0.0} s after the battle resumed)");
        }
    }

    [Fact]
    public void Enemies_sent_away_from_the_base_are_not_kills_and_stay_in_the_wave()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":2,\"fast\":2,\"armor\":2}", stage: 3);
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        int total = w.Level._totalEnemies;
        var icons = new List<EnemyType>();
        w.Level._enemyDeadCallback = icons.Add;

        var armor = w.AddEnemy(EnemyType.TYPE_ARMOR, 2.56f, 0.16f); // touching the right wall
        armor._health = 2;
        var far = w.AddEnemy(EnemyType.TYPE_FAST, 0.8f, 3.6f);
        w.Level._enemiesLeft.RemoveAt(w.Level._enemiesLeft.IndexOf(EnemyType.TYPE_ARMOR));
        w.Level._enemiesLeft.RemoveAt(w.Level._enemiesLeft.IndexOf(EnemyType.TYPE_FAST));
        var shooter = ShootTheBaseFrom(w, 2.08f, 0.48f, Direction.DIR_DOWN);
        w.Level._enemiesLeft.RemoveAt(w.Level._enemiesLeft.IndexOf(EnemyType.TYPE_BASIC));
        int onField = w.Level._enemies.Count, waiting = w.Level._enemiesLeft.Count;
        Assert.Equal(total, onField + waiting);

        Assert.True(w.Level.ReviveWithLives(1, true));
        Assert.True(icons.Count == 0, "an enemy sent away from the base at the revive greyed its icon as if the player had destroyed it");
        Assert.All(w.Level._defeatedEnemies, kv => Assert.True(kv.Value == 0, $"the revive counted a {kv.Key} as defeated"));
        Assert.True(armor.IsDestroyed && shooter.IsDestroyed, "the enemies at the base are still on the field after the revive");
        Assert.Contains(far.gameObject, w.Level._enemies);
        Assert.True(total == w.Level._enemies.Count + w.Level._enemiesLeft.Count,
            "an enemy sent away from the base at the revive is lost from the stage's wave");
        Assert.Equal(new[] { EnemyType.TYPE_BASIC, EnemyType.TYPE_ARMOR }, w.Level._enemiesLeft.Take(2).OrderBy(t => t));
        Assert.Equal(total, w.Level._totalEnemies);

        // Every enemy of the wave must still be destroyed before the stage is passed.
        w.Level._maxActiveEnemies = 4;
        w.Driver.input = () =>
        {
            foreach (var go in w.Level._enemies)
                if (go.GetComponent<Enemy>() is { State: TankState.STATE_ALIVE } e) e.State = TankState.STATE_DEAD;
        };
        Assert.True(w.RunUntil(() => w.Level._levelState == Level.State.END, 60 * 60), "the stage never ended after the revive");
        Assert.True(w.Level._done, "the stage was lost while its enemies were destroyed one by one");
        Assert.True(total == icons.Count, $"the stage was passed after {icons.Count} of its {total} enemies were destroyed");
    }
    public static TheoryData<string, bool, bool, bool> AtTheRevive => new()
    {
        // case, on the player's spawn square (else on the base), exploding, sent back to the wave (else a kill)
        { "alive on the player's spawn square", true, false, true },
        { "exploding at the base", false, true, false },
        { "exploding on the player's spawn square", true, true, false },
    };

    [Theory]
    [MemberData(nameof(AtTheRevive))]
    public void At_the_revive_an_enemy_in_the_guard_zone_goes_back_to_the_wave_unless_it_is_already_dying(string where, bool onSpawn, bool exploding, bool sentBack)
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":3}", stage: 3);
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        var kills = new List<EnemyType>();
        w.Level._enemyDeadCallback = kills.Add;
        ShootTheBaseFrom(w, 2.08f, 0.48f, Direction.DIR_DOWN);

        // An armoured tank, a kind the wave does not hold, so where it ends up is plain. On the spawn
        // square it stands on the part of it that lies beyond the base's guard, left of the base.
        var start = w.Level.map_!.LayerCellToWorld(Level.PlayerStartCell);
        var at = onSpawn ? new Vector3(start.X - 0.75f * Tank.BodySize, start.Y, 0) : new Vector3(2.08f, 0.16f, 0);
        var armor = w.AddEnemy(EnemyType.TYPE_ARMOR, at.X, at.Y);
        if (onSpawn)
            Assert.True(armor.GetBoundingBox().max.X <= w.Level.BaseGuardZone().First().min.X && armor.GetBoundingBox().Intersects(Tank.TankBox(start.X, start.Y)),
                "the test's enemy is not on the spawn square apart from the base's guard");
        if (exploding) armor.Explode(w.Player, false);
        Assert.True(w.Level.ReviveWithLives(1, true));
        w.Run(2f);

        bool inWave = w.Level._enemiesLeft.Contains(EnemyType.TYPE_ARMOR);
        string seen = inWave ? "sent back to the wave" : kills.Contains(EnemyType.TYPE_ARMOR) ? "a kill" : armor.IsDestroyed ? "lost" : "still on the field";
        Assert.True(seen == (sentBack ? "sent back to the wave" : "a kill"),
            $"an enemy {where} when the revive puts the base up again is {seen}, not {(sentBack ? "sent back to the wave" : "a kill")}");
        Assert.Equal(exploding ? 1 : 0, w.Level._defeatedEnemies[EnemyType.TYPE_ARMOR]);
    }
}
