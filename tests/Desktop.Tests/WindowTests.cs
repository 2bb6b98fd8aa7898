/*
 * Checks what the raylib drawing layer puts on the screen by opening a real window, drawing a
 * known picture and comparing pixels with numbers worked out by hand. Each test asks TestDisplay
 * for a display before it creates its window, and the window closes when the test ends. Simple
 * drawing tests go through Capture, which draws one frame and hands back a bitmap. Tests of
 * culling and of whole scenes drive RenderPipeline or GameLoop instead; that state is static, so
 * they reset it before use and again in a finally block. Saved pictures land in a screenshots
 * folder beside the test binaries, where a failure can be looked at.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;
using Color = Engine.Color;
using Font = Engine.Font;
using Material = Engine.Material;

namespace Desktop.Tests;

/// <summary>Real raylib windows under X (Xvfb when no display is set), one at a time.</summary>
public class WindowTests
{
    readonly ITestOutputHelper _output;
    public WindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Creates the folder on each call, so a test can run alone and still have somewhere to write.
    /// A second run overwrites the picture of the same name.
    /// </summary>
    static string OutputFile(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>Draws one frame and saves what it drew, read back before the frame is presented.</summary>
    static SKBitmap Capture(RaylibGraphics g, Color clear, string file, Action draw)
    {
        g.BeginFrame(clear);
        draw();
        // The image is raylib's own memory, outside the garbage collector, so it must be unloaded
        // once it has been exported.
        var image = g.ReadScreen();
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        g.EndFrame();
        // The pixels make a round trip through the PNG, so the assertions judge the same picture a
        // person opens afterwards. Decode gives null for a file it cannot read, and the throw
        // turns that into a clear failure here instead of a null reference in the test. The caller
        // owns the bitmap and disposes it.
        return SKBitmap.Decode(file) ?? throw new IOException($"Cannot read back {file}");
    }

    static bool Near(SKColor c, SKColor want, int tolerance = 2) =>
        Math.Abs(c.Red - want.Red) <= tolerance && Math.Abs(c.Green - want.Green) <= tolerance && Math.Abs(c.Blue - want.Blue) <= tolerance;

    /// <summary>
    /// Draws a sample line per language, then finds the bright pixels of each line and compares
    /// their width with what MeasureText reports. Layout relies on the measured width, so the two
    /// must agree.
    /// </summary>
    [SkippableFact]
    public void Every_language_draws_in_its_own_font()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "languages");
        var g = window.RaylibGraphics;
        var label = new Font("fonts/Arial Bold", Assets.Font("Arial Bold"));
        var background = Color.FromHex("#1D2B53");
        // Line i starts at y = 40 + 92 * i, so seven lines take the rows up to 684 of the window's
        // 720. A longer list of languages needs a smaller pitch or a taller window, or its last
        // lines cannot be found.
        const float size = 32, pitch = 92, top = 40, textX = 110;
        var file = OutputFile("languages.png");
        using var shot = Capture(g, background, file, () =>
        {
            for (int i = 0; i < LanguageSamples.Order.Length; i++)
            {
                var lang = LanguageSamples.Order[i];
                var font = new Font(LanguageSamples.FontOf(lang), Assets.Font(LanguageSamples.FontOf(lang)));
                // The label's colour (131, 118, 156) stays under the 200 threshold used in the
                // search below, so a label is not counted as ink even where it reaches into the
                // searched columns.
                g.DrawText(label, lang, new Vector2(40, top + i * pitch + 6), 22, Color.FromHex("#83769C"));
                g.DrawText(font, LanguageSamples.Lines[lang], new Vector2(textX, top + i * pitch), size, Color.White);
            }
        });
        _output.WriteLine($"saved {file}");

        for (int i = 0; i < LanguageSamples.Order.Length; i++)
        {
            var lang = LanguageSamples.Order[i];
            var font = new Font(lang, Assets.Font(LanguageSamples.FontOf(lang)));
            var measured = g.MeasureText(font, LanguageSamples.Lines[lang], size);
            // The ink of the line, searched in its band of the screen.
            int x0 = int.MaxValue, x1 = -1;
            // The band begins 20 pixels above the line's position to take in marks that rise over
            // the letters. Bands meet without overlapping: rows 20 to 111 for the first line, 112
            // to 203 for the second, so ink is credited to one language alone.
            for (int y = (int)(top + i * pitch - 20); y < top + i * pitch + pitch - 20; y++)
            for (int x = (int)textX - 10; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                // Requiring all three channels above 200 picks out white text from the dark blue
                // background. Faint antialiased edge pixels fall below it, so the ink found can be
                // slightly narrower than the glyphs.
                if (c.Red > 200 && c.Green > 200 && c.Blue > 200) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); }
            }
            // With no ink x0 stays at int.MaxValue and x1 at -1, so this fails before the width
            // below is computed from those start values.
            Assert.True(x1 > x0, $"{lang}: nothing was drawn for '{LanguageSamples.Lines[lang]}'");
            var inkWidth = x1 - x0 + 1;
            // Ink and advance width differ by the blank space at either end of a line, so the test
            // allows a gap of less than one font size, 32 pixels, and not equality.
            Assert.True(Math.Abs(inkWidth - measured.X) < size, $"{lang}: drawn {inkWidth} px wide but measured {measured.X:0} px, so layout would not match");
        }
    }

    /// <summary>
    /// Twelve keys at a pitch of 25 put the last text at 34 + 11 * 25 = 309 pixels down a panel 352
    /// high. Adding more than one further key pushes text into the panel's clipped edge.
    /// </summary>
    static readonly string[] TableSampleKeys =
    {
        "loading_key", "menu_scene_tap_to_play_key", "button_play_key", "button_yes_key", "button_no_key",
        "setting_music_key", "setting_sound_key", "setting_language_key", "setting_control_key",
        "result_scene_stage_complete_key", "revive_continue_key", "exit_dialog_title_key",
    };

    [SkippableFact]
    public void The_seven_string_tables_draw_in_their_fonts()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "string tables");
        var g = window.RaylibGraphics;
        var heading = new Font("fonts/Press Start", Assets.Font("Press Start"));
        // Four panels to a row fill the width exactly: the last starts at 4 + 3 * 320 = 964 and
        // ends at 1280. Two rows end at 4 + 356 + 352 = 712, inside the 720 of the window, so
        // there is room for eight languages.
        const float size = 15, pitch = 25, panelW = 316, panelH = 352;
        var file = OutputFile("string-tables.png");
        var missing = new List<string>();
        using var shot = Capture(g, Color.FromHex("#1D2B53"), file, () =>
        {
            for (int i = 0; i < LanguageSamples.Order.Length; i++)
            {
                var lang = LanguageSamples.Order[i];
                var table = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
                    File.ReadAllText(Path.Combine(Assets.Real, "configs", lang + ".lproj", "strings")))!;
                var font = new Font(LanguageSamples.FontOf(lang), Assets.Font(LanguageSamples.FontOf(lang)));
                float x = 4 + i % 4 * (panelW + 4), y = 4 + i / 4 * (panelH + 4);
                g.DrawRectangle(new Rect(x, y, panelW, panelH), Color.FromHex("#000000").WithAlpha(0.35f));
                g.DrawText(heading, lang.ToUpperInvariant(), new Vector2(x + 8, y + 8), 12, Color.FromHex("#FFEC27"));
                // The clip cuts long texts at the panel's border. Without it a text could run into
                // the next panel and count as ink for a language whose own font drew nothing.
                g.BeginClip(new Rect(x, y, panelW, panelH));
                for (int k = 0; k < TableSampleKeys.Length; k++)
                {
                    // Missing keys are gathered instead of asserted here, so the frame is
                    // finished, the picture is saved and one failure names every gap in the
                    // tables.
                    if (!table.TryGetValue(TableSampleKeys[k], out var text)) { missing.Add($"{lang}: {TableSampleKeys[k]}"); continue; }
                    g.DrawText(font, text.Replace("\n", " ").Replace("\n", " "), new Vector2(x + 8, y + 34 + k * pitch), size, Color.White);
                }
                g.EndClip();
            }
        });
        _output.WriteLine($"saved {file}");
        Assert.True(missing.Count == 0, "keys missing from the tables: " + string.Join(", ", missing));
        // Every panel has ink: a font that lacked the language's letters would leave it blank.
        for (int i = 0; i < LanguageSamples.Order.Length; i++)
        {
            // Repeats the panel layout in whole pixels: index 5 gives column 1, row 1, so x = 4 +
            // 320 = 324 and y = 4 + 356 = 360. It must change together with the drawing code
            // above.
            int x = 4 + i % 4 * (int)(panelW + 4), y = 4 + i / 4 * (int)(panelH + 4), ink = 0;
            // Starts 34 pixels down, where the first text is drawn, which leaves the heading out.
            // Stepping by two both ways looks at a quarter of the pixels, so the 400 samples asked
            // for stand for roughly 1600 bright pixels.
            for (int yy = y + 34; yy < y + panelH; yy += 2)
            for (int xx = x + 8; xx < x + panelW; xx += 2)
            {
                var c = shot.GetPixel(xx, yy);
                if (c.Red > 200 && c.Green > 200 && c.Blue > 200) ink++;
            }
            Assert.True(ink > 400, $"{LanguageSamples.Order[i]}: its texts drew almost nothing ({ink} bright samples)");
        }
    }

    /// <summary>The texture's pixels as a PNG reads them back.</summary>
    static SKColor[] Pixels(Texture texture, string file)
    {
        // Copies the texture back from the graphics card, so it needs the window still open and
        // the texture not yet unloaded. The array returned is separate from the bitmap and
        // outlives its disposal.
        var image = Raylib.LoadImageFromTexture((Texture2D)texture.Native!);
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        using var bitmap = SKBitmap.Decode(file) ?? throw new IOException($"Cannot read back {file}");
        return bitmap.Pixels;
    }

    /// <summary>
    /// Loads the same file directly and after PrefetchTexture, and demands identical pixels, so
    /// that decoding early can change when the work is done but not the result.
    /// </summary>
    [SkippableFact]
    public void A_picture_decoded_ahead_of_its_loading_is_the_texture_the_direct_load_makes()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(320, 180, "prefetch");
        var g = window.RaylibGraphics;
        var folder = Directory.CreateTempSubdirectory("velmora-prefetch").FullName;
        try
        {
            // Every channel apart and half-transparent pixels: a swapped or premultiplied channel shows.
            var small = Path.Combine(folder, "small.png");
            using (var bitmap = new SKBitmap(new SKImageInfo(7, 5, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
            {
                // The largest values are 6 * 36 = 216 red, 4 * 60 = 240 green and 64 + 4 * 40 =
                // 224 alpha, so no cast to byte wraps round. Pixel (2, 1) becomes red 72, green
                // 60, blue 195, alpha 104: four different values, which is what exposes a swap.
                for (int y = 0; y < 5; y++)
                for (int x = 0; x < 7; x++)
                    bitmap.SetPixel(x, y, new SKColor((byte)(x * 36), (byte)(y * 60), (byte)(255 - x * 30), (byte)(64 + y * 40)));
                // Both the stream and the bitmap are disposed at the end of this block, so the
                // file is complete and closed before it is loaded below.
                using var png = File.OpenWrite(small);
                bitmap.Encode(png, SKEncodedImageFormat.Png, 100);
            }
            foreach (var picture in new[] { small, Path.Combine(Assets.Real, "sprites", "atlas.png") })
            {
                // The direct load has to come before the prefetch; afterwards it could pick up the
                // picture decoded ahead, and the test would compare that path with itself.
                var direct = g.LoadTexture(picture);
                RaylibGraphics.PrefetchTexture(picture);
                var ahead = g.LoadTexture(picture);
                // Sizes are compared first because the pixel arrays are flat: a 7x5 and a 5x7
                // picture have the same length.
                Assert.Equal((direct.width, direct.height), (ahead.width, ahead.height));
                Assert.True(Pixels(direct, Path.Combine(folder, "direct.png")).SequenceEqual(Pixels(ahead, Path.Combine(folder, "ahead.png"))),
                    $"{Path.GetFileName(picture)} decoded ahead of its loading draws other colours than loaded directly");
                g.UnloadTexture(direct);
                g.UnloadTexture(ahead);
            }

            // A damaged picture decoded ahead fails its loading as it would directly, with raylib's own error.
            var damaged = Path.Combine(folder, "damaged.png");
            File.WriteAllBytes(damaged, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
            // Stands outside the Assert.Throws below on purpose of the contract: prefetching a bad
            // file must not throw to its caller, and the error belongs to the load that follows.
            RaylibGraphics.PrefetchTexture(damaged);
            var error = Assert.Throws<IOException>(() => g.LoadTexture(damaged));
            Assert.Contains("Cannot load texture", error.Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    [SkippableFact]
    public void Pixels_stay_crisp_disabled_images_turn_grey_and_clips_hold()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(640, 360, "drawing");
        var g = window.RaylibGraphics;
        SKColor red = new(255, 0, 0), blue = new(0, 0, 255), green = new(0, 255, 0), bg = new(0, 0, 0);
        // Four RGBA pixels, row by row: red, blue, then blue, red.
        var checker = g.CreateTexture("checker", 2, 2, [255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 255]);
        var solidRed = g.CreateTexture("red", 1, 1, [255, 0, 0, 255]);
        using var shot = Capture(g, Color.Black, OutputFile("drawing.png"), () =>
        {
            // Each texel grows to 32x32 pixels, so the colours must change exactly at 20 + 32 = 52
            // in both directions.
            g.DrawTexture(checker, new Rect(0, 0, 2, 2), new Rect(20, 20, 64, 64), Vector2.Zero, 0, Color.White);
            g.DrawTexture(solidRed, new Rect(0, 0, 1, 1), new Rect(120, 20, 32, 32), Vector2.Zero, 0, Color.White, new Material("materials/disable"));
            g.BeginClip(new Rect(200, 20, 40, 40));
            g.BeginClip(new Rect(220, 0, 100, 100)); // nested: only the overlap, 220..240 across
            g.DrawRectangle(new Rect(180, 0, 100, 100), Color.Green);
            g.EndClip();
            // Drawn after one EndClip, so it tests that closing the inner clip brings the outer
            // one back (rows 20 to 59) instead of lifting clipping altogether.
            g.DrawRectangle(new Rect(200, 70, 10, 10), Color.Green); // outside the outer clip
            g.EndClip();
            g.DrawRectangle(new Rect(300, 20, 10, 10), Color.Green); // no clip left
        });

        // Point filtering: a 2x2 picture blown up to 64x64 is four flat blocks, no blended edge.
        for (int y = 20; y < 84; y++)
        for (int x = 20; x < 84; x++)
        {
            // Red where x and y lie on the same side of 52, blue otherwise. At (60, 30) x is past
            // the middle and y is not, so blue is wanted.
            var want = (x < 52) == (y < 52) ? red : blue;
            Assert.True(shot.GetPixel(x, y) == want, $"pixel art is blurred: ({x},{y}) is {shot.GetPixel(x, y)}, not {want}");
        }
        // The middle of the disabled square, which covers 120 to 151 across and 20 to 51 down. The
        // range leaves the grey formula some room: weighting red by 0.299 gives 76 and a plain
        // third gives 85, and both pass.
        var grey = shot.GetPixel(136, 36);
        Assert.True(grey.Red == grey.Green && grey.Green == grey.Blue && grey.Red is > 60 and < 90, $"a disabled red image draws as {grey}, not grey");
        Assert.Equal(green, shot.GetPixel(230, 30));
        Assert.Equal(bg, shot.GetPixel(210, 30)); // inside the outer clip, outside the inner one
        // Inside the inner rectangle but outside the outer one, so an inner clip that replaced the
        // outer instead of intersecting it would show green here.
        Assert.Equal(bg, shot.GetPixel(250, 30));
        Assert.Equal(bg, shot.GetPixel(205, 75));
        Assert.Equal(green, shot.GetPixel(305, 25));
    }

    /// <summary>
    /// Draws one text before and after a flood of others and compares the two copies pixel by
    /// pixel. Reusing the page's space must not disturb text already drawn in the same frame.
    /// </summary>
    [SkippableFact]
    public void A_text_line_keeps_its_pixels_when_the_text_page_fills_up_in_the_same_frame()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "text page");
        var g = window.RaylibGraphics;
        var font = new Font("Mitr-Bold", Assets.Font("Mitr-Bold"));
        using var shot = Capture(g, Color.Black, OutputFile("text-page.png"), () =>
        {
            g.DrawText(font, "Score 12345", new Vector2(10, 10), 32, Color.White);
            // Far more lines than the page holds: it is emptied and filled again, several times.
            for (int i = 0; i < 600; i++)
                g.DrawText(font, $"line {i}", new Vector2(10 + i % 10 * 120, 200 + i / 10 % 10 * 50), 32, Color.White);
            g.DrawText(font, "Score 12345", new Vector2(10, 100), 32, Color.White);
        });
        int ink = 0;
        for (int y = 0; y < 80; y++)
        for (int x = 0; x < 400; x++)
        {
            var first = shot.GetPixel(x, y);
            // The copies were drawn at y = 10 and y = 100, hence the offset of 90. Rows 0 to 79
            // are checked against rows 90 to 169.
            Assert.True(first == shot.GetPixel(x, y + 90), $"the line drawn before the page filled differs from its copy at ({x}, {y}): {first} against {shot.GetPixel(x, y + 90)}");
            if (first.Red > 128) ink++;
        }
        // Two blank lines would also match each other, so the comparison counts only if the first
        // line left ink.
        Assert.True(ink > 200, "the line left no ink");
    }

    /// <summary>
    /// Draws a line at full size and at scale 0.5, and checks that the smaller one's ink box is the
    /// larger one's halved about the drawing point.
    /// </summary>
    [SkippableFact]
    public void A_line_drawn_scaled_is_the_same_line_shrunk_about_its_top_left()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(640, 360, "scaled text");
        var g = window.RaylibGraphics;
        // Its marks reach well above the line box, so the picture starts well above the point it is drawn at.
        var font = new Font("Arial Bold", Assets.Font("Arial Bold"));
        using var shot = Capture(g, Color.Black, OutputFile("scaled-text.png"), () =>
        {
            g.DrawText(font, "Ỗ\u0303\u0303\u0303 Score", new Vector2(20, 60), 64, Color.White);
            g.DrawText(font, "Ỗ\u0303\u0303\u0303 Score", new Vector2(20, 240), 64, Color.White, 0.5f);
        });
        (int x0, int y0, int x1, int y1) Ink(int top, int bottom)
        {
            // Right and bottom are stored one past the last bright pixel, so x1 - x0 is the width.
            // An empty area leaves x1 below x0, which the check after the two calls relies on.
            int a = int.MaxValue, b = int.MaxValue, c = -1, d = -1;
            for (int y = top; y < bottom; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y).Red > 128) { a = Math.Min(a, x); b = Math.Min(b, y); c = Math.Max(c, x + 1); d = Math.Max(d, y + 1); }
            return (a, b, c, d);
        }
        // The window is split at row 180: the full-size line is drawn at y = 60 in the upper half
        // and the scaled one at y = 240 in the lower.
        var whole = Ink(0, 180);
        var half = Ink(180, 360);
        Assert.True(whole.x1 > whole.x0 && half.x1 > half.x0, "a line left no ink");
        // Measured from the point each was drawn at, the half-size line's ink is the whole one's halved.
        (float, float, float, float) Halved((int x0, int y0, int x1, int y1) b, int top) => ((b.x0 - 20) / 2f, (b.y0 - top) / 2f, (b.x1 - 20) / 2f, (b.y1 - top) / 2f);
        // If the full-size ink starts at row 30, that is 30 above its point, so the scaled ink
        // should start 15 above its own, at row 225. The same halving applies to the other three
        // sides.
        var want = Halved(whole, 60);
        var got = (half.x0 - 20f, half.y0 - 240f, half.x1 - 20f, half.y1 - 240f);
        // Shrinking spreads edges over neighbouring pixels, which can move the threshold crossing
        // a little, so each side may be off by up to 1.5 pixels.
        Assert.True(MathF.Abs(got.Item1 - want.Item1) <= 1.5f && MathF.Abs(got.Item2 - want.Item2) <= 1.5f &&
                    MathF.Abs(got.Item3 - want.Item3) <= 1.5f && MathF.Abs(got.Item4 - want.Item4) <= 1.5f,
            $"the line drawn at half its size covers {got} from its point, not {want}: a popping text jumps aside");
        Assert.Equal((1, 0), g.TextPageUse);
    }

    /// <summary>
    /// A frame that culling and batching change most: a background a row short of the window (the
    /// clear is still needed), a draw half outside an opaque picture's clip, and draws of two
    /// textures touching by one pixel. Drawn over a colour no screen uses, it must match the frame
    /// drawn whole and in order.
    /// </summary>
    [SkippableFact]
    public void A_clipped_opaque_picture_and_one_pixel_overlaps_across_textures_come_out_as_drawn_in_order()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "culled frame");
        // The loop's state is static and may still hold what an earlier test left, so it is
        // cleared before being bound to this window.
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        var g = window.RaylibGraphics;
        static byte[] Solid(int w, int h, byte r, byte gr, byte b) =>
            Enumerable.Range(0, w * h).SelectMany(_ => new byte[] { r, gr, b, 255 }).ToArray();
        var ground = g.CreateTexture("ground", 2, 2, [40, 60, 90, 255, 50, 70, 100, 255, 50, 70, 100, 255, 40, 60, 90, 255]);
        var red = g.CreateTexture("red", 4, 4, Solid(4, 4, 220, 30, 30));
        var yellow = g.CreateTexture("yellow", 4, 4, Solid(4, 4, 250, 220, 40));
        var font = new Font("Mitr-Bold", Assets.Font("Mitr-Bold"));
        // Ignores its argument and draws on the captured g, which is the same object handed to
        // RenderPipeline.Render below.
        void Draw(IGraphics _)
        {
            g.DrawTexture(ground, new Rect(0, 0, 2, 2), new Rect(0, 0, 1280, 719), Vector2.Zero, 0, Color.White);
            // Half of it outside the picture's clip, so only that half may be left out.
            g.DrawTexture(yellow, new Rect(0, 0, 4, 4), new Rect(120, 120, 300, 250), Vector2.Zero, 0, Color.White);
            g.BeginClip(new Rect(150.5f, 150.5f, 200, 200));
            g.DrawTexture(red, new Rect(0.5f, 0.5f, 3, 3), new Rect(100, 100, 400, 300), Vector2.Zero, 0, Color.White);
            g.EndClip();
            // Red, yellow over its corner pixel, red again over the yellow's: one pixel each.
            g.DrawTexture(red, new Rect(0, 0, 4, 4), new Rect(600, 100, 50, 50), Vector2.Zero, 0, Color.White);
            // The squares span 600 to 649, 649 to 698 and 698 to 747, so neighbours share pixels
            // (649, 149) and (698, 198). Merging the two red draws into one batch before the
            // yellow would put yellow on top at the second of these.
            g.DrawTexture(yellow, new Rect(0, 0, 4, 4), new Rect(649, 149, 50, 50), Vector2.Zero, 0, Color.White);
            g.DrawTexture(red, new Rect(0, 0, 4, 4), new Rect(698, 198, 50, 50), Vector2.Zero, 0, Color.White);
            g.DrawText(font, "Score 12345", new Vector2(600, 300), 32, Color.White);
            // Covers x from 700 to 759 while the next text starts at 758, so this yellow draw and
            // that text meet in a narrow strip and their order matters too.
            g.DrawTexture(yellow, new Rect(0, 0, 4, 4), new Rect(700, 310, 60, 40), Vector2.Zero, 0, Color.White);
            g.DrawText(font, "Score 12345", new Vector2(758, 300), 32, Color.White);
        }
        RenderPipeline.AddOverlay(0, Draw);
        try
        {
            var shot = WindowShots.Grab(() => RenderPipeline.Render(g), () => RenderPipeline.Render(g));
            try
            {
                // Saved ahead of the assertions, so the picture exists even when one of them
                // fails.
                Raylib.ExportImage(shot, OutputFile("culled-frame.png"));
                Assert.True(WindowShots.LastClearedWindow, "a background a row short of the window was taken to cover it");
                Assert.True(WindowShots.LastCulledDraws > 0, "nothing was left out: the frame does not test culling");
                // The pixel shared by the yellow square and the last red one. Red has green 30 and
                // yellow has 220, so the green channel tells which lies on top.
                var c = Raylib.GetImageColor(shot, 698, 198);
                Assert.True(c.R == 220 && c.G == 30, $"the red square drawn last lies under the yellow one at their shared pixel: {c.R}, {c.G}, {c.B}");
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            // Runs before the window is disposed. An overlay left behind would go on drawing in
            // later tests with textures of a window that has closed.
            RenderPipeline.RemoveOverlay(Draw);
            GameLoop.ResetForTests();
        }
    }

    /// <summary>
    /// A sprite whose edge lies part-way into a pixel sets that pixel (its centre is inside), and an
    /// opaque panel drawn over the rest stops short of that pixel's centre, so the sprite's edge
    /// still shows beside the panel. The sprite may be left out only if the panel covers every pixel
    /// it reaches: its reach must take in the pixel its edge only enters.
    /// </summary>
    public static TheoryData<string, Rect, Rect, (int x, int y, int width, int height)> SpriteEdgesBesideACover => new()
    {
        // case, the sprite, the panel over it, the sprite's edge beside the panel
        { "its left edge a quarter into a pixel", new Rect(200.25f, 200, 60, 100), new Rect(200.75f, 180, 80, 140), (200, 200, 1, 100) },
        { "its right edge three quarters into a pixel", new Rect(200, 200, 60.75f, 100), new Rect(180, 180, 80.25f, 140), (260, 200, 1, 100) },
        { "its top edge a quarter into a pixel", new Rect(200, 200.25f, 100, 60), new Rect(180, 200.75f, 140, 80), (200, 200, 100, 1) },
        { "its bottom edge three quarters into a pixel", new Rect(200, 200, 100, 60.75f), new Rect(180, 180, 140, 80.25f), (200, 260, 100, 1) },
    };

    /// <summary>
    /// In the left-edge case the sprite starts at 200.25 and the panel at 200.75. The centre of
    /// pixel 200 is 200.5, inside the sprite and outside the panel, so column 200 must be red. On
    /// the right the sprite ends at 260.75 and the panel at 180 + 80.25 = 260.25, which leaves
    /// column 260 to the sprite.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(SpriteEdgesBesideACover))]
    public void A_sprite_under_a_panel_keeps_the_edge_the_panel_leaves_showing(string why, Rect sprite, Rect panel, (int x, int y, int width, int height) edge)
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "edge beside a cover");
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        var g = window.RaylibGraphics;
        var red = g.CreateTexture("red", 4, 4, Enumerable.Range(0, 16).SelectMany(_ => new byte[] { 220, 30, 30, 255 }).ToArray());
        void Draw(IGraphics _)
        {
            g.DrawTexture(red, new Rect(0, 0, 4, 4), sprite, Vector2.Zero, 0, Color.White);
            // Alpha 1 makes the panel opaque, and so able to hide the sprite; a translucent one
            // would not test whether the sprite is wrongly left out.
            g.DrawRectangle(panel, new Color(0.2f, 0.6f, 0.3f, 1f));
        }
        RenderPipeline.AddOverlay(0, Draw);
        try
        {
            var shot = WindowShots.Grab(() => RenderPipeline.Render(g), () => RenderPipeline.Render(g));
            try
            {
                int shown = 0;
                // Walks a strip one pixel thick and 100 long, so all is 100 in each case. The
                // match is exact because an opaque texture of one colour drawn with a white tint
                // keeps its bytes.
                for (int y = edge.y; y < edge.y + edge.height; y++)
                for (int x = edge.x; x < edge.x + edge.width; x++)
                    if (Raylib.GetImageColor(shot, x, y) is { R: 220, G: 30, B: 30 }) shown++;
                int all = edge.width * edge.height;
                // Saved only on failure. The cases share this file name, so the picture left is
                // that of the last case that failed.
                if (shown != all) Raylib.ExportImage(shot, OutputFile("edge-beside-a-cover.png"));
                Assert.True(shown == all, $"a sprite with {why} under a panel: {all - shown} of the {all} pixels of its edge beside the panel show the background instead (see edge-beside-a-cover.png)");
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            RenderPipeline.RemoveOverlay(Draw);
            GameLoop.ResetForTests();
        }
    }

    /// <summary>
    /// Runs components through the whole frame loop instead of calling the graphics directly: a
    /// camera, a sprite and a text mesh must reach the screen at the expected pixels.
    /// </summary>
    [SkippableFact]
    public void Scenes_draw_through_the_engine_with_shaped_text_cached()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "engine");
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        Resources.Root = Assets.Fixture;
        try
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = Color.Black;
            var sr = new GameObject("sprite").AddComponent<SpriteRenderer>();
            sr.sprite = Resources.Require<Sprite>("Prefabs/loading-sheet/loading-0"); // 16x16 green from the atlas
            sr.transform.position = new Vector3(-1, 0, 0);
            var tm = new GameObject("text").AddComponent<TextMesh>();
            tm.font = new Font("Mitr-Bold", Assets.Font("Mitr-Bold"));
            tm.text = "ที่นี่";
            tm.transform.position = new Vector3(1, 0, 0);

            SKBitmap? shot = null;
            // Runs as an overlay, within the frame, because the screen has to be read before the
            // frame is presented.
            void Read(IGraphics graphics)
            {
                var image = ((RaylibGraphics)graphics).ReadScreen();
                var file = OutputFile("engine.png");
                Raylib.ExportImage(image, file);
                Raylib.UnloadImage(image);
                shot = SKBitmap.Decode(file);
            }
            for (int i = 0; i < 3; i++) GameLoop.Frame(1 / 60f);
            // Added after three frames, so the screen is read back once, on the fourth, when the
            // text has already been drawn repeatedly and the cache count below means something.
            RenderPipeline.AddOverlay(int.MaxValue, Read);
            GameLoop.Frame(1 / 60f);
            RenderPipeline.RemoveOverlay(Read);

            // Also proves that the overlay ran and its file could be decoded, since shot is
            // assigned nowhere else.
            Assert.NotNull(shot);
            // The sprite: 16 px square centred 100 px left of the middle.
            Assert.Equal(new SKColor(0, 255, 0), shot!.GetPixel(540, 360));
            // The square covers 532 to 547 across and 352 to 367 down, so (533, 353) lies just
            // inside its corner and (531, 351) just outside. Together they pin both its size and
            // its place.
            Assert.Equal(new SKColor(0, 255, 0), shot.GetPixel(533, 353));
            Assert.Equal(new SKColor(0, 0, 0), shot.GetPixel(531, 351));
            // The text: ink around 100 px right of the middle; one cached texture for four frames.
            bool ink = false;
            // Both loop conditions test ink, so the search stops at the first bright pixel;
            // without that, a later dark pixel would overwrite the result.
            for (int y = 330; y < 390 && !ink; y++)
            for (int x = 700; x < 780 && !ink; x++)
                ink = shot.GetPixel(x, y).Red > 128;
            Assert.True(ink, "the text mesh drew nothing");
            Assert.Equal(1, window.RaylibGraphics.CachedTextLines);
            shot.Dispose();
        }
        finally
        {
            // Resources.Root is static, so the fixture folder must not stay in force for tests
            // that read the real assets.
            Resources.Root = Assets.Real;
            GameLoop.ResetForTests();
        }
    }
}
