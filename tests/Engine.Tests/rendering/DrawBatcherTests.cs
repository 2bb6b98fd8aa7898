using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// The order a frame's draws reach the window in: a draw may go early, beside the last one of its
/// texture, only past draws it does not touch, so every pixel ends up as the draws made in order put it.
/// </summary>
public class DrawBatcherTests
{
    static readonly PixelBox Window = new(0, 0, 1280, 720);
    static PixelBox Box(int x, int y, int w, int h) => new(x, y, x + w, y + h);
    static DrawState Textured(uint texture) => DrawState.Of(DrawState.Source.Texture, texture, false, false, default);

    static int[] Order(bool batch, params (DrawState state, PixelBox reach, PixelBox cover)[] draws)
    {
        var covered = new CoveredDraws();
        var batcher = new DrawBatcher();
        foreach (var (state, reach, cover) in draws)
        {
            covered.Add(reach, cover);
            batcher.Add(state);
        }
        covered.Decide(Window);
        batcher.Plan(covered, batch);
        return batcher.Order.ToArray();
    }

    [Fact]
    public void A_frame_drawing_more_than_any_before_grows_nothing()
    {
        var covered = new CoveredDraws();
        var batcher = new DrawBatcher();
        int frame = 0, planned = 0;
        var garbage = TestSupport.FrameGarbage.Measure(() =>
        {
            // Two more draws each frame, up to a busy battle's 240: sprites of a few textures, every fourth a large opaque one.
            int draws = Math.Min(2 * ++frame, 240);
            covered.Clear();
            batcher.Clear();
            for (int i = 0; i < draws; i++)
            {
                var box = i % 4 == 0 ? Box(i * 5 % 1100, i * 3 % 600, 128, 128) : Box(i * 7 % 1200, i * 11 % 700, 16, 16);
                covered.Add(box, i % 4 == 0 ? box : default);
                batcher.Add(Textured((uint)(i % 3)));
            }
            covered.Decide(Window);
            batcher.Plan(covered, true);
            planned = batcher.Order.Length + batcher.Hidden;
        });
        Assert.True(garbage.None, $"{garbage}: the frame a battle first draws more sprites than before (a burst, the enemies coming in) makes garbage");
        Assert.Equal(240, planned);
    }

    public static TheoryData<string, PixelBox, PixelBox, int[]> Overlaps => new()
    {
        // A text, a picture of another texture, then a text again at the place given; the order handed over.
        { "apart", Box(20, 0, 10, 10), Box(40, 0, 10, 10), [0, 2, 1] },
        { "touching the other's edge", Box(20, 0, 10, 10), Box(30, 0, 10, 10), [0, 2, 1] },
        { "one pixel over the other's corner", Box(20, 0, 10, 10), Box(29, 9, 10, 10), [0, 1, 2] },
        { "one column over the other", Box(20, 0, 10, 10), Box(29, 0, 10, 10), [0, 1, 2] },
        { "one row over the other", Box(20, 0, 10, 10), Box(20, 9, 10, 10), [0, 1, 2] },
        { "over its own texture's draw only", Box(20, 0, 10, 10), Box(5, 5, 10, 10), [0, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void A_draw_joins_the_last_of_its_texture_only_past_draws_it_does_not_touch(string name, PixelBox between, PixelBox again, int[] order)
    {
        var got = Order(true, (Textured(1), Box(0, 0, 10, 10), default), (Textured(2), between, default), (Textured(1), again, default));
        Assert.True(order.SequenceEqual(got), $"{name}: handed over as {string.Join(", ", got)}, not {string.Join(", ", order)}: the later text would be drawn under the picture it lies on");
    }

    [Fact]
    public void A_draw_passes_a_batch_whose_bounds_it_lies_in_when_it_touches_no_draw_of_it()
    {
        var got = Order(true,
            (Textured(1), Box(0, 0, 10, 10), default),
            (Textured(2), Box(20, 0, 10, 10), default),
            (Textured(2), Box(40, 20, 10, 10), default), // the two span (20, 0) to (50, 30)
            (Textured(1), Box(40, 0, 10, 10), default));
        Assert.Equal([0, 3, 1, 2], got);
    }

    [Fact]
    public void States_apart_keep_apart_hidden_draws_go_and_a_banded_one_batches_with_nothing()
    {
        var clipped = DrawState.Of(DrawState.Source.Texture, 1, false, true, Box(0, 0, 50, 50));
        var shape = DrawState.Of(DrawState.Source.Shape, 9, false, false, default);
        Assert.Equal(DrawState.Of(DrawState.Source.Shape, 3, false, false, Box(1, 1, 1, 1)), shape); // a shape's texture and an unclipped scissor tell nothing apart
        var got = Order(true,
            (Textured(1), Box(0, 0, 10, 10), default),
            (clipped, Box(20, 0, 10, 10), default),
            (DrawState.Of(DrawState.Source.Picture, 1, false, false, default), Box(40, 0, 10, 10), default),
            (Textured(1), Box(300, 300, 10, 10), default), // under the cover below: hidden
            (Textured(3), Box(100, 100, 400, 400), default), // mostly under it: banded
            (Textured(3), Box(600, 0, 10, 10), default),
            (shape, Box(200, 200, 400, 400), Box(200, 200, 400, 400)),
            (Textured(1), Box(60, 0, 10, 10), default));
        Assert.Equal([0, 7, 1, 2, 4, 5, 6], got);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], Order(false,
            (Textured(1), Box(0, 0, 10, 10), default), (Textured(2), Box(20, 0, 10, 10), default), (Textured(1), Box(40, 0, 10, 10), default),
            (Textured(1), Box(300, 300, 10, 10), default), (Textured(3), Box(100, 100, 400, 400), default), (Textured(3), Box(600, 0, 10, 10), default),
            (shape, Box(200, 200, 400, 400), Box(200, 200, 400, 400)), (Textured(1), Box(60, 0, 10, 10), default)));
    }
}
