using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;

namespace Content.Tests;

/// <summary>One broken rule of one stage, as a line a content author can act on.</summary>
public sealed record StageProblem(int Stage, string Rule, string Detail)
{
    public override string ToString() => $"stage {Stage}: {Rule}: {Detail}";
}

/// <summary>
/// Checks a committed stage map and wave file with nothing but System.Xml and System.Text.Json,
/// apart from the game's importer, against what the battle expects of them: the layers and the
/// spawn group, gids and tile numbers, the base and its brick wall, the player's start, spawn
/// points on the edge with their square free and a tank route to the base, trees over open
/// ground, no open line of fire onto the base from afar, and wave counts in range.
///
/// Cells are (column, row) of the map, row 0 at the top; the game's layer cell of a map cell is
/// (column, -row). Tank squares are 4 x 4 cells with their top-left corner on even cells, where
/// a tank turns.
/// </summary>
public static class StagesValidator
{
    public const int Size = 52;
    public const int TileSize = 8;
    public const int MaxTankCount = 25;
    public const int ScaledWave = 20; // MaxTankCount x 0.8, the wave every stage after the tenth plays

    public static readonly string[] LayerNames = ["Terrain-0", "Terrain-1", "Terrain-1-a", "Terrain-1-z", "Terrain-2"];

    // The tiles a map may hold, by layer: the top-left ids of the 2 x 2 blocks and the house.
    static readonly (string Tileset, int[] Blocks)[] Catalogue =
    [
        ("terrain-classic", [96, 192, 194]),  // Terrain-0: ice, water, second water
        ("terrain-classic", [33, 129]),       // Terrain-1: brick, steel
        ("terrain-city", []),                 // Terrain-1-a: the 4 x 4 house, below
        ("terrain-classic", []),              // Terrain-1-z: cracks are the game's, not the map's
        ("terrain-classic", [68]),            // Terrain-2: trees
    ];
    const int HouseTopLeft = 4;

    /// <summary>The base wall's 32 cells with their brick number, in the game's layer cells (x, y).</summary>
    public static IEnumerable<(int X, int Y, int N)> BaseWall()
    {
        foreach (int x in new[] { 22, 23, 28, 29 })
            for (int y = -51; y <= -46; y++) yield return (x, y, WallNumber(x, y));
        for (int x = 24; x <= 27; x++)
            for (int y = -47; y <= -46; y++) yield return (x, y, WallNumber(x, y));
    }

    static int WallNumber(int x, int y)
    {
        bool evenX = (x & 1) == 0, evenY = (y & 1) == 0;
        return (evenX, evenY) switch { (true, false) => 49, (false, false) => 50, (true, true) => 33, _ => 34 };
    }

    public static List<StageProblem> ValidateMapFile(int stage, string path, string? tilesetDirectory = null)
    {
        XDocument doc;
        try { doc = XDocument.Load(path); }
        catch (Exception ex) when (ex is IOException or System.Xml.XmlException)
        {
            return [new StageProblem(stage, "map file", $"{path} cannot be read: {ex.Message}")];
        }
        var dir = tilesetDirectory ?? Path.GetDirectoryName(Path.GetFullPath(path))!;
        return ValidateMap(stage, doc, source =>
        {
            var file = Path.Combine(dir, source);
            return File.Exists(file) ? XDocument.Load(file) : null;
        });
    }

    public static List<StageProblem> ValidateMap(int stage, XDocument doc, Func<string, XDocument?> loadTileset)
    {
        var problems = new List<StageProblem>();
        void Fail(string rule, string detail) => problems.Add(new StageProblem(stage, rule, detail));

        var map = doc.Root;
        if (map is not { Name.LocalName: "map" }) { Fail("map header", "the root element is not <map>"); return problems; }
        foreach (var (attr, want) in new[] { ("orientation", "orthogonal"), ("renderorder", "right-down"), ("width", "52"), ("height", "52"), ("tilewidth", "8"), ("tileheight", "8") })
            if ((string?)map.Attribute(attr) != want) Fail("map header", $"{attr} is '{(string?)map.Attribute(attr)}', not '{want}'");
        if (problems.Count > 0) return problems;

        // Tilesets: name, first gid and size, embedded or from their .tsx.
        var tilesets = new List<(string Name, int FirstGid, int Count)>();
        foreach (var ts in map.Elements("tileset"))
        {
            var first = Int(ts.Attribute("firstgid"));
            var body = ts;
            var source = (string?)ts.Attribute("source");
            if (source != null)
            {
                XDocument? tsx = null;
                try { tsx = loadTileset(source); } catch (Exception ex) when (ex is IOException or System.Xml.XmlException) { }
                if (tsx?.Root is not { Name.LocalName: "tileset" } root) { Fail("tilesets", $"'{source}' is missing or not a tileset"); continue; }
                body = root;
            }
            var name = (string?)body.Attribute("name");
            var count = Int(body.Attribute("tilecount"));
            if (name == null || first is null or < 1 || count is null or < 1) { Fail("tilesets", $"a tileset lacks its name, firstgid or tilecount"); continue; }
            if (Int(body.Attribute("columns")) != 16 || Int(body.Attribute("tilewidth")) != 8 || Int(body.Attribute("tileheight")) != 8)
                Fail("tilesets", $"'{name}' is not 16 columns of 8 x 8 tiles");
            tilesets.Add((name, first.Value, count.Value));
        }
        foreach (var needed in new[] { "terrain-classic", "terrain-city" })
            if (tilesets.All(t => t.Name != needed)) Fail("tilesets", $"no tileset named '{needed}'");

        // Layers: each of the five exactly once, 52 x 52 numbers in CSV.
        var layers = new int[LayerNames.Length][];
        for (int k = 0; k < LayerNames.Length; k++)
        {
            var found = map.Elements("layer").Where(l => (string?)l.Attribute("name") == LayerNames[k]).ToList();
            if (found.Count != 1) { Fail("layers", $"layer '{LayerNames[k]}' appears {found.Count} times, not once"); continue; }
            var layer = found[0];
            var data = layer.Element("data");
            if (Int(layer.Attribute("width")) != Size || Int(layer.Attribute("height")) != Size || (string?)data?.Attribute("encoding") != "csv")
            { Fail("layers", $"layer '{LayerNames[k]}' is not 52 x 52 in CSV"); continue; }
            var cells = data!.Value.Split(',', StringSplitOptions.TrimEntries);
            if (cells.Length != Size * Size) { Fail("layers", $"layer '{LayerNames[k]}' holds {cells.Length} cells, not {Size * Size}"); continue; }
            layers[k] = new int[Size * Size];
            for (int i = 0; i < cells.Length; i++)
            {
                if (!uint.TryParse(cells[i], NumberStyles.None, CultureInfo.InvariantCulture, out var gid) || gid > int.MaxValue)
                { Fail("gid", $"'{cells[i]}' at {Cell(i)} of '{LayerNames[k]}' is not a tile number"); layers[k][i] = -1; continue; }
                layers[k][i] = (int)gid;
            }
        }
        var group = map.Elements("objectgroup").Where(g => (string?)g.Attribute("name") == "EntryPoints").ToList();
        if (group.Count != 1) Fail("entry points group", $"the group 'EntryPoints' appears {group.Count} times, not once");
        if (problems.Count > 0) return problems;

        // Each gid: in a tileset, the layer's tileset, a tile number the layer reads, from the catalogue.
        var local = new int[LayerNames.Length][];
        for (int k = 0; k < LayerNames.Length; k++)
        {
            local[k] = new int[Size * Size];
            for (int i = 0; i < Size * Size; i++)
            {
                int gid = layers[k][i];
                if (gid <= 0) continue;
                var ts = tilesets.Where(t => gid >= t.FirstGid).OrderByDescending(t => t.FirstGid).FirstOrDefault();
                if (ts.Name == null || gid >= ts.FirstGid + ts.Count) { Fail("gid", $"gid {gid} at {Cell(i)} of '{LayerNames[k]}' is in no tileset"); continue; }
                int n = gid - ts.FirstGid;
                local[k][i] = n;
                if (ts.Name != Catalogue[k].Tileset) { Fail("gid", $"gid {gid} at {Cell(i)} of '{LayerNames[k]}' is from '{ts.Name}', not '{Catalogue[k].Tileset}'"); continue; }
                if (!NumberCounts(k, n)) { Fail("tile number", $"tile {n} at {Cell(i)} of '{LayerNames[k]}' is outside the numbers that layer is read for"); continue; }
                if (!InCatalogue(k, n, i)) Fail("catalogue", $"tile {n} at {Cell(i)} of '{LayerNames[k]}' is not the catalogue's tile for that cell");
            }
        }
        if (problems.Count > 0) return problems;

        int[] ground = local[0], walls = local[1], houses = local[2], overlays = local[3], trees = local[4];
        bool Water(int i) => ground[i] >= 192 && ground[i] <= 213;
        bool Ice(int i) => ground[i] >= 96 && ground[i] <= 113;
        bool Steel(int i) => walls[i] >= 128 && walls[i] <= 178;
        bool Blocks(int i) => walls[i] > 0 || houses[i] > 0 || Water(i);            // stops a tank
        bool Barrier(int i) => Steel(i) || houses[i] > 0 || Water(i);                // and no weak shot opens it

        for (int i = 0; i < Size * Size; i++)
        {
            if (trees[i] > 0 && (walls[i] > 0 || houses[i] > 0 || (ground[i] > 0 && !Ice(i))))
                Fail("trees", $"trees at {Cell(i)} grow over something other than open ground or ice");
            if ((walls[i] > 0 && (houses[i] > 0 || ground[i] > 0)) || (houses[i] > 0 && ground[i] > 0))
                Fail("stacked tiles", $"{Cell(i)} holds a wall, a house or ground on top of one another");
        }

        // The base: layer cells x 24-27, y -51 to -48, that is columns 24-27 of rows 48-51.
        for (int row = 48; row <= 51; row++)
            for (int col = 24; col <= 27; col++)
            {
                int i = row * Size + col;
                if (ground[i] > 0 || walls[i] > 0 || houses[i] > 0 || overlays[i] > 0 || trees[i] > 0)
                    Fail("base cells", $"the base's cell {Cell(i)} is not empty");
            }
        foreach (var (x, y, n) in BaseWall())
        {
            int i = -y * Size + x;
            if (walls[i] != n) Fail("base wall", $"wall cell ({x}, {y}) at {Cell(i)} holds tile {walls[i]}, not brick {n}");
            else if (ground[i] > 0 || houses[i] > 0 || overlays[i] > 0 || trees[i] > 0) Fail("base wall", $"wall cell ({x}, {y}) at {Cell(i)} has another tile on it");
        }

        // The player starts centred on layer cell (18, -49): columns 16-19 of rows 48-51.
        foreach (int i in Square(16, 48))
            if (Blocks(i)) Fail("player start", $"the player's start cell {Cell(i)} is not free");

        // Spawn points: on an edge, on the turning grid, their square free, a route to the base.
        var points = group[0].Elements("object").ToList();
        if (points.Count == 0) Fail("spawn point", "the group 'EntryPoints' holds no spawn point");
        var seen = new HashSet<(int, int)>();
        foreach (var obj in points)
        {
            string label = $"spawn point '{(string?)obj.Attribute("name") ?? (string?)obj.Attribute("id")}'";
            if (!double.TryParse((string?)obj.Attribute("x") ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture, out var fx)
                || !double.TryParse((string?)obj.Attribute("y") ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture, out var fy)
                || fx != Math.Floor(fx) || fy != Math.Floor(fy))
            { Fail("spawn point", $"{label} is not at whole map pixels"); continue; }
            int px = (int)fx, py = (int)fy, last = (Size - 4) * TileSize;
            if (px < 0 || py < 0 || px > last || py > last) { Fail("spawn point", $"{label} at ({px}, {py}) puts its square off the map"); continue; }
            if (px != 0 && px != last && py != 0 && py != last) { Fail("spawn point", $"{label} at ({px}, {py}) is on no edge, so it never spawns"); continue; }
            if (px % (2 * TileSize) != 0 || py % (2 * TileSize) != 0) { Fail("spawn point", $"{label} at ({px}, {py}) is off the tank grid of 16 pixels"); continue; }
            if (!seen.Add((px, py))) Fail("spawn point", $"{label} at ({px}, {py}) repeats another one");
            int c0 = px / TileSize, r0 = py / TileSize;
            if (Square(c0, r0).Any(Blocks)) { Fail("spawn point", $"{label} at ({px}, {py}) has its 4 x 4 square blocked"); continue; }
            if (!ReachesBase(c0, r0, i => !Barrier(i)))
                Fail("spawn route", $"{label} at ({px}, {py}) has no route to the base that a tank can drive or shoot open");
        }
        OpenLinesOfFire(i => walls[i] > 0 || houses[i] > 0, Fail);
        return problems;
    }

    /// <summary>How close a tank may come, in cells from the base wall, before a clear shot at the base is allowed.</summary>
    public const int CloseRange = 8;
    /// <summary>The rows (or columns) of wall a shot from further away must break before it reaches the base wall.</summary>
    public const int GuardRows = 2;

    /// <summary>
    /// A bullet sweeps a strip four cells wide and a weak one clears one row of brick a shot, so a
    /// straight line onto the base with nothing in it lets a tank far off break the two-row wall
    /// and the base in three shots. Every strip a tank can fire along that reaches the base (from
    /// above, strips at columns 22, 24 and 26; from each side, strips at rows 46 and 48) must meet
    /// at least <see cref="GuardRows"/> rows of brick, steel or house in the last
    /// <see cref="CloseRange"/> + 1 cells before the wall, so a tank further off than that has
    /// them to break. Water stops tanks but not bullets, and trees stop neither.
    /// </summary>
    static void OpenLinesOfFire(Func<int, bool> stops, Action<string, string> fail)
    {
        const string rule = "line of fire";
        // From above: the rows 37 to 45 over the wall's top at row 46.
        foreach (int c in new[] { 22, 24, 26 })
        {
            int first = 46 - CloseRange - 1, rows = 0;
            for (int row = first; row <= 45; row++)
                if (Enumerable.Range(c, 4).Any(col => stops(row * Size + col))) rows++;
            if (rows < GuardRows)
                fail(rule, $"columns {c}-{c + 3} are open onto the base from the top: a shot from row {first} or further up meets {rows} row(s) of brick, steel or house before the wall, not {GuardRows}");
        }
        // From the sides: the columns 13 to 21 before the wall's left side, and 30 to 38 after its right.
        foreach (int r in new[] { 46, 48 })
            foreach (var (from, to, side) in new[] { (22 - CloseRange - 1, 21, "left"), (30, 30 + CloseRange, "right") })
            {
                int cols = 0;
                for (int col = from; col <= to; col++)
                    if (Enumerable.Range(r, 4).Any(row => stops(row * Size + col))) cols++;
                if (cols < GuardRows)
                    fail(rule, $"rows {r}-{r + 3} are open onto the base from the {side}: a shot from column {(side == "left" ? from : to)} or further out meets {cols} column(s) of brick, steel or house before the wall, not {GuardRows}");
            }
    }

    /// <summary>The wave file: one JSON object of the four counts, in range, as the battle plays it.</summary>
    public static List<StageProblem> ValidateWave(int stage, string text)
    {
        var problems = new List<StageProblem>();
        void Fail(string detail) => problems.Add(new StageProblem(stage, "wave", detail));
        var counts = new Dictionary<string, int>();
        try
        {
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind != JsonValueKind.Object) { Fail("the file is not one JSON object"); return problems; }
            foreach (var p in json.RootElement.EnumerateObject())
            {
                if (p.Name is not ("basic" or "fast" or "power" or "armor")) { Fail($"unknown key '{p.Name}'"); continue; }
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n)) { Fail($"'{p.Name}' is not a whole number"); counts[p.Name] = 0; continue; }
                if (!counts.TryAdd(p.Name, n)) Fail($"'{p.Name}' is given twice");
            }
        }
        catch (JsonException ex) { Fail($"the file is not JSON: {ex.Message}"); return problems; }
        foreach (var key in new[] { "basic", "fast", "power", "armor" })
        {
            if (!counts.TryGetValue(key, out int n)) Fail($"'{key}' is missing");
            else if (n < 0 || n > MaxTankCount) Fail($"'{key}' is {n}, outside 0 to {MaxTankCount}");
        }
        if (problems.Count > 0) return problems;
        int basic = counts["basic"], fast = counts["fast"], power = counts["power"], armor = counts["armor"];
        int total = basic + fast + power + armor;
        if (total < 1 || total > MaxTankCount) { Fail($"{total} tanks in all, outside 1 to {MaxTankCount}"); return problems; }
        if (stage > 10)
        {
            // After the tenth stage the battle scales every wave to 20 tanks; a file that is not
            // already that wave would show the player other counts than its author wrote.
            var (b, f, p, a) = Scale(basic, fast, power, armor);
            if ((b, f, p, a) != (basic, fast, power, armor))
                Fail($"plays as {b}/{f}/{p}/{a}, not as its {basic}/{fast}/{power}/{armor}");
        }
        return problems;
    }

    /// <summary>The battle's scaling of a wave to 20 tanks, in single precision as it does it.</summary>
    public static (int, int, int, int) Scale(int basic, int fast, int power, int armor)
    {
        float a = MaxTankCount * 0.8f;
        float s = basic + fast + power + armor;
        float k = a / Math.Max(a, s);
        int b = (int)(basic * k), f = (int)(fast * k), p = (int)(power * k);
        return (b, f, p, Math.Max(0, (int)(a - b - f - p)));
    }

    static bool NumberCounts(int layer, int n) => layer switch
    {
        0 => (n >= 192 && n <= 213) || (n >= 96 && n <= 113),
        1 => (n >= 32 && n <= 51) || (n >= 128 && n <= 178),
        _ => n > 0,
    };

    static bool InCatalogue(int layer, int n, int i)
    {
        int col = i % Size, row = i / Size;
        if (layer == 2)
        {
            int dx = n % 16 - HouseTopLeft, dy = n / 16;
            return dx >= 0 && dx < 4 && dy < 4;
        }
        return Catalogue[layer].Blocks.Any(b => n == b + (col & 1) + 16 * (row & 1));
    }

    static IEnumerable<int> Square(int col, int row)
    {
        for (int r = row; r < row + 4; r++)
            for (int c = col; c < col + 4; c++) yield return r * Size + c;
    }

    /// <summary>A breadth-first search of tank squares, in steps of two cells, until one overlaps the base's cells.</summary>
    static bool ReachesBase(int col, int row, Func<int, bool> open)
    {
        bool Fits(int c, int r) => c >= 0 && r >= 0 && c <= Size - 4 && r <= Size - 4 && Square(c, r).All(open);
        var seen = new HashSet<(int, int)> { (col, row) };
        var queue = new Queue<(int C, int R)>();
        queue.Enqueue((col, row));
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            if (c + 3 >= 24 && c <= 27 && r + 3 >= 48) return true;
            foreach (var (dc, dr) in new[] { (2, 0), (-2, 0), (0, 2), (0, -2) })
            {
                var next = (c + dc, r + dr);
                if (Fits(next.Item1, next.Item2) && seen.Add(next)) queue.Enqueue(next);
            }
        }
        return false;
    }

    static int? Int(XAttribute? a) => int.TryParse((string?)a, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    static string Cell(int i) => $"column {i % Size}, row {i / Size}";
}
