/*
 * Builds one screen of UI widgets in code, renders it in a real window at two sizes, saves the
 * picture and tests its pixels. Build makes the widgets through the small helpers and keeps those
 * under test in a Gallery; the test method then runs a few frames, reads the screen through a
 * render overlay and hands the picture to Check. Check finds each widget in the picture through
 * ScreenBox, which turns UI corners (y up) into window pixels (y down). The engine's loop, input
 * source and asset root are global, so the test sets them before Build and puts them back
 * afterwards.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;
using Color = Engine.Color;
using Font = Engine.Font;
using Image = Engine.UI.Image;
using Material = Engine.Material;

namespace Engine.Tests.UI;

/// <summary>
/// The toolkit's test screen drawn in a real window (Xvfb when no display is set) at the
/// reference size and at a squarer one, saved as PNGs and checked pixel by pixel: buttons, a
/// disabled greyscale button, toggles, a focused text field, a filled bar, a faded group, and
/// texts in English, Thai and Vietnamese in their own fonts.
/// </summary>
[Collection("Engine")]
public class UIScreenshotTests
{
    readonly ITestOutputHelper _output;
    public UIScreenshotTests(ITestOutputHelper output) => _output = output;

    /// <summary>The pieces of the test screen the checks look at.</summary>
    sealed class Gallery
    {
        /// <summary>
        /// The null! values hold only until Build has run, which assigns all of these fields before
        /// it returns the gallery.
        /// </summary>
        public Canvas Canvas = null!;
        public Image Play = null!, Disabled = null!, BarBack = null!, Faded = null!, Background = null!;
        public Text Thai = null!, Vietnamese = null!, Title = null!;
        public Image MusicMark = null!, SoundMark = null!;
    }

    /// <summary>
    /// Needs an initialised GameLoop and Resources.Root already pointing at the assets, since it
    /// loads fonts and sprites by name. Positions are in canvas units from the parent's centre with
    /// y up, unless anchors are changed. Check relies on several of these numbers, so moving a
    /// label or a widget may mean moving a sample point there.
    /// </summary>
    static Gallery Build()
    {
        var g = new Gallery();
        var press = Resources.Require<Font>("fonts/Press Start");
        var arial = Resources.Require<Font>("fonts/Arial Bold");
        var mitr = Resources.Require<Font>("fonts/Mitr-Bold");
        Sprite S(string name) => Resources.Require<Sprite>(name);

        g.Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = g.Canvas.transform;

        // Without a sprite the image is a flat colour. It is made first so that the widgets made
        // after it are drawn over it, and Check takes its colour as the reference for "nothing
        // here".
        g.Background = Img("background", root, null, Vector2.Zero, Vector2.Zero);
        g.Background.rectTransform.StretchToParent();
        g.Background.color = Color.FromHex("#1D2B53");

        g.Title = Label("title", root, press, 24, "UI TOOLKIT", new Vector2(0, 300), new Vector2(800, 40), Color.White);
        // Moves the title from the canvas centre to its top edge, so the offset of 300 given above
        // is replaced by 40 units below the top. On a canvas 960 units high, 300 above the centre
        // would leave the title 180 below the top.
        g.Title.rectTransform.anchorMin = g.Title.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        g.Title.rectTransform.anchoredPosition = new Vector2(0, -40);
        g.Title.gameObject.AddComponent<Outline>().effectColor = Color.Black;

        // Left column: two live buttons and a disabled one.
        g.Play = Button(root, S("btn_green"), press, "PLAY", new Vector2(-380, 170));
        Button(root, S("btn_blue"), press, "SETTINGS", new Vector2(-380, 70));
        g.Disabled = Button(root, S("btn_yellow"), press, "BUY 5", new Vector2(-380, -30));
        var disabled = g.Disabled.GetComponent<Button>()!;
        disabled.interactable = false;
        g.Disabled.material = Resources.Load<Material>("materials/disable");

        // Right column: two toggles, one on and one off.
        g.MusicMark = Toggle(root, S("checkbox"), S("icon_check"), arial, "Music", new Vector2(82, 170), true);
        g.SoundMark = Toggle(root, S("checkbox"), S("icon_check"), arial, "Sound", new Vector2(82, 110), false);

        // A focused text field with its caret.
        var field = Img("editbox", root, null, new Vector2(260, 45), new Vector2(400, 52));
        field.color = new Color(0.94f, 0.93f, 0.86f);
        // The text box is smaller than the 400 x 52 field, which leaves a margin of 12 units at
        // the sides and 4 above and below.
        var entry = Label("text", field.transform, arial, 22, "", Vector2.Zero, new Vector2(376, 44), Color.Black);
        entry.alignment = TextAnchor.MiddleLeft;
        var input = field.gameObject.AddComponent<InputField>();
        // The field needs its text component before it is given a text, as that component is what
        // displays it.
        input.textComponent = entry;
        input.text = "Hello, tank!";
        input.ActivateInputField();

        // A bar filled to 65 %.
        g.BarBack = Img("timeBarBg", root, S("bar_bg"), new Vector2(-380, -130), Vector2.Zero);
        g.BarBack.SetNativeSize();
        var fill = Img("timeBar", g.BarBack.transform, S("bar_fill"), Vector2.Zero, Vector2.Zero);
        fill.SetNativeSize();
        fill.type = ImageType.Filled;
        // Check samples the bar on both sides of this value, at 0.60 and 0.72, so a new fill
        // amount needs new sample points.
        fill.fillAmount = 0.65f;

        // A panel in a canvas group at half opacity.
        g.Faded = Img("faded", root, S("panel_info"), new Vector2(260, -105), Vector2.Zero);
        g.Faded.SetNativeSize();
        g.Faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Label("fadedText", g.Faded.transform, press, 16, "HALF SEEN", Vector2.Zero, new Vector2(360, 40), Color.White);

        // Two more languages, each in its font, with its flag.
        var thFlag = Img("th", root, S("th"), new Vector2(-520, -262), Vector2.Zero);
        thFlag.SetNativeSize();
        g.Thai = Label("thai", root, mitr, 30, "เล่นอีกครั้ง ได้รางวัล", new Vector2(-260, -262), new Vector2(420, 50), Color.White);
        g.Thai.alignment = TextAnchor.MiddleLeft;
        g.Thai.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.8f);
        var viFlag = Img("vi", root, S("vi"), new Vector2(140, -262), Vector2.Zero);
        viFlag.SetNativeSize();
        g.Vietnamese = Label("vietnamese", root, arial, 28, "Chơi lại nhé, người hùng!", new Vector2(390, -262), new Vector2(420, 50), Color.Yellow);
        g.Vietnamese.alignment = TextAnchor.MiddleLeft;
        g.Vietnamese.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.8f);
        return g;
    }

    /// <summary>
    /// Position and size are written after the parent is set, so they count relative to that
    /// parent. Callers that pass a zero size follow up with SetNativeSize or StretchToParent;
    /// otherwise the image would have no area.
    /// </summary>
    static Image Img(string name, Transform parent, Sprite? sprite, Vector2 at, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Overflow keeps a string wider than its box on one line. The box still matters: it places the
    /// text by its alignment, and Ink counts only pixels inside it.
    /// </summary>
    static Text Label(string name, Transform parent, Font font, int size, string s, Vector2 at, Vector2 box, Color color)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = at;
        rt.sizeDelta = box;
        var t = rt.gameObject.AddComponent<Text>();
        t.font = font;
        t.fontSize = size;
        t.text = s;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// Returns the image, not the Button component, because the checks need its rectangle; Build
    /// fetches the component from it to disable one button.
    /// </summary>
    static Image Button(Transform parent, Sprite sprite, Font font, string label, Vector2 at)
    {
        var img = Img(label, parent, sprite, at, Vector2.Zero);
        img.SetNativeSize();
        img.gameObject.AddComponent<Button>();
        var text = Label("label", img.transform, font, 16, label, new Vector2(0, 3), new Vector2(220, 40), Color.White);
        text.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.6f);
        return img;
    }

    /// <summary>
    /// Returns the check mark, not the toggle, so that Check can compare the area of the mark in
    /// the on and off states.
    /// </summary>
    static Image Toggle(Transform parent, Sprite box, Sprite check, Font font, string label, Vector2 at, bool on)
    {
        var bg = Img("toggle" + label, parent, box, at, Vector2.Zero);
        bg.SetNativeSize();
        var mark = Img("check", bg.transform, check, Vector2.Zero, Vector2.Zero);
        mark.SetNativeSize();
        var t = bg.gameObject.AddComponent<Engine.UI.Toggle>();
        t.graphic = mark;
        t.SetIsOnWithoutNotify(on);
        var text = Label("label", bg.transform, font, 24, label + (on ? ": on" : ": off"), new Vector2(40, 0), new Vector2(200, 40), Color.White);
        text.alignment = TextAnchor.MiddleLeft;
        // With the pivot on the left edge, the offset of 40 is where the text begins, measured
        // from the centre of the checkbox. With a centred pivot the 200 wide box would begin at 40
        // - 100 = -60, on the other side of the checkbox.
        text.rectTransform.pivot = new Vector2(0, 0.5f);
        return mark;
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_test_screen_draws_crisp_at_each_window_size(int width, int height)
    {
        // Called before the window is created because the window needs a display to open on; the
        // returned name is not used here.
        ScreenshotDisplay.Get(_output);
        using var window = new RaylibWindow(width, height, "ui");
        // The old values are read before anything is changed, so the outer finally can restore
        // them. The window is declared outside that try, so it is disposed only after the engine
        // has been reset.
        var previousRoot = Resources.Root;
        var previousInput = Engine.Input.Source;
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        Resources.Root = ScreenshotDisplay.RepositoryAssets;
        // The pointer rests in the top left corner, away from the buttons and toggles, so that no
        // hover state changes the colours under test.
        Engine.Input.Source = new ScriptedInput { PointerPosition = new Vector2(2, 2) };
        try
        {
            var g = Build();
            string file = ScreenshotDisplay.OutputFile($"ui-{width}x{height}.png");
            Raylib_cs.Image? shot = null;
            void Read(IGraphics graphics)
            {
                shot = ((RaylibGraphics)graphics).ReadScreen();
            }
            // Three frames run without the overlay, then one with it, so that a single picture is
            // read. Left registered, Read would replace the picture on every frame and the earlier
            // ones would never be unloaded.
            for (int i = 0; i < 3; i++) GameLoop.Frame(1 / 60f);
            RenderPipeline.AddOverlay(int.MaxValue, Read);
            GameLoop.Frame(1 / 60f);
            RenderPipeline.RemoveOverlay(Read);
            Assert.NotNull(shot);
            var image = shot!.Value;
            try
            {
                // Saved before the checks, so a failed check still leaves a picture to look at.
                // The inner finally frees the image, which lives in native memory, even when an
                // assertion throws.
                Raylib.ExportImage(image, file);
                _output.WriteLine($"saved {file}");
                Check(g, image, width, height);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            Engine.Input.Source = previousInput;
            GameLoop.ResetForTests();
            Resources.Root = previousRoot;
        }
    }

    static void Check(Gallery g, Raylib_cs.Image image, int width, int height)
    {
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        // Sample offsets below are given in canvas units and multiplied by this to become window
        // pixels.
        var scale = g.Canvas.scaleFactor;
        var bg = Pixel(image, 4, height / 2);
        Assert.True(Near(bg, 0x1D, 0x2B, 0x53), $"the background is {bg}, not the screen's dark blue");

        // The live button keeps its colour; the disabled one is grey all through.
        var play = Centre(g.Play.rectTransform, height) + new Vector2(0, 24 * scale);
        var p = Pixel(image, (int)play.X, (int)play.Y);
        Assert.True(p.G > p.R + 40 && p.G > p.B + 40, $"the play button reads {p} at {play}, it should be green");
        int greyPixels = 0, colouredPixels = 0;
        var box = ScreenBox(g.Disabled.rectTransform, height);
        // Takes every third pixel in both directions and stays 4 pixels inside the box, clear of
        // the blended edge.
        for (int y = (int)box.y + 4; y < box.yMax - 4; y += 3)
        for (int x = (int)box.x + 4; x < box.xMax - 4; x += 3)
        {
            var c = Pixel(image, x, y);
            // Background showing through the sprite's transparent parts is skipped; its channels
            // 29, 43 and 83 lie far apart and would count as coloured.
            if (c.A == 0 || Near(c, bg.R, bg.G, bg.B)) continue;
            if (Math.Abs(c.R - c.G) <= 3 && Math.Abs(c.G - c.B) <= 3) greyPixels++; else colouredPixels++;
        }
        Assert.True(greyPixels > 200 && colouredPixels == 0, $"the disabled button has {colouredPixels} coloured pixels and {greyPixels} grey ones: it should be all grey");

        // The bar is filled to 65 %: bright fill at 60 % of its width, none at 72 %.
        var bar = ScreenBox(g.BarBack.rectTransform, height);
        // The fill is centred on the bar at its own native size, so its cut need not fall at
        // exactly 65 % of the bar's width. The samples keep 5 and 7 points of distance from it.
        var at60 = Pixel(image, (int)(bar.x + bar.width * 0.60f), (int)bar.center.Y);
        var at72 = Pixel(image, (int)(bar.x + bar.width * 0.72f), (int)bar.center.Y);
        Assert.False(at60.Equals(at72), $"the bar looks the same at 60 % ({at60}) and 72 % ({at72}) of its width: the fill is not cut at 65 %");

        // The faded panel lets the background through: its centre lies between the panel's colour and the background's.
        var fadedAt = Centre(g.Faded.rectTransform, height) + new Vector2(0, 60 * scale);
        var f = Pixel(image, (int)fadedAt.X, (int)fadedAt.Y);
        Assert.False(Near(f, bg.R, bg.G, bg.B), $"the faded panel is invisible at {fadedAt}");

        // Each text has ink in its box, and the check mark of the "off" toggle is not drawn.
        foreach (var t in new[] { g.Title, g.Thai, g.Vietnamese })
            Assert.True(Ink(image, ScreenBox(t.rectTransform, height), t.color) > 30, $"the text \"{t.text}\" left no ink on the screen");
        // The two toggles are the same sprites; only the one that is on shows its check mark.
        var on = ScreenBox(g.MusicMark.rectTransform, height);
        var off = ScreenBox(g.SoundMark.rectTransform, height);
        int differ = 0;
        // Compares pixels at the same offset in both marks' boxes. The toggles share their x and
        // stand 60 units apart, which is 60 pixels at scale 1 and 48 at 0.8, so both land alike on
        // the pixel grid.
        for (int y = 0; y < (int)on.height; y++)
        for (int x = 0; x < (int)on.width; x++)
            if (!Pixel(image, (int)on.x + x, (int)on.y + y).Equals(Pixel(image, (int)off.x + x, (int)off.y + y))) differ++;
        Assert.True(differ > 40, $"the toggle that is on looks like the one that is off ({differ} pixels differ): its check mark is missing");

        // A 1024 x 768 window at scale 0.8 gives a canvas of 1280 x 960. Scaled by height instead,
        // 768 / 720, it would be only 960 wide, and the flag at x = -520 would lie beyond the left
        // edge at -480.
        Assert.True(g.Canvas.rectTransform.rect.width >= 1280 - 0.01f && g.Canvas.rectTransform.rect.height >= 720 - 0.01f,
            "the canvas is smaller than the reference area: something would fall off the window");
    }

    static Vector2 Centre(RectTransform rt, int height) => ScreenBox(rt, height).center;

    /// <summary>The rectangle's box in window pixels (y down).</summary>
    static Rect ScreenBox(RectTransform rt, int height)
    {
        // Corner 0 is bottom left, 1 top left and 2 top right, so the top in window pixels is the
        // height minus corner 1's y. In a 1280 x 720 window the play button at (-380, 170) has its
        // centre at (260, 530) with y up, and so at (260, 190) here. This holds for unrotated
        // rectangles.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, height - c[1].Y, c[2].X - c[0].X, c[1].Y - c[0].Y);
    }

    /// <summary>
    /// Counts the pixels in the box that are close to the text's colour, with the box cut to the
    /// picture's bounds. The tolerance is 40 instead of 3 because smoothed glyph edges blend with
    /// what lies behind them.
    /// </summary>
    static int Ink(Raylib_cs.Image image, Rect box, Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        int n = 0;
        for (int y = Math.Max(0, (int)box.y); y < Math.Min(image.Height, (int)box.yMax); y++)
        for (int x = Math.Max(0, (int)box.x); x < Math.Min(image.Width, (int)box.xMax); x++)
            if (Near(Pixel(image, x, y), r, g, b, 40)) n++;
        return n;
    }

    static Raylib_cs.Color Pixel(Raylib_cs.Image image, int x, int y) => Raylib.GetImageColor(image, x, y);

    /// <summary>
    /// The tolerance is inclusive and applies to each channel by itself; alpha is ignored. Against
    /// 29, 43, 83, a pixel of 32, 43, 80 is near and one of 33, 43, 83 is not.
    /// </summary>
    static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance = 3) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}

/// <summary>Where the screenshot tests find the assets and put their pictures; the display is the shared <see cref="TestSupport.TestDisplay"/>.</summary>
static class ScreenshotDisplay
{
    /// <summary>The repository's assets folder (fonts, atlas), found above the test binaries.</summary>
    public static string RepositoryAssets
    {
        get
        {
            // Climbs from the folder of the test binaries to the first one that holds the solution
            // file. Above the drive's root Parent is null, which ends the loop and leads to the
            // exception.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Velmora.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("No Velmora.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static string OutputFile(string name)
    {
        // CreateDirectory does nothing when the folder exists. The caller puts the window size
        // into the name, so the two cases do not overwrite each other's picture.
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    public static string Get(ITestOutputHelper output) => TestSupport.TestDisplay.Get(output);
}
