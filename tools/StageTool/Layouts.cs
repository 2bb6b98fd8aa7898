namespace StageTool;

/// <summary>
/// The layout families. Each draws the left half of the field in blocks (x 0-12; block 12 mirrors
/// onto 13, so the middle column is two blocks wide) and leaves finishing to the generator: dead
/// pockets narrower than a tank are filled, and a route is opened from every spawn to the base.
/// Lanes are kept two blocks (four cells, one tank) wide or more.
/// </summary>
public static class Layouts
{
    public delegate void Layout(Field f, Rng r, Style s);

    /// <summary>Upright bars of brick with gaps and steel caps, as in the first stages.</summary>
    public static void Pillars(Field f, Rng r, Style s)
    {
        bool wide = r.Chance(0.4) && s.Stage > 1;
        int[] columns = wide ? [3, 8] : [2, 6, 10];
        foreach (int x in columns)
        {
            int y = 2 + r.Next(0, 3);
            while (y < 20)
            {
                int end = Math.Min(y + r.Next(3, 8), 21);
                var wall = s.Material(r);
                f.Rect(x, y, 2, end - y, (i, j) => f.Put(i, j, wall));
                if (wall == Wall.Brick && r.Chance(s.SteelShare * 2)) f.Rect(x, end - 1, 2, 1, f.Steel);
                y = end + 2 + r.Next(0, 2);
            }
        }
        // The middle: a block in the centre lane, or a bar across it, or open to the base. The
        // first stage always has the block, so a tank from the top centre turns off before the base.
        int middle = r.Next(0, 3);
        switch (s.Stage == 1 ? 0 : middle)
        {
            case 0: f.Rect(12, 9 + r.Next(0, 3), 1, 2, (i, j) => f.Put(i, j, s.Material(r))); break;
            case 1: { int y = 13 + r.Next(0, 4); f.Rect(wide ? 5 : 8, y, wide ? 8 : 5, 1, f.Brick); break; }
        }
        // Short walls guard the approach to the base.
        if (r.Chance(0.7)) f.Rect(wide ? 6 : 4, 21, 2, 2, f.Brick);
    }

    /// <summary>A regular grid of obstacles with some joined into walls: an open arena.</summary>
    public static void Arena(Field f, Rng r, Style s)
    {
        int[] xs = [2, 6, 10];
        int[] ys = [2, 6, 10, 14, 18];
        int pattern = r.Next(0, 3);
        for (int j = 0; j < ys.Length; j++)
            for (int i = 0; i < xs.Length; i++)
            {
                int x = xs[i], y = ys[j];
                if (r.Chance(0.15)) continue;
                Wall wall = pattern switch
                {
                    0 => (i + j) % 2 == 0 ? Wall.Brick : s.Material(r),
                    1 => j == 2 ? Wall.Steel : Wall.Brick,
                    _ => s.Material(r),
                };
                if (wall == Wall.Steel && r.Chance(0.5 - s.Difficulty * 0.3)) wall = Wall.Brick;
                if (r.Chance(0.12)) f.Rect(x, y, 2, 2, f.Trees);
                else if (r.Chance(0.08 * s.WaterChance)) f.Rect(x, y, 2, 2, f.Water);
                else f.Rect(x, y, 2, 2, (a, b) => f.Put(a, b, wall));
                // Join to the right or below, making a wall of bricks to shoot through.
                if (r.Chance(0.3) && i < xs.Length - 1) f.Rect(x + 2, y, 2, 2, f.Brick);
                if (r.Chance(0.25) && j < ys.Length - 1) f.Rect(x, y + 2, 2, 2, f.Brick);
            }
        // The centre column: every other site, so the middle lane zigzags.
        for (int j = 1; j < ys.Length; j += 2)
            if (r.Chance(0.7)) f.Rect(12, ys[j], 1, 2, (a, b) => f.Put(a, b, j == 2 ? s.Material(r) : Wall.Brick));
    }

    /// <summary>A river across the field with bridges; banks of brick and trees.</summary>
    public static void River(Field f, Rng r, Style s)
    {
        int ry = r.Next(9, 13);
        int h = r.Chance(0.3) ? 3 : 2;
        f.Rect(0, ry, 13, h, f.Water);
        // Bridges: two to four crossings, each at least a tank wide.
        var bridges = new List<int> { r.Pick(new[] { 1, 2, 3 }) };
        if (r.Chance(0.6)) bridges.Add(r.Pick(new[] { 6, 7 }));
        if (r.Chance(0.5) || bridges.Count == 1) bridges.Add(12);
        bool frozen = s.Theme == Theme.Frost;
        foreach (int bx in bridges)
        {
            int w = bx == 12 ? 1 : 2 + (r.Chance(0.3) ? 1 : 0);
            f.Rect(bx, ry, w, h, f.Clear);
            if (frozen) f.Rect(bx, ry, w, h, f.Ice);
            else if (r.Chance(0.25)) f.Rect(bx, ry, w, h, f.Brick);
        }
        // Banks: a broken line of brick two blocks off the water on each side.
        foreach (int by in new[] { ry - 3, ry + h + 2 })
            for (int x = 0; x < 13; x += 3)
                if (r.Chance(0.6)) f.Rect(x, by, 2, 1, (a, b) => f.Put(a, b, s.Material(r)));
        if (r.Chance(0.6)) f.Rect(r.Next(0, 4), ry - 1, r.Next(2, 5), 1, f.Trees);
        // Upper field: short pillars; lower field: bunkers before the base.
        for (int x = 2; x < 12; x += 4)
            if (r.Chance(0.6)) f.Rect(x, 3 + r.Next(0, 2), 2, r.Next(2, 4), (a, b) => f.Put(a, b, s.Material(r)));
        int low = ry + h + 4;
        for (int x = 2; x < 12; x += 5)
            if (low + 2 <= 21 && r.Chance(0.7)) Bunker(f, r, s, x, low);
        if (s.Difficulty > 0.45 && r.Chance(s.WaterChance))
        {
            // A second, narrower stream high up, crossed in the middle and at the sides.
            f.Rect(0, 6, 13, 1, f.Water);
            f.Rect(4, 6, 2, 1, f.Clear);
            f.Rect(12, 6, 1, 1, f.Clear);
        }
    }

    /// <summary>A maze of one-block walls on a lattice of lanes one tank wide.</summary>
    public static void Lattice(Field f, Rng r, Style s)
    {
        int[] xs = [2, 5, 8, 11];
        int[] ys = [2, 5, 8, 11, 14, 17, 20];
        double p = 0.42 + 0.1 * r.NextDouble();
        foreach (int y in ys)
            foreach (int x in xs)
                if (r.Chance(0.85)) f.Put(x, y, Wall.Brick);
        // Horizontal runs between posts, and to the edge and the middle.
        foreach (int y in ys)
        {
            if (r.Chance(p)) f.Rect(0, y, 2, 1, (a, b) => f.Put(a, b, s.Material(r)));
            for (int k = 0; k + 1 < xs.Length; k++)
                if (r.Chance(p)) { var w = s.Material(r); f.Rect(xs[k] + 1, y, 2, 1, (a, b) => f.Put(a, b, w)); }
            if (r.Chance(p * 0.7)) f.Put(12, y, s.Material(r));
        }
        // Upright runs between posts.
        foreach (int x in xs)
            for (int k = 0; k + 1 < ys.Length; k++)
                if (r.Chance(p)) { var w = s.Material(r); f.Rect(x, ys[k] + 1, 1, 2, (a, b) => f.Put(a, b, w)); }
        if (r.Chance(0.5)) f.Rect(3, 21, 2, 2, f.Trees);
    }

    /// <summary>Rings of wall around the middle, each with its gates set apart from the next ring's.</summary>
    public static void Rings(Field f, Rng r, Style s)
    {
        int cy = r.Next(10, 13);
        int rings = 3;
        for (int k = rings - 1; k >= 0; k--)
        {
            int a = 2 + 3 * k;           // from the middle columns out to the ring's side
            int top = cy - (2 + 3 * k), bottom = cy + (2 + 3 * k);
            if (k == 2) { top = Math.Max(top, 2); bottom = Math.Min(bottom, 20); }
            int left = 12 - a;
            Wall wall = k switch { 0 => s.Difficulty > 0.3 ? Wall.Steel : Wall.Brick, 1 => s.Difficulty > 0.7 ? Wall.Steel : s.Material(r), _ => Wall.Brick };
            // On hard stages the outer ring may be a moat, its gates the bridges.
            bool moat = k == 2 && s.Difficulty > 0.5 && r.Chance(s.WaterChance * 0.6);
            Action<int, int> draw = moat ? f.Water : (x, y) => f.Put(x, y, wall);
            f.Rect(left, top, 13 - left, 1, draw);
            f.Rect(left, bottom, 13 - left, 1, draw);
            f.Rect(left, top, 1, bottom - top + 1, draw);
            // Gates: odd rings open top and bottom in the middle, even rings on the sides.
            if (k % 2 == 0)
            {
                f.Rect(left, cy - 1, 1, 2, f.Clear);
                if (k == 0) f.Rect(12, top, 1, 1, f.Clear);
            }
            else
            {
                f.Rect(12, top, 1, 1, f.Clear);
                f.Rect(12, bottom, 1, 1, f.Clear);
                f.Rect(left, top + 1, 1, 2, f.Clear);
            }
            if (k == 2) { f.Rect(left + 3, top, 2, 1, f.Clear); f.Rect(left + 3, bottom, 2, 1, f.Clear); }
        }
        // The heart: trees or a pool, or a steel core.
        switch (r.Next(0, 3))
        {
            case 0: f.Rect(11, cy - 1, 2, 3, f.Trees); break;
            case 1: f.Rect(11, cy - 1, 2, 3, r.Chance(s.WaterChance) ? f.Water : f.Brick); break;
            default: f.Rect(11, cy - 1, 2, 3, f.Brick); f.Put(12, cy, Wall.Steel); break;
        }
        // Corners outside the rings.
        f.Rect(0, 21, 3, 2, f.Trees);
        if (r.Chance(0.5)) f.Rect(0, 4, 2, 3, f.Brick);
    }

    /// <summary>Stepped diagonal walls forming chevrons that point at the base.</summary>
    public static void Chevrons(Field f, Rng r, Style s)
    {
        int count = r.Next(2, 4);
        int y0 = 3;
        for (int c = 0; c < count; c++)
        {
            int apex = y0 + c * (count == 3 ? 6 : 8) + r.Next(0, 2);
            int len = r.Next(6, 10);
            var wall = c == count - 1 ? s.Material(r) : Wall.Brick;
            for (int t = 0; t <= len; t++)
            {
                int x = 12 - t, y = apex + t;
                if (x < 0 || y > 21) break;
                f.Put(x, y, wall);
            }
            // The apex stays open so the centre lane is a choice, not a wall.
            if (r.Chance(0.5)) f.Clear(12, apex);
            if (r.Chance(0.6)) f.Put(12 - len - 1 >= 0 ? 12 - len - 1 : 0, Math.Min(apex + len, 21), Wall.Steel);
        }
        // Steel studs between the arms.
        for (int k = 0; k < 3; k++)
        {
            int x = r.Next(1, 10), y = r.Next(3, 20);
            if (r.Chance(s.SteelShare + 0.2)) f.Put(x, y, Wall.Steel);
        }
        if (r.Chance(0.6)) f.Rect(0, 8, 3, 3, f.Trees);
        if (r.Chance(0.4)) f.Rect(5, 21, 3, 2, f.Brick);
    }

    /// <summary>A cross through the middle with a bunker in each quarter.</summary>
    public static void Cross(Field f, Rng r, Style s)
    {
        int cy = r.Next(10, 13);
        f.Rect(3, cy, 10, 1, (x, y) => f.Put(x, y, x >= 10 ? s.Material(r) : Wall.Brick));
        f.Rect(12, 3, 1, 15, f.Brick);
        // Gaps through each arm, a tank wide.
        f.Rect(6, cy, 2, 1, f.Clear);
        f.Rect(12, cy - 4, 1, 2, f.Clear);
        f.Rect(12, cy + 3, 1, 2, f.Clear);
        if (r.Chance(0.5)) f.Rect(12, cy, 1, 1, f.Steel);
        Bunker(f, r, s, 4, cy - 6);
        Bunker(f, r, s, 4, cy + 4);
        if (r.Chance(0.6)) f.Rect(0, cy - 1, 2, 3, f.Trees);
        if (r.Chance(s.WaterChance)) f.Rect(8, 3, 2, 2, f.Water);
        if (r.Chance(0.5)) f.Rect(8, cy + 7, 2, 2, f.Brick);
    }

    /// <summary>
    /// Streets of houses: a plan of city blocks between streets a tank wide, each block a terrace
    /// of houses, a park, a walled yard, an icy square or a depot; sometimes a canal bridged at
    /// the crossings, and a monument on the central avenue.
    /// </summary>
    public static void City(Field f, Rng r, Style s)
    {
        (int X, int W)[] columns = r.Next(0, 3) switch
        {
            0 => [(2, 4), (8, 4)],            // streets 0-1, 6-7 and the avenue 12-13
            1 => [(2, 2), (6, 6)],            // a lane of single houses, then wide blocks
            _ => [(0, 4), (6, 4)],            // blocks on the edge, streets 4-5 and 10-15
        };
        (int Y, int H)[] rows = r.Next(0, 3) switch
        {
            0 => [(2, 4), (8, 4), (14, 4)],
            1 => [(3, 4), (9, 4), (15, 4)],
            _ => [(2, 2), (6, 4), (12, 2), (16, 4)],
        };
        foreach (var (y, h) in rows)
            foreach (var (x, w) in columns)
                CityBlock(f, r, s, x, y, w, h);
        // The avenue: a monument, a fountain, or trees along it.
        int mid = rows[rows.Length / 2].Y;
        switch (r.Next(0, 4))
        {
            case 0: f.Rect(12, mid, 1, 2, (a, b) => f.Put(a, b, s.Difficulty > 0.3 ? Wall.Steel : Wall.Brick)); break;
            case 1: f.Rect(12, mid, 1, 2, f.Water); break;
            case 2: f.Rect(12, rows[0].Y, 1, 2, f.Trees); f.Rect(12, mid, 1, 2, f.Trees); break;
        }
        // A canal in place of one street, bridged where the streets cross it.
        if (r.Chance(s.WaterChance * 0.7))
        {
            int k = r.Next(0, rows.Length - 1);
            int cy = rows[k].Y + rows[k].H;
            f.Rect(0, cy, 13, 2, f.Water);
            f.Rect(0, cy, 13, 2, (a, b) =>
            {
                bool street = columns.All(c => a < c.X || a >= c.X + c.W);
                if (street) f.Clear(a, b);
            });
        }
        // The low street before the base.
        int low = rows[^1].Y + rows[^1].H + 2;
        if (low + 1 <= 21) CityBlock(f, r, s, 2, low, 4, 2);
    }

    static void CityBlock(Field f, Rng r, Style s, int x, int y, int w, int h)
    {
        void Houses()
        {
            for (int j = y; j + 1 < y + h; j += 2)
                for (int i = x; i + 1 < x + w; i += 2) f.House(i, j);
        }
        switch (r.Next(0, 9))
        {
            case 0 or 1 or 2: // a terrace of houses, sometimes with a garden
                Houses();
                if (w * h >= 16 && r.Chance(0.4)) f.Rect(x + (r.Chance(0.5) ? 0 : w - 2), y + h - 2, 2, 2, f.Trees);
                break;
            case 3: // houses fronted by a brick fence, the street widened below it
                for (int i = x; i + 1 < x + w; i += 2) f.House(i, y);
                f.Rect(x, y + 2, w, 1, f.Brick);
                break;
            case 4: // a park, with a pond when there is room
                f.Rect(x, y, w, h, f.Trees);
                if (w >= 4 && h >= 4 && r.Chance(0.4 + s.WaterChance * 0.5)) f.Rect(x + w / 2 - 1, y + 1, 2, 2, f.Water);
                break;
            case 5: // a walled yard with a house in it
                f.Rect(x, y, w, h, f.Brick);
                if (w >= 4 && h >= 4) f.House(x + w / 2 - 1, y + 1);
                break;
            case 6: // a square paved with ice, a house at its corner
                f.Rect(x, y, w, h, f.Ice);
                f.House(x + (r.Chance(0.5) ? 0 : w - 2), y);
                break;
            default: // a depot: brick around a core of steel
                f.Rect(x, y, w, h, f.Brick);
                if (w >= 4 && h >= 4) f.Rect(x + 1, y + 1, w - 2, h - 2, (a, b) => f.Put(a, b, s.Difficulty > 0.2 ? Wall.Steel : Wall.Brick));
                else f.Rect(x, y, 2, h, (a, b) => f.Put(a, b, s.Material(r)));
                break;
        }
    }

    /// <summary>Desert: open sand with oases of water and palms, and a few ruins.</summary>
    public static void Oasis(Field f, Rng r, Style s)
    {
        int cy = r.Next(9, 13);
        bool central = r.Chance(0.5);
        if (central) Pond(f, r, 10, cy, 3, 2);
        else { Pond(f, r, 4, cy - 4, 3, 2); if (r.Chance(0.6)) Pond(f, r, 7, cy + 4, 2, 2); }
        for (int k = 0; k < 6; k++) Ruin(f, r, s, r.Next(1, 10), r.Next(3, 20));
        if (r.Chance(0.5)) f.Rect(12, 18, 1, 1, f.Brick);
        // A caravan post across the middle lane.
        if (r.Chance(0.5)) { f.Rect(10, 16, 3, 1, f.Brick); f.Put(12, 16, s.Material(r)); }
        Scatter(f, r, s, 6);
    }

    /// <summary>Desert: the broken walls of an old fort.</summary>
    public static void Ruins(Field f, Rng r, Style s)
    {
        int top = r.Next(4, 7), bottom = r.Next(15, 19), left = r.Next(2, 5);
        // The fort's outline, broken in places; a breach is a tank wide, or the finishing would
        // close it again.
        for (int x = left; x <= 12; x++)
        {
            f.Put(x, top, x % 4 == 0 ? s.Material(r) : Wall.Brick);
            f.Put(x, bottom, Wall.Brick);
        }
        for (int y = top; y <= bottom; y++) f.Put(left, y, y % 4 == 0 ? s.Material(r) : Wall.Brick);
        for (int k = 0; k < 2; k++)
        {
            int x = r.Next(left + 1, 10);
            f.Rect(x, r.Chance(0.5) ? top : bottom, 2, 1, f.Clear);
        }
        f.Rect(left, (top + bottom) / 2, 1, 2, f.Clear);
        f.Rect(12, top, 1, 1, f.Clear);
        f.Rect(r.Next(left + 2, 10), bottom, 2, 1, f.Clear);
        // Towers at the corners.
        f.Rect(left - 1, top - 1, 2, 2, (a, b) => f.Put(a, b, s.Difficulty > 0.45 ? Wall.Steel : Wall.Brick));
        f.Rect(left - 1, bottom - 1, 2, 2, f.Brick);
        // Inside: a well and palms.
        if (r.Chance(0.6)) Pond(f, r, 10, (top + bottom) / 2 - 1, 2, 2);
        else f.Rect(10, (top + bottom) / 2 - 1, 3, 2, f.Trees);
        // Fallen walls inside the fort and before it.
        for (int k = 0; k < 3; k++) Ruin(f, r, s, r.Next(left + 2, 9), r.Next(top + 2, bottom - 2));
        for (int k = 0; k < 2; k++) Ruin(f, r, s, r.Next(0, 4), r.Next(bottom + 1, 22));
        Scatter(f, r, s, 5);
    }

    /// <summary>Desert: ridges of rock winding across the sand, with passes through them.</summary>
    public static void Canyon(Field f, Rng r, Style s)
    {
        foreach (int baseY in new[] { 6, 13 })
        {
            int y = baseY + r.Next(0, 2);
            int pass = r.Next(2, 8);
            for (int x = 0; x <= 12; x++)
            {
                if (x == pass || x == pass + 1) continue;
                if (x == 12 && baseY == 13) continue; // the middle pass of the lower ridge
                var wall = r.Chance(s.SteelShare) ? Wall.Steel : Wall.Brick;
                f.Put(x, y, wall);
                // The ridge steps up or down; each step is a corner a tank cannot slip through.
                int step = r.Next(-1, 2);
                int ny = Math.Clamp(y + step, baseY - 1, baseY + 2);
                if (ny != y) f.Put(x, ny, wall);
                y = ny;
            }
        }
        if (r.Chance(0.6)) Pond(f, r, 2, 18, 2, 2);
        for (int k = 0; k < 3; k++) Ruin(f, r, s, r.Next(1, 10), r.Next(15, 21));
        Scatter(f, r, s, 5);
    }

    // A pond of water ringed by palms.
    static void Pond(Field f, Rng r, int x, int y, int w, int h)
    {
        f.Rect(x - 1, y - 1, w + 2, h + 2, (a, b) => { if (r.Chance(0.6)) f.Trees(a, b); });
        f.Rect(x, y, w, h, f.Water);
    }

    // An L of broken brick.
    static void Ruin(Field f, Rng r, Style s, int x, int y)
    {
        int len = r.Next(2, 5);
        bool upright = r.Chance(0.5);
        for (int t = 0; t < len; t++)
            if (upright) f.Put(x, y + t, Wall.Brick); else f.Put(x + t, y, Wall.Brick);
        // A crumbled corner: the wall turns for one block.
        if (r.Chance(0.5)) f.Put(upright ? x + 1 : x + len - 1, upright ? y + len - 1 : y + 1, Wall.Brick);
        if (r.Chance(s.SteelShare)) f.Put(x, y, Wall.Steel);
    }

    static void Scatter(Field f, Rng r, Style s, int count)
    {
        for (int k = 0; k < count; k++)
        {
            int x = r.Next(0, 12), y = r.Next(3, 21);
            if (f[x, y].Wall != Wall.None || f[x, y].Ground == Ground.Water) continue;
            f.Put(x, y, r.Chance(s.SteelShare) ? Wall.Steel : Wall.Brick);
        }
    }

    /// <summary>Frost: fields of ice with frozen lakes and snowy woods.</summary>
    public static void Glacier(Field f, Rng r, Style s)
    {
        // Ice sheets in broad bands.
        for (int y = 2; y < 22; y += r.Next(5, 8))
            f.Rect(r.Next(0, 4), y, r.Next(6, 11), r.Next(2, 4), f.Ice);
        // A lake rimmed with ice, and woods on ice.
        int ly = r.Next(8, 13);
        f.Rect(3, ly - 1, 6, 4, f.Ice);
        if (r.Chance(0.4 + s.WaterChance * 0.6)) f.Rect(4, ly, 4, 2, f.Water);
        f.Rect(10, r.Next(3, 6), 3, 3, f.Ice);
        f.Rect(10, r.Next(3, 6), 2, 2, f.Trees);
        f.Rect(0, r.Next(15, 19), 3, 3, f.Ice);
        f.Rect(0, r.Next(15, 19), 3, 2, f.Trees);
        // Walls of brick, studded with steel.
        for (int k = 0; k < 5; k++)
        {
            int x = r.Next(0, 11), y = r.Next(3, 21);
            bool upright = r.Chance(0.5);
            var wall = s.Material(r);
            if (upright) f.Rect(x, y, 2, r.Next(2, 5), (a, b) => f.Put(a, b, wall));
            else f.Rect(x, y, r.Next(2, 5), 1, (a, b) => f.Put(a, b, wall));
        }
        if (r.Chance(0.6)) f.Rect(12, 15, 1, 2, f.Brick);
    }

    // A small fort: brick around a core of steel or brick.
    static void Bunker(Field f, Rng r, Style s, int x, int y)
    {
        f.Rect(x, y, 3, 2, f.Brick);
        if (r.Chance(s.SteelShare * 1.5 + 0.1)) f.Put(x + 1, y, Wall.Steel);
    }
}
