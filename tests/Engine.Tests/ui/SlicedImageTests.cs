/*
 * Checks how an image with borders is cut into up to nine pieces and how those borders are read
 * from an atlas table. The drawing tests run a frame against a RecordingGraphics and inspect the
 * destination, source, tint, material and rotation of each recorded quad. Destinations are window
 * pixels with y down, while the layout and the pointer use y up. The parsing test needs no scope
 * or frame: it feeds JSON to SpriteAtlas and checks either the border or the error.
 */
using Xunit;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class SlicedImageTests
{
    // A 40 x 30 picture at (10, 20) of the texture, borders left 8, bottom 6, right 8, top 4.
    static Sprite Panel(Vector4 border) => new("panel", new Texture("atlas", 256, 256), new Rect(10, 20, 40, 30), null, 100f, border);

    /// <summary>
    /// The order is left, bottom, right, top, so X and Z belong to the columns, while W is the top
    /// row and Y the bottom one.
    /// </summary>
    static readonly Vector4 PanelBorder = new(8, 6, 8, 4);

    /// <summary>
    /// Each axis is worked out by itself. When the borders fit, the middle takes what is left: 200
    /// - 8 - 8 = 184. When they don't, they share the length in proportion: at 8 x 5 the borders of
    /// 16 and 10 are halved, giving columns 4, 0, 4 and rows 2, 0, 3. At 12 x 60 only the columns
    /// shrink.
    /// </summary>
    public static TheoryData<string, Vector4, Vector2, float[], float[]> SliceCases => new()
    {
        // name, borders, rectangle (reference units = window pixels at 1280 x 720),
        // expected column widths left to right, expected row heights top to bottom (0 = no piece)
        { "larger than the borders: corners kept, edges and middle stretched", PanelBorder, new(200, 100), [8, 184, 8], [4, 90, 6] },
        { "the sprite's own size", PanelBorder, new(40, 30), [8, 24, 8], [4, 20, 6] },
        { "smaller than the borders: they shrink in proportion, the middle goes", PanelBorder, new(8, 5), [4, 0, 4], [2, 0, 3] },
        { "narrower than the borders only", PanelBorder, new(12, 60), [6, 0, 6], [4, 50, 6] },
        { "a button's end caps: one row of three", new(10, 0, 10, 0), new(300, 60), [10, 280, 10], [0, 60, 0] },
        { "a sprite without borders draws whole", Vector4.Zero, new(90, 70), [0, 90, 0], [0, 70, 0] },
    };

    [Theory]
    [MemberData(nameof(SliceCases))]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_rest(string name, Vector4 border, Vector2 size, float[] columns, float[] rows)
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var image = UIScope.NewImage("panel", canvas.transform, size);
        image.sprite = Panel(border);
        image.type = ImageType.Sliced;
        image.rectTransform.pivot = new Vector2(0, 1); // its top-left corner on the window's centre
        GameLoop.Frame(1f / 60f);

        var expected = new List<(Rect dest, Rect source)>();
        float left = 640, top = 360;
        // Source sizes come from the 40 x 30 sprite, top row first because the texture's y runs
        // down. They don't shrink with the rectangle: a squeezed border still shows its whole
        // strip of the picture.
        float[] srcCols = [border.X, 40 - border.X - border.Z, border.Z], srcRows = [border.W, 30 - border.W - border.Y, border.Y];
        float y = top, sy = 20;
        // Builds the expected pieces row by row from the top, left to right. The comparison below
        // is ordered and exact, so the drawing has to emit its pieces in this sequence.
        for (int r = 0; r < 3; r++)
        {
            float x = left, sx = 10;
            for (int c = 0; c < 3; c++)
            {
                if (columns[c] > 0 && rows[r] > 0)
                    expected.Add((new Rect(x, y, columns[c], rows[r]), new Rect(sx, sy, srcCols[c], srcRows[r])));
                // Both positions advance even when a piece was skipped, so those after an empty
                // column or row still start at the right place in the picture.
                x += columns[c]; sx += srcCols[c];
            }
            y += rows[r]; sy += srcRows[r];
        }
        var drawn = g.Quads.Select(q => (q.Destination, q.Source)).ToList();
        Assert.True(expected.SequenceEqual(drawn),
            $"{name}: the panel is drawn as [{string.Join("; ", drawn)}], expected [{string.Join("; ", expected)}]");
    }

    [Theory]
    [InlineData("the reference window", 1280, 720)]
    [InlineData("a smaller window (scale 0.78)", 1000, 700)]
    [InlineData("a laptop window (scale 1.07)", 1366, 768)]
    [InlineData("a full-HD window (scale 1.5)", 1920, 1080)]
    public void Pieces_meet_on_whole_pixels_without_seams_at_any_canvas_scale(string name, int w, int h)
    {
        var g = new RecordingGraphics(w, h);
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        // Fractional sizes and offsets make the edges fall between pixels unless the drawing
        // rounds them.
        var panel = UIScope.NewImage("panel", canvas.transform, new Vector2(333.3f, 177.7f), new Vector2(10.37f, -3.61f));
        panel.sprite = Panel(PanelBorder);
        panel.type = ImageType.Sliced;
        var button = UIScope.NewImage("button", canvas.transform, new Vector2(251.5f, 61.3f), new Vector2(-200.2f, 150.55f));
        button.sprite = Panel(new Vector4(10, 0, 10, 0));
        button.type = ImageType.Sliced;
        GameLoop.Frame(1f / 60f);

        var quads = g.Quads.Select(q => q.Destination).ToList();
        // The panel has borders on four sides and gives nine pieces; the button has only left and
        // right borders, so it gives one row of three.
        Assert.Equal(9 + 3, quads.Count);
        // Quads are recorded in draw order, so the first nine belong to the panel, which was
        // created first.
        foreach (var (pieces, what) in new[] { (quads.Take(9).ToList(), "panel"), (quads.Skip(9).ToList(), "button") })
        {
            // Whole-number sizes also make the areas exact in float arithmetic, which the equality
            // test on their sum below relies on.
            Assert.All(pieces, p => Assert.True(p.x == MathF.Round(p.x) && p.y == MathF.Round(p.y) && p.width == MathF.Round(p.width) && p.height == MathF.Round(p.height),
                $"{name}: a piece of the {what} lies at {p}, between pixels"));
            var box = new Rect(pieces.Min(p => p.xMin), pieces.Min(p => p.yMin), 0, 0);
            box.width = pieces.Max(p => p.xMax) - box.x;
            box.height = pieces.Max(p => p.yMax) - box.y;
            // The pieces cover the box exactly: their areas add up to it and no two overlap.
            Assert.True(pieces.Sum(p => p.width * p.height) == box.width * box.height,
                $"{name}: the {what}'s pieces leave gaps (seams) in {box}: {string.Join("; ", pieces)}");
            // The area check alone could miss a gap matched by an overlap of the same size, so
            // each pair is compared as well.
            for (int i = 0; i < pieces.Count; i++)
                for (int j = i + 1; j < pieces.Count; j++)
                {
                    var a = pieces[i]; var b = pieces[j];
                    // The comparisons are strict, so pieces that only share an edge don't count as
                    // overlapping.
                    Assert.False(a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax,
                        $"{name}: two pieces of the {what} overlap ({a} and {b})");
                }
        }
    }

    [Fact]
    public void Colour_material_and_button_tints_reach_every_piece_and_the_whole_rectangle_takes_presses()
    {
        var g = new RecordingGraphics();
        using var scope = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        int clicks = 0;
        var button = UIScope.NewButton("buy", canvas.transform, new Vector2(300, 60), Vector2.Zero, () => clicks++);
        button.image!.sprite = Panel(PanelBorder);
        button.image.type = ImageType.Sliced;
        button.image.preserveAspect = true; // no effect on a sliced image: it fills its rectangle
        button.image.color = new Color(1f, 0.5f, 0.5f, 1f);
        UIScope.Frames(1);

        // Held down on the left cap: all nine pieces darken together.
        scope.Press(new Vector2(640 - 148, 360 + 28));
        GameLoop.Frame(1f / 60f);
        // The button's state colour is multiplied by the image's own colour and does not replace
        // it.
        var pressed = button.colors.pressedColor * button.image.color;
        Assert.Equal(9, g.Quads.Count);
        Assert.All(g.Quads, q => Assert.True(q.Tint.Equals(pressed), $"a piece of the held button shows {q.Tint}, not the pressed tint {pressed}"));
        scope.Release();
        // The press was 2 pixels inside the left and top edges, in a corner piece, and still
        // counted as one on the button.
        Assert.Equal(1, clicks);

        // Just outside the rectangle is no press.
        scope.Click(new Vector2(640 + 151, 360));
        // The button is 300 wide and ends at x 790, so the click at 791 misses it and the count
        // stays at 1.
        Assert.Equal(1, clicks);

        button.interactable = false;
        button.image.material = Resources.Load<Material>("materials/disable");
        UIScope.Frames(1);
        GameLoop.Frame(1f / 60f);
        var disabled = button.colors.disabledColor * button.image.color;
        Assert.Equal(9, g.Quads.Count);
        Assert.All(g.Quads, q => Assert.True(q.Material == "materials/disable" && q.Tint.Equals(disabled),
            $"a piece of the disabled button is drawn {q.Tint} with {q.Material ?? "no material"}: it should be grey like the rest"));
    }

    [Fact]
    public void A_turned_sliced_image_draws_its_pieces_turned()
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var image = UIScope.NewImage("panel", canvas.transform, new Vector2(200, 100));
        image.sprite = Panel(PanelBorder);
        image.type = ImageType.Sliced;
        image.transform.localRotation = 90f;
        GameLoop.Frame(1f / 60f);

        Assert.Equal(9, g.Quads.Count);
        // The sign flips because quads are given in window coordinates with y down, where the same
        // turn has the opposite direction.
        Assert.All(g.Quads, q => Assert.Equal(-90f, q.Rotation, 3));
        // The pieces' areas still add up to 200 x 100, so turning the image neither drops nor
        // resizes a part of it.
        Assert.Equal(200f * 100f, g.Quads.Sum(q => q.Destination.width * q.Destination.height), 1);
    }

    /// <summary>
    /// A null expectation means that parsing must fail. The first entry uses four different numbers
    /// so that swapped sides would be noticed; in the third, 30 + 20 = 50 exceeds the width of 40.
    /// Leaving the border out is valid and gives zero on each side.
    /// </summary>
    public static TheoryData<string, string, Vector4?> AtlasBorders => new()
    {
        { "borders read as left, bottom, right, top", """{"x":0,"y":0,"w":40,"h":30,"border":[8,6,7,4]}""", new Vector4(8, 6, 7, 4) },
        { "no borders", """{"x":0,"y":0,"w":40,"h":30}""", Vector4.Zero },
        { "borders wider than the sprite", """{"x":0,"y":0,"w":40,"h":30,"border":[30,0,20,0]}""", null },
        { "a negative border", """{"x":0,"y":0,"w":40,"h":30,"border":[8,-1,8,0]}""", null },
        { "three numbers", """{"x":0,"y":0,"w":40,"h":30,"border":[8,8,8]}""", null },
    };

    [Theory]
    [MemberData(nameof(AtlasBorders))]
    public void The_name_table_gives_sprites_their_borders(string name, string entry, Vector4? expected)
    {
        // With three dollar signs only triple braces insert a value, so the braces of the JSON
        // stay literal.
        var table = (JsonObject)JsonNode.Parse($$$"""{"sprites":{"panel_info":{{{entry}}}}}""")!;
        if (expected is { } b)
            Assert.Equal(b, SpriteAtlas.Parse("atlas", table, new Texture("t", 64, 64)).GetSprite("panel_info")!.border);
        else
        {
            // The error has to quote the sprite's name, so that a bad entry can be found in a
            // large table.
            var ex = Assert.Throws<FormatException>(() => SpriteAtlas.Parse("atlas", table, new Texture("t", 64, 64)));
            Assert.True(ex.Message.Contains("'panel_info'"), $"{name}: the load error does not name the sprite: {ex.Message}");
        }
    }
}
