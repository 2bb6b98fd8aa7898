/*
 * Covers InfoDialog, the notice with up to two buttons, along with the DialogFactory methods that
 * build on it and the separate QuestionDialog. A notice is created, given its text and buttons,
 * and then shown; its layout is measured after the pop, when its scale is one. Box, ButtonBox and
 * Inside turn rectangles into world space, so that text, buttons and panel can be compared
 * although they have different parents. InfoDialog's own buttons only run their action, so a
 * notice closes by a button only when that action hides it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using velmora;

namespace GameTests.Dialogs;

[Collection("Game")]
public class InfoDialogTests
{
    const string Long = "A long notice that needs more than one line to say everything it has to say to the player.";

    /// <summary>
    /// The two widths are inclusive bounds. Where they are equal, as for two buttons with a short
    /// text at 320, the width is fixed; a notice with one button or none may fit its text between
    /// 210 and 380.
    /// </summary>
    [Theory]
    [InlineData("no button, short text", 0, "+5", 210f, 380f)]
    [InlineData("one button, short text", 1, "OK?", 210f, 380f)]
    [InlineData("two buttons, short text", 2, "OK?", 320f, 320f)]
    [InlineData("two buttons, long text", 2, Long, 380f, 380f)]
    [InlineData("one button, long text", 1, Long, 380f, 380f)]
    public void The_notice_fits_its_text_and_buttons(string name, int buttons, string text, float minWidth, float maxWidth)
    {
        using var scene = new DialogScene();
        var dialog = InfoDialog.Create();
        dialog.SetContent(text);
        for (int i = 0; i < buttons; i++) dialog.AddButton("B" + i, null);
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);

        var size = dialog.rectTransform.sizeDelta;
        Assert.True(size.X >= minWidth && size.X <= maxWidth, $"{name}: the notice is {size.X} wide, expected {minWidth} to {maxWidth}");
        // The root and the drawn panel must have the same size, or the visible edge would differ
        // from the rectangle the layout works with.
        Assert.Equal(size, dialog.backgroundSprite_.rectTransform.sizeDelta);
        float textHeight = dialog.contentText_.rectTransform.rect.height;
        // Without buttons the height is a fixed 50. With buttons it is the button row's height
        // plus 100 plus the text's height, so a row of 40 and a text of 30 would give 170.
        if (buttons == 0) Assert.Equal(50f, size.Y);
        else Assert.Equal(dialog.widgetButton_!.GetComponent<RectTransform>()!.rect.height + 100f + textHeight, size.Y, 3);
        // A single button sits at the centre of its parent, not in the left place it has when
        // there are two.
        if (buttons == 1) Assert.Equal(Vector3.Zero, dialog.Buttons[0].transform.localPosition);

        // What the player sees: every line of the text and every button inside the panel.
        var panel = Box(dialog.backgroundSprite_.rectTransform);
        if (buttons > 0) Assert.True(Inside(Box(dialog.contentText_.rectTransform), panel), $"{name}: the text spills out of the panel");
        // Counts to the number of buttons added and not to the length of Buttons, which also holds
        // the unused, inactive ones.
        for (int i = 0; i < buttons; i++)
            Assert.True(Inside(ButtonBox(dialog.Buttons[i]), panel), $"{name}: button {i} sticks out of the panel");
        if (buttons == 2)
            Assert.False(ButtonBox(dialog.Buttons[0]).Overlaps(ButtonBox(dialog.Buttons[1])), $"{name}: the two buttons overlap");
    }

    /// <summary>
    /// The Russian label is written with Cyrillic letters, so it does not equal the Latin "OK" of
    /// the rows above it.
    /// </summary>
    [Theory]
    [InlineData("en", "OK")]
    [InlineData("pt", "OK")]
    [InlineData("ru", "ОК")]
    [InlineData("es", "ACEPTAR")]
    [InlineData("th", "ตกลง")]
    [InlineData("tr", "TAMAM")]
    [InlineData("vi", "ĐỒNG Ý")]
    public void The_thanks_notice_is_closed_with_ok_not_with_yes(string language, string ok)
    {
        using var scene = new DialogScene(language);
        var notice = DialogFactory.CreateThanksNotice(scene.Canvas)!;
        scene.Run(0.7f);
        // A button's caption is the Text on its first child; the other tests here read it the same
        // way.
        var label = notice.Buttons[0].transform.GetChild(0).GetComponent<Text>()!.text;
        Assert.True(notice.UsedButtons == 1 && label == ok,
            $"in {language} the thanks notice answers with \"{label}\" ({notice.UsedButtons} buttons), not one \"{ok}\"");
        Assert.Equal(scene.Texts.GetText("THANKS"), notice.contentText_.text);
    }

    [Fact]
    public void Texts_and_labels_are_shown_as_given_and_only_added_buttons_appear()
    {
        using var scene = new DialogScene();
        var dialog = InfoDialog.Create();
        // Both buttons exist from the start but are inactive. AddButton switches on the next free
        // one, so one call leaves the second hidden.
        Assert.All(dialog.Buttons, b => Assert.False(b.gameObject.activeSelf));
        Assert.False(dialog.freeBtn_!.gameObject.activeSelf);
        Assert.False(dialog.watchBtn_!.gameObject.activeSelf);
        // Looks like a string-table key on purpose: SetContent must show it as it is and not look
        // it up.
        dialog.SetContent("button_yes_key");
        dialog.AddButton("RETRY", null);
        Assert.Equal("button_yes_key", dialog.contentText_.text);
        Assert.True(dialog.Buttons[0].gameObject.activeSelf);
        Assert.False(dialog.Buttons[1].gameObject.activeSelf);
        Assert.Equal("RETRY", dialog.Buttons[0].transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal(1, dialog.UsedButtons);
        Assert.Equal("fonts/Press Start", dialog.contentText_.font!.name);
    }

    [Fact]
    public void Each_button_fires_once_and_does_not_close_the_notice_itself()
    {
        using var scene = new DialogScene();
        var dialog = InfoDialog.Create();
        int left = 0, right = 0;
        dialog.AddButton("YES", () => left++);
        dialog.AddButton("NO", () => right++);
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        scene.Click(dialog.Buttons[0]);
        // The second press on the same button must do nothing, yet the other button still answers
        // afterwards: the limit of one holds for each button, not for the whole notice.
        scene.Click(dialog.Buttons[0]);
        scene.Click(dialog.Buttons[1]);
        scene.Run(0.5f);
        Assert.True(left == 1, $"pressing the first button twice ran its action {left} times");
        Assert.Equal(1, right);
        Assert.False(dialog.IsDestroyed, "a button closed the notice without its action asking");
        // With both buttons in use, a third throws instead of being dropped or taking the place of
        // one already there.
        Assert.Throws<InvalidOperationException>(() => dialog.AddButton("THIRD", null));
    }

    [Fact]
    public void The_close_button_hides_the_notice()
    {
        using var scene = new DialogScene();
        var dialog = InfoDialog.Create();
        dialog.SetContent("+5");
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        // The close button is not among Buttons, so it is found by its object's name; Single fails
        // if the template has none or two.
        var close = dialog.GetComponentsInChildren<Button>().Single(b => b.name == "BtnClose");
        scene.Click(close);
        scene.Run(0.4f);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void The_factory_notices_reward_and_question()
    {
        using var scene = new DialogScene();
        // Raises the stored tally first, so that the zero checked after the notice has closed
        // shows it was cleared and had not been empty all along.
        Preferences.Instance().IncreaseTotalReward(7);
        DialogFactory.CreateRewardInfoDialog(7, scene.Canvas);
        // Finding the notice under the canvas also shows that the factory attached it; this test
        // does not use a return value.
        var reward = scene.Canvas.GetComponentsInChildren<InfoDialog>().Single();
        Assert.Equal("+7", reward.contentText_.text);
        Assert.Equal(0, reward.UsedButtons);
        scene.Run(0.7f);
        scene.Click(DialogScene.Outside);
        scene.Run(0.4f);
        Assert.Equal(0, Preferences.Instance().totalRecoin_);

        int yes = 0;
        // The last two arguments, the second button's label and action, are null, so just one
        // button is added.
        var question = DialogFactory.CreateQuestionDialog(scene.Canvas, "Quit?", true, "YES", () => yes++, null, null);
        Assert.Equal("Quit?", question.contentText_.text);
        Assert.Equal(1, question.UsedButtons);
        Assert.Same(scene.Canvas.transform, question.transform.parent);
    }

    [Fact]
    public void The_question_dialog_answers_with_its_breadcrumb_and_hides()
    {
        using var scene = new DialogScene();
        var crumbs = new List<string>();
        GameHooks.BreadcrumbSink = crumbs.Add;
        try
        {
            var dialog = QuestionDialog.Create();
            int yes = 0, no = 0;
            dialog.SetYesButtonCallback(() => yes++);
            dialog.SetNoButtonCallback(() => no++);
            dialog.Show(scene.Canvas, 0);
            scene.Run(0.7f);
            scene.Click(dialog.GetComponentsInChildren<Button>().Single(b => b.name == "BtnYes"));
            scene.Run(0.4f);
            // The other counter must stay at zero, and the dialog closes by itself after an
            // answer, unlike an InfoDialog whose action does not hide it.
            Assert.Equal((1, 0), (yes, no));
            Assert.True(dialog.IsDestroyed);
            Assert.Contains("velmora.QuestionDialog.OnYesClicked", crumbs);
        }
        finally { GameHooks.BreadcrumbSink = null; }
    }

    /// <summary>
    /// World rectangle from the bottom left corner (0) and the top right one (2). This holds for a
    /// rectangle that is not rotated, where those two corners bound it.
    /// </summary>
    static Rect Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>The drawn extent of a button, its end caps included.</summary>
    static Rect ButtonBox(Button b)
    {
        // The smallest rectangle around the images in the button. Min and Max throw on an empty
        // list, so a button without an image fails here.
        var boxes = b.GetComponentsInChildren<Image>().Select(i => Box(i.rectTransform)).ToList();
        float x0 = boxes.Min(r => r.xMin), y0 = boxes.Min(r => r.yMin), x1 = boxes.Max(r => r.xMax), y1 = boxes.Max(r => r.yMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The 0.01 of slack on each side takes up float rounding: an edge at 380.005 still counts as
    /// inside a panel that ends at 380.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.01f && inner.xMax <= outer.xMax + 0.01f && inner.yMin >= outer.yMin - 0.01f && inner.yMax <= outer.yMax + 0.01f;

    [Fact]
    public void The_instant_revive_notice_pauses_the_battle_until_it_hides()
    {
        using var scene = new DialogScene();
        var game = new GameObject("Game").AddComponent<velmora.Game>();
        var dialog = DialogFactory.CreateInstantAsking4ReviveDialog(scene.Canvas, game);
        // No frame has run yet: the pause must be in place when the factory returns, or the battle
        // would go on during the pop.
        Assert.True(game.IsGamePaused(), "the battle runs on under the notice");
        Assert.Equal(DialogFactory.InstantReviveText, dialog.contentText_.text);
        // Select runs over the whole of Buttons, so this also checks that there are exactly two,
        // in this order.
        Assert.Equal(new[] { "REVIVE", "DESCARGAR" }, dialog.Buttons.Select(b => b.transform.GetChild(0).GetComponent<Text>()!.text));
        scene.Run(0.7f);
        scene.Click(dialog.Buttons[0]);
        scene.Run(0.4f);
        Assert.True(dialog.IsDestroyed);
        // The resume comes with the hide that the first button started, so the game is asked only
        // after the fade is over.
        Assert.False(game.IsGamePaused(), "the battle stays paused after the notice closed");
    }
}
