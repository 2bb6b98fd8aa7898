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
/// Sliced panels and buttons from the real atlas drawn in a real window (Xvfb when no display is
/// set), each at a size larger and one smaller than its sprite, with a dialog built by a vertical
/// group and a fitter, at the reference size and at a fractional canvas scale; saved as PNGs and
/// checked pixel by pixel for kept corners, stretched edges and middles, and seams.
/// </summary>
[Collection("Engine")]
public class SlicedScreenshotTests
{
    readonly ITestOutputHelper _output;
    public SlicedScreenshotTests(ITestOutputHelper output) => _output = output;

    sealed class Scene
    {
        public Canvas Canvas = null!;
        public Image BigPanel = null!, SmallPanel = null!, WideButton = null!, NarrowButton = null!, Disabled = null!, Dialog = null!;
        public RectTransform DialogRow = null!;
        public VerticalLayoutGroup DialogColumn = null!;
    }

    static Scene Build()
    {
        var s = new Scene();
        var press = Resources.Require<Font>("fonts/Press Start");
        var arial = Resources.Require<Font>("fonts/Arial Bold");
        s.Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = s.Canvas.transform;
        var bg = Sliced("background", root, null, Vector2.Zero, Vector2.Zero);
        bg.rectTransform.StretchToParent();
        bg.color = Color.FromHex("#1D2B53");

        // Right half: panel_info (380 x 220) larger and smaller than itself; wide and small buttons.
        s.BigPanel = Sliced("big", root, "panel_info", new Vector2(300, 190), new Vector2(520, 240));
        s.SmallPanel = Sliced("small", root, "panel_info", new Vector2(160, 20), new Vector2(180, 90));
        s.WideButton = Button(root, "btn_green", press, "CONTINUE", new Vector2(330, -90), new Vector2(440, 60));
        s.NarrowButton = Button(root, "btn_blue", press, "OK", new Vector2(460, 20), new Vector2(120, 76));
        s.Disabled = Button(root, "btn_yellow_small", press, "BUY 5", new Vector2(330, -190), new Vector2(300, 60));
        s.Disabled.GetComponent<Button>()!.interactable = false;
        s.Disabled.material = Resources.Load<Material>("materials/disable");

        // Left half: a dialog that sizes itself to a title, a wrapped message and a row of buttons.
        s.Dialog = Sliced("dialog", root, "panel_info", new Vector2(-300, 200), new Vector2(520, 10));
        s.Dialog.rectTransform.pivot = new Vector2(0.5f, 1f);
        s.DialogColumn = s.Dialog.gameObject.AddComponent<VerticalLayoutGroup>();
        s.DialogColumn.padding = new RectOffset(28, 28, 26, 30);
        s.DialogColumn.spacing = 16;
        s.DialogColumn.childAlignment = TextAnchor.UpperCenter;
        s.DialogColumn.childForceExpandWidth = true;
        s.Dialog.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Label("title", s.Dialog.transform, press, 24, "REVIVE?", new Vector2(10, 10));
        var message = Label("message", s.Dialog.transform, arial, 22,
            "Watch a short advert to go on from where you fell, with your score and your bonuses kept.", new Vector2(10, 10));
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        s.DialogRow = new GameObject("row").AddComponent<RectTransform>();
        s.DialogRow.SetParent(s.Dialog.transform, false);
        s.DialogRow.sizeDelta = new Vector2(10, 64);
        var row = s.DialogRow.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        row.childAlignment = TextAnchor.MiddleCenter;
        Button(s.DialogRow, "btn_green_small", press, "YES", Vector2.Zero, new Vector2(200, 60));
        Button(s.DialogRow, "btn_red_small", press, "NO", Vector2.Zero, new Vector2(140, 60));
        return s;
    }

    static Image Sliced(string name, Transform parent, string? sprite, Vector2 at, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite == null ? null : Resources.Require<Sprite>(sprite);
        img.type = ImageType.Sliced;
        return img;
    }

    static Text Label(string name, Transform parent, Font font, int size, string s, Vector2 box)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = box;
        var t = rt.gameObject.AddComponent<Text>();
        t.font = font;
        t.fontSize = size;
        t.text = s;
        t.color = Color.White;
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        t.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.6f);
        return t;
    }

    static Image Button(Transform parent, string sprite, Font font, string label, Vector2 at, Vector2 size)
    {
        var img = Sliced(label, parent, sprite, at, size);
        img.gameObject.AddComponent<Button>();
        // In a row the button keeps the size it is given, not its sprite's.
        var le = img.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = size.X;
        le.preferredHeight = size.Y;
        var text = Label("label", img.transform, font, 16, label, new Vector2(size.X - 20, 40));
        text.rectTransform.anchoredPosition = new Vector2(0, 3);
        return img;
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Sliced_panels_and_buttons_draw_crisp_and_seamless_at_any_size(int width, int height)
    {
        ScreenshotDisplay.Get(_output);
        using var window = new RaylibWindow(width, height, "sliced");
        var previousRoot = Resources.Root;
        var previousInput = Engine.Input.Source;
        GameLoop.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        Resources.Root = ScreenshotDisplay.RepositoryAssets;
        Engine.Input.Source = new ScriptedInput { PointerPosition = new Vector2(2, 2) };
        try
        {
            var s = Build();
            string file = ScreenshotDisplay.OutputFile($"sliced-{width}x{height}.png");
            Raylib_cs.Image? shot = null;
            void Read(IGraphics graphics)
            {
                shot = ((RaylibGraphics)graphics).ReadScreen();
            }
            for (int i = 0; i < 3; i++) GameLoop.Frame(1 / 60f);
            RenderPipeline.AddOverlay(int.MaxValue, Read);
            GameLoop.Frame(1 / 60f);
            RenderPipeline.RemoveOverlay(Read);
            Assert.NotNull(shot);
            var image = shot!.Value;
            try
            {
                Raylib.ExportImage(image, file);
                _output.WriteLine($"saved {file}");
                Check(s, image, height);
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

    static void Check(Scene s, Raylib_cs.Image image, int height)
    {
        float k = s.Canvas.scaleFactor;
        var bg = Pixel(image, 4, height / 2);

        // The middles are one flat face, edge to edge: no seam shows the background through.
        foreach (var (panel, what) in new[] { (s.BigPanel, "large panel"), (s.SmallPanel, "small panel") })
        {
            var box = ScreenBox(panel.rectTransform, height);
            var inner = new Rect(box.x + 20 * k, box.y + 20 * k, box.width - 40 * k, box.height - 44 * k);
            var face = Pixel(image, (int)inner.center.X, (int)inner.center.Y);
            int off = 0;
            for (int y = (int)MathF.Ceiling(inner.y); y < inner.yMax; y++)
                for (int x = (int)MathF.Ceiling(inner.x); x < inner.xMax; x++)
                    if (!Pixel(image, x, y).Equals(face)) off++;
            Assert.True(off == 0, $"the {what}'s face has {off} pixels that are not its colour {face}: a seam or a stretched corner");
            // Along the top edge, just inside the outline, the frame is one colour from corner to corner.
            int rowY = (int)(box.y + 4 * k);
            var frame = Pixel(image, (int)box.center.X, rowY);
            for (int x = (int)(box.x + 17 * k); x < box.xMax - 17 * k; x++)
                Assert.True(Pixel(image, x, rowY).Equals(frame), $"the {what}'s top edge changes colour at x {x}: the edge is not one stretched strip");
        }

        // Corners keep their pixels: at the reference scale both panels' top-left corners match pixel for pixel.
        if (k == 1f)
        {
            var a = ScreenBox(s.BigPanel.rectTransform, height);
            var b = ScreenBox(s.SmallPanel.rectTransform, height);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    Assert.True(Pixel(image, (int)a.x + x, (int)a.y + y).Equals(Pixel(image, (int)b.x + x, (int)b.y + y)),
                        $"the two panels' corners differ at ({x}, {y}): a corner was stretched");
        }

        // A wide button: every column between its caps is the same column, and the caps are rounded (background in the very corner).
        var wide = ScreenBox(s.WideButton.rectTransform, height);
        var label = ScreenBox(s.WideButton.transform.GetChild(0).GetComponent<Text>()!.rectTransform, height);
        int first = (int)MathF.Ceiling(wide.x + 11 * k);
        for (int x = first + 1; x < wide.xMax - 11 * k; x++)
        {
            if (x >= label.x - 4 && x <= label.xMax + 4) continue; // the label is drawn over the middle
            for (int y = (int)MathF.Ceiling(wide.y); y < wide.yMax; y++)
                Assert.True(Pixel(image, x, y).Equals(Pixel(image, first, y)), $"the wide button's middle differs between columns {first} and {x} at row {y}");
        }
        Assert.True(Pixel(image, (int)MathF.Ceiling(wide.x), (int)MathF.Ceiling(wide.y)).Equals(bg), "the wide button's end cap lost its rounded corner");

        // The disabled button is grey in all its pieces.
        int grey = 0, coloured = 0;
        var dis = ScreenBox(s.Disabled.rectTransform, height);
        for (int y = (int)dis.y + 2; y < dis.yMax - 2; y += 2)
            for (int x = (int)dis.x + 2; x < dis.xMax - 2; x += 2)
            {
                var c = Pixel(image, x, y);
                if (c.Equals(bg)) continue;
                if (Math.Abs(c.R - c.G) <= 3 && Math.Abs(c.G - c.B) <= 3) grey++; else coloured++;
            }
        Assert.True(grey > 200 && coloured == 0, $"the disabled button has {coloured} coloured pixels and {grey} grey ones: a piece missed the greyscale look");

        // The dialog grew to its content: its bottom padding lies below the row of buttons.
        var dialog = ScreenBox(s.Dialog.rectTransform, height);
        var row = ScreenBox(s.DialogRow, height);
        float gap = dialog.yMax - row.yMax;
        Assert.True(MathF.Abs(gap - s.DialogColumn.padding.bottom * k) <= 1.5f, $"the dialog ends {gap} px below its buttons, expected its padding ({s.DialogColumn.padding.bottom * k})");
        var under = Pixel(image, (int)row.center.X, (int)(row.yMax + 8 * k));
        Assert.False(under.Equals(bg), "below the dialog's buttons is the background: the panel did not grow to hold them");
    }

    /// <summary>The rectangle's box in window pixels (y down).</summary>
    static Rect ScreenBox(RectTransform rt, int height)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(MathF.Round(c[0].X), MathF.Round(height - c[1].Y), MathF.Round(c[2].X) - MathF.Round(c[0].X), MathF.Round(c[1].Y) - MathF.Round(c[0].Y));
    }

    static Raylib_cs.Color Pixel(Raylib_cs.Image image, int x, int y) => Raylib.GetImageColor(image, x, y);
}
