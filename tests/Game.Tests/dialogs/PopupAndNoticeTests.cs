/*
 * Covers the floating labels that PopupManager makes and the two ways Preferences announces a
 * reward: the tally as a label, the promotion reward as an InfoDialog. Labels are found under the
 * canvas by PopupManager.LabelName and followed frame by frame through their delay, growth, rise
 * and removal. The reward tests check the stored amount together with what is shown, and repeat
 * the call to see that nothing is paid or counted twice.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using velmora;

namespace GameTests.Dialogs;

[Collection("Game")]
public class PopupAndNoticeTests
{
    /// <summary>
    /// Single makes this fail when there is no label or more than one, so a test must let an
    /// earlier label go before it asks again.
    /// </summary>
    static Text Label(Transform parent) => parent.GetComponentsInChildren<Text>().Single(t => t.name == PopupManager.LabelName);

    [Theory]
    [InlineData("one argument", new[] { "10" }, "the title", "+10 xu")]
    [InlineData("several arguments, the first counts", new[] { "3", "9" }, "the title", "+3 xu")]
    [InlineData("no argument", new string[0], "Success!", "Success!")]
    public void The_label_reads_plus_amount_xu_or_the_title_unchanged(string name, string[] args, string title, string expected)
    {
        using var scene = new DialogScene();
        // With arguments, the first one makes the text and the title is ignored: "3" and "9" read
        // "+3 xu". With an empty array the title is shown as it is.
        PopupManager.AddPopupText("key", title, args, new Vector2(300, 300), scene.Canvas.transform);
        var label = Label(scene.Canvas.transform);
        Assert.True(label.text == expected, $"{name}: the label reads \"{label.text}\", expected \"{expected}\"");
        Assert.Equal(16, label.fontSize);
        Assert.Equal("fonts/Press Start", label.font!.name);
        Assert.Equal(TextAnchor.MiddleCenter, label.alignment);
        Assert.Equal(HorizontalWrapMode.Overflow, label.horizontalOverflow);
    }

    [Fact]
    public void The_label_grows_after_a_moment_rises_twenty_units_stays_opaque_and_goes_at_two_point_six_five_seconds()
    {
        using var scene = new DialogScene();
        var go = PopupManager.AddPopupText("reward_summarize", "t", new Vector2(50, 50), scene.Canvas.transform);
        var rt = go.GetComponent<RectTransform>()!;
        var group = go.GetComponent<CanvasGroup>()!;
        // The label starts at its parent's centre although the call passed (50, 50), and at scale
        // zero, so it is not visible yet.
        Assert.Equal(Vector3.Zero, rt.localPosition);
        Assert.Equal(Vector3.Zero, rt.localScale);
        Assert.NotNull(go.GetComponent<Outline>());
        // Outline derives from Shadow, so GetComponents<Shadow> returns both; the filter leaves
        // the real drop shadow.
        Assert.Equal(Color.Black, go.GetComponents<Shadow>().Single(s => s is not Outline).effectColor);

        var alphas = new List<float>();
        float t = 0;
        while (t < 2.6f)
        {
            scene.Tick();
            t += DialogScene.Frame;
            alphas.Add(group.alpha);
            // t is a sum of frame lengths and need not hit 0.1 exactly, so the frame within 0.005
            // s of it is taken.
            if (MathF.Abs(t - 0.1f) < 0.005f) Assert.True(rt.localScale == Vector3.Zero, $"the label is already {rt.localScale} at 0.1 s; it grows only after 0.15 s");
            // At 0.35 s the growth is complete. Only x and y grow; z stays at zero, so a
            // comparison with Vector3.One would fail.
            if (MathF.Abs(t - 0.35f) < 0.005f) Assert.Equal(new Vector3(1, 1, 0), rt.localScale);
        }
        Assert.All(alphas, a => Assert.Equal(1f, a));
        // The rise is measured from the zero position checked at the start: 20 units up, none
        // sideways.
        Assert.True(Vector3.Distance(new Vector3(0, 20, 0), rt.localPosition) < 0.01f, $"the label ended its rise at {rt.localPosition}");
        Assert.False(go.IsDestroyed, "the label went before 2.6 s");
        // Takes the time from about 2.6 s to 2.7 s, across the label's end at 2.65 s.
        scene.Run(0.1f);
        Assert.True(go.IsDestroyed, "the label is still there after 2.7 s");
    }

    [Fact]
    public void Labels_are_independent()
    {
        using var scene = new DialogScene();
        for (int i = 0; i < 3; i++) PopupManager.AddPopupText("k", "t" + i, Vector2.Zero, scene.Canvas.transform);
        Assert.Equal(3, scene.Canvas.GetComponentsInChildren<Text>().Count(x => x.name == PopupManager.LabelName));
    }

    [Fact]
    public void The_reward_tally_shows_as_a_floating_coin_label_on_the_given_canvas()
    {
        using var scene = new DialogScene();
        var p = Preferences.Instance();
        p.IncreaseTotalReward(5);
        p.IncreaseTotalReward(5);
        p.PopupRewardedCoin(scene.Canvas.transform);
        Assert.Equal("+10 xu", Label(scene.Canvas.transform).text);
        // Longer than a label's life, so the first label is gone and Label finds only the second.
        // That one reads "+0 xu" because the first popup emptied the tally.
        scene.Run(3f);
        p.PopupRewardedCoin(scene.Canvas.transform);
        Assert.Equal("+0 xu", Label(scene.Canvas.transform).text);
        Assert.Equal(0, p.totalRecoin_);
    }

    [Theory]
    [InlineData("en", "Purchase failed. Please try again.", "YES", "fonts/Press Start")]
    [InlineData("th", "ซื้อไม่สำเร็จ โปรดลองอีกครั้ง", "ใช่", "fonts/Mitr-Bold")]
    public void The_promotion_reward_pays_and_shows_its_notice_whose_button_closes_it(string language, string text, string yes, string font)
    {
        using var scene = new DialogScene(language);
        KavoForTests.BindPlatform(new SiblingInstalledPlatform());
        // The bound platform is static, so the finally block unbinds it even after a failed
        // assertion; otherwise later tests would see the sibling game as installed.
        try
        {
            var p = Preferences.Instance();
            p._checkPromoteAppInstalled = true;
            p.PromoteApp(Constant.pebble_run_app_id, scene.Canvas.transform);
            Assert.Equal(30, scene.Store.Save.LoadGame<int>(Preferences.DataFieldId.Coin));
            var notice = scene.Canvas.GetComponentsInChildren<InfoDialog>().Single();
            Assert.Equal(text, notice.contentText_.text);
            Assert.Equal(font, notice.contentText_.font!.name);
            Assert.Equal(1, notice.UsedButtons);
            Assert.Equal(yes, notice.Buttons[0].transform.GetChild(0).GetComponent<Text>()!.text);

            // A second call for the same app, while the first notice is still open, must neither
            // open another notice nor pay again: the coins stay at 30 to the end.
            p.PromoteApp(Constant.pebble_run_app_id, scene.Canvas.transform);
            Assert.Single(scene.Canvas.GetComponentsInChildren<InfoDialog>());

            scene.Run(0.7f);
            // The notice closes by its button here, so the promotion gives that button an action
            // that hides it.
            scene.Click(notice.Buttons[0]);
            scene.Run(0.4f);
            Assert.True(notice.IsDestroyed, "the notice's yes button did not close it");
            Assert.Equal(30, scene.Store.Save.LoadGame<int>(Preferences.DataFieldId.Coin));
        }
        finally { KavoForTests.BindPlatform(null); }
    }
}
