/*
 * Tests a Tilemap's cells and then its renderer on a layer of 52 x 52 cells. The constructor
 * builds the hierarchy root, grid, layer afresh for each test, as xUnit makes a new instance every
 * time, so tiles do not carry over between tests. The cell tests go through SetTile, SetColor and
 * SetBounds and read back with GetTile, GetColor, HasTile and tileCount. The last test draws the
 * full layer into RecordingGraphics and checks the count, the pixel positions and the garbage
 * made.
 */
using System.Numerics;
using Engine;
using Engine.Tilemaps;
using Xunit;

namespace Engine.Tests.Tilemaps;

/// <summary>
/// Shares the collection that turns parallel runs off, because the constructor resets global engine
/// state.
/// </summary>
[Collection("Engine")]
public sealed class TilemapTests
{
    readonly Tilemap _map;
    /// <summary>
    /// Has no sprite, which is enough for the tests that only read cells back.
    /// </summary>
    readonly Tile _brick = new("Tile_terrain-classic_049", null);

    public TilemapTests()
    {
        // Comes before any GameObject is made, so the objects below belong to the fresh state.
        GameLoop.ResetForTests();
        var root = new GameObject("map");
        var grid = new GameObject("Grid");
        grid.transform.SetParent(root.transform, false);
        grid.AddComponent<Grid>().cellSize = new Vector3(0.08f, 0.08f, 0);
        var layer = new GameObject("Terrain-1");
        layer.transform.SetParent(grid.transform, false);
        _map = layer.AddComponent<Tilemap>();
        // The game's layer cells: x 0..51, y -51..0.
        _map.SetBounds(new Vector3Int(0, -51), new Vector3Int(52, 52));
    }

    [Fact]
    public void Set_get_and_clear_a_cell_with_negative_coordinates()
    {
        // Row -51 is the lowest one inside the bounds, so this also checks the edge of the range.
        var cell = new Vector3Int(24, -51);
        _map.SetTile(cell, _brick);
        Assert.True(_map.HasTile(cell));
        Assert.Equal("Tile_terrain-classic_049", _map.GetTile(cell)!.name);
        Assert.Equal(1, _map.tileCount);

        _map.SetTile(cell, null);
        Assert.False(_map.HasTile(cell), "a cleared wall cell must read empty or bullets stop at nothing");
        Assert.Null(_map.GetTile(cell));
        Assert.Equal(0, _map.tileCount);
        _map.SetTile(cell, null); // clearing an empty cell is harmless
        Assert.Equal(0, _map.tileCount);
    }

    /// <summary>
    /// Each cell is just one step outside: the bounds start at (0, -51) and are 52 x 52, so x 52
    /// and y 1 are the first cells past the end. The last one is inside in x and y and differs only
    /// in z.
    /// </summary>
    public static TheoryData<string, Vector3Int> OffMap => new()
    {
        { "left of the map", new Vector3Int(-1, -10) },
        { "right of the map", new Vector3Int(52, -10) },
        { "above the top row", new Vector3Int(10, 1) },
        { "below the bottom row", new Vector3Int(10, -52) },
        { "off the layer's plane", new Vector3Int(10, -10, 1) },
    };

    [Theory]
    [MemberData(nameof(OffMap))]
    public void Off_map_cells_ignore_writes_and_read_empty(string where, Vector3Int cell)
    {
        _map.SetTile(cell, _brick);
        _map.SetColor(cell, Color.Red);
        Assert.False(_map.HasTile(cell), $"a tile {where} must not exist");
        Assert.Null(_map.GetTile(cell));
        // White is what a cell without a tile reads as, so the red written above was dropped.
        Assert.Equal(Color.White, _map.GetColor(cell));
        Assert.Equal(0, _map.tileCount);
        _map.SetTile(cell, null);
    }

    [Fact]
    public void A_cell_keeps_the_tile_it_was_given_whatever_happens_to_that_tile_later()
    {
        var reused = new Tile("Tile_terrain-classic_145", null, Color.White);
        _map.SetTile(new Vector3Int(22, -51), reused);
        // Changes the same object after it was stored. The first cell must keep the old name and
        // colour, while the next SetTile takes the new ones.
        reused.name = "Tile_terrain-classic_050";
        reused.color = Color.Clear;
        _map.SetTile(new Vector3Int(23, -51), reused);

        Assert.Equal("Tile_terrain-classic_145", _map.GetTile(new Vector3Int(22, -51))!.name);
        Assert.Equal(Color.White, _map.GetColor(new Vector3Int(22, -51)));
        Assert.Equal("Tile_terrain-classic_050", _map.GetTile(new Vector3Int(23, -51))!.name);

        var held = _map.GetTile(new Vector3Int(22, -51))!;
        // GetTile hands out a tile that refuses changes, so a cell can be altered only through the
        // map.
        Assert.Throws<InvalidOperationException>(() => held.name = "changed");
        // Copying a cell's tile to another cell is fine and stays read-only.
        _map.SetTile(new Vector3Int(0, 0), held);
        Assert.Equal("Tile_terrain-classic_145", _map.GetTile(new Vector3Int(0, 0))!.name);
    }

    [Fact]
    public void Cell_colour_follows_the_tile_and_can_be_changed_per_cell()
    {
        var a = new Vector3Int(22, -51);
        var b = new Vector3Int(23, -51);
        _map.SetTile(a, _brick);
        _map.SetTile(b, _brick);
        _map.SetColor(a, Color.Red);
        Assert.Equal(Color.Red, _map.GetColor(a));
        Assert.Equal(Color.White, _map.GetColor(b));

        // The wall blinks by taking a fully transparent tile; a new tile brings its own colour.
        _map.SetTile(a, new Tile("Tile_terrain-classic_050", null, new Color(0, 0, 0, 0)));
        Assert.Equal(new Color(0, 0, 0, 0), _map.GetColor(a));
        _map.SetTile(a, _brick);
        Assert.Equal(Color.White, _map.GetColor(a));
    }

    [Fact]
    public void Bounds_can_change_and_keep_the_tiles_inside()
    {
        _map.SetTile(new Vector3Int(0, 0), _brick);
        _map.SetTile(new Vector3Int(51, -51), _brick);
        // Leaves x 0 to 9 and y -10 to 0. Cell (0, 0) stays inside, while (51, -51) falls out and
        // must leave the tile count too.
        _map.SetBounds(new Vector3Int(0, -10), new Vector3Int(10, 11));
        Assert.True(_map.HasTile(new Vector3Int(0, 0)));
        Assert.False(_map.HasTile(new Vector3Int(51, -51)));
        Assert.Equal(1, _map.tileCount);
    }

    [Fact]
    public void Renderer_draws_occupied_cells_skips_transparent_ones_and_allocates_nothing()
    {
        var sprite = new Sprite("terrain-classic_049", TestSprites.Texture, new Rect(0, 0, 8, 8));
        var tile = new Tile("Tile_terrain-classic_049", sprite);
        for (int x = 0; x < 52; x++)
            for (int y = 0; y > -52; y--)
                _map.SetTile(new Vector3Int(x, y), tile);
        // This cell holds a tile with alpha 0 and the next one holds none; both must be skipped,
        // for different reasons.
        _map.SetTile(new Vector3Int(5, -5), new Tile("Tile_terrain-classic_050", sprite, new Color(0, 0, 0, 0)));
        _map.SetTile(new Vector3Int(6, -5), null);
        // With the layer moved down one cell, row 0 spans 4.08 to 4.16 and row -51 starts at 4.16
        // - 0.08 - 51 x 0.08 = 0, so the map fills 0 to 4.16 both ways.
        _map.transform.root.position = new Vector3(0, 4.16f, 0);
        _map.transform.localPosition = new Vector3(0, -0.08f, 0);

        var renderer = _map.gameObject.AddComponent<TilemapRenderer>();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Half the view height: 4.16 units over the 416 pixels of RecordingGraphics is 100 pixels
        // a unit, which makes a 0.08 cell 8 pixels. Centred on (2.08, 2.08), the camera sees the
        // whole map.
        camera.orthographicSize = 2.08f;
        camera.transform.position = new Vector3(2.08f, 2.08f, 0);
        var g = new RecordingGraphics();
        var ctx = new RenderContext(g, camera);

        renderer.Render(ctx);
        // 2,704 cells less the transparent and the empty one is 2,702 draws, well within what
        // RecordingGraphics keeps, so the loop below sees every one.
        Assert.Equal(52 * 52 - 2, g.DrawCalls);
        // Neighbouring tiles share their edges exactly: every tile is 8 x 8 on whole pixels.
        for (int i = 0; i < g.DrawCalls; i++)
        {
            var d = g.Destinations[i];
            Assert.True(d.width == 8 && d.height == 8 && d.x % 8 == 0 && d.y % 8 == 0, $"tile {i} drawn at {d} would leave a seam");
        }

        g.Clear();
        // Draws once more before measuring, so that work done only on the first draws is not
        // counted as garbage of a steady frame.
        renderer.Render(ctx);
        g.Clear();
        // Clearing inside the measured action keeps each run recording from entry 0, as a real
        // frame would.
        var garbage = TestSupport.FrameGarbage.Measure(() => { g.Clear(); renderer.Render(ctx); });
        Assert.True(garbage.None, $"drawing a full 52 x 52 layer made garbage: {garbage}");
    }
}
