namespace StageTool;

/// <summary>The enemy counts of one stage's wave, by kind.</summary>
public readonly record struct Wave(int Basic, int Fast, int Power, int Armor)
{
    public int Total => Basic + Fast + Power + Armor;
}

/// <summary>One generated stage: its field, spawn points and wave.</summary>
public sealed record Stage(int Number, Theme Theme, string Layout, Field Field, Wave Wave);

/// <summary>
/// Builds every stage from one fixed seed: the same program always writes the same files.
/// A stage is its theme's layout family, then the theme's dressing (woods, ice, pools), then
/// the finishing that every stage gets: dead pockets filled, a route opened from each spawn
/// point to the base, the base wall laid.
/// </summary>
public static class StageGenerator
{
    public const ulong Seed = 0x5EED_7A2C_0250_0001UL;
    public const int StageCount = 250;
    public const int MapSize = 52;
    public const int TankCount = 20;

    static readonly (string Name, Layouts.Layout Draw)[] ClassicFamilies =
    [
        ("pillars", Layouts.Pillars), ("arena", Layouts.Arena), ("river", Layouts.River),
        ("lattice", Layouts.Lattice), ("rings", Layouts.Rings), ("chevrons", Layouts.Chevrons), ("cross", Layouts.Cross),
    ];
    static readonly (string, Layouts.Layout)[] CityFamilies = [("city", Layouts.City)];
    static readonly (string, Layouts.Layout)[] DesertFamilies = [("oasis", Layouts.Oasis), ("ruins", Layouts.Ruins), ("canyon", Layouts.Canyon)];
    static readonly (string, Layouts.Layout)[] FrostFamilies =
        [("glacier", Layouts.Glacier), ("river", Layouts.River), ("lattice", Layouts.Lattice), ("arena", Layouts.Arena), ("glacier", Layouts.Glacier)];
    static readonly (string, Layouts.Layout)[] FortressFamilies =
    [
        ("rings", Layouts.Rings), ("lattice", Layouts.Lattice), ("river", Layouts.River), ("city", Layouts.City),
        ("arena", Layouts.Arena), ("cross", Layouts.Cross), ("pillars", Layouts.Pillars), ("chevrons", Layouts.Chevrons),
    ];

    public static IEnumerable<Stage> GenerateAll()
    {
        for (int n = 1; n <= StageCount; n++) yield return Generate(n);
    }

    public static Stage Generate(int number)
    {
        if (number < 1 || number > StageCount) throw new ArgumentOutOfRangeException(nameof(number));
        var style = Style.For(number);
        var r = new Rng(Seed ^ ((ulong)number * 0x9E3779B97F4A7C15UL));
        var (name, draw) = FamilyOf(number);
        var field = new Field(SpawnsFor(number, style, r));
        draw(field, r, style);
        Dress(field, r, style);
        // The guard draws from a stream of its own, so adding it left the waves as they were.
        Guard(field, new Rng(Seed ^ ((ulong)number * 0xC2B2AE3D27D4EB4FUL)), style);
        Finish(field);
        return new Stage(number, style.Theme, name, field, WaveFor(number, style, r));
    }

    /// <summary>The family of a stage: each theme deals its families out in shuffled rounds, so neighbours differ.</summary>
    static (string, Layouts.Layout) FamilyOf(int number)
    {
        // The first stage of each theme shows it at its plainest; the last is the strongest fort.
        switch (number)
        {
            case 1: return ClassicFamilies[0];
            case 51: return CityFamilies[0];
            case 101: return DesertFamilies[0];
            case 151: return FrostFamilies[0];
            case 250: return FortressFamilies[0];
        }
        var theme = Style.ThemeOf(number);
        var families = theme switch
        {
            Theme.Classic => ClassicFamilies,
            Theme.City => CityFamilies,
            Theme.Desert => DesertFamilies,
            Theme.Frost => FrostFamilies,
            _ => FortressFamilies,
        };
        int first = theme switch { Theme.Classic => 1, Theme.City => 51, Theme.Desert => 101, Theme.Frost => 151, _ => 201 };
        int index = number - first, m = families.Length;
        int[] round = Round(theme, index / m, m);
        if (m > 1 && index / m > 0 && round[0] == Round(theme, index / m - 1, m)[m - 1]) (round[0], round[1]) = (round[1], round[0]);
        return families[round[index % m]];
    }

    static int[] Round(Theme theme, int round, int m)
    {
        var r = new Rng(Seed ^ ((ulong)theme << 40) ^ ((ulong)round * 0xD1B54A32D192ED03UL));
        var order = Enumerable.Range(0, m).ToArray();
        for (int i = m - 1; i > 0; i--) { int j = r.Next(0, i + 1); (order[i], order[j]) = (order[j], order[i]); }
        return order;
    }

    /// <summary>Three spawn points along the top; later stages sometimes add one on each side.</summary>
    static List<SpawnPoint> SpawnsFor(int number, Style s, Rng r)
    {
        var spawns = new List<SpawnPoint> { new(0, 0), new(192, 0), new(384, 0) };
        double sides = s.Theme switch { Theme.Classic => 0, Theme.City => 0.2, Theme.Desert => 0.3, Theme.Frost => 0.3, _ => 0.5 };
        if (r.Chance(sides))
        {
            int y = 16 * r.Next(7, 11);
            spawns.Add(new(0, y));
            spawns.Add(new(384, y));
        }
        return spawns;
    }

    /// <summary>The theme's dressing, laid only on open ground, and some cover before the base.</summary>
    static void Dress(Field f, Rng r, Style s)
    {
        Approach(f, r, s);
        switch (s.Theme)
        {
            case Theme.Classic or Theme.Fortress:
                for (int k = 0, n = r.Next(1, 3); k < n; k++) Patch(f, r, f.Trees, r.Next(2, 5), r.Next(2, 4));
                if (r.Chance(0.3)) Patch(f, r, f.Ice, r.Next(3, 6), r.Next(2, 4));
                if (r.Chance(s.WaterChance * 0.5)) Patch(f, r, f.Water, 2, 2);
                break;
            case Theme.City:
                if (r.Chance(0.5)) Patch(f, r, f.Trees, 2, 2);
                break;
            case Theme.Desert:
                if (r.Chance(0.5)) Patch(f, r, f.Trees, 2, 1);
                if (r.Chance(0.06)) Patch(f, r, f.Ice, 2, 2);
                break;
            case Theme.Frost:
                for (int k = 0; k < 3; k++) Patch(f, r, f.Ice, r.Next(3, 7), r.Next(2, 4));
                Patch(f, r, f.Trees, r.Next(2, 4), 2);
                break;
        }
    }

    /// <summary>Cover for the player in front of the start, when the layout left that ground bare.</summary>
    static void Approach(Field f, Rng r, Style s)
    {
        bool bare = true;
        for (int y = 18; y <= 22 && bare; y++)
            for (int x = 3; x <= 10; x++)
                if (f[x, y].Wall != Wall.None || f[x, y].Ground != Ground.None) { bare = false; break; }
        if (!bare) return;
        switch (r.Next(0, 4))
        {
            case 0: f.Rect(8, 21, 2, 1, f.Brick); f.Rect(4, 19, 2, 2, f.Brick); break;
            case 1: f.Rect(5, 20, 4, 1, f.Brick); f.Rect(5, 21, 1, 1, f.Brick); break;
            case 2: f.Rect(4, 21, 3, 2, s.Theme == Theme.Desert ? f.Brick : f.Trees); f.Rect(8, 19, 2, 1, f.Brick); break;
            default: f.Rect(6, 18, 2, 3, f.Brick); if (s.Difficulty > 0.5) f.Put(6, 18, Wall.Steel); break;
        }
    }

    // A patch laid where the ground under it is open, so it never overwrites a layout's walls.
    static void Patch(Field f, Rng r, Action<int, int> draw, int w, int h)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int x = r.Next(0, 13 - Math.Min(w, 12)), y = r.Next(2, 22 - h);
            bool open = true;
            for (int j = y; j < y + h && open; j++)
                for (int i = x; i < x + w; i++)
                    if (f[i, j].Wall != Wall.None || f[i, j].Ground != Ground.None || f[i, j].Trees || f.IsReserved(i, j)) { open = false; break; }
            if (!open) continue;
            f.Rect(x, y, w, h, draw);
            return;
        }
    }

    /// <summary>
    /// No straight shot onto the base from afar. Above it, in the columns of the base and its
    /// wall, two more rows of wall before the wall's own: a thicker wall top, or a lintel with a
    /// pocket under it that a tank has to drive into; steel in the lintel's middle on the harder
    /// half. Level with the base on each side, a post beyond the player's start does the same
    /// for a tank shooting along the bottom rows.
    /// </summary>
    static void Guard(Field f, Rng r, Style s)
    {
        if (s.Stage > 1 && r.Chance(0.5))
        {
            f.Put(11, 20, Wall.Brick);
            f.Put(12, 20, s.Difficulty > 0.5 ? Wall.Steel : Wall.Brick);
        }
        else f.Rect(11, 22, 2, 1, f.Brick);
        f.Rect(7, 23, 1, 3, f.Brick);
    }

    /// <summary>The finishing every stage gets.</summary>
    public static void Finish(Field f)
    {
        FillPockets(f);
        foreach (var spawn in f.Spawns) OpenRoute(f, spawn.BlockX, spawn.BlockY);
        FillPockets(f);
        f.BuildBaseWall();
    }

    static bool Drivable(Field f, int x, int y) => Field.InBounds(x, y) && f[x, y].Drivable;

    static bool Window(Field f, int x, int y) =>
        Drivable(f, x, y) && Drivable(f, x + 1, y) && Drivable(f, x, y + 1) && Drivable(f, x + 1, y + 1);

    /// <summary>
    /// Open ground that no tank can cover (a gap one block wide) looks like a lane and is not one:
    /// it becomes wall like its neighbours.
    /// </summary>
    static void FillPockets(Field f)
    {
        var fill = new List<(int, int)>();
        for (int y = 0; y < Field.Size; y++)
            for (int x = 0; x < Field.Size; x++)
            {
                if (!f[x, y].Drivable || f.IsReserved(x, y)) continue;
                bool covered = Window(f, x - 1, y - 1) || Window(f, x, y - 1) || Window(f, x - 1, y) || Window(f, x, y);
                if (!covered) fill.Add((x, y));
            }
        foreach (var (x, y) in fill)
        {
            int water = 0, steel = 0;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                if (!Field.InBounds(x + dx, y + dy)) continue;
                var b = f[x + dx, y + dy];
                if (b.Ground == Ground.Water) water++;
                if (b.Wall == Wall.Steel) steel++;
            }
            var block = water >= 2 ? new Block { Ground = Ground.Water }
                : steel >= 3 ? new Block { Wall = Wall.Steel }
                : new Block { Wall = Wall.Brick };
            f.SetBlock(x, y, block);
        }
    }

    /// <summary>
    /// The cheapest tank route from a spawn square to the base, counting every steel, water or
    /// house block it would cross; those blocks, and their mirror images, are softened (steel to
    /// brick, water and houses to open ground) so the route is one a tank can drive or shoot.
    /// </summary>
    static void OpenRoute(Field f, int sx, int sy)
    {
        const int N = Field.Size - 1; // tank positions 0..24 on each axis
        var cost = new int[N, N];
        var from = new (int, int)[N, N];
        for (int y = 0; y < N; y++) for (int x = 0; x < N; x++) cost[x, y] = int.MaxValue;
        var queue = new PriorityQueue<(int X, int Y), int>();
        cost[sx, sy] = 0;
        queue.Enqueue((sx, sy), 0);
        (int X, int Y)? goal = null;
        while (queue.TryDequeue(out var p, out int c))
        {
            if (c != cost[p.X, p.Y]) continue;
            if (TouchesBase(p.X, p.Y)) { goal = p; break; }
            foreach (var (dx, dy) in new[] { (0, 1), (1, 0), (-1, 0), (0, -1) })
            {
                int nx = p.X + dx, ny = p.Y + dy;
                if (nx < 0 || ny < 0 || nx >= N || ny >= N) continue;
                int nc = c + 1 + 1000 * Barriers(f, nx, ny);
                if (nc < cost[nx, ny]) { cost[nx, ny] = nc; from[nx, ny] = p; queue.Enqueue((nx, ny), nc); }
            }
        }
        if (goal is null) throw new InvalidOperationException("no route from a spawn point to the base");
        if (cost[goal.Value.X, goal.Value.Y] < 1000) return;
        var at = goal.Value;
        while (true)
        {
            for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++)
                {
                    int x = at.X + i, y = at.Y + j;
                    if (f[x, y].Barrier) { f.Soften(x, y); f.Soften(Field.Size - 1 - x, y); }
                }
            if (at == (sx, sy)) break;
            at = from[at.X, at.Y];
        }
    }

    static int Barriers(Field f, int x, int y)
    {
        int n = 0;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
                if (f[x + i, y + j].Barrier) n++;
        return n;
    }

    // A tank square overlapping the base's blocks 12-13 x 24-25.
    static bool TouchesBase(int x, int y) => x >= 11 && x <= 13 && y >= 23 && y <= 24;

    /// <summary>
    /// Twenty tanks a stage (every stage after the tenth is played as twenty whatever its file
    /// says, so the files say twenty): fast, power and armour tanks take over from basic ones as
    /// the stages rise; every tenth stage brings more armour, the desert more fast tanks.
    /// </summary>
    static Wave WaveFor(int number, Style s, Rng r)
    {
        if (number == 1) return new Wave(18, 2, 0, 0);
        double d = s.Difficulty;
        int jitter() => r.Next(-1, 2);
        int fast = (int)Math.Round(2 + 3 * d) + jitter();
        int power = (int)Math.Round(0.3 + 4.7 * d) + jitter();
        int armor = (int)Math.Round(8 * d) + jitter();
        if (number % 10 == 0) { armor += 2; fast += 1; }
        switch (s.Theme)
        {
            case Theme.Desert: fast += 2; break;
            case Theme.City: power += 1; break;
            case Theme.Frost: fast += 1; break;
            case Theme.Fortress: armor += 1; break;
        }
        fast = Math.Clamp(fast, 1, 8);
        power = Math.Clamp(power, 0, 7);
        armor = Math.Clamp(armor, 0, 10);
        // At least two basic tanks; the surplus comes off the larger of the fast and power counts.
        while (TankCount - fast - power - armor < 2)
        {
            if (fast >= power && fast > 3) fast--;
            else if (power > 3) power--;
            else armor--;
        }
        int basic = TankCount - fast - power - armor;
        return new Wave(basic, fast, power, armor);
    }
}
