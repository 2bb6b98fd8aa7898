/*
 * Holds the 250 stage maps and wave files to the rules of StagesValidator and to the output of
 * StageTool. The validator is itself put to the test: broken fixtures, edits that Break makes to a
 * good map in memory, and wave texts must each give the expected rule. Measure reads the same
 * files once more to compare early and late stages. Cells are stored row by row, 52 to a row, and
 * the helpers here rely on that.
 */
using System.Xml.Linq;
using Xunit;

namespace Content.Tests;

public class StagesTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this one has to stay above
    /// the paths built from it.
    /// </summary>
    static readonly string Repo = FindRepo();
    static readonly string Assets = Path.Combine(Repo, "assets");
    static readonly string Maps = Path.Combine(Assets, "map");
    static readonly string Fixtures = Path.Combine(Repo, "tests", "Content.Tests", "fixtures", "stages");

    /// <summary>
    /// Walks up from the test's output folder until a folder holds the solution file, and throws if
    /// the drive's root is passed without finding it.
    /// </summary>
    static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Velmora.slnx) is not above " + AppContext.BaseDirectory);
    }

    public static TheoryData<int> AllStages()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 250; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllStages))]
    public void Every_stage_map_and_wave_is_playable(int stage)
    {
        var map = Path.Combine(Maps, $"{stage}.tmx");
        var wave = Path.Combine(Assets, "enemy", $"{stage}.txt");
        Assert.True(File.Exists(map), $"stage {stage} has no map: the battle would not load");
        Assert.True(File.Exists(wave), $"stage {stage} has no wave file: the battle would not load");
        // The loader tries .json before .txt; a second file would silently win.
        Assert.False(File.Exists(Path.Combine(Assets, "enemy", $"{stage}.json")), $"stage {stage} has a second wave file, {stage}.json");
        var problems = StagesValidator.ValidateMapFile(stage, map).Concat(StagesValidator.ValidateWave(stage, File.ReadAllText(wave)));
        // Turned into text so that a failure prints the messages themselves.
        Assert.Empty(problems.Select(p => p.ToString()));
    }

    [Fact]
    public void The_generator_reproduces_the_committed_files_byte_for_byte()
    {
        var generated = StageTool.StageFiles.All();
        var stale = new List<string>();
        foreach (var (relative, bytes) in generated)
        {
            var path = Path.Combine(Assets, relative);
            // A file that is missing counts as stale, just like one with other bytes.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) stale.Add(relative);
        }
        Assert.True(stale.Count == 0,
            $"{stale.Count} committed file(s) differ from the generator's output (first: {stale.FirstOrDefault()}); " +
            "run `dotnet run --project tools/StageTool -- assets` and commit the result");

        // The opposite direction: a file in these folders that the generator does not make, such
        // as a left-over enemy/251.txt, fails too. Separators are turned into forward slashes to
        // match the generator's keys.
        var committed = Directory.GetFiles(Maps, "*.tmx").Concat(Directory.GetFiles(Path.Combine(Assets, "enemy")))
            .Concat(Directory.GetFiles(Path.Combine(Maps, "tilesets")))
            .Select(p => Path.GetRelativePath(Assets, p).Replace('\\', '/'));
        Assert.DoesNotContain(committed, p => !generated.ContainsKey(p));
    }

    public static TheoryData<string, int, string, string> BrokenFixtures() => new()
    {
        // file, the stage it stands for, the rule it breaks, a word of the message
        { "3-steel-base-wall.tmx", 3, "base wall", "not brick 50" },
        { "5-walled-off-spawn.tmx", 5, "spawn route", "EntryPoint-1" },
        { "1-open-line-of-fire.tmx", 1, "line of fire", "columns 24-27 are open onto the base from the top" },
        { "7-wave-out-of-range.txt", 7, "wave", "'basic' is 26" },
    };

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void A_hand_broken_copy_fails_naming_the_stage_and_the_rule(string file, int stage, string rule, string detail)
    {
        // The extension decides which validator runs. A fixture map lies outside the map folder,
        // so its tilesets are looked up in the real one.
        var path = Path.Combine(Fixtures, file);
        var problems = file.EndsWith(".txt")
            ? StagesValidator.ValidateWave(stage, File.ReadAllText(path))
            : StagesValidator.ValidateMapFile(stage, path, tilesetDirectory: Maps);
        // Exactly one problem is allowed, so a fixture must break its one rule without setting off
        // another.
        var problem = Assert.Single(problems);
        Assert.Equal((stage, rule), (problem.Stage, problem.Rule));
        Assert.Contains(detail, problem.Detail);
        Assert.StartsWith($"stage {stage}: {rule}: ", problem.ToString());
    }

    /// <summary>
    /// The first column has to match a case label in Break letter for letter, and the second the
    /// rule name the validator reports.
    /// </summary>
    public static TheoryData<string, string> MapBreaks() => new()
    {
        { "layer Terrain-1-a removed", "layers" },
        { "group EntryPoints removed", "entry points group" },
        { "map 40 cells wide", "map header" },
        { "gid 600 in Terrain-1", "gid" },
        { "a house tile in Terrain-1", "gid" },
        { "the word 'x' in Terrain-2", "gid" },
        { "brick number in Terrain-0", "tile number" },
        { "house corner numbered 0", "tile number" },
        { "brick out of its block pattern", "catalogue" },
        { "a crack laid by the map", "catalogue" },
        { "trees over a brick", "trees" },
        { "trees over water", "trees" },
        { "brick over water", "stacked tiles" },
        { "brick on the base", "base cells" },
        { "a base wall cell knocked out", "base wall" },
        { "water on the player's start", "player start" },
        { "spawn point in the middle of the map", "spawn point" },
        { "spawn point off the 16-pixel grid", "spawn point" },
        { "spawn point off the map", "spawn point" },
        { "brick in a spawn square", "spawn point" },
        { "no spawn points", "spawn point" },
        { "steel across the whole field", "spawn route" },
        { "the ground above the base cleared", "line of fire" },
        { "the ground left of the base cleared", "line of fire" },
    };

    /// <summary>Each break is made on a good stage; the validator must name exactly that rule.</summary>
    [Theory]
    [MemberData(nameof(MapBreaks))]
    public void A_broken_map_is_caught_by_its_rule(string name, string rule)
    {
        const int stage = 12;
        var doc = XDocument.Load(Path.Combine(Maps, $"{stage}.tmx"));
        // The stage has to be clean before the edit; only then does whatever is found afterwards
        // come from the break.
        Assert.Empty(StagesValidator.ValidateMap(stage, doc, LoadTileset));
        Break(doc, name);
        var problems = StagesValidator.ValidateMap(stage, doc, LoadTileset);
        // Needed before the next line, because Assert.All passes on an empty list.
        Assert.True(problems.Count > 0, $"a map with {name} passed the check, and the battle would be broken");
        Assert.All(problems, p => Assert.Equal((stage, rule), (p.Stage, p.Rule)));
    }

    /// <summary>
    /// A null in the last column marks a valid wave; otherwise it is part of the one message
    /// expected. The counts in "plays as" run basic, fast, power, armor. Both stage 11 rows play as
    /// 20 tanks: a file with 10 is filled up with 10 armor, and one with 25 is cut to 8/4/4/4.
    /// </summary>
    public static TheoryData<int, string, string?> Waves() => new()
    {
        { 1, "{\"basic\":18,\"fast\":2,\"power\":0,\"armor\":0}", null },
        { 5, "{\"basic\":10,\"fast\":5,\"power\":5,\"armor\":5}", null },          // 25, the most a short wave may hold
        { 40, "{\"armor\":4,\"power\":4,\"fast\":4,\"basic\":8}\n", null },          // key order is free
        { 5, "{\"basic\":26,\"fast\":0,\"power\":0,\"armor\":0}", "'basic' is 26" },
        { 5, "{\"basic\":20,\"fast\":6,\"power\":0,\"armor\":0}", "26 tanks" },
        { 5, "{\"basic\":0,\"fast\":0,\"power\":0,\"armor\":0}", "0 tanks" },
        { 5, "{\"basic\":-1,\"fast\":20,\"power\":0,\"armor\":0}", "'basic' is -1" },
        { 5, "{\"basic\":18,\"fast\":2,\"power\":0}", "'armor' is missing" },
        { 5, "{\"basic\":17.5,\"fast\":2,\"power\":0,\"armor\":0}", "not a whole number" },
        { 5, "{\"basic\":18,\"fast\":2,\"power\":0,\"armor\":0,\"boss\":1}", "unknown key" },
        { 5, "[18,2,0,0]", "not one JSON object" },
        { 5, "basic=18", "not JSON" },
        { 11, "{\"basic\":6,\"fast\":2,\"power\":2,\"armor\":0}", "plays as 6/2/2/10" },
        { 11, "{\"basic\":10,\"fast\":5,\"power\":5,\"armor\":5}", "plays as 8/4/4/4" },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void A_wave_file_is_checked_as_the_battle_reads_it(int stage, string text, string? problem)
    {
        var problems = StagesValidator.ValidateWave(stage, text);
        if (problem == null) { Assert.Empty(problems.Select(p => p.ToString())); return; }
        var found = Assert.Single(problems);
        Assert.Equal("wave", found.Rule);
        Assert.Contains(problem, found.Detail);
    }

    [Fact]
    public void Later_stages_are_harder()
    {
        // Range takes a start and a count, so these are stages 1 to 50, the next line covers 201
        // to 250, and the desert below is 101 to 150.
        var early = Enumerable.Range(1, 50).Select(Measure).ToList();
        var late = Enumerable.Range(201, 50).Select(Measure).ToList();
        Assert.True(late.Average(m => m.Steel) > 2 * early.Average(m => m.Steel), "the last stages have hardly more steel than the first");
        Assert.True(late.Average(m => m.Water) > early.Average(m => m.Water), "the last stages have no more water than the first");
        Assert.True(late.Average(m => m.Strong) > early.Average(m => m.Strong) + 5, "the last waves send hardly more fast, power and armour tanks");
        Assert.True(Enumerable.Range(101, 50).Select(Measure).Average(m => m.Open) > early.Average(m => m.Open), "the desert is no more open than the first stages");
    }

    /// <summary>
    /// Reduces a stage to four counts. They are only ever compared as averages over 50 stages, so a
    /// single stage may go against the trend.
    /// </summary>
    static (int Steel, int Water, int Open, int Strong) Measure(int stage)
    {
        var doc = XDocument.Load(Path.Combine(Maps, $"{stage}.tmx"));
        // Single throws if a layer is missing or appears twice. Each array has the same cell
        // order, so one index means the same cell in all of them.
        int[] Layer(string name) => doc.Root!.Elements("layer").Single(l => (string?)l.Attribute("name") == name)
            .Element("data")!.Value.Split(',', StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
        var ground = Layer("Terrain-0"); var walls = Layer("Terrain-1"); var houses = Layer("Terrain-1-a"); var trees = Layer("Terrain-2");
        // A cell is open when these four layers are all empty there; Terrain-1-z is not
        // considered.
        int open = Enumerable.Range(0, ground.Length).Count(i => ground[i] == 0 && walls[i] == 0 && houses[i] == 0 && trees[i] == 0);
        var wave = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "enemy", $"{stage}.txt"))).RootElement;
        // Armor counts double: a wave of 10/5/5/5 scores 5 + 5 + 10 = 20, and one of 18/2/0/0
        // scores 2.
        int strong = wave.GetProperty("fast").GetInt32() + wave.GetProperty("power").GetInt32() + 2 * wave.GetProperty("armor").GetInt32();
        // The steel threshold fits the gids Break lays as steel, the lowest of which is 130.
        return (walls.Count(g => g > 129), ground.Count(g => g > 193), open, strong);
    }

    /// <summary>
    /// Gives null for a tileset that does not exist and leaves the verdict to the validator.
    /// </summary>
    static XDocument? LoadTileset(string source)
    {
        var path = Path.Combine(Maps, source);
        return File.Exists(path) ? XDocument.Load(path) : null;
    }

    // The breaks of the table above, each the smallest edit that shows its fault.
    static void Break(XDocument doc, string name)
    {
        var map = doc.Root!;
        XElement Layer(string layer) => map.Elements("layer").Single(l => (string?)l.Attribute("name") == layer);
        // Splits the layer's text into a new array on each call, so changing that array alone does
        // not touch the document; Set writes it back.
        string[] Cells(string layer) => Layer(layer).Element("data")!.Value.Split(',', StringSplitOptions.TrimEntries);
        void Set(string layer, int col, int row, string gid)
        {
            var cells = Cells(layer);
            // Column 22 of row 46 is index 46 * 52 + 22 = 2414.
            cells[row * 52 + col] = gid;
            Layer(layer).Element("data")!.Value = "\n" + string.Join(",", cells) + "\n";
        }
        // Finds the first filled Terrain-1 cell in reading order. Base wall cells are left out
        // because changing one would break the base wall rule as well. BaseWall gives rows as
        // negative y, hence the minus sign.
        int FirstBrick()
        {
            var walls = Cells("Terrain-1");
            var wall = StagesValidator.BaseWall().Select(w => -w.Y * 52 + w.X).ToHashSet();
            return Enumerable.Range(0, walls.Length).First(i => walls[i] != "0" && !wall.Contains(i));
        }
        // Empties the columns from first to last, both included, in one row of four layers.
        void Open(int from, int to, int row)
        {
            for (int col = from; col <= to; col++)
                foreach (var l in new[] { "Terrain-0", "Terrain-1", "Terrain-1-a", "Terrain-2" }) Set(l, col, row, "0");
        }
        // Copied to a list before any edit, so the points can be removed while looping over them.
        // The cases below need at least three points.
        var points = map.Elements("objectgroup").Single().Elements("object").ToList();
        switch (name)
        {
            case "layer Terrain-1-a removed": Layer("Terrain-1-a").Remove(); break;
            case "group EntryPoints removed": map.Elements("objectgroup").Single().Remove(); break;
            case "map 40 cells wide": map.SetAttributeValue("width", 40); break;
            case "gid 600 in Terrain-1": Set("Terrain-1", 10, 10, "600"); break;
            case "a house tile in Terrain-1": Set("Terrain-1", 10, 10, "262"); break;
            case "the word 'x' in Terrain-2": Set("Terrain-2", 10, 10, "x"); break;
            case "brick number in Terrain-0": Set("Terrain-0", 0, 20, "34"); break;
            case "house corner numbered 0": Set("Terrain-1-a", 0, 20, "257"); break;
            // A brick block is 2 by 2 cells, with gids 34 and 35 above 50 and 51, chosen by
            // whether column and row are even or odd. Here the column's part is flipped: an even
            // column in an even row gets 35 instead of 34.
            case "brick out of its block pattern": { int i = FirstBrick(); Set("Terrain-1", i % 52, i / 52, (1 + 33 + 1 - (i % 52 & 1) + 16 * (i / 52 & 1)).ToString()); break; }
            case "a crack laid by the map": Set("Terrain-1-z", 0, 20, "36"); break;
            // The tree gid, 69, 70, 85 or 86, is the right one for the cell's place in its block,
            // so only the overlap is wrong. The water case below does the same with 193, 194, 209
            // and 210.
            case "trees over a brick": { int i = FirstBrick(); Set("Terrain-2", i % 52, i / 52, (1 + 68 + (i % 52 & 1) + 16 * (i / 52 & 1)).ToString()); break; }
            // Column 0 and row 20 are both even, so the block's first gids fit. Walls and houses
            // are cleared to leave trees and water as the only clash.
            case "trees over water": Set("Terrain-0", 0, 20, "193"); Set("Terrain-1", 0, 20, "0"); Set("Terrain-1-a", 0, 20, "0"); Set("Terrain-2", 0, 20, "69"); break;
            case "brick over water": { int i = FirstBrick(); Set("Terrain-0", i % 52, i / 52, (1 + 192 + (i % 52 & 1) + 16 * (i / 52 & 1)).ToString()); break; }
            case "brick on the base": Set("Terrain-1", 25, 50, "35"); break;
            case "a base wall cell knocked out": Set("Terrain-1", 22, 46, "0"); break;
            // Column 17 and row 49 are both odd, which makes 210 the fitting water gid: 1 + 192 +
            // 1 + 16.
            case "water on the player's start": Set("Terrain-0", 17, 49, "210"); break;
            // 96 is a multiple of 16, so the point stays on the grid and only its place is wrong.
            // In the next case 200 is not a multiple, and in the one after 400 is again.
            case "spawn point in the middle of the map": points[1].SetAttributeValue("y", 96); break;
            case "spawn point off the 16-pixel grid": points[1].SetAttributeValue("x", 200); break;
            case "spawn point off the map": points[2].SetAttributeValue("x", 400); break;
            case "brick in a spawn square": Set("Terrain-1", 1, 1, "51"); break;
            case "no spawn points": foreach (var p in points) p.Remove(); break;
            case "steel across the whole field":
                // Two full rows of steel leave no gap to drive through. The other layers are
                // emptied first so that no stacking rule fires, and the gids 130, 131, 146 and 147
                // follow the 2 by 2 pattern.
                for (int col = 0; col < 52; col++)
                {
                    for (int row = 20; row <= 21; row++)
                    {
                        foreach (var l in new[] { "Terrain-0", "Terrain-1-a", "Terrain-2" }) Set(l, col, row, "0");
                        Set("Terrain-1", col, row, (1 + 129 + (col & 1) + 16 * (row & 1)).ToString());
                    }
                }
                break;
            case "the ground above the base cleared":
                // Clears columns 22 to 29 down to row 45 and stops there, because row 46 already
                // holds base wall.
                for (int row = 37; row <= 45; row++) Open(22, 29, row);
                break;
            case "the ground left of the base cleared":
                // Stops at column 21, just beside the wall cells that begin at column 22.
                for (int row = 46; row <= 51; row++) Open(10, 21, row);
                break;
            // A name in the table without a case here fails loudly instead of testing an unbroken
            // map.
            default: throw new ArgumentException(name);
        }
    }
}
