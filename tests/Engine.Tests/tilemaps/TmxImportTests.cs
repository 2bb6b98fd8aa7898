/*
 * Checks how TMX tile maps become trees of game objects, from the shape and position of a good map
 * to the errors a bad one gives. Most tests go through LoadPlaced, which loads a template through
 * Resources, instantiates it and lifts the root so that the bottom row rests on y = 0, then pick a
 * layer with Layer and compare positions with Near. The malformed cases build small maps as
 * strings, write them to a temporary folder and load them twice, once directly with TmxImporter
 * and once through Resources. The tests share static engine state such as Resources.Root and the
 * log event, so the constructor resets the game loop before opening the assets scope that Dispose
 * closes.
 */
using System.Numerics;
using Engine;
using Engine.Tilemaps;
using Xunit;

namespace Engine.Tests.Tilemaps;

/// <summary>
/// xUnit makes a new instance of the class for each test, so the constructor and Dispose bracket
/// every single one. Classes in the same collection do not run in parallel, which matters because
/// GameLoop, Resources and Log are static.
/// </summary>
[Collection("Engine")]
public sealed class TmxImportTests : IDisposable
{
    /// <summary>
    /// World size of one tile: 8 pixels at 100 pixels per unit give 0.08.
    /// </summary>
    const float Cell = 0.08f;
    readonly AssetsScope _assets;

    public TmxImportTests()
    {
        GameLoop.ResetForTests();
        _assets = new AssetsScope();
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>Loads and instantiates a map the way the battle does: root placed at (0, cell height x rows).</summary>
    static GameObject LoadPlaced(string path)
    {
        var template = Resources.Load<Template>(path);
        Assert.NotNull(template);
        var root = template!.Instantiate();
        var info = root.GetComponent<TmxMap>()!;
        // Cells run downwards from the root, with row 0 at the top and negative y below it, so the
        // root must be lifted by the map's full height for the bottom row to rest on y = 0. For 52
        // rows that is 0.08 x 52 = 4.16.
        root.transform.position = new Vector3(0, Cell * info.height, 0);
        return root;
    }

    /// <summary>
    /// Looks below the root's first child, the grid, so the root must have at least one child. A
    /// missing object and an object without a Tilemap both end in the same exception, which names
    /// the layer instead of failing later on a null.
    /// </summary>
    static Tilemap Layer(GameObject root, string name) =>
        root.transform.GetChild(0).Find(name)?.gameObject.GetComponent<Tilemap>() ?? throw new Xunit.Sdk.XunitException($"no layer {name}");

    /// <summary>
    /// Allows 1e-4 world units of rounding, a hundredth of a pixel at 100 pixels per unit, and says
    /// which point was off.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Map_tree_has_the_shape_the_stage_reads()
    {
        var root = LoadPlaced("map/stage");
        var info = root.GetComponent<TmxMap>()!;
        Assert.Equal((52, 52, 8, 8), (info.width, info.height, info.tileWidth, info.tileHeight));

        var grid = root.transform.GetChild(0).gameObject.GetComponent<Grid>();
        Assert.True(grid != null, "the map's first child must be the grid, or the stage finds no cell size");
        Near(new Vector3(0.08f, 0.08f, 0), grid!.cellSize, "grid cell size");

        // The order is checked as well as the names, since an array comparison goes position by
        // position. The first five are tile layers and must carry a Tilemap and a renderer;
        // EntryPoints holds objects and is left out of that loop by the slice.
        var names = grid.transform.Children.Select(c => c.name).ToArray();
        Assert.Equal(new[] { "Terrain-0", "Terrain-1", "Terrain-1-a", "Terrain-1-z", "Terrain-2", "EntryPoints" }, names);
        foreach (var layer in names[..5])
        {
            var go = grid.transform.Find(layer)!.gameObject;
            Assert.NotNull(go.GetComponent<Tilemap>());
            Assert.NotNull(go.GetComponent<TilemapRenderer>());
        }
        // GetLayer must hand back the very component in the tree, not an equal copy, or edits made
        // through one would not show through the other.
        Assert.Same(info.GetLayer("Terrain-1"), Layer(root, "Terrain-1"));
    }

    [Fact]
    public void Bottom_row_tile_reads_at_its_layer_cell_and_draws_on_grid_row_zero()
    {
        var root = LoadPlaced("map/stage");
        var t1 = Layer(root, "Terrain-1");
        // With 52 rows numbered 0 down to -51, this is the 25th cell of the bottom row.
        var cell = new Vector3Int(24, -51);

        Assert.Equal("Tile_terrain-classic_049", t1.GetTile(cell)?.name);
        // Layer cell (x, y) covers grid cell (x, y + H - 1): (24, 0), lower-left corner at world (1.92, 0).
        Near(new Vector3(1.92f, 0f, 0), t1.CellToWorld(cell), "corner of layer cell (24, -51)");
        Near(new Vector3(1.96f, 0.04f, 0), t1.GetCellCenterWorld(cell), "centre of layer cell (24, -51)");
        // One point well inside the cell and then its exact corner. The corner is the harder one:
        // 24 x 0.08 is not exact in binary, and a plain floor of a value rounded slightly down
        // would land in the neighbouring cell.
        Assert.Equal(cell, t1.WorldToCell(new Vector3(1.93f, 0.01f, 0)));
        Assert.Equal(cell, t1.WorldToCell(t1.CellToWorld(cell)));

        // The whole map covers [0, 4.16] on both axes.
        Near(new Vector3(0f, 4.08f, 0), t1.CellToWorld(new Vector3Int(0, 0)), "top-left cell");
        // CellToWorld gives the lower-left corner, so the last column starts at 51 x 0.08 = 4.08,
        // one cell short of the map's right edge at 4.16.
        Near(new Vector3(4.08f, 0f, 0), t1.CellToWorld(new Vector3Int(51, -51)), "bottom-right cell");
        Assert.Equal("Tile_terrain-classic_129", t1.GetTile(new Vector3Int(0, 0))?.name);
    }

    [Fact]
    public void Bottom_row_tile_is_drawn_at_the_bottom_of_the_map()
    {
        // Added before the map is loaded so that the tile of this number finds a sprite by name.
        // Tiles without a sprite must draw nothing, which the count of draw calls below relies on.
        TestSprites.Add("terrain-classic_049");
        var root = LoadPlaced("map/stage");
        var t1 = Layer(root, "Terrain-1");
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = 2.08f; // 416 px tall screen: 100 px per unit
        // The orthographic size is half the visible height, so 2.08 shows 4.16 units. Centring the
        // camera at (2.08, 2.08) makes the view match the map exactly.
        camera.transform.position = new Vector3(2.08f, 2.08f, 0);
        var g = new RecordingGraphics();

        t1.GetComponent<TilemapRenderer>()!.Render(new RenderContext(g, camera));

        // Only the sprites that exist draw: two brick 049 tiles in this layer (no sprite for 033 or 129).
        Assert.Equal(2, g.DrawCalls);
        // Screen y grows downwards while world y grows upwards. The tile's top edge is at world y
        // 0.08, so its screen y is (4.16 - 0.08) x 100 = 408, and its x is 1.92 x 100 = 192.
        var expected = new Rect(192, 408, 8, 8); // world (1.92, 0)..(2.00, 0.08) on a 416 x 416 screen
        Assert.Contains(expected, g.Destinations.Take(g.DrawCalls));
    }

    [Fact]
    public void Spawn_points_sit_where_the_tiles_put_their_squares()
    {
        var root = LoadPlaced("map/stage");
        var entry = root.transform.GetChild(0).Find("EntryPoints")!;
        Assert.Equal(new[] { "SpawnLeft", "SpawnMiddle", "SpawnRight", "Zone" }, entry.Children.Select(c => c.name).ToArray());

        var middle = entry.Find("SpawnMiddle")!;
        var obj = middle.gameObject.GetComponent<TmxObject>()!;
        // The component keeps the file's own pixel coordinates, with y pointing down. The
        // transform checked next holds the same point in world units.
        Assert.Equal((2, 192f, 0f, TmxObjectShape.Point), (obj.id, obj.x, obj.y, obj.shape));
        Near(new Vector3(1.92f, 0f, 0), middle.localPosition, "point (192, 0) under the grid");
        Near(new Vector3(1.92f, 4.16f, 0), middle.position, "point (192, 0) in the world: the map's top edge");

        // The stage's spawn cell of (192, 0) is layer cell (26, -1); its corner is the centre of the
        // 4 x 4 square whose top-left is the point.
        var t1 = Layer(root, "Terrain-1");
        // Cell (26, -1) has its lower-left corner at x = 26 x 0.08 = 2.08 and y = 4.16 - 2 x 0.08
        // = 4.00. That is two cells right of and two cells below the point at (1.92, 4.16), hence
        // the offset of 0.16 both ways.
        Near(middle.position + new Vector3(0.16f, -0.16f, 0), t1.CellToWorld(new Vector3Int(26, -1)), "spawn square centre");

        var zone = entry.Find("Zone")!.gameObject.GetComponent<TmxObject>()!;
        Assert.Equal(("area", 16f, 40f, 32f, 24f, TmxObjectShape.Rectangle), (zone.type, zone.x, zone.y, zone.width, zone.height, zone.shape));
        // Pixels become units by dividing by 100, and y changes sign: (16, 40) turns into (0.16,
        // -0.40).
        Near(new Vector3(0.16f, -0.40f, 0), zone.transform.localPosition, "rectangle's top-left under the grid");
    }

    [Fact]
    public void Layers_draw_in_file_order_unless_they_set_their_own_order()
    {
        var root = LoadPlaced("map/stage");
        int Order(string n) => Layer(root, n).GetComponent<TilemapRenderer>()!.sortingOrder;
        // The first four layers count up from -100 in steps of 10, so later layers draw over
        // earlier ones. Continuing that pattern would give Terrain-2 -60, but it must read 10, the
        // order it sets itself.
        Assert.Equal(new[] { -100, -90, -80, -70 }, new[] { Order("Terrain-0"), Order("Terrain-1"), Order("Terrain-1-a"), Order("Terrain-1-z") });
        Assert.Equal(10, Order("Terrain-2"));
    }

    public static TheoryData<string> Encodings => new() { "map/small-csv", "map/small-base64", "map/small-zlib", "map/small-gzip", "map/small-xml" };

    /// <summary>
    /// Five fixtures hold the same 4 x 3 layer in different encodings, and one expected table
    /// serves them all. The tile names come from two tilesets, so the test also fails if a number
    /// is matched to the wrong tileset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_data_encoding_gives_the_same_tiles(string path)
    {
        var root = LoadPlaced(path);
        var t1 = Layer(root, "Terrain-1");
        var expected = new Dictionary<Vector3Int, string>
        {
            [new(0, 0)] = "Tile_terrain-city_000",
            [new(2, 0)] = "Tile_terrain-city_049",
            [new(1, -1)] = "Tile_terrain-city_129",
            [new(0, -2)] = "Tile_water_000",
            [new(3, -2)] = "Tile_water_031",
        };
        // Visits all twelve cells, the empty ones too. A cell absent from the table yields null,
        // and so must the tile's name, so a stray tile fails as surely as a missing one.
        for (int x = 0; x < 4; x++)
            for (int y = 0; y > -3; y--)
            {
                var c = new Vector3Int(x, y);
                Assert.True(expected.GetValueOrDefault(c) == t1.GetTile(c)?.name,
                    $"{path}: cell {c} should hold '{expected.GetValueOrDefault(c)}' but holds '{t1.GetTile(c)?.name}'");
            }
        // Catches tiles placed outside the area the loop covers.
        Assert.Equal(5, t1.tileCount);
    }

    [Fact]
    public void Tiles_get_their_sprites_by_name_and_keep_names_without_them()
    {
        var brick = TestSprites.Add("terrain-city_049");
        var root = LoadPlaced("map/small-csv");
        var t1 = Layer(root, "Terrain-1");
        Assert.Same(brick, t1.GetTile(new Vector3Int(2, 0))?.sprite);
        // A tile without a sprite must still exist under its name, because game code can read tile
        // names even where there is nothing to draw.
        var noSprite = t1.GetTile(new Vector3Int(1, -1));
        Assert.Equal(("Tile_terrain-city_129", (Sprite?)null), (noSprite?.name, noSprite?.sprite));
    }

    /// <summary>
    /// The number is padded to at least three digits and never cut: 5 becomes 005, while 1024 keeps
    /// its four digits. The sprite name is the tile name without the Tile_ prefix, and that is how
    /// a tile finds its image.
    /// </summary>
    [Theory]
    [InlineData("terrain-classic", 49, "Tile_terrain-classic_049", "terrain-classic_049")]
    [InlineData("terrain-classic", 5, "Tile_terrain-classic_005", "terrain-classic_005")]
    [InlineData("terrain-city", 213, "Tile_terrain-city_213", "terrain-city_213")]
    [InlineData("water", 0, "Tile_water_000", "water_000")]
    [InlineData("terrain-classic", 1024, "Tile_terrain-classic_1024", "terrain-classic_1024")]
    public void Tile_and_sprite_names_carry_the_number_in_three_digits(string tileset, int id, string tile, string sprite)
    {
        Assert.Equal(tile, TmxImporter.TileName(tileset, id));
        Assert.Equal(sprite, TmxImporter.SpriteName(tileset, id));
    }

    [Fact]
    public void Each_instantiation_is_a_fresh_map()
    {
        var a = LoadPlaced("map/small-csv");
        var b = LoadPlaced("map/small-csv");
        // Setting null clears the cell. Both maps exist before the edit, so the test fails if two
        // instances share their tile storage.
        Layer(a, "Terrain-1").SetTile(new Vector3Int(2, 0), null);
        Assert.True(Layer(b, "Terrain-1").HasTile(new Vector3Int(2, 0)), "a wall shot away on one stage must still stand on the next");
    }

    /// <summary>
    /// A missing file gives null and no exception, unlike a file that exists but cannot be read,
    /// which the malformed cases below expect to throw.
    /// </summary>
    [Fact]
    public void A_missing_map_loads_as_null()
    {
        Assert.Null(Resources.Load<Template>("map/999"));
    }

    /// <summary>
    /// Covers the tile numbers 1 to 256; 0 means an empty cell. The malformed cases choose 300 to
    /// fall just outside any tileset.
    /// </summary>
    const string Tileset = "<tileset firstgid=\"1\" name=\"terrain-classic\" tilecount=\"256\" columns=\"16\" tilewidth=\"8\" tileheight=\"8\"/>";
    /// <summary>
    /// Builds a 4 x 3 map as text. Some malformed cases edit this text with Replace or cut off the
    /// XML declaration by its exact length of 21 characters, so changing the attributes, their
    /// order or the declaration can quietly turn those cases into something else.
    /// </summary>
    static string Map(string body, string orientation = "orthogonal", string tileset = Tileset) =>
        $"<?xml version=\"1.0\"?><map orientation=\"{orientation}\" width=\"4\" height=\"3\" tilewidth=\"8\" tileheight=\"8\">{tileset}{body}</map>";
    static string Csv(string data) => $"<layer name=\"Terrain-1\" width=\"4\" height=\"3\"><data encoding=\"csv\">{data}</data></layer>";
    const string Twelve = "0,0,0,0,0,0,0,0,0,0,0,0";

    /// <summary>
    /// Each case is a label, the file's content and a fragment the error must contain. Positions in
    /// the messages count from 0 along rows of 4: entry 5 is row 1, column 1, and entry 11 is row
    /// 2, column 3. Binary data takes 4 bytes per tile, so 52 bytes make 13 tiles where 12 are
    /// expected. The last case puts a DOCTYPE between the declaration and the map, which is why it
    /// slices off the first 21 characters.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "bad XML", "<map orientation=\"orthogonal\"><layer>", "not well-formed XML" },
        { "unknown orientation", Map(Csv(Twelve), orientation: "isometric"), "orientation 'isometric' is not supported" },
        { "layer without data", Map("<layer name=\"Terrain-1\" width=\"4\" height=\"3\"/>"), "layer 'Terrain-1' has no data" },
        { "tile number past the tileset", Map(Csv("0,0,0,0,0,300,0,0,0,0,0,0")), "tile number 300 at row 1, column 1 belongs to no tileset" },
        { "tile number with no tileset at all", Map(Csv("0,0,0,0,0,0,0,0,0,0,0,7"), tileset: ""), "tile number 7 at row 2, column 3 belongs to no tileset" },
        { "data too short", Map(Csv("0,0,0,0,0,0,0,0,0,0,0")), "data has 11 tiles, expected 4 x 3 = 12" },
        { "base64 too long", Map("<layer name=\"Terrain-1\" width=\"4\" height=\"3\"><data encoding=\"base64\">" + Convert.ToBase64String(new byte[52]) + "</data></layer>"), "data has 13 tiles, expected 4 x 3 = 12" },
        { "not base64", Map("<layer name=\"Terrain-1\" width=\"4\" height=\"3\"><data encoding=\"base64\">!!!!</data></layer>"), "not valid base64" },
        { "unsupported compression", Map("<layer name=\"Terrain-1\" width=\"4\" height=\"3\"><data encoding=\"base64\" compression=\"zstd\">AAAA</data></layer>"), "compression 'zstd' is not supported" },
        { "damaged zlib data", Map("<layer name=\"Terrain-1\" width=\"4\" height=\"3\"><data encoding=\"base64\" compression=\"zlib\">AAAAAAAA</data></layer>"), "zlib data is damaged" },
        { "missing external tileset", Map(Csv(Twelve), tileset: "<tileset firstgid=\"1\" source=\"nope.tsx\"/>"), "external tileset 'nope.tsx' not found" },
        { "tileset escaping the assets", Map(Csv(Twelve), tileset: "<tileset firstgid=\"1\" source=\"../../../../etc/x.tsx\"/>"), "lies outside the assets folder" },
        { "tileset without a name", Map(Csv(Twelve), tileset: "<tileset firstgid=\"1\" tilecount=\"4\"/>"), "the tileset has no name" },
        { "CSV with a word in it", Map(Csv("0,0,0,0,0,brick,0,0,0,0,0,0")), "CSV entry 5 'brick' is not a tile number" },
        { "infinite map", Map(Csv(Twelve)).Replace("<map ", "<map infinite=\"1\" "), "infinite maps are not supported" },
        { "no map size", Map(Csv(Twelve)).Replace("width=\"4\" height=\"3\" tilewidth", "tilewidth"), "<map> has no width" },
        { "a layer smaller than the map", Map(Csv("0,0,0,0,0,0").Replace("width=\"4\" height=\"3\"", "width=\"3\" height=\"2\"")), "layer 'Terrain-1' is 3 x 2 cells, but the map is 4 x 3" },
        { "a map larger than its layers", Map(Csv(Twelve)).Replace("<map orientation=\"orthogonal\" width=\"4\" height=\"3\"", "<map orientation=\"orthogonal\" width=\"40\" height=\"30\""), "layer 'Terrain-1' is 4 x 3 cells, but the map is 40 x 30" },
        { "an entity defined in the file", "<?xml version=\"1.0\"?><!DOCTYPE map [<!ENTITY boom \"0,0,0,0,0,0,0,0,0,0,0,0\">]>" + Map(Csv("&boom;"))[21..], "not well-formed XML" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_map_is_an_error_naming_the_file_and_the_fault(string name, string content, string fault)
    {
        var dir = Directory.CreateTempSubdirectory("tmx-bad-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "map"));
            var file = Path.Combine(dir.FullName, "map", "bad.tmx");
            File.WriteAllText(file, content);
            // Points the resources at the temporary folder, so that "map/bad" resolves to the same
            // file that the direct call receives by path.
            Resources.Root = dir.FullName;

            // Assert.Throws accepts this exact exception type and no other, so an XML or
            // decompression exception that escapes unwrapped fails the test.
            var direct = Assert.Throws<TmxFormatException>(() => TmxImporter.LoadTemplate("map/bad", file));
            Assert.Equal(file, direct.FilePath);
            Assert.Contains(fault, direct.Message);

            // Through the resources it is unreadable, not missing, and the importer's error is the cause.
            var viaResources = Assert.Throws<ResourceUnreadableException>(() => Resources.Load<Template>("map/bad"));
            Assert.True(viaResources.Message.Contains(file) && viaResources.Message.Contains(fault),
                $"{name}: the error should name {file} and say '{fault}', but says: {viaResources.Message}");
            Assert.DoesNotContain("Resource not found", viaResources.Message);
            var cause = Assert.IsType<TmxFormatException>(viaResources.InnerException);
            Assert.Equal(file, cause.FilePath);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_doctype_is_accepted_and_never_fetched()
    {
        // The editor's old files name their DTD on the web; the map loads offline all the same.
        var root = LoadPlaced("map/doctype");
        var t1 = Layer(root, "Terrain-1");
        Assert.Equal("Tile_terrain-classic_049", t1.GetTile(new Vector3Int(1, 0))?.name);
        Assert.Equal("Tile_terrain-classic_129", t1.GetTile(new Vector3Int(3, -2))?.name);
    }

    [Fact]
    public void An_external_entity_is_never_read_and_the_map_is_refused()
    {
        var file = Path.Combine(AssetsScope.FixturesDir(), "map", "external-entity.tmx");
        var ex = Assert.Throws<ResourceUnreadableException>(() => Resources.Load<Template>("map/external-entity"));
        // The error must name both the map file and the entity, so that whoever made the map can
        // find what to remove.
        Assert.Contains(file, ex.Message);
        Assert.Contains("'secret'", ex.Message);
        // Had "secret.txt" been read, the map would have loaded with its tiles (all 7).
        Assert.IsType<TmxFormatException>(ex.InnerException);
    }

    /// <summary>
    /// In a collection of images the ids need not be consecutive; here 0, 4 and 9 are used. The
    /// tile number in the map is the id plus the tileset's first number, so the 5 in the first row
    /// means id 4.
    /// </summary>
    [Fact]
    public void A_tileset_of_single_images_may_number_its_tiles_with_gaps()
    {
        var root = LoadPlaced("map/collection-gaps");
        var layer = Layer(root, "Props");
        Assert.Equal("Tile_props_000", layer.GetTile(new Vector3Int(0, 0))?.name);
        Assert.Equal("Tile_props_004", layer.GetTile(new Vector3Int(2, 0))?.name);
        Assert.Equal("Tile_props_009", layer.GetTile(new Vector3Int(1, -1))?.name);
        Assert.Equal("Tile_water_000", layer.GetTile(new Vector3Int(0, -2))?.name);

        // An id the collection does not list is still no tile.
        var dir = Directory.CreateTempSubdirectory("tmx-gaps-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "map"));
            // Number 6 means id 5, which lies between listed ids but is not listed itself, so a
            // plain range check would let it through. The replacement needs this exact text in the
            // fixture; without it the map stays valid and the Throws below fails.
            var text = File.ReadAllText(Path.Combine(AssetsScope.FixturesDir(), "map", "collection-gaps.tmx")).Replace("1,0,5,0,", "1,0,6,0,");
            var file = Path.Combine(dir.FullName, "map", "bad.tmx");
            File.WriteAllText(file, text);
            var ex = Assert.Throws<TmxFormatException>(() => TmxImporter.LoadTemplate("map/bad", file));
            Assert.Contains("tile number 6 at row 0, column 2 belongs to no tileset", ex.Message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// A template object takes its missing attributes from another file. Reading it without that
    /// file would give an object of no size, so the importer must refuse it and name the object,
    /// its group, the template and the line.
    /// </summary>
    [Fact]
    public void A_template_object_is_refused_by_name_rather_than_read_as_an_empty_box()
    {
        var ex = Assert.Throws<ResourceUnreadableException>(() => Resources.Load<Template>("map/template-object"));
        var cause = Assert.IsType<TmxFormatException>(ex.InnerException);
        Assert.Contains("object 2 in 'EntryPoints': template objects are not supported (it uses template 'spawn-point.tx')", cause.Message);
        Assert.Contains("(line ", cause.Message);
    }

    [Fact]
    public void An_image_layer_is_left_out_with_a_log_line_and_the_rest_loads()
    {
        var lines = new List<LogEntry>();
        // A named local function, so that the same handler can be removed again. The event is
        // static, and without the removal in the finally block the handler would go on collecting
        // entries from later tests.
        void Listen(LogEntry e) => lines.Add(e);
        Log.MessageLogged += Listen;
        GameObject root;
        try { root = LoadPlaced("map/image-layer"); }
        finally { Log.MessageLogged -= Listen; }

        var grid = root.transform.GetChild(0);
        Assert.Equal(new[] { "Terrain-1" }, grid.Children.Select(c => c.name).ToArray());
        Assert.Equal("Tile_terrain-classic_049", Layer(root, "Terrain-1").GetTile(new Vector3Int(1, 0))?.name);
        // The filter lets other log entries pass, while Single demands exactly one about the image
        // layer, so a repeated warning fails too.
        var line = Assert.Single(lines, l => l.Message.Contains("image layer"));
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Contains("image layer 'Sky'", line.Message);
        Assert.Contains("is left out", line.Message);
        Assert.Contains("image-layer.tmx", line.Message);
    }
}
