/*
 * Checks how a level turns a wave description into a queue of enemies, and how the spawner moves
 * that queue onto the field. Each test builds its own BattleWorld, from a numbered stage or from a
 * fixture map with a JSON wave, and disposes it through using. Some tests advance simulated time
 * with Run so the spawner's own timer acts, while others call the level's spawn methods directly.
 * Results are read straight from the level's state: the counts per kind, the queue still waiting,
 * and the enemies on the field.
 */
using System.Numerics;
using Engine;
using velmora;
using static velmora.Preferences;

namespace GameTests.Battle;

/// <summary>Waves (building, scaling, order) and the spawner (points, limits, directions).</summary>
[Collection("Game")]
public class WaveTests
{
    /// <summary>
    /// Reads the per-kind counts in the fixed order basic, fast, power, armor. The expected arrays
    /// in both wave theories are written in that order, so changing it here changes what their
    /// numbers mean.
    /// </summary>
    static int[] Counts(Level l) => new[] { EnemyType.TYPE_BASIC, EnemyType.TYPE_FAST, EnemyType.TYPE_POWER, EnemyType.TYPE_ARMOR }.Select(k => l._enemyCount[k]).ToArray();

    [Theory]
    [InlineData(1, new[] { 18, 2, 0, 0 })]
    [InlineData(10, new[] { 13, 4, 0, 3 })]
    [InlineData(11, new[] { 17, 2, 1, 0 })]
    [InlineData(250, new[] { 2, 4, 4, 10 })]
    public void The_committed_waves_are_built_as_written(int stage, int[] expected)
    {
        using var w = BattleWorld.Stage(stage);
        Assert.Equal(expected, Counts(w.Level));
        // The counts, the total and the queue are separate fields, so each is checked against the
        // same row. Stage 10, for example, needs 13 + 4 + 0 + 3 = 20 in both the total and the
        // queue.
        Assert.Equal(expected.Sum(), w.Level._totalEnemies);
        Assert.Equal(expected.Sum(), w.Level._enemiesLeft.Count);
        var kinds = new[] { EnemyType.TYPE_BASIC, EnemyType.TYPE_FAST, EnemyType.TYPE_POWER, EnemyType.TYPE_ARMOR };
        // A queue of the right length could still hold the wrong mix, so the entries are also
        // counted kind by kind.
        for (int k = 0; k < 4; k++) Assert.Equal(expected[k], w.Level._enemiesLeft.Count(e => e == kinds[k]));
        // Pairs each entry with its successor: the wave is in order when no kind value drops from
        // one entry to the next, as with stage 1's 18 basic tanks followed by 2 fast ones.
        var inOrder = w.Level._enemiesLeft.Zip(w.Level._enemiesLeft.Skip(1)).All(p => p.First <= p.Second);
        if (stage == 1) Assert.True(inOrder, "stage 1 keeps its wave in kind order");
        else Assert.False(inOrder, $"stage {stage}'s wave should be shuffled");
        Assert.True(w.Level._enemySpawningPoints.Count >= 3, "every stage has its three top spawn points");
        Assert.Contains(new Vector2(192, 0), w.Level._enemySpawningPoints);
    }

    /// <summary>
    /// The rows follow one rule for the total. At stage 11, 6+2+2+0 is 10 short of 20, so armor
    /// becomes 10; 20+10+10+10 is 50, so each count is multiplied by 20/50 to give 8, 4, 4, 4. At
    /// stages 10 and 5 the totals of 10 and 30 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(11, "{\"basic\":10,\"fast\":4,\"power\":4,\"armor\":2}", new[] { 10, 4, 4, 2 }, "a wave of 20 is kept")]
    [InlineData(11, "{\"basic\":6,\"fast\":2,\"power\":2,\"armor\":0}", new[] { 6, 2, 2, 10 }, "from stage 11 a short wave is filled to 20 with armor")]
    [InlineData(11, "{\"basic\":20,\"fast\":10,\"power\":10,\"armor\":10}", new[] { 8, 4, 4, 4 }, "a long wave is cut to 20 in proportion")]
    [InlineData(11, "{\"basic\":7,\"fast\":7,\"power\":7,\"armor\":7}", new[] { 5, 5, 5, 5 }, "rounding losses go to armor")]
    [InlineData(10, "{\"basic\":6,\"fast\":2,\"power\":2,\"armor\":0}", new[] { 6, 2, 2, 0 }, "up to stage 10 a wave is used as written")]
    [InlineData(5, "{\"basic\":30}", new[] { 30, 0, 0, 0 }, "missing keys read as 0")]
    public void Waves_are_scaled_to_twenty_tanks_from_stage_11(int stage, string wave, int[] expected, string why)
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), wave, stage: stage);
        Assert.True(expected.SequenceEqual(Counts(w.Level)), why + $": got {string.Join("/", Counts(w.Level))}");
        Assert.Equal(expected.Sum(), w.Level._totalEnemies);
    }

    /// <summary>
    /// The rows fit x = (px + 16) / 100 and y = 4.00 - py / 100 for the position, and column px / 8
    /// + 2 and row -py / 8 - 1 for the cell. Point (192, 0) thus gives cell (26, -1) and position
    /// (2.08, 4.00). Map y grows downward while world y grows upward.
    /// </summary>
    [Theory]
    [InlineData(192, 0, 26, -1, 2.08f, 4.00f)]
    [InlineData(0, 0, 2, -1, 0.16f, 4.00f)]
    [InlineData(384, 0, 50, -1, 4.00f, 4.00f)]
    [InlineData(0, 128, 2, -17, 0.16f, 2.72f)]
    public void A_spawn_point_is_the_top_left_corner_of_the_square_the_enemy_appears_in(int px, int py, int cx, int cy, float x, float y)
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}");
        Assert.Equal(new Vector3Int(cx, cy), Level.SpawnCell(new Vector2(px, py)));
        var at = w.Level.SpawnPosition(new Vector2(px, py));
        Assert.Equal(x, at.X, 4);
        Assert.Equal(y, at.Y, 4);
    }

    [Fact]
    public void The_spawner_tries_every_3_s_with_at_most_four_on_the_field()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":10}");
        w.Start(); // so the enemies drive off their spawn points
        w.Run(0.7f);
        Assert.Empty(w.Level._enemies);
        w.Run(0.1f);
        Assert.Single(w.Level._enemies); // 0.75 s after the stage is built, before it even starts
        // 3.6 s have now passed, just short of the second attempt at 0.75 + 3 = 3.75 s; the next
        // step reaches 3.9 s and crosses it.
        w.Run(2.8f);
        Assert.Single(w.Level._enemies);
        w.Run(0.3f);
        Assert.Equal(2, w.Level._enemies.Count);
        // Reaches 10.4 s, past the attempts at 6.75 s and 9.75 s, which bring the field to four.
        w.Run(6.5f);
        Assert.Equal(4, w.Level._enemies.Count);
        // Attempts also fall due at 12.75, 15.75 and 18.75 s in this stretch, and the full field
        // turns them down.
        w.Run(9f);
        Assert.Equal(4, w.Level._enemies.Count);
        // A refused attempt must not use up an enemy: 10 in the wave less 4 on the field leaves 6.
        Assert.Equal(6, w.Level._enemiesLeft.Count);
    }

    [Fact]
    public void No_spawn_while_every_point_is_covered()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":5}");
        // Raised well above the number of blockers, so a missing spawn can only be put down to the
        // covered points and not to the field limit.
        w.Level._maxActiveEnemies = 10;
        w.Start();
        foreach (var p in w.Level._enemySpawningPoints.ToList())
        {
            var at = w.Level.SpawnPosition(p);
            // The blocker stands 0.1 off the exact spawn position, so a point has to count as
            // covered by a tank that merely overlaps it.
            var e = w.AddEnemy(EnemyType.TYPE_FAST, at.X + 0.1f, at.Y);
            // The blockers must stay parked for the whole run. One that drove off would free its
            // point and let a spawn through.
            e.CancelInvoke();
            e.NextMove = Common.Direction.DIR_UNKNOWN;
        }
        int before = w.Level._enemies.Count;
        // Seven seconds cover the attempts at 0.75, 3.75 and 6.75 s.
        w.Run(7f);
        Assert.Equal(before, w.Level._enemies.Count);
        // Tanks placed by AddEnemy do not come out of the wave, so all five are still waiting.
        Assert.Equal(5, w.Level._enemiesLeft.Count);
        // (-1, -1) is the answer when no point is free, so callers must check for it before using
        // the result as a place.
        Assert.Equal(new Vector2(-1, -1), w.Level.GetFreeSpawningPosition());
    }

    [Fact]
    public void Any_free_point_can_come_first()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":5}");
        var firsts = new HashSet<Vector2>();
        // Asking for a position does not occupy it, so all three points stay free throughout. With
        // an even pick, the chance that 60 draws miss one of them is below one in a billion.
        for (int i = 0; i < 60; i++) firsts.Add(w.Level.GetFreeSpawningPosition());
        Assert.Equal(3, firsts.Count);
    }

    [Fact]
    public void A_point_on_no_edge_never_spawns()
    {
        // A map with only such points is refused (no enemy could ever enter); beside an edge point it is skipped.
        using var w = BattleWorld.Fixture(MapFixture.Empty().Spawn(100, 100).Spawn(192, 0), "{\"basic\":5}");
        w.Level._maxActiveEnemies = 10;
        var inland = w.Level.SpawnPosition(new Vector2(100, 100));
        var edge = w.Level.SpawnPosition(new Vector2(192, 0));
        var seen = new List<Vector2>();
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int before = w.Level._enemies.Count;
            // Called directly instead of through the timer, so each pass is exactly one attempt.
            w.Level.SpawnEnemy();
            if (w.Level._enemies.Count > before)
            {
                var e = w.Level._enemies[^1].GetComponent<Enemy>()!;
                seen.Add(new Vector2(e.GetPosition().X, e.GetPosition().Y));
                // Undoes the spawn: the tank leaves the field so the edge point is free again, and
                // a basic tank goes back into the queue so it cannot run dry within the 40
                // attempts.
                EngineObject.DestroyImmediate(w.Level._enemies[^1]);
                w.Level._enemies.RemoveAt(w.Level._enemies.Count - 1);
                w.Level._enemiesLeft.Add(EnemyType.TYPE_BASIC);
            }
        }
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.True(Vector2.Distance(p, edge) < 1e-4f, $"an enemy appeared at {p}, not at the edge point {edge} (the inland point is {inland})"));
        // An attempt that picks the inland point adds no enemy and leaves no entry in the list.
        // Fewer than 40 entries therefore proves that some attempts came to nothing.
        Assert.True(seen.Count < 40, "the inland point never came up, so it was never shown to spawn nothing");
    }

    [Fact]
    public void A_spawned_enemy_faces_down_from_any_point()
    {
        using var w = BattleWorld.Fixture(MapFixture.Empty().Spawn(0, 128), "{\"basic\":1}");
        // Just past the first attempt at 0.75 s. The battle is not started, so the tank is still
        // on its spawn position when it is measured.
        w.Run(0.8f);
        var e = Assert.Single(w.Level._enemies).GetComponent<Enemy>()!;
        // The only point lies on the left edge, where facing into the field would mean facing
        // right, so this separates a fixed direction from one chosen by edge.
        Assert.Equal(Common.Direction.DIR_DOWN, e._direction);
        Assert.Equal(0.16f, e.GetPosition().X, 4);
        Assert.Equal(2.72f, e.GetPosition().Y, 4);
        Assert.Empty(w.Level._enemiesLeft);
    }
}
