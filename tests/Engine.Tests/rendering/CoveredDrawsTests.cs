/*
 * Feeds CoveredDraws lists of boxes and checks what it decides for a 1280 x 720 window. The tests
 * add draws in the order they are made, call Decide, and only then read FateOf, Bands, ReachOf or
 * ClearNeeded; a draw's index is its place in that order. The tables move edges by a single pixel,
 * so an off-by-one in a comparison changes a result. Banded draws are also counted pixel by pixel
 * in AssertBandsShowAllBut. The rounding test stands apart and checks how PixelBox turns a
 * fractional rectangle into whole pixels.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// Which draws of a frame the window needs: a draw is left out only where what it puts there is
/// overwritten or nothing, and every pixel it could show is still drawn.
/// </summary>
public class CoveredDrawsTests
{
    static readonly PixelBox Window = new(0, 0, 1280, 720);
    /// <summary>
    /// An empty box: as a draw's cover it says the draw hides nothing, and in the rounding table
    /// that no pixel is held whole.
    /// </summary>
    static readonly PixelBox None = default;

    /// <summary>
    /// X1 and Y1 lie one past the last pixel: Box(100, 100, 50, 50) ends at 150 and holds pixels
    /// 100 to 149, so boxes that only share an edge do not overlap.
    /// </summary>
    static PixelBox Box(int x, int y, int w, int h) => new(x, y, x + w, y + h);

    /// <summary>
    /// Size counts beside overlap: one column showing of 100 leaves the draw whole, one of 400
    /// makes it Banded. With 190 of 400 rows covered, 47.5 percent, the large draw stays whole too.
    /// The 63 x 64 cover holds all of the 20 x 20 draw and still hides nothing. The draw at x -300
    /// ends at -100, so it is Hidden for lying off the window, not because of the cover.
    /// </summary>
    public static TheoryData<string, PixelBox, PixelBox, CoveredDraws.Fate> Pairs => new()
    {
        // A draw, then an opaque one over it: what becomes of the first.
        { "covered whole", Box(100, 100, 50, 50), Box(90, 90, 100, 100), CoveredDraws.Fate.Hidden },
        { "covered to its very edge", Box(100, 100, 100, 100), Box(100, 100, 100, 100), CoveredDraws.Fate.Hidden },
        { "one column showing, small", Box(100, 100, 100, 100), Box(101, 100, 100, 100), CoveredDraws.Fate.Drawn },
        { "one column short on its right edge", Box(100, 100, 100, 100), Box(100, 100, 99, 100), CoveredDraws.Fate.Drawn },
        { "one row short at its bottom", Box(100, 100, 100, 100), Box(100, 100, 100, 99), CoveredDraws.Fate.Drawn },
        { "one row short at its top", Box(100, 100, 100, 100), Box(100, 101, 100, 99), CoveredDraws.Fate.Drawn },
        { "one column short on its right edge, large", Box(0, 0, 400, 400), Box(0, 0, 399, 400), CoveredDraws.Fate.Banded },
        { "one row short at its bottom, large", Box(0, 0, 400, 400), Box(0, 0, 400, 399), CoveredDraws.Fate.Banded },
        { "one column showing, large", Box(0, 0, 400, 400), Box(1, 0, 400, 400), CoveredDraws.Fate.Banded },
        { "less than half covered", Box(0, 0, 400, 400), Box(0, 0, 400, 190), CoveredDraws.Fate.Drawn },
        { "beside the cover", Box(0, 0, 200, 200), Box(200, 0, 200, 200), CoveredDraws.Fate.Drawn },
        { "cover too small to count", Box(10, 10, 20, 20), Box(0, 0, 63, 64), CoveredDraws.Fate.Drawn },
        { "off the window", Box(-300, 0, 200, 200), Box(0, 0, 10, 10), CoveredDraws.Fate.Hidden },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_draw_under_an_opaque_one(string name, PixelBox reach, PixelBox cover, CoveredDraws.Fate expected)
    {
        var d = new CoveredDraws();
        d.Add(reach, None);
        // The opaque draw passes its box twice, as what it touches and as what it overwrites. It
        // is added second because only a later draw can cover an earlier one.
        d.Add(cover, cover);
        d.Decide(Window);
        Assert.True(expected == d.FateOf(0), $"{name}: the draw under the cover was {d.FateOf(0)}, not {expected}");
        Assert.Equal(CoveredDraws.Fate.Drawn, d.FateOf(1));
        if (expected == CoveredDraws.Fate.Banded) AssertBandsShowAllBut(d, 0, reach.Intersect(Window), cover);
    }

    [Fact]
    public void An_opaque_draw_hides_only_what_was_drawn_before_it()
    {
        var d = new CoveredDraws();
        d.Add(Box(0, 0, 300, 300), Box(0, 0, 300, 300));
        d.Add(Box(10, 10, 100, 100), None);       // over the cover: shows
        d.Add(Box(200, 200, 50, 50), None);       // under the next cover
        // Spans 150 to 350, so it holds draw 2 (200 to 250) whole, misses draw 1 (10 to 110) and
        // takes 150 x 150 of the 300 x 300 pixels of draw 0, too small a share to split that one.
        d.Add(Box(150, 150, 200, 200), Box(150, 150, 200, 200));
        d.Decide(Window);
        Assert.Equal(CoveredDraws.Fate.Drawn, d.FateOf(0)); // a quarter of it under the later cover
        Assert.Equal(CoveredDraws.Fate.Drawn, d.FateOf(1));
        Assert.Equal(CoveredDraws.Fate.Hidden, d.FateOf(2));
        Assert.Equal(CoveredDraws.Fate.Drawn, d.FateOf(3));
    }

    [Fact]
    public void A_frame_round_a_clear_middle_is_drawn_as_its_four_sides()
    {
        var d = new CoveredDraws();
        var frame = Box(289, 9, 702, 702);
        var middle = Box(302, 22, 676, 676);
        // The third box is the part the draw leaves untouched. It leaves 13 pixels on each side,
        // so the bands come to 702 x 702 less 676 x 676, which is 35,828 pixels instead of
        // 492,804.
        d.Add(frame, None, middle);
        d.Decide(Window);
        Assert.Equal(CoveredDraws.Fate.Banded, d.FateOf(0));
        AssertBandsShowAllBut(d, 0, frame, middle);
    }

    [Fact]
    public void A_small_hollow_sprite_is_drawn_whole()
    {
        var d = new CoveredDraws();
        // The clear middle is 6,400 of 10,000 pixels, well over half, yet a draw this small is
        // expected whole.
        d.Add(Box(0, 0, 100, 100), None, Box(10, 10, 80, 80));
        d.Decide(Window);
        Assert.Equal(CoveredDraws.Fate.Drawn, d.FateOf(0));
    }

    /// <summary>
    /// One missing row or column on any side is enough to need the clear, since nothing else would
    /// overwrite the pixels there.
    /// </summary>
    public static TheoryData<string, PixelBox, bool> Clears => new()
    {
        { "the window covered", Box(0, 0, 1280, 720), false },
        { "beyond the window", Box(-10, -10, 1300, 740), false },
        { "a row short at the bottom", Box(0, 0, 1280, 719), true },
        { "a row short at the top", Box(0, 1, 1280, 719), true },
        { "a column short on the left", Box(1, 0, 1279, 720), true },
        { "a column short on the right", Box(0, 0, 1279, 720), true },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void The_clear_is_left_out_only_when_an_opaque_draw_covers_every_pixel(string name, PixelBox cover, bool cleared)
    {
        var d = new CoveredDraws();
        d.Add(cover, cover);
        d.Decide(Window);
        Assert.True(cleared == d.ClearNeeded, $"{name}: the window {(d.ClearNeeded ? "was" : "was not")} cleared");
        // Clear must drop the old cover as well: in the rows where ClearNeeded was just false, it
        // has to turn true again.
        d.Clear();
        d.Decide(Window);
        Assert.True(d.ClearNeeded, "an empty frame must still be cleared");
    }

    /// <summary>
    /// The clip cuts the cover first and the usual rules follow. A draw 101 wide shows one column
    /// past the clip; the cover of the last row is left with 20 to 100 and misses the edge of a
    /// draw that starts at 10.
    /// </summary>
    public static TheoryData<string, PixelBox, PixelBox, CoveredDraws.Fate> Clipped => new()
    {
        // A draw, then an opaque one reaching over the whole window but clipped to Box(0, 0, 100, 100).
        { "under the clip", Box(10, 10, 50, 50), Box(0, 0, 400, 400), CoveredDraws.Fate.Hidden },
        { "to the clip's very edge", Box(0, 0, 100, 100), Box(0, 0, 400, 400), CoveredDraws.Fate.Hidden },
        { "a column past the clip", Box(0, 0, 101, 100), Box(0, 0, 400, 400), CoveredDraws.Fate.Drawn },
        { "beside the clip", Box(150, 150, 40, 40), Box(0, 0, 400, 400), CoveredDraws.Fate.Drawn },
        { "large, a quarter under the clip", Box(0, 0, 200, 200), Box(0, 0, 400, 400), CoveredDraws.Fate.Drawn },
        { "a cover smaller than its clip", Box(10, 10, 50, 50), Box(20, 20, 100, 100), CoveredDraws.Fate.Drawn },
    };

    [Theory]
    [MemberData(nameof(Clipped))]
    public void A_clipped_opaque_draw_covers_only_what_its_clip_lets_through(string name, PixelBox under, PixelBox cover, CoveredDraws.Fate expected)
    {
        var clip = Box(0, 0, 100, 100);
        var d = new CoveredDraws();
        d.Add(under, None);
        // The default in third place means no clear middle; the clip comes after it.
        d.Add(cover, cover, default, clip);
        d.Decide(Window);
        Assert.True(expected == d.FateOf(0), $"{name}: a draw beside a clipped picture was {d.FateOf(0)}, not {expected}: the picture's clip would show a hole");
        // The reach is cut along with the cover: Box(20, 20, 100, 100) ends at 100 here, not at
        // 120.
        Assert.Equal(cover.Intersect(clip), d.ReachOf(1));
    }

    [Fact]
    public void A_clipped_draw_reaches_only_inside_its_clip_and_a_clipped_cover_never_spares_the_clear()
    {
        var d = new CoveredDraws();
        d.Add(Box(0, 0, 1280, 720), None, default, Box(0, 0, 100, 100)); // a large draw cut to a small clip
        // Holds all that the clip leaves of draw 0. Were that draw still counted at window size,
        // its last row would show past both covers and it could not be Hidden.
        d.Add(Box(0, 0, 100, 100), Box(0, 0, 100, 100));
        // The clip ends at 719, so the window's last row gets no opaque draw and the clear is
        // still needed.
        d.Add(Window, Window, default, Box(0, 0, 1280, 719));
        d.Decide(Window);
        Assert.True(d.FateOf(0) == CoveredDraws.Fate.Hidden, $"a draw clipped to a covered corner was {d.FateOf(0)}: its reach was not cut to its clip");
        Assert.True(d.ClearNeeded, "a window-sized picture clipped a row short left the window uncleared: its last row shows the frame before");
    }

    /// <summary>
    /// A reach rounds its start down and its end up, a cover the other way: 10.5 to 40.5 gives 10
    /// to 41 and 11 to 40. The sliver from 10.2 to 10.7 touches pixel 10, but its inner start, 11,
    /// lies past its inner end, 10, so it holds nothing.
    /// </summary>
    public static TheoryData<string, Rect, PixelBox, PixelBox> Rounding => new()
    {
        { "whole pixels", new Rect(10, 20, 30, 40), Box(10, 20, 30, 40), Box(10, 20, 30, 40) },
        { "halves", new Rect(10.5f, 20.5f, 30, 40), Box(10, 20, 31, 41), Box(11, 21, 29, 39) },
        { "a quarter in, ending three quarters in", new Rect(10.25f, 20.25f, 30.5f, 40.5f), Box(10, 20, 31, 41), Box(11, 21, 29, 39) },
        { "three quarters in, ending a quarter in", new Rect(10.75f, 20.75f, 29.5f, 39.5f), Box(10, 20, 31, 41), Box(11, 21, 29, 39) },
        { "a sliver", new Rect(10.2f, 20.2f, 0.5f, 0.5f), Box(10, 20, 1, 1), None },
    };

    [Theory]
    [MemberData(nameof(Rounding))]
    public void A_cover_claims_only_the_pixels_it_holds_whole_and_a_reach_every_pixel_it_touches(string name, Rect r, PixelBox around, PixelBox within)
    {
        Assert.True(around == PixelBox.Around(r), $"{name}: reach {PixelBox.Around(r)}");
        // Empty boxes can differ in their corners, so two empty ones are matched by area alone.
        Assert.True(within.Area == PixelBox.Within(r).Area && (within.IsEmpty || within == PixelBox.Within(r)), $"{name}: cover {PixelBox.Within(r)}");
    }

    /// <summary>The bands must show every pixel of the reach outside the part left out, none inside it, none twice.</summary>
    static void AssertBandsShowAllBut(CoveredDraws d, int draw, PixelBox reach, PixelBox leftOut)
    {
        // Room for one band on each side of the part left out; Bands fills the span and returns
        // how many it used.
        Span<PixelBox> bands = stackalloc PixelBox[4];
        int n = d.Bands(draw, bands);
        var counted = new Dictionary<(int, int), int>();
        for (int b = 0; b < n; b++)
            for (int y = bands[b].Y0; y < bands[b].Y1; y++)
            for (int x = bands[b].X0; x < bands[b].X1; x++)
                counted[(x, y)] = counted.GetValueOrDefault((x, y)) + 1;
        for (int y = reach.Y0; y < reach.Y1; y++)
        for (int x = reach.X0; x < reach.X1; x++)
        {
            bool hidden = x >= leftOut.X0 && x < leftOut.X1 && y >= leftOut.Y0 && y < leftOut.Y1;
            int times = counted.GetValueOrDefault((x, y));
            Assert.True(times == (hidden ? 0 : 1), $"pixel ({x}, {y}) is drawn {times} times by the bands");
        }
        // The loop above looks only inside the reach. Comparing the number of distinct pixels also
        // catches bands that stray outside it.
        Assert.Equal(reach.Area - reach.Intersect(leftOut).Area, counted.Count);
    }
}
