/*
 * Builds small textures whose alpha is known texel by texel, notes them in an OpacityIndex, and
 * checks the window boxes that Cover and Hole return. Two things decide a cover: which texels the
 * source rectangle samples, and which window pixels the destination fills whole; each has its own
 * table, with the other held fixed. Hole is tested on a frame with a clear middle. In doubtful
 * cases, such as a source running past the texture, the expected answer is the empty box, because
 * claiming too much would leave out pixels that show.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// What a texture draw covers and leaves alone: a cover claims a window pixel only where every
/// texel the draw samples there is opaque and it holds the pixel whole; a hole only where every
/// sample is clear.
/// </summary>
public class OpacityIndexTests
{
    const uint Id = 7;

    /// <summary>A width x height texture, opaque but for the texels given, which get that alpha.</summary>
    static OpacityIndex Index(int width, int height, byte alpha, params (int x, int y)[] texels)
    {
        // The array starts as zeros, so only alpha, the fourth byte of each texel, is ever set. In
        // a texture 4 wide, texel (2, 1) is number 6 and its alpha is byte 27.
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++) rgba[4 * i + 3] = 255;
        foreach (var (x, y) in texels) rgba[4 * (y * width + x) + 3] = alpha;
        var index = new OpacityIndex();
        index.Note(Id, width, height, rgba);
        return index;
    }

    // Drawn to whole pixels 11..40 across and 21..60 down, with a fractional edge on every side.
    static readonly Rect Destination = new(10.5f, 20.25f, 30, 40);
    /// <summary>
    /// The ends are exclusive, so this is 29 x 39 pixels; the partly filled ones at 10 and 40
    /// across, and 20 and 60 down, are left out.
    /// </summary>
    static readonly PixelBox Held = new(11, 21, 40, 60);

    /// <summary>
    /// A texel counts as sampled when the source touches any part of it: 0.5 to 2.5 takes in texels
    /// 0, 1 and 2, while 0.5 to 3 stops short of texel 3. A negative width runs leftwards, so
    /// Rect(3, 0, -3, 3) samples columns 0 to 2. In the last row the translucent texel is in row 3,
    /// which the source does not reach; the cover is refused because the source ends at 4.5 in a
    /// texture 4 wide.
    /// </summary>
    public static TheoryData<string, int, int, Rect, bool> Samples => new()
    {
        // A 4 x 4 texture with one translucent texel at (x, y); the source drawn; whether it covers.
        { "whole texels, all opaque", 3, 3, new Rect(0, 0, 3, 3), true },
        { "the last column sampled is translucent", 2, 1, new Rect(0, 0, 3, 3), false },
        { "the last row sampled is translucent", 1, 2, new Rect(0, 0, 3, 3), false },
        { "half a texel on the left", 0, 1, new Rect(0.5f, 0.5f, 2, 2), false },
        { "half a texel on the right", 2, 1, new Rect(0.5f, 0.5f, 2, 2), false },
        { "half a texel at the top", 1, 0, new Rect(0.5f, 0.5f, 2, 2), false },
        { "half a texel at the bottom", 1, 2, new Rect(0.5f, 0.5f, 2, 2), false },
        { "the texel past the right edge", 3, 1, new Rect(0.5f, 0.5f, 2.5f, 2), true },
        { "the texel past the bottom edge", 1, 3, new Rect(0.5f, 0.5f, 2, 2.5f), true },
        { "the texel before a whole left edge", 0, 1, new Rect(1, 1, 2, 2), true },
        { "the texel before a whole top edge", 1, 0, new Rect(1, 1, 2, 2), true },
        { "flipped, the translucent texel inside", 2, 1, new Rect(3, 0, -3, 3), false },
        { "flipped, the translucent texel outside", 3, 1, new Rect(3, 0, -3, 3), true },
        { "past the texture's edge", 3, 3, new Rect(1, 1, 3.5f, 2), false },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_draw_covers_only_when_every_texel_it_samples_is_opaque(string name, int x, int y, Rect source, bool covers)
    {
        var index = Index(4, 4, 128, (x, y));
        var cover = index.Cover(Id, source, Destination, Vector2.Zero);
        Assert.True(cover == (covers ? Held : default), $"{name}: the draw claims {cover}, so what lies under it {(covers ? "is drawn for nothing" : "is left out and shows through its translucent texel as the frame before")}");
    }

    /// <summary>
    /// The origin is taken off before rounding: 15.5 less 5 is 10.5. A negative size counts back
    /// from the corner, so 40.5 with width -30 also spans 10.5 to 40.5. From 10.25 to 10.75 no
    /// pixel is filled whole.
    /// </summary>
    public static TheoryData<string, Rect, Vector2, PixelBox> Destinations => new()
    {
        { "fractional edges", Destination, Vector2.Zero, Held },
        { "less its origin", new Rect(15.5f, 25.25f, 30, 40), new Vector2(5, 5), Held },
        { "flipped both ways", new Rect(40.5f, 60.25f, -30, -40), Vector2.Zero, Held },
        { "narrower than a pixel", new Rect(10.25f, 20, 0.5f, 40), Vector2.Zero, default },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void A_cover_holds_the_window_pixels_the_draw_fills_whole(string name, Rect destination, Vector2 origin, PixelBox held)
    {
        // No texels are given, so the texture is opaque throughout and only the destination can
        // change the result.
        var index = Index(4, 4, 255);
        var cover = index.Cover(Id, new Rect(0, 0, 4, 4), destination, origin);
        Assert.True(cover.Area == held.Area && (held.IsEmpty || cover == held), $"{name}: the cover is {cover}, not {held}");
    }

    [Fact]
    public void A_clear_texel_a_texture_never_noted_and_one_forgotten_cover_nothing()
    {
        var source = new Rect(0, 0, 4, 4);
        Assert.Equal(default, Index(4, 4, 0, (1, 1)).Cover(Id, source, Destination, Vector2.Zero));
        // The index holds only Id, so it knows nothing of this texture's alpha and must not claim
        // a cover.
        Assert.Equal(default, Index(4, 4, 255).Cover(Id + 1, source, Destination, Vector2.Zero));
        var forgotten = Index(4, 4, 255);
        forgotten.Forget(Id);
        Assert.Equal(default, forgotten.Cover(Id, source, Destination, Vector2.Zero));
    }

    /// <summary>A 10 x 10 frame two texels thick round a clear middle, with any texels given opaque.</summary>
    static OpacityIndex Frame(params (int x, int y)[] opaque)
    {
        var rgba = new byte[10 * 10 * 4];
        // The clear texels are 2 to 7 both ways; the callers' extra opaque texels are meant to
        // fall among them.
        for (int y = 0; y < 10; y++)
        for (int x = 0; x < 10; x++)
            rgba[4 * (y * 10 + x) + 3] = (byte)(x < 2 || y < 2 || x >= 8 || y >= 8 || opaque.Contains((x, y)) ? 255 : 0);
        var index = new OpacityIndex();
        index.Note(Id, 10, 10, rgba);
        return index;
    }

    /// <summary>
    /// Clear texels 2 to 8, end exclusive, land on pixels 20 to 80 at ten times the size. Shifted
    /// by half a pixel they span 20.5 to 80.5, so only 21 to 80 is clear. With the source starting
    /// at texel 1 they begin one texel in, at 10. A flipped source or one past the texture is
    /// expected to give no hole.
    /// </summary>
    public static TheoryData<string, Rect, Rect, PixelBox> Holes => new()
    {
        // The frame drawn ten times its size; the window pixels it leaves as they were.
        { "whole pixels", new Rect(0, 0, 10, 10), new Rect(0, 0, 100, 100), new PixelBox(20, 20, 80, 80) },
        { "fractional place", new Rect(0, 0, 10, 10), new Rect(0.5f, 0.5f, 100, 100), new PixelBox(21, 21, 80, 80) },
        { "a part of the texture", new Rect(1, 1, 8, 8), new Rect(0, 0, 80, 80), new PixelBox(10, 10, 70, 70) },
        { "flipped", new Rect(10, 0, -10, 10), new Rect(0, 0, 100, 100), default },
        { "past the texture", new Rect(0, 0, 11, 10), new Rect(0, 0, 110, 100), default },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void A_frame_leaves_the_window_alone_only_where_every_sample_is_clear(string name, Rect source, Rect drawn, PixelBox hole)
    {
        var found = Frame().Hole(Id, source, drawn);
        Assert.True(found == hole, $"{name}: the frame's hole is {found}, not {hole}");
    }

    [Fact]
    public void An_opaque_texel_in_the_middle_keeps_its_pixels_out_of_the_hole()
    {
        var hole = Frame((3, 5)).Hole(Id, new Rect(0, 0, 10, 10), new Rect(0, 0, 100, 100));
        Assert.False(hole.IsEmpty, "the clear middle beside the opaque texel was not found");
        // Texel (3, 5) is drawn on pixels 30 to 40 across and 50 to 60 down.
        Assert.True(hole.Intersect(new PixelBox(30, 50, 40, 60)).IsEmpty, $"the hole {hole} leaves out the pixels of the opaque texel in the middle");
        // With the opaque texel at (5, 5) no hole is expected, though clear texels remain round
        // it. An empty answer therefore does not mean that the texture has no clear part.
        Assert.Equal(default, Frame((5, 5)).Hole(Id, new Rect(0, 0, 10, 10), new Rect(0, 0, 100, 100)));
    }
}
