/*
 * Checks how the battle map reads its cells, what a bullet does to them, how the wall round the
 * base is rebuilt, blinks and raises its warning, and how a stage with a bad map or wave file is
 * refused. Each test describes a map with MapFixture, opens it in its own BattleWorld and reads
 * results back by grid cell. Grid rows start at 0 and grow upwards, while tile layers have rows of
 * their own, so a cell passes through BattleWorld.Layer before a layer is asked. For refused
 * stages the world is opened unbuilt, its files are damaged, and only then is the stage built.
 */
using System.Numerics;
using Engine;
using Engine.Tilemaps;
using Engine.UI;
using velmora;

namespace GameTests.Battle;

/// <summary>The map's cells, what bullets do to them, the base wall, and stages that cannot be loaded.</summary>
[Collection("Game")]
public class MapTests
{
    const string W0 = "Terrain-0", W1 = "Terrain-1", W1z = "Terrain-1-z", W2 = "Terrain-2";

    /// <summary>
    /// One case per column, all on row 40, so a test picks its case by x alone. Columns 2 to 7
    /// stack two layers or hold the single kind to compare with, and columns 12 to 23 place tiles
    /// by number on both sides of the limits between kinds. Column 30 must stay free, because two
    /// tests use it as open ground.
    /// </summary>
    static MapFixture Kinds() => MapFixture.Standard()
        .Ice(2, 40, 2, 40).Trees(2, 40, 2, 40)
        .Water(3, 40, 3, 40).Trees(3, 40, 3, 40)
        .Brick(4, 40, 4, 40).Trees(4, 40, 4, 40)
        .Trees(5, 40, 5, 40)
        .House(6, 40, 6, 40)
        .Brick(7, 40, 7, 40).House(7, 40, 7, 40)
        .Brick(8, 40, 8, 40).Steel(9, 40, 9, 40).Water(10, 40, 10, 40).Ice(11, 40, 11, 40)
        .Tile(W1, 12, 40, 32).Tile(W1, 13, 40, 51).Tile(W1, 14, 40, 52).Tile(W1, 15, 40, 127)
        .Tile(W1, 16, 40, 128).Tile(W1, 17, 40, 178).Tile(W1, 18, 40, 179)
        .Tile(W0, 19, 40, 191).Tile(W0, 20, 40, 213).Tile(W0, 21, 40, 214).Tile(W0, 22, 40, 96).Tile(W0, 23, 40, 114);

    /// <summary>
    /// The rows fix which kind wins in a stacked cell: ice beats trees, trees beat water and brick,
    /// and a house beats brick. The numbered wall tiles fix closed ranges, 32 to 51 for brick and
    /// 128 to 178 for steel, so 52 and 127 both read as empty.
    /// </summary>
    [Theory]
    [InlineData(2, TileType.Froze, "a tree over ice reads as ice")]
    [InlineData(3, TileType.Grass, "a tree over water reads as trees: the trees win")]
    [InlineData(4, TileType.Grass, "a tree over brick reads as trees")]
    [InlineData(5, TileType.Grass, "trees alone")]
    [InlineData(6, TileType.House, "a house")]
    [InlineData(7, TileType.House, "a house over brick reads as a house")]
    [InlineData(8, TileType.Brick, "brick")]
    [InlineData(9, TileType.Steel, "steel")]
    [InlineData(10, TileType.Water, "water")]
    [InlineData(11, TileType.Froze, "ice")]
    [InlineData(12, TileType.Brick, "wall tile 32 is the first brick")]
    [InlineData(13, TileType.Brick, "wall tile 51 is the last brick")]
    [InlineData(14, TileType.Empty, "wall tile 52 is neither brick nor steel")]
    [InlineData(15, TileType.Empty, "wall tile 127 is neither brick nor steel")]
    [InlineData(16, TileType.Steel, "wall tile 128 is the first steel")]
    [InlineData(17, TileType.Steel, "wall tile 178 is the last steel")]
    [InlineData(18, TileType.Empty, "wall tile 179 is neither")]
    [InlineData(19, TileType.Empty, "ground tile 191 is not water")]
    [InlineData(20, TileType.Water, "ground tile 213 is the last water")]
    [InlineData(21, TileType.Empty, "ground tile 214 is not water")]
    [InlineData(22, TileType.Froze, "ground tile 96 is the first ice")]
    [InlineData(23, TileType.Empty, "ground tile 114 is not ice")]
    [InlineData(30, TileType.Empty, "nothing at all")]
    public void Cell_kinds(int x, TileType expected, string why)
    {
        using var w = BattleWorld.Fixture(Kinds(), "{\"basic\":1}");
        var cell = new Vector3Int(x, 40);
        // The cell is passed by reference and overwritten, so it needs a fresh variable for each
        // question. Assert.True is used rather than Assert.Equal because it can print the case's
        // text when it fails.
        Assert.True(expected == w.Map.WhatTileIs(ref cell), why);
        Assert.Equal(BattleWorld.Layer(x, 40), cell); // the probe turns the grid cell into its layer cell
    }

    [Fact]
    public void Grid_and_layer_cells_and_world_positions_agree()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}");
        // A cell is 0.08 wide, so 1.28 / 0.08 = 16 and 0.16 / 0.08 = 2.
        Assert.Equal(new Vector3Int(16, 2), w.Map.TilePosFromLocation(new Vector3(1.28f, 0.16f, 0)));
        // These lie exactly between two cells, 0.2 / 0.08 = 2.5 and 0.04 / 0.08 = 0.5. Rounding
        // halves upwards would give 3 and 1 instead of 2 and 0.
        Assert.Equal(new Vector3Int(2, 0), w.Map.TilePosFromLocation(new Vector3(0.2f, 0.04f, 0))); // halves to even
        // The way back starts from a layer cell, yet the rectangle is in world units of the grid:
        // 22 * 0.08 = 1.76 and 5 * 0.08 = 0.40.
        var r = w.Map.RectFromTilePos(BattleWorld.Layer(22, 5));
        Assert.Equal(1.76f, r.x, 4);
        Assert.Equal(0.40f, r.y, 4);
        Assert.Equal(Common.TILE_SIZE, r.width);
        // 52 cells of 0.08 make 4.16 each way.
        Assert.Equal((4.16f, 4.16f), w.Level.GetContentSize());
    }

    /// <summary>
    /// Three upright strips, each three cells high. A bullet flying up hits the middle cell at row
    /// 21, which leaves row 22 as the cell behind and row 20 as the one on the near side.
    /// </summary>
    static MapFixture Targets() => MapFixture.Standard()
        .Brick(10, 20, 10, 22)
        .Steel(12, 20, 12, 22)
        .House(14, 20, 14, 22);

    /// <summary>
    /// The bullet stops in each of these cases, even where it breaks two cells. Power 3 is what
    /// reaches the second cell and what breaks steel; at power 2 a house loses one cell and steel
    /// none.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true, false, true, "a weak bullet breaks one brick cell and stops")]
    [InlineData(10, 3, true, false, false, "a three-star bullet breaks the brick and the cell behind it")]
    [InlineData(12, 0, true, true, true, "a weak bullet stops at steel and leaves it")]
    [InlineData(12, 2, true, true, true, "two stars do not break steel")]
    [InlineData(12, 3, true, false, false, "three stars break steel two deep")]
    [InlineData(14, 2, true, false, true, "a two-star bullet crumbles one house cell only")]
    [InlineData(14, 3, true, false, false, "a three-star bullet crumbles the house cell and the one behind")]
    public void Bullet_power_against_brick_steel_and_houses(int x, int power, bool stops, bool cellStands, bool nextStands, string why)
    {
        using var w = BattleWorld.Fixture(Targets(), "{\"basic\":1}");
        // The kind is taken before the shot, so "stands" below means that the cell still reads as
        // it did then.
        var kind = w.Kind(x, 21);
        Assert.Equal(stops, w.Level.HitTile(w.Gid(x, 21), power, true, Common.Direction.DIR_UP));
        Assert.True(cellStands == (w.Kind(x, 21) == kind), why + " (the hit cell)");
        Assert.True(nextStands == (w.Kind(x, 22) == kind), why + " (the cell behind)");
        // Damage runs only in the bullet's direction, so the cell on the near side must be
        // untouched.
        Assert.Equal(kind, w.Kind(x, 20));
        // The sound follows the material and not the damage: steel rings whether or not it breaks,
        // and a house shares the brick sound.
        Assert.Equal(kind == TileType.Steel ? SoundId.Steel : SoundId.Brick, w.Sounds.Last());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_weak_bullet_cracks_the_house_cell_behind(int power)
    {
        using var w = BattleWorld.Fixture(Targets(), "{\"basic\":1}");
        w.Level.HitTile(w.Gid(14, 21), power, true, Common.Direction.DIR_UP);
        Assert.Equal(TileType.Empty, w.Kind(14, 21));
        Assert.Equal(TileType.House, w.Kind(14, 22));
        // The crack lies on a layer of its own above the house, which is why the cell still reads
        // as a house. Any of four crack tiles is accepted, so the test does not depend on which
        // one is laid.
        var crack = w.Map.GetTileMap(W1z)!.GetTile(BattleWorld.Layer(14, 22));
        Assert.NotNull(crack);
        Assert.Contains(crack!.name, new[] { "Tile_terrain-classic_051", "Tile_terrain-classic_052", "Tile_terrain-classic_035", "Tile_terrain-classic_036" });
    }

    [Theory]
    [InlineData(TileType.Empty, 30)]
    [InlineData(TileType.Water, 10)]
    [InlineData(TileType.Grass, 5)]
    [InlineData(TileType.Froze, 11)]
    public void Bullets_fly_on_over_open_ground_water_trees_and_ice(TileType kind, int x)
    {
        using var w = BattleWorld.Fixture(Kinds(), "{\"basic\":1}");
        // Guards the link between the row's x and the column laid out in Kinds; without it a moved
        // column would test the wrong ground unnoticed.
        Assert.Equal(kind, w.Kind(x, 40));
        Assert.False(w.Level.HitTile(w.Gid(x, 40), 3, true, Common.Direction.DIR_UP));
        Assert.Equal(kind, w.Kind(x, 40));
    }

    [Fact]
    public void A_hit_on_the_base_wall_flashes_the_warning_once_at_a_time()
    {
        // The trees cover a cell of the base wall, the top row of its right side, so that cell
        // reads as trees while still belonging to the wall.
        var map = MapFixture.Standard().Trees(28, 5, 28, 5);
        using var w = BattleWorld.Fixture(map, "{\"basic\":1}");
        // The overlay starts inactive, so finding it active later proves that the hit switched it
        // on. It needs an Image, whose colour is checked below; the CanvasGroup read later is not
        // added here and has to come from the flash itself.
        var warning = new GameObject("warning");
        warning.AddComponent<Image>();
        warning.SetActive(false);
        w.Level.warning_ = warning;

        Assert.True(w.Level.HitTile(w.Gid(22, 2), 0, false, Common.Direction.DIR_RIGHT));
        Assert.True(w.Level._isSplashingAlert);
        Assert.True(warning.activeSelf, "the warning overlay must show");
        Assert.Equal(new Color(1, 0, 0, 100f / 255f), warning.GetComponent<Image>()!.color);
        // Ten frames are about 0.17 s, inside the first fade of 0.25 s, so the alpha is caught on
        // its way.
        w.Tick(10);
        var group = warning.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.alpha, 0.05f, 1f);
        // This second wall cell is hit while the flash is still running, so the warning sound must
        // not play again.
        w.Level.HitTile(w.Gid(22, 3), 0, false, Common.Direction.DIR_RIGHT);
        Assert.Equal(1, w.Sounds.Count(s => s == SoundId.Warning));

        // Four fades take 1 s, and with the ten frames above about 1.2 s have passed, so the flash
        // is over. The checks below need that, since they ask whether a new flash begins.
        w.Run(1.05f);
        Assert.False(w.Level._isSplashingAlert, "the flash lasts four fades of 0.25 s");
        Assert.False(warning.activeSelf);

        // The first hit at this cell removed the brick, so the same shot now meets open ground.
        Assert.False(w.Level.HitTile(w.Gid(22, 2), 0, false, Common.Direction.DIR_RIGHT), "a cleared wall cell lets the bullet through");
        Assert.False(w.Level._isSplashingAlert, "a cleared wall cell flashes nothing");
        Assert.False(w.Level.HitTile(w.Gid(28, 5), 0, false, Common.Direction.DIR_LEFT), "trees let the bullet through");
        Assert.True(w.Level._isSplashingAlert, "a wall cell of any other kind still flashes");
        // The two sounds belong to the first hit and to the trees. The hit during the flash and
        // the one on the cleared cell added none.
        Assert.Equal(2, w.Sounds.Count(s => s == SoundId.Warning));
    }

    [Fact]
    public void A_weak_bullet_on_the_steel_wall_changes_nothing_but_flashes()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}");
        w.Level.BuildFortress(TileType.Steel);
        Assert.True(w.Level.HitTile(w.Gid(24, 5), 0, false, Common.Direction.DIR_DOWN));
        Assert.Equal(TileType.Steel, w.Kind(24, 5));
        Assert.True(w.Level._isSplashingAlert);
    }

    /// <summary>
    /// Reads the number out of the tile's name on the wall layer. The cell must hold a tile there,
    /// otherwise the test breaks off with a null reference.
    /// </summary>
    static int Number(BattleWorld w, int x, int y) =>
        ClassicTMXMap.TileNumber(w.Map.GetTileMap(W1)!.GetTile(BattleWorld.Layer(x, y))!.name);

    [Fact]
    public void The_wall_is_rebuilt_as_steel_or_brick_in_its_tile_pattern()
    {
        using var w = BattleWorld.Fixture(Targets(), "{\"basic\":1}");
        // A three-star shot to the right opens a hole at columns 22 and 23 of row 1, so the
        // rebuild has to fill empty cells as well as replace standing ones.
        w.Level.HitTile(w.Gid(22, 1), 3, false, Common.Direction.DIR_RIGHT);
        w.Level.BuildFortress(TileType.Steel);
        // Two side pieces of 2 x 6 cells give 24, and the top piece over columns 24 to 27 in rows
        // 4 and 5 gives 8, together 32.
        Assert.Equal(32, w.Level.FortressSteel.Count);
        foreach (var (x, y, n) in w.Level.FortressSteel)
        {
            // The list keeps layer rows, which lie 51 below the grid rows, so -51 stands for grid
            // row 0.
            Assert.Equal(TileType.Steel, w.Kind(x, y + 51));
            Assert.Equal(n, Number(w, x, y + 51));
        }
        // The pattern is a block of 2 x 2 tiles, read here as the lower pair and then the upper
        // pair. The brick numbers further down are the same block less 96, for example 145 - 96 =
        // 49.
        Assert.Equal(new[] { 145, 146, 129, 130 }, new[] { Number(w, 22, 0), Number(w, 23, 0), Number(w, 22, 1), Number(w, 23, 1) });

        w.Level.HitTile(w.Gid(14, 21), 1, false, Common.Direction.DIR_UP);
        Assert.Equal(TileType.Steel, w.Kind(24, 4)); // a crack laid elsewhere leaves the wall's cells alone

        w.Level.BuildFortress(TileType.Brick);
        Assert.Equal(new[] { 49, 50, 33, 34 }, new[] { Number(w, 22, 0), Number(w, 23, 0), Number(w, 22, 1), Number(w, 23, 1) });
        // Number yields 49 with or without the leading zero, so the full name is checked once to
        // hold the three-digit form.
        Assert.Equal("Tile_terrain-classic_049", w.Map.GetTileMap(W1)!.GetTile(BattleWorld.Layer(22, 0))!.name);
        Assert.All(w.Level.FortressBrick, c => Assert.Equal(TileType.Brick, w.Kind(c.x, c.y + 51)));
    }

    [Fact]
    public void The_wall_blinks_eight_rounds_in_two_seconds_and_ends_steel()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}");
        w.Level.BuildFortress(TileType.Steel);
        var walls = w.Map.GetTileMap(W1)!;
        var cell = BattleWorld.Layer(24, 4);
        // The wall has to be steel before it blinks; the brick seen in the hidden phase is then a
        // real change of kind.
        w.Level.BlinkFortress(2f);

        int hidden = 0;
        bool wasHidden = false;
        // 120 frames of 1/60 s cover the two seconds, which gives each of the eight rounds 0.25 s
        // or 15 frames. The colour is read before each tick, and a round is counted only on the
        // change from visible to hidden, however many frames the hidden phase lasts.
        for (int i = 0; i < 120; i++)
        {
            bool now = walls.GetColor(cell).a == 0f;
            if (now)
            {
                Assert.Equal(TileType.Brick, w.Kind(24, 4)); // the hidden phase reads as brick 50
                if (!wasHidden) hidden++;
            }
            wasHidden = now;
            w.Tick(1);
        }
        Assert.Equal(8, hidden);
        Assert.Equal(TileType.Steel, w.Kind(24, 4));
        Assert.Equal(1f, walls.GetColor(cell).a);
    }

    [Fact]
    public void A_tank_or_bullet_at_the_maps_edge_still_sees_the_walls_on_the_map()
    {
        // Row 14 begins at 14 * 0.08 = 1.12, just above the tank placed at y = 1.0 below.
        var map = MapFixture.Standard().Brick(0, 14, 3, 14);
        using var w = BattleWorld.Fixture(map, "{\"basic\":1}");
        // Must be set before the spawn, so that no enemy enters the field and disturbs the tank.
        w.Level._maxActiveEnemies = 0;
        w.StartAndSpawn();
        w.Player._shrink = true;
        w.Player.SetPosition(0.08f, 1.0f);
        w.Player._direction = Common.Direction.DIR_UP;
        var probe = w.Player.GetFrontTilesAtPosition(w.Map, w.Player.GetPosition(), Common.Direction.DIR_UP);
        // The tank stands at column 1, hard against the left edge. The probe has to return the
        // columns that exist, since an empty answer here would let the tank drive through the
        // brick.
        Assert.Equal(new[] { 0, 1, 2 }, probe.Select(c => c._tilePos.x));
        for (int i = 0; i < 30; i++)
        {
            w.Player.NextMove = Common.Direction.DIR_UP;
            w.Tick(1);
        }
        Assert.True(w.Player.GetPosition().Y < 1.01f, "a shrunk tank at the left edge drove into the brick above it");

        // x = 4.0 is column 50 of 0 to 51, so the front of a tank facing right is past the last
        // column. The probe must answer with nothing there and not throw.
        Assert.Empty(w.Player.GetFrontTilesAtPosition(w.Map, new Vector3(4.0f, 2.0f, 0), Common.Direction.DIR_RIGHT));
    }

    // --- stages that cannot be played -------------------------------------------------------------

    public static IEnumerable<object[]> BrokenStages() =>
    [
        // The stored stage reads as a playable one (the settings' own test); the number handed in is refused.
        ["a stage of 0", 0, null!, null!, "'enemy/0.txt' cannot be played"],
        ["a stage above 250", 251, null!, null!, "'enemy/251.txt' cannot be played"],
        ["no map file", 9, "", "{\"basic\":1}", "'map/9.tmx' does not exist"],
        ["a map that is not XML", 1, "not a map", "{\"basic\":1}", "'map/1.tmx' is not a readable map: TMX file"],
        ["a map cut off half-way", 1, "cut", "{\"basic\":1}", "not well-formed XML"],
        ["a map without its wall layer", 1, "without:Terrain-1", "{\"basic\":1}", "has no layer \"Terrain-1\""],
        ["a map without its house layer", 1, "without:Terrain-1-a", "{\"basic\":1}", "has no layer \"Terrain-1-a\""],
        ["a map without spawn points", 1, "without:EntryPoints", "{\"basic\":1}", "has no object group \"EntryPoints\""],
        ["a spawn group with no point", 1, "no spawn", "{\"basic\":1}", "has no spawn point on the map's edge"],
        ["spawn points on no edge", 1, "inland spawn", "{\"basic\":1}", "has no spawn point on the map's edge"],
        ["a tile without a number", 1, "foreign tileset", "{\"basic\":1}", "carries no tile number"],
        ["a map whose size does not match its layers", 1, "stated 60", "{\"basic\":1}", "layer 'Terrain-0' is 52 x 52 cells, but the map is 60 x 60"],
        ["a map of another size", 1, "26 x 104", "{\"basic\":1}", "is 26 x 104 cells; a stage map is 52 x 52"],
        ["no wave file", 1, null!, "", "'enemy/1.txt' does not exist"],
        ["a wave reduced to {}", 1, null!, "{}", "'enemy/1.txt' sends no enemy"],
        ["a wave of nothing but zeros", 1, null!, "{\"basic\":0,\"fast\":0,\"power\":0,\"armor\":0}", "sends no enemy"],
        ["a wave with misspelt kinds", 1, null!, "{\"basics\":10}", "sends no enemy"],
        ["a wave that is not JSON", 1, null!, "basic: 5", "'enemy/1.txt' is not JSON"],
        ["a wave that is a list", 1, null!, "[1, 2]", "'enemy/1.txt' is not a JSON object"],
        ["a wave with a negative count", 1, null!, "{\"basic\":-3}", "\"basic\": -3, not a count from 0 to 1000"],
        ["a wave with a word for a count", 1, null!, "{\"fast\":\"many\"}", "\"fast\": \"many\", not a count"],
        ["a wave of two billion tanks", 1, null!, "{\"basic\":2000000000}", "\"basic\": 2000000000, not a count from 0 to 1000"],
        ["a wave just past the limit", 12, null!, "{\"armor\":1001}", "\"armor\": 1001, not a count"],
        ["a count past the integer range", 1, null!, "{\"power\":99999999999999}", "not a count"],
        ["a fractional count", 1, null!, "{\"fast\":2.5}", "not a count"],
    ];

    /// <summary>Writes the damaged files a row of <see cref="BrokenStages"/> describes into the fixture stage's folder.</summary>
    internal static void Damage(string assets, int stage, string? mapText, string? waveText)
    {
        var mapFile = Path.Combine(assets, "map", stage + ".tmx");
        var standard = MapFixture.Standard().ToTmx();
        // The text is a keyword for a kind of damage or, failing that, the file's literal content.
        // "stated 60" alters only the map's own header, so the layers contradict it. "26 x 104"
        // alters every matching size, and as 26 * 104 = 52 * 52 = 2704 the cell count still fits,
        // which leaves only the size itself to refuse. Replace changes nothing when its pattern is
        // not found, so these strings must follow what ToTmx writes. "without:" has 8 characters,
        // and the rest names the layer or group to drop.
        string? map = mapText switch
        {
            null => null,
            "" => null,
            "cut" => standard[..(standard.Length / 2)],
            "foreign tileset" => MapFixture.Standard().House(2, 2, 2, 2).ToTmx().Replace("name=\"terrain-city\"", "name=\"other\""),
            "no spawn" => MapFixture.Empty().BaseWall().ToTmx(),
            "inland spawn" => MapFixture.Empty().BaseWall().Spawn(100, 100).Spawn(200, 200).ToTmx(),
            "stated 60" => standard.Replace("<map version=\"1.10\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"52\" height=\"52\"",
                                             "<map version=\"1.10\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"60\" height=\"60\""),
            "26 x 104" => standard.Replace("width=\"52\" height=\"52\"", "width=\"26\" height=\"104\""),
            _ when mapText.StartsWith("without:") => MapFixture.Standard().Without(mapText[8..]).ToTmx(),
            _ => mapText,
        };
        // Both null and the empty text leave map null, so the empty text is tested first: it
        // deletes the file, while null keeps the fixture's good one.
        if (mapText == "") File.Delete(mapFile);
        else if (map != null) File.WriteAllText(mapFile, map);
        // The wave text follows the same rule: null keeps the file, empty deletes it, and anything
        // else, "{}" included, is written as it stands.
        var waveFile = Path.Combine(assets, "enemy", stage + ".txt");
        if (waveText == "") File.Delete(waveFile);
        else if (waveText != null) File.WriteAllText(waveFile, waveText);
    }

    [Theory]
    [MemberData(nameof(BrokenStages))]
    public void A_stage_that_cannot_be_loaded_is_a_clear_error_and_never_passes(string why, int stage, string? mapText, string? waveText, string message)
    {
        // Stages 0 and 251 borrow the files of stage 1, so the number given to Build is the only
        // thing wrong in those rows.
        int fileStage = stage is >= 1 and <= 250 ? stage : 1;
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}", stage: fileStage, build: false,
            setup: s => s.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage));
        // Has to run between the opening of the world, which provides the folder, and Build, which
        // reads it.
        Damage(w.AssetsFolder, fileStage, mapText, waveText);

        // Emptied first so that the error entry found below can only come from this build.
        Log.ClearRecent();
        var ex = Assert.Throws<StageLoadException>(() => w.Build(stage));
        Assert.True(ex.Message.Contains(message), $"{why}: the error should say {message}, it says: {ex.Message}");
        // The message names the stage that was asked for, so stage 251 reads "Stage 251: "
        // although the files on disk are those of stage 1.
        Assert.StartsWith($"Stage {stage}: ", ex.Message);
        Assert.Contains(Log.RecentEntries(), e => e.Type == LogType.Error && e.Message == ex.Message);
        Assert.DoesNotContain("Resource not found", ex.Message);

        // A stage is passed when its enemies are gone, and a failed one may hold none from the
        // start. Starting it and playing 60 frames shows that this emptiness is not taken for a
        // win.
        w.Level.StartGame();
        w.Tick(60);
        Assert.False(w.Level._done, why + ": a stage that did not load must never count as passed");
        Assert.NotEqual(Level.State.END, w.Level._levelState);
    }

    [Fact]
    public void An_unreadable_map_keeps_the_importers_error_as_its_cause()
    {
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}", build: false);
        Damage(w.AssetsFolder, 1, "cut", null);
        var ex = Assert.Throws<StageLoadException>(() => w.Build(1));
        // IsType accepts this exact type only; a derived exception would fail here.
        var cause = Assert.IsType<TmxFormatException>(ex.InnerException);
        // The inner error carries the full path on disk, the outer one the short name with a
        // forward slash on every platform.
        Assert.Equal(Path.Combine(w.AssetsFolder, "map", "1.tmx"), cause.FilePath);
        Assert.Equal("map/1.tmx", ex.File);
        Assert.Equal(1, ex.Stage);
    }
}
