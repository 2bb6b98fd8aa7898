/*
 * Measures what the UI costs per frame by running the same loop over an empty overlay, a built
 * screen and that screen with a dialog on top. Run drives three phases through Measure, which
 * warms up and then counts time and allocated bytes over a fixed number of Step calls. The phases
 * share the static GameLoop, Input and RenderPipeline, so their order matters: the loop is reset
 * and initialised before the baseline and again before the screen, while the dialog is added to
 * the live screen. The verdicts compare each phase's byte total with the baseline's.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A settings-like screen (buttons with labels, a disabled button, a toggle, a text field, a
/// filled bar, a faded group, outlined texts, one looping pulse) stepped and drawn headless, the
/// pointer resting on a button. Reports the time and the managed bytes allocated per frame, against
/// the same loop with no UI; the goal is no garbage from the UI in a steady frame. Then the same
/// screen under a dialog laid out every frame (a sliced panel sized by a vertical group and a
/// fitter to a title, a wrapped message and a row of sliced buttons).
/// </summary>
public sealed class UIFrameBenchmark : IBenchmark
{
    /// <summary>
    /// Warm-up steps are run but not counted, so first-time work such as JIT compilation stays
    /// mostly out of the figures. At 1/60 s a step, the 2000 measured frames cover about 33 seconds
    /// of game time.
    /// </summary>
    const int Warmup = 120, Frames = 2000;

    public string Name => "ui-frame";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        var input = new ScriptedInput();
        Input.Source = input;

        // The baseline draws one empty overlay pass, so what the pipeline itself costs per pass counts on both sides.
        GameLoop.ResetForTests();
        GameLoop.Initialize(new HeadlessGraphics(1280, 720));
        // Held in a variable so that the delegate added to the pipeline is also the one removed
        // after the baseline.
        Action<IGraphics> nothing = static _ => { };
        RenderPipeline.AddOverlay(0, nothing);
        // Despite the Ms in the names here and below, Measure returns seconds for the whole run.
        // The report's * 1000 / Frames turns them into milliseconds a frame: 1 s over 2000 frames
        // prints as 0.500 ms.
        var (emptyBytes, emptyMs) = Measure();
        RenderPipeline.RemoveOverlay(nothing);

        GameLoop.ResetForTests();
        GameLoop.Initialize(new HeadlessGraphics(1280, 720));
        int graphics = BuildScreen();
        input.PointerPosition = new Vector2(640, 720 - 480); // resting on the first button
        var (uiBytes, uiMs) = Measure();
        // Steps the same screen without drawing, which separates the bytes of the update from
        // those of the draw. It has to run before BuildDialog, or the dialog's share would be
        // mixed in.
        var (tickBytes, _) = Measure(draw: false);
        BuildDialog();
        var (dialogBytes, dialogMs) = Measure();

        output.WriteLine($"  screen: {graphics} graphics, one looping tween, pointer hovering");
        output.WriteLine($"  frame with an empty overlay pass: {emptyBytes / (double)Frames:0.0} B, {emptyMs * 1000 / Frames:0.000} ms");
        output.WriteLine($"  frame with the UI pass:           {uiBytes / (double)Frames:0.0} B, {uiMs * 1000 / Frames:0.000} ms");
        output.WriteLine($"  of which the step (routing, tints, tweens): {tickBytes / (double)Frames:0.0} B");
        // The verdict compares raw totals, not the rounded figure: 40 extra bytes over 2000 frames
        // print as 0.0 B but still miss the goal.
        output.WriteLine($"  UI garbage per steady frame: {(uiBytes - emptyBytes) / (double)Frames:0.0} B (goal 0: {Goal.Verdict(uiBytes <= emptyBytes)}; the pipeline's copy of its overlay list is the baseline's)");
        output.WriteLine($"  with a laid-out sliced dialog over it: {dialogMs * 1000 / Frames:0.000} ms; UI garbage per steady frame: {(dialogBytes - emptyBytes) / (double)Frames:0.0} B (goal 0: {Goal.Verdict(dialogBytes <= emptyBytes)})");

        // Input.Source and the loop are static, so the scripted pointer and the scene are replaced
        // here rather than left for whatever runs next.
        Input.Source = new ScriptedInput();
        GameLoop.ResetForTests();
    }

    /// <summary>
    /// Runs on whatever scene is live and leaves it advanced by Warmup + Frames steps. The
    /// stopwatch is created before the first byte reading, so its own allocation is not counted.
    /// The byte counter covers the current thread only.
    /// </summary>
    static (long bytes, double seconds) Measure(bool draw = true)
    {
        for (int i = 0; i < Warmup; i++) Step(draw);
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) Step(draw);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before, sw.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// A fixed time step makes each run advance the same game time, however fast the machine is.
    /// </summary>
    static void Step(bool draw)
    {
        if (draw) GameLoop.Frame(1f / 60f);
        else GameLoop.Tick(1f / 60f);
    }

    /// <summary>
    /// Builds the main screen and returns its number of graphics, which is used only in the report.
    /// </summary>
    static int BuildScreen()
    {
        var font = Resources.Require<Font>("fonts/Arial Bold"); // measured by real shaping, headless too
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = Rect("panel", canvas.transform, new Vector2(900, 600), Vector2.Zero);
        panel.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.2f, 0.9f);

        // Shares the font loaded above. The outline gives each label extra drawing work.
        Text Label(Transform parent, string s, Vector2 at, Vector2 size)
        {
            var t = Rect("label", parent, size, at).gameObject.AddComponent<Text>();
            t.font = font; t.fontSize = 16; t.text = s; t.alignment = TextAnchor.MiddleCenter;
            t.gameObject.AddComponent<Outline>();
            return t;
        }

        for (int i = 0; i < 6; i++)
        {
            // Three columns and two rows: i = 4 gives column 1, row 1, so (0, 40). Steps of 240
            // and 80 leave gaps of 20 and 24 between buttons of 220 x 56.
            var b = Rect("button" + i, panel, new Vector2(220, 56), new Vector2(-240 + 240 * (i % 3), 120 - 80 * (i / 3)));
            b.gameObject.AddComponent<Image>();
            var button = b.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => { });
            Label(b, "BUTTON " + i, Vector2.Zero, new Vector2(200, 40));
            // The last button covers the disabled state, with a material of its own on its image.
            if (i == 5)
            {
                button.interactable = false;
                button.image!.material = Resources.Load<Material>("materials/disable");
            }
        }

        var box = Rect("toggle", panel, new Vector2(48, 48), new Vector2(-300, -60));
        box.gameObject.AddComponent<Image>();
        var mark = Rect("check", box, new Vector2(32, 32), Vector2.Zero).gameObject.AddComponent<Image>();
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = mark;

        var field = Rect("field", panel, new Vector2(400, 48), new Vector2(60, -60));
        field.gameObject.AddComponent<Image>();
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = Label(field, "", Vector2.Zero, new Vector2(380, 40));
        input.text = "hello";

        var bar = Rect("bar", panel, new Vector2(600, 24), new Vector2(0, -140)).gameObject.AddComponent<Image>();
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.6f;

        var faded = Rect("faded", panel, new Vector2(600, 60), new Vector2(0, -220));
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        faded.gameObject.AddComponent<Image>();
        // Accented Latin and Cyrillic letters take the text beyond ASCII.
        Label(faded, "Xin chào — Привет", Vector2.Zero, new Vector2(580, 50));

        var pulse = Rect("pulse", panel, new Vector2(120, 40), new Vector2(0, 250));
        pulse.gameObject.AddComponent<Image>();
        // Warm-up and measurement last about 35 seconds of game time against 0.6 for one pass of
        // the sequence, so it must loop to stay active while frames are counted.
        Tweens.Sequence()
            .Append(pulse.DOScale(0.5f, 0.3f))
            .Append(pulse.DOScale(0.6f, 0.3f))
            .SetEase(Ease.InOutSine)
            .SetLoops(-1);

        return canvas.GetComponentsInChildren<Graphic>().Length;
    }

    /// <summary>
    /// Adds a second canvas, with a higher sorting order, to the scene that BuildScreen left
    /// running. The font, panel and button sprites are loaded with Resources.Require.
    /// </summary>
    static void BuildDialog()
    {
        var font = Resources.Require<Font>("fonts/Arial Bold");
        var canvas = new GameObject("Dialogs").AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // The height of 10 is only a starting value, as the fitter below sets the height from the
        // content. The width stays 520, and the padding of 28 on each side leaves 464 for the
        // column.
        var panel = Rect("dialog", canvas.transform, new Vector2(520, 10), Vector2.Zero);
        var image = panel.gameObject.AddComponent<Image>();
        image.sprite = Resources.Require<Sprite>("panel_info");
        image.type = ImageType.Sliced;
        var column = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(28, 28, 26, 30);
        column.spacing = 16;
        column.childAlignment = TextAnchor.UpperCenter;
        column.childForceExpandWidth = true;
        panel.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        foreach (var (text, size) in new[] { ("REVIVE?", 26), ("Watch a short advert to go on from where you fell, with your score and your bonuses kept.", 22) })
        {
            // The 10 x 10 size is likewise a starting value for the column to lay out; the long
            // message is there to wrap.
            var t = Rect("text", panel, new Vector2(10, 10), Vector2.Zero).gameObject.AddComponent<Text>();
            t.font = font; t.fontSize = size; t.text = text; t.alignment = TextAnchor.MiddleCenter;
        }
        var row = Rect("row", panel, new Vector2(10, 64), Vector2.Zero);
        var buttons = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        buttons.spacing = 20;
        buttons.childAlignment = TextAnchor.MiddleCenter;
        foreach (var (sprite, label) in new[] { ("btn_green_small", "YES"), ("btn_red_small", "NO") })
        {
            var b = Rect(label, row, new Vector2(180, 60), Vector2.Zero);
            var bi = b.gameObject.AddComponent<Image>();
            bi.sprite = Resources.Require<Sprite>(sprite);
            bi.type = ImageType.Sliced;
            b.gameObject.AddComponent<Button>().onClick.AddListener(() => { });
            var e = b.gameObject.AddComponent<LayoutElement>();
            // Two preferred widths of 180 and the spacing of 20 need 380, which fits in the
            // column's 464.
            e.preferredWidth = 180; e.preferredHeight = 60;
            var t = Rect("label", b, new Vector2(160, 40), Vector2.Zero).gameObject.AddComponent<Text>();
            t.font = font; t.fontSize = 20; t.text = label; t.alignment = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>
    /// Creates a named object under the parent, then sets its size and position. Parenting comes
    /// first, with false, so both values are given relative to the parent.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 at)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }
}
