/*
 * Measures where a dialog frame puts its text, icon, buttons, title bar and close button. One test
 * forces a layout pass on an unshown dialog and compares piece centres with positions worked out
 * by hand, then shows it and closes it with a click. The other shows the dialog, lets it run, and
 * compares boxes on screen, where y grows downward, as the text grows and shrinks. Both fill the
 * frame in the same order: rows first, then the button row, then the buttons in it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using velmora;
using static TestSupport.ScreenBoxes;

namespace GameTests.Dialogs;

/// <summary>
/// The dialog frame lays its body out where a template's numbers would have put it: rows stack
/// down from the top at their own heights with the gaps asked, the buttons sit centred in their
/// row, a piece on the root keeps its place, and the close button closes; a text that wraps past
/// its row's height takes the room its lines need and the panel grows with it.
/// </summary>
[Collection("Game")]
public class DialogFrameTests
{
    [Fact]
    public void The_body_stacks_its_rows_from_the_top_and_centres_the_buttons()
    {
        using var scene = new DialogScene();
        // The panel is 270 high, so its top edge is 135 above the centre, and the body starts 65
        // below that, at 70.
        var frame = UiKit.DialogFrame<QuestionDialog>("Framed", new Vector2(480, 270), "", 300, top: 65);
        var text = frame.Add(UiKit.Paragraph("Text", frame.Body, "a question", 400));
        var icon = frame.Add(UiKit.Icon("Icon", frame.Body, "icon_coin", size: new Vector2(72, 72)), gap: 10);
        frame.ButtonRow(gap: 20, spacing: 30);
        var yes = frame.Button("BtnYes", "btn_green_small", 170, "yes");
        var no = frame.Button("BtnNo", "btn_red_small", 170, "no");
        var placed = UiKit.Icon("Placed", frame.Root, "icon_coin", new Vector2(150, -90), new Vector2(32, 32));
        // Nothing has run a frame yet, so the layout must be forced before any position can be
        // read.
        LayoutRebuilder.ForceRebuildLayoutImmediate(frame.Root);

        // Top edges: the text 135 - 65 = 70, the icon 30 - 10 = 20, the buttons -52 - 20 = -72.
        AssertAt(text, new Vector2(0, 50), "the first row");
        // The icon's top is at 20 and it is 72 high, so its centre is at 20 - 36 = -16 and its
        // bottom at -52, where the buttons' gap begins.
        AssertAt(icon, new Vector2(0, -16), "a row after a gap");
        // Two 170 wide buttons with 30 between them have their centres 200 apart, which is 100
        // either side of the middle. The centre at -102 is 30 below the row's top at -72.
        AssertAt(yes, new Vector2(-100, -102), "the first of two buttons");
        AssertAt(no, new Vector2(100, -102), "the second of two buttons");
        // The rows take 40 + 10 + 72 + 20 + 60 = 202 of the 205 left under the top offset, so the
        // panel has no reason to grow.
        Assert.True(frame.Panel.rectTransform.rect.size == new Vector2(480, 270), "the panel left its size though every row fits its height");
        // This icon hangs on the root and not on the body, so the stacked rows must neither move
        // it nor make room for it.
        AssertAt(placed, new Vector2(150, -90), "a piece placed by number on the root");
        Assert.Equal(new Vector2(170, UiKit.ButtonHeight), yes.GetComponent<RectTransform>()!.rect.size);

        frame.Dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        scene.Click(frame.Close!);
        scene.Run(0.5f);
        Assert.True(frame.Dialog.IsDestroyed, "the frame's close button left the dialog open");
    }

    const string Long = "A paragraph long enough to wrap onto four lines or more of the dialog's column, which must "
        + "push the buttons down and the panel's edge with them rather than run under them.";

    [Theory]
    [InlineData("one line", "ok")]
    [InlineData("a paragraph of four lines", Long)]
    public void A_text_row_is_as_tall_as_its_lines_and_the_panel_grows_by_what_it_outgrows(string what, string words)
    {
        using var scene = new DialogScene();
        // A title is given here because its bar is one of the edges measured below.
        var frame = UiKit.DialogFrame<QuestionDialog>("Framed", new Vector2(480, 270), "TITLE", 300, top: 65);
        var text = frame.Add(UiKit.Paragraph("Text", frame.Body, words, 400));
        var icon = frame.Add(UiKit.Icon("Icon", frame.Body, "icon_coin", size: new Vector2(72, 72)), gap: 10);
        frame.ButtonRow(gap: 20);
        var yes = frame.Button("BtnYes", "btn_green_small", 170, "yes");
        frame.Dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);

        // The text row has 40 of height to begin with, and only what the lines need beyond that is
        // added. A text needing 100 would give 60, and a panel of 330.
        float grown = MathF.Max(0f, text.preferredHeight - 40f);
        // Checks the test data itself: if the font or width changed so that the long text no
        // longer wrapped to four lines, the growth checks below would prove little.
        Assert.True(what == "one line" ? grown == 0f : text.lines.Count >= 4, $"{what}: the case is not what it says ({text.lines.Count} lines)");
        var panel = Box(frame.Panel.rectTransform);
        var root = Box(frame.Root);
        Assert.True(MathF.Abs(panel.height - (270f + grown)) < 0.5f, $"{what}: the panel is {panel.height} high, not 270 and the {grown} its text outgrew");
        // Growth is shared between top and bottom: 60 more in height moves each edge by 30 and
        // leaves the centre where it was.
        Assert.True(Vector2.Distance(panel.center, root.center) < 0.5f, $"{what}: the panel grew off the dialog's middle ({panel.center} against {root.center})");
        var drawn = Drawn(text);
        var title = Box(frame.Title!.transform.parent!.GetComponent<RectTransform>()!);
        // With y growing downward, yMax is a box's lower edge, so the text must start at or below
        // the bottom of the title bar.
        Assert.True(drawn.y >= title.yMax - 0.5f, $"{what}: the text's first line ({drawn}) runs up under the title bar ({title})");
        Assert.True(drawn.yMax <= Box(icon.rectTransform).y + 0.5f, $"{what}: the text's last line ({drawn}) runs down onto the icon under it");
        Assert.True(MathF.Abs(Box(icon.rectTransform).height - 72f) < 0.5f, $"{what}: the icon's row left its height");
        Assert.True(Box(yes.GetComponent<RectTransform>()!).yMax <= panel.yMax + 0.5f, $"{what}: the buttons hang out of the panel's bottom");
        // The bar starts 20 above the panel's top edge, so it has to rise with that edge when the
        // panel grows.
        Assert.True(MathF.Abs(title.y - (panel.y - 20f)) < 0.5f, $"{what}: the title bar left the panel's top edge ({title} on {panel})");
        var close = Box(frame.Close!.GetComponent<RectTransform>()!);
        Assert.True(Vector2.Distance(close.center, new Vector2(panel.xMax - 10f, panel.y + 10f)) < 0.5f, $"{what}: the close button left the panel's corner");

        // The row follows its words: shorter words give the panel its size back.
        KeyedText.Show(text, "ok");
        // The new words change the row's height only once the layout has run again, so a little
        // time passes before measuring.
        scene.Run(0.1f);
        Assert.True(MathF.Abs(Box(frame.Panel.rectTransform).height - 270f) < 0.5f, $"{what}: the panel kept the height of words no longer shown");
    }

    static void AssertAt(Component piece, Vector2 expected, string what)
    {
        var rt = piece.GetComponent<RectTransform>()!;
        // Climbs to the topmost RectTransform and uses it as the origin, so the helper is called
        // before Show, while the dialog's own root is still the top.
        var root = rt;
        while (root.parent is RectTransform up) root = up;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var rootCorners = new Vector3[4];
        root.GetWorldCorners(rootCorners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre whatever the
        // pivot. Subtracting the root's centre makes the result independent of where the dialog
        // stands.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f - (rootCorners[0].X + rootCorners[2].X) / 2f,
            (corners[0].Y + corners[2].Y) / 2f - (rootCorners[0].Y + rootCorners[2].Y) / 2f);
        // Vector2 equality is exact, with no tolerance, so the expected positions must come out
        // precisely.
        Assert.True(centre == expected, $"{what} is drawn at {centre} from the dialog's centre, not at {expected}: the dialog's layout moved");
    }
}
