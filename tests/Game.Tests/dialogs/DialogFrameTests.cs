using System.Numerics;
using Engine;
using Engine.UI;
using velmora;

namespace GameTests.Dialogs;

/// <summary>
/// The dialog frame lays its body out where a template's numbers would have put it: rows stack
/// down from the top at their own heights with the gaps asked, the buttons sit centred in their
/// row, a piece on the root keeps its place, and the close button closes.
/// </summary>
[Collection("Game")]
public class DialogFrameTests
{
    [Fact]
    public void The_body_stacks_its_rows_from_the_top_and_centres_the_buttons()
    {
        using var scene = new DialogScene();
        var frame = UiKit.DialogFrame<QuestionDialog>("Framed", new Vector2(480, 250), "", 300, top: 65);
        var text = frame.Add(UiKit.Paragraph("Text", frame.Body, "a question", 400));
        var icon = frame.Add(UiKit.Icon("Icon", frame.Body, "icon_coin", size: new Vector2(72, 72)), gap: 10);
        frame.ButtonRow(gap: 20, spacing: 30);
        var yes = frame.Button("BtnYes", "btn_green_small", 170, "yes");
        var no = frame.Button("BtnNo", "btn_red_small", 170, "no");
        var placed = UiKit.Icon("Placed", frame.Root, "icon_coin", new Vector2(150, -90), new Vector2(32, 32));
        LayoutRebuilder.ForceRebuildLayoutImmediate(frame.Root);

        // Top edges: the text 125 - 65 = 60, the icon 20 - 10 = 10, the buttons -62 - 20 = -82.
        AssertAt(text, new Vector2(0, 40), "the first row");
        AssertAt(icon, new Vector2(0, -26), "a row after a gap");
        AssertAt(yes, new Vector2(-100, -112), "the first of two buttons");
        AssertAt(no, new Vector2(100, -112), "the second of two buttons");
        AssertAt(placed, new Vector2(150, -90), "a piece placed by number on the root");
        Assert.Equal(new Vector2(170, UiKit.ButtonHeight), yes.GetComponent<RectTransform>()!.rect.size);

        frame.Dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        scene.Click(frame.Close!);
        scene.Run(0.5f);
        Assert.True(frame.Dialog.IsDestroyed, "the frame's close button left the dialog open");
    }

    static void AssertAt(Component piece, Vector2 expected, string what)
    {
        var rt = piece.GetComponent<RectTransform>()!;
        var root = rt;
        while (root.parent is RectTransform up) root = up;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var rootCorners = new Vector3[4];
        root.GetWorldCorners(rootCorners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f - (rootCorners[0].X + rootCorners[2].X) / 2f,
            (corners[0].Y + corners[2].Y) / 2f - (rootCorners[0].Y + rootCorners[2].Y) / 2f);
        Assert.True(centre == expected, $"{what} is drawn at {centre} from the dialog's centre, not at {expected}: the dialog's layout moved");
    }
}
