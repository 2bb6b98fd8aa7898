/*
 * Builds small UI trees without a real window and checks what they draw, how they break and place
 * text, and how they answer the pointer and keyboard. Each test opens a UIScope before it creates
 * a canvas, puts controls under that canvas, and then reads back the control's own state or the
 * quads and texts in a RecordingGraphics, usually after stepping frames. Typed text and key
 * presses need a frame before their result is read, whereas a Click can be checked at once. Drawn
 * positions are window pixels with y down, but clicks are given with y up.
 */
using Xunit;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel. That matters here
/// because frames and rendering go through static calls such as GameLoop.Frame, so two tests
/// running together would step each other's scene.
/// </summary>
[Collection("Engine")]
public class ControlTests
{
    /// <summary>
    /// The middle of a 1280 x 720 window. A control created without an offset sits here, so a click
    /// at this point lands on it.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);
    static readonly Font TestFont = new("test", "");

    /// <summary>
    /// The sprite's region starts at (100, 200) inside its texture, not at the corner, so a source
    /// rectangle that forgot the region's offset would not match the expected one.
    /// </summary>
    static Sprite NewSprite(int w, int h) => new("bar", new Texture("atlas", 512, 512), new Rect(100, 200, w, h));

    /// <summary>
    /// The 200 x 50 bar centred in the window covers x 540..740 and y 335..385. A quarter from the
    /// right is 50 wide and so starts at 740 - 50 = 690; its source is the last 10 of 40 texels,
    /// starting at 100 + 40 - 10 = 130. Amounts above 1 count as 1.
    /// </summary>
    public static TheoryData<string, FillMethod, int, float, Rect, Rect> FillCases => new()
    {
        // name, method, origin, amount, expected destination (window pixels), expected source (texture pixels)
        { "a quarter from the left", FillMethod.Horizontal, FillOrigin.Left, 0.25f, new Rect(540, 335, 50, 50), new Rect(100, 200, 10, 20) },
        { "a quarter from the right", FillMethod.Horizontal, FillOrigin.Right, 0.25f, new Rect(690, 335, 50, 50), new Rect(130, 200, 10, 20) },
        { "half from the bottom", FillMethod.Vertical, FillOrigin.Bottom, 0.5f, new Rect(540, 360, 200, 25), new Rect(100, 210, 40, 10) },
        { "half from the top", FillMethod.Vertical, FillOrigin.Top, 0.5f, new Rect(540, 335, 200, 25), new Rect(100, 200, 40, 10) },
        { "full", FillMethod.Horizontal, FillOrigin.Left, 1f, new Rect(540, 335, 200, 50), new Rect(100, 200, 40, 20) },
        { "over full is full", FillMethod.Horizontal, FillOrigin.Left, 1.5f, new Rect(540, 335, 200, 50), new Rect(100, 200, 40, 20) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_filled_image_draws_the_filled_part_of_its_sprite(string name, FillMethod method, int origin, float amount, Rect dest, Rect source)
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var bar = UIScope.NewImage("timeBar", canvas.transform, new Vector2(200, 50));
        bar.sprite = NewSprite(40, 20);
        bar.type = ImageType.Filled;
        bar.fillMethod = method;
        bar.fillOrigin = origin;
        bar.fillAmount = amount;
        GameLoop.Frame(1f / 60f);

        // A partial fill is one quad whose source is cut by the same share as its destination.
        // Checking both tells a cropped sprite from a squeezed one, which would still read all 40
        // x 20 texels.
        var q = Assert.Single(g.Quads);
        Assert.True(q.Destination.Equals(dest) && q.Source.Equals(source),
            $"{name}: the bar is drawn at {q.Destination} from {q.Source}, expected {dest} from {source}");
    }

    /// <summary>
    /// Both images share one canvas, so the single quad proves that the bar at amount 0 produced
    /// none. The icon's sprite is 2:1, so in a 100 x 100 box it shrinks to 100 x 50, and centring
    /// puts its top at 360 - 25 = 335.
    /// </summary>
    [Fact]
    public void An_empty_bar_draws_nothing_and_preserve_aspect_keeps_the_sprite_shape_centred()
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var bar = UIScope.NewImage("bar", canvas.transform, new Vector2(200, 50));
        bar.sprite = NewSprite(40, 20);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0f;
        var icon = UIScope.NewImage("icon", canvas.transform, new Vector2(100, 100));
        icon.sprite = NewSprite(40, 20);
        icon.preserveAspect = true;
        GameLoop.Frame(1f / 60f);

        var q = Assert.Single(g.Quads);
        Assert.Equal(new Rect(590, 335, 100, 50), q.Destination);
    }

    /// <summary>
    /// The tint's alpha is the product of both groups and the image's own colour: 0.5 x 0.5 x 0.8 =
    /// 0.2. The button is also not interactable, and the expected value leaves no room for an extra
    /// fade from that state.
    /// </summary>
    [Fact]
    public void The_disable_material_reaches_the_backend_and_group_alphas_multiply()
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var panel = UIScope.NewRect("panel", canvas.transform, new Vector2(400, 400));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UIScope.NewRect("inner", panel, new Vector2(300, 300));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var button = UIScope.NewButton("buy", inner, new Vector2(100, 40), Vector2.Zero, () => { });
        button.interactable = false;
        button.image!.material = Resources.Load<Material>("materials/disable");
        button.image.color = new Color(1, 1, 1, 0.8f);
        UIScope.Frames(1);
        GameLoop.Frame(1f / 60f);

        var q = Assert.Single(g.Quads);
        Assert.Equal("materials/disable", q.Material);
        Assert.Equal(0.2f, q.Tint.a, 4);
    }

    [Fact]
    public void A_fully_faded_group_draws_nothing_but_still_takes_the_press()
    {
        var g = new RecordingGraphics();
        using var scope = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        int clicks = 0;
        // Created before the dialog, so it lies underneath: later siblings are drawn over earlier
        // ones and get the press first. The order of these two creations is what the test depends
        // on.
        UIScope.NewButton("behind", canvas.transform, new Vector2(400, 400), Vector2.Zero, () => clicks++);
        var dialog = UIScope.NewImage("dialog", canvas.transform, new Vector2(300, 300));
        dialog.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        GameLoop.Frame(1f / 60f);
        // The one quad is the button's. The dialog, at group alpha 0, adds none, yet the click
        // below must still stop at it.
        Assert.Single(g.Quads);
        scope.Click(Centre);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_silent_set_tells_no_one()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var box = UIScope.NewImage("musicToggle", canvas.transform, new Vector2(60, 60));
        // FinalAlpha recognises this mark by its width of 40, so keep that size here and there in
        // step, and give nothing else in this scene the same width.
        var mark = UIScope.NewImage("check", box.transform, new Vector2(40, 40));
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        UIScope.Frames(1);

        // The silent set must still update the state and hide the mark; only the listener is left
        // out. It also gives the click below a known starting point, off.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.isOn);
        Assert.Empty(heard);
        Assert.Equal(0f, mark.FinalAlpha());

        scope.Click(Centre);
        Assert.True(toggle.isOn);
        Assert.Equal(new[] { true }, heard);
        Assert.Equal(1f, mark.FinalAlpha());

        toggle.isOn = true; // no change, no call
        toggle.interactable = false;
        // A click that got through would turn the toggle off and add false to the list, so the
        // unchanged list covers both this click and the assignment of an equal value above.
        scope.Click(Centre);
        Assert.Equal(new[] { true }, heard);
    }

    /// <summary>
    /// Builds a field from a 300 x 40 background, which carries the InputField, and two child
    /// texts: one for the typed content, one for the hint. The caller gets the content text as
    /// well, to compare what is shown with field.text. The position is an offset from the parent's
    /// centre.
    /// </summary>
    static (InputField field, Text text) NewField(Transform parent, Vector2 at)
    {
        var bg = UIScope.NewImage("editbox", parent, new Vector2(300, 40), at);
        var text = UIScope.NewRect("text", bg.transform, new Vector2(280, 30)).gameObject.AddComponent<Text>();
        text.font = TestFont;
        var hint = UIScope.NewRect("placeholder", bg.transform, new Vector2(280, 30)).gameObject.AddComponent<Text>();
        hint.font = TestFont;
        hint.text = "Tell us...";
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        return (field, text);
    }

    /// <summary>
    /// The typed text is exactly 8 characters, with the accented letter counting as one, so it just
    /// fits the limit. Text beyond the limit is dropped without a change event, which is why only
    /// two changes are heard: the typed text and the Backspace.
    /// </summary>
    [Fact]
    public void A_text_field_takes_typing_while_focused_up_to_its_limit()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var (field, text) = NewField(canvas.transform, Vector2.Zero);
        field.characterLimit = 8;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        UIScope.Frames(1);

        scope.Input.Type("ignored");   // not focused yet
        UIScope.Frames(1);
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);

        scope.Click(Centre);
        Assert.True(field.isFocused);
        scope.Input.Type("Hi thére");
        UIScope.Frames(1);
        scope.Input.Type("!!");        // over the limit of 8
        UIScope.Frames(1);
        Assert.Equal("Hi thére", field.text);
        Assert.Equal("Hi thére", text.text);
        Assert.False(field.placeholder.enabled);

        // A key must stay down across a frame to be noticed, and be released before its next use.
        // Otherwise it counts as held and may start to repeat.
        scope.Input.Press(KeyCode.Backspace);
        UIScope.Frames(1);
        scope.Input.Release(KeyCode.Backspace);
        UIScope.Frames(1);
        Assert.Equal("Hi thér", field.text);

        scope.Input.Press(KeyCode.Return);
        UIScope.Frames(1);
        scope.Input.Release(KeyCode.Return);
        Assert.False(field.isFocused);
        // The end event carries the text as it stood when Return closed the field, after the
        // Backspace.
        Assert.Equal(new[] { "Hi thér" }, ends);
        Assert.Equal(new[] { "Hi thére", "Hi thér" }, changes);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_pause()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var (field, _) = NewField(canvas.transform, Vector2.Zero);
        UIScope.Frames(1);
        scope.Click(Centre);
        scope.Input.Type("abcdefghijklmnopqrstuvwxyz");
        UIScope.Frames(1);
        scope.Input.Press(KeyCode.Backspace);
        // The short step keeps the whole run below the repeat delay: 6 x 0.05 = 0.3 s. The initial
        // press removes one of the 26 letters, and the following frames must remove none.
        UIScope.Frames(6, 0.05f);  // 0.3 s: only the first press
        Assert.Equal(25, field.text.Length);
        UIScope.Frames(10, 0.05f); // past the half second: one a frame
        // At one deletion a frame, ten frames could take 25 down to 15 at the lowest. Some of them
        // still fall inside the pause, so the bound excludes 15, while being below 25 proves that
        // repeating began.
        Assert.True(field.text.Length is < 25 and > 15, $"held Backspace left {field.text.Length} characters");
    }

    /// <summary>
    /// Three ways through the same scene: Escape while focused ends the entry and is hidden from
    /// BackKey, a click on empty space ends the second entry, and a last Escape with nothing
    /// focused does reach BackKey.
    /// </summary>
    [Fact]
    public void Escape_ends_the_entry_without_being_the_back_key_and_a_press_elsewhere_ends_it_too()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var (field, _) = NewField(canvas.transform, new Vector2(0, 100));
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        bool backSeen = false;
        new GameObject("screen").AddComponent<BackWatcher>().onBack = () => backSeen = true;
        UIScope.Frames(1);

        // Pointer y grows upwards like the anchored position, so the field's offset is added as it
        // is.
        var fieldAt = Centre + new Vector2(0, 100);
        scope.Click(fieldAt);
        scope.Input.Press(KeyCode.Escape);
        UIScope.Frames(1);
        scope.Input.Release(KeyCode.Escape);
        // This frame runs with the key up, so a back press reported late would still be caught by
        // the check below, and the last Escape counts as a new press.
        UIScope.Frames(1);
        Assert.False(field.isFocused);
        Assert.False(backSeen);
        Assert.Single(ends);

        scope.Click(fieldAt);
        scope.Click(new Vector2(100, 100)); // empty space
        Assert.False(field.isFocused);
        Assert.Equal(2, ends.Count);

        scope.Input.Press(KeyCode.Escape);
        UIScope.Frames(1);
        Assert.True(backSeen);
    }

    /// <summary>
    /// Stands for a screen that polls the back key in Update. It sees whatever BackKey reports
    /// during that frame, so it shows whether the field consumed Escape.
    /// </summary>
    sealed class BackWatcher : Component
    {
        public Action? onBack;
        protected override void Update() { if (BackKey.Pressed) onBack?.Invoke(); }
    }

    [Fact]
    public void The_focused_field_draws_a_caret_that_blinks()
    {
        var g = new RecordingGraphics();
        using var scope = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var (field, _) = NewField(canvas.transform, Vector2.Zero);
        UIScope.Frames(1);
        GameLoop.Frame(1f / 60f);
        // The baseline of quads without a caret. Comparing with it needs Quads to describe just
        // the latest frame, not a running total; the glyphs are recorded apart, in Texts.
        int unfocused = g.Quads.Count;
        scope.Click(Centre);
        GameLoop.Frame(1f / 60f);
        Assert.Equal(unfocused + 1, g.Quads.Count);
        // 33 frames of 1/60 s are 0.55 s, enough to pass from the visible phase into the hidden
        // one. A much longer wait could reach the next visible phase and fail.
        UIScope.Frames(33, 1f / 60f); // about half a second on
        GameLoop.Frame(1f / 60f);
        Assert.Equal(unfocused, g.Quads.Count);
    }

    // Headless text is monospace: 0.6 of the font size a character, so size 10 is 6 units a character.
    public static TheoryData<string, string, float, HorizontalWrapMode, string[]> WrapCases => new()
    {
        { "fits on one line", "hello world", 100f, HorizontalWrapMode.Wrap, new[] { "hello world" } },
        { "wraps between words", "hello world again", 70f, HorizontalWrapMode.Wrap, new[] { "hello world", "again" } },
        { "keeps its own line breaks", "one\ntwo", 200f, HorizontalWrapMode.Wrap, new[] { "one", "two" } },
        { "breaks a word that is too long", "abcdefghijkl", 30f, HorizontalWrapMode.Wrap, new[] { "abcde", "fghij", "kl" } },
        { "overflow does not wrap", "hello world again", 30f, HorizontalWrapMode.Overflow, new[] { "hello world again" } },
        { "Thai breaks between letters, never before a mark", "กินข้าว", 12f, HorizontalWrapMode.Wrap, new[] { "กิ", "น", "ข้", "าว" } },
    };

    /// <summary>
    /// At 6 units a character, a width of 70 holds "hello world" (66) but not the full 102, and a
    /// width of 30 cuts a long word into fives. In the Thai case a line holds two characters, marks
    /// included. The second line stops after one, because taking the next consonant too would leave
    /// its tone mark to start the following line.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Text_breaks_into_lines(string name, string content, float width, HorizontalWrapMode wrap, string[] expected)
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        var text = UIScope.NewRect("t", canvas.transform, new Vector2(width, 500)).gameObject.AddComponent<Text>();
        text.font = TestFont;
        text.fontSize = 10;
        text.horizontalOverflow = wrap;
        // Lets no line be dropped for lack of height, so the cases test breaking alone. The lines
        // are read without running a frame.
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.text = content;
        Assert.True(expected.SequenceEqual(text.lines), $"{name}: the player reads [{string.Join(" | ", text.lines)}], expected [{string.Join(" | ", expected)}]");
    }

    /// <summary>
    /// Size 14 fails for the first text: 15 x 8.4 = 126 is wider than 120, and wrapped onto two
    /// lines it needs 2 x 16.8 = 33.6 of the 30 in height.
    /// </summary>
    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_truncation_drops_lines_below_the_box()
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        var fit = UIScope.NewRect("fit", canvas.transform, new Vector2(120, 30)).gameObject.AddComponent<Text>();
        fit.font = TestFont;
        fit.resizeTextForBestFit = true;
        fit.resizeTextMinSize = 6;
        fit.resizeTextMaxSize = 30;
        fit.text = "PLEASE DOWNLOAD";
        // 15 characters in 120 units: at most size 13 (7.8 a character); one line of 1.2 x 13 fits 30.
        Assert.Equal(13f, fit.appliedFontSize);
        Assert.Single(fit.lines);

        // Lines are 12 high, so two (24) fit in 25 and the third is cut. The preferred sizes below
        // still count it: three lines high, and as wide as "three", the longest line and the one
        // dropped.
        var cut = UIScope.NewRect("cut", canvas.transform, new Vector2(200, 25)).gameObject.AddComponent<Text>();
        cut.font = TestFont;
        cut.fontSize = 10;
        cut.text = "one\ntwo\nthree";
        Assert.Equal(new[] { "one", "two" }, cut.lines);
        Assert.Equal(3 * 12f, cut.preferredHeight, 3);
        Assert.Equal(5 * 6f, cut.preferredWidth, 3);
    }

    /// <summary>
    /// Half of the 2 spare units in the line box lie above the glyphs. Upper is therefore 310 + 1 =
    /// 311, middle 360 - 6 + 1 = 355 and lower 410 - 12 + 1 = 399. Across, the centre is 640 - 12 =
    /// 628 and the right 740 - 24 = 716.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> AlignmentCases => new()
    {
        // A 200 x 100 box centred in the window spans x 540..740 and y 310..410 (window pixels, y down);
        // "abcd" at size 10 is 24 wide and 10 tall in a line box of 12.
        { TextAnchor.UpperLeft, 540, 311 },
        { TextAnchor.UpperCenter, 628, 311 },
        { TextAnchor.UpperRight, 716, 311 },
        { TextAnchor.MiddleLeft, 540, 355 },
        { TextAnchor.MiddleCenter, 628, 355 },
        { TextAnchor.MiddleRight, 716, 355 },
        { TextAnchor.LowerLeft, 540, 399 },
        { TextAnchor.LowerCenter, 628, 399 },
        { TextAnchor.LowerRight, 716, 399 },
    };

    [Theory]
    [MemberData(nameof(AlignmentCases))]
    public void Text_sits_in_its_box_by_its_alignment(TextAnchor alignment, float x, float y)
    {
        var g = new RecordingGraphics();
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var text = UIScope.NewRect("t", canvas.transform, new Vector2(200, 100)).gameObject.AddComponent<Text>();
        text.font = TestFont;
        text.fontSize = 10;
        text.alignment = alignment;
        text.text = "abcd";
        GameLoop.Frame(1f / 60f);
        var line = Assert.Single(g.Texts);
        Assert.True(line.Position == new Vector2(x, y), $"{alignment}: text drawn at {line.Position}, expected ({x}, {y})");
    }

    [Fact]
    public void Shadow_and_outline_draw_under_the_text_and_the_canvas_scale_sizes_the_font()
    {
        // 1600 x 900 is 1.25 times the 1280 x 720 at which a canvas unit is one pixel, so sizes
        // must be scaled by 1.25 before drawing.
        var g = new RecordingGraphics(1600, 900);
        using var _ = new UIScope(g);
        var canvas = UIScope.NewCanvas();
        var text = UIScope.NewRect("TotalScore", canvas.transform, new Vector2(200, 40)).gameObject.AddComponent<Text>();
        text.font = TestFont;
        text.fontSize = 12;
        text.color = Color.Yellow;
        text.text = "1200";
        text.gameObject.AddComponent<Shadow>().effectColor = Color.Red;
        text.gameObject.AddComponent<Outline>().effectColor = Color.Black;
        GameLoop.Frame(1f / 60f);

        // One copy for the shadow, four for the outline, then the text itself. Being last puts the
        // text on top, and the indexes below rely on that order.
        Assert.Equal(6, g.Texts.Count);
        Assert.Equal(Color.Red, g.Texts[0].Color);
        Assert.All(g.Texts.Skip(1).Take(4), t => Assert.Equal(Color.Black, t.Color));
        Assert.Equal(Color.Yellow, g.Texts[5].Color);
        Assert.All(g.Texts, t => Assert.Equal(15f, t.Size)); // 12 x 1.25
        var main = g.Texts[5].Position;
        Assert.Equal(main + new Vector2(1, 1), g.Texts[0].Position); // one unit right and down, whole pixels
    }
}

static class GraphicTestExtensions
{
    /// <summary>The opacity the graphic would be drawn with, found by drawing it alone.</summary>
    public static float FinalAlpha(this Graphic g)
    {
        // Renders the current scene into a recorder of its own, so the quads a test is counting
        // stay untouched.
        var rec = new RecordingGraphics();
        RenderPipeline.Render(rec);
        // The graphic is identified by a drawn width of exactly 40, and the last match is the
        // topmost. No match gives the default quad, reported as alpha 0, since a fully transparent
        // graphic is not drawn.
        var q = rec.Quads.LastOrDefault(x => x.Destination.width == 40);
        return q == default ? 0f : q.Tint.a;
    }
}
