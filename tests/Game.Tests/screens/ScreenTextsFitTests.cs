/*
 * Opens the screens in each of the game's languages and measures where their texts are drawn. A
 * test builds a fixture for one language, brings up a screen, lets it run until it has settled and
 * hands a root to AssertInside, which walks the texts below that root. Place picks the box a text
 * must keep to, and Inside compares the two boxes with a small slack. A language added to
 * Multilingual.Codes is covered without a change here.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using velmora;
using static TestSupport.ScreenBoxes;

namespace GameTests.Screens;

/// <summary>
/// Every language's texts sit inside their places on the screens around the battle: each visible
/// text, as it is laid out (wrapped, shrunk to fit), is drawn inside the nearest image it lies on
/// (its button, its title bar, its ribbon) or else inside its screen's panel.
/// </summary>
[Collection("Game")]
public class ScreenTextsFitTests
{
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var code in Multilingual.Codes) data.Add(code);
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_battle_host_its_overlay_and_its_offers_keep_their_texts_inside(string language)
    {
        using var f = new HostFixture(stage: 5, coins: 25, stars: 2, tutorial: true, language: language);
        AssertInside(f.Game._boosterGroup!.GetComponent<RectTransform>()!, "the booster bar", language);

        f.Host.PauseGame();
        f.Run(0.5f);
        AssertInside(f.Host.layerPause_.transform.Find("Panel")!.GetComponent<RectTransform>()!, "the pause screen", language);
        f.Host.ResumeGame();

        f.LoseStage();
        var revive = f.WaitFor<ReviveDialog>();
        AssertInside(revive.GetComponent<RectTransform>()!, "the revive offer with the tutorial", language);
        revive.OnTutorialClicked();
        f.Tick(40);

        f.Online = false;
        // The game keeps a connection flag of its own beside the fixture's network, so both are
        // turned off before the stage is lost and the offer is built.
        Preferences.Instance()._isInternetConnected = false;
        f.LoseStage();
        var offline = f.WaitFor<ReviveDialog>();
        Assert.True(offline.Offline, $"{language}: with the network gone the revive offer came up online");
        // AssertInside passes over texts below half opacity, so the warning is made opaque to have
        // it measured.
        offline._txtTurnOnWarning.color = offline._txtTurnOnWarning.color.WithAlpha(1f);
        AssertInside(offline.GetComponent<RectTransform>()!, "the offline revive offer", language);

        var chance = DialogFactory.CreateSpinReviveDialog(f.Canvas, null, true);
        f.Tick(40);
        AssertInside(chance.GetComponent<RectTransform>()!, "the second chance", language);
        var stars = DialogFactory.CreateRecoverStarsDialog(f.Canvas, null);
        f.Tick(40);
        AssertInside(stars.GetComponent<RectTransform>()!, "the keep-your-stars offer", language);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_result_screen_keeps_its_texts_inside(string language)
    {
        foreach (bool passed in new[] { true, false })
        {
            // Disposed at the end of each round of the loop, so the loss gets a fixture of its
            // own.
            using var f = new HostFixture(stage: 123, start: false, language: language);
            var d = Preferences.Instance().GetGameData();
            d.done = passed;
            d.duration = 3725;
            d.countDefeatEnemy.AddRange(new[] { 12, 8, 3, 2 });
            d.totalEnemy = 25;
            d.playerScore = 123400;
            d.level = 123;
            SceneManager.LoadScene(ResultLayer.Name);
            // At the pace the result tests measure (0.5 s a row, 0.15 s a kill), these 25 kills
            // bring the buttons about 6.25 s after the tally starts, so a shorter run could miss
            // them.
            f.Run(10);
            var result = GameObject.FindObjectOfType<ResultLayer>()!;
            var what = passed ? "the result of a pass" : "the result of a loss";
            AssertInside(result.widgetContent_, what, language);
            AssertInside(result._canvas.GetComponent<RectTransform>()!, what + " (its buttons)", language);
        }
    }

    static void AssertInside(RectTransform under, string what, string language)
    {
        var root = Box(under);
        int checkedTexts = 0;
        foreach (var text in under.GetComponentsInChildren<Text>())
        {
            if (string.IsNullOrWhiteSpace(text.text) || text.color.a < 0.5f) continue;
            var drawn = Drawn(text);
            var (name, place) = Place(text, under, root);
            Assert.True(Inside(drawn, place),
                $"{language}: on {what} '{text.text}' is drawn at {drawn}, outside its place '{name}' {place}");
            checkedTexts++;
        }
        // Without this count a screen that came up with no visible text would pass, having nothing
        // to fail.
        Assert.True(checkedTexts > 0, $"{language}: {what} shows no text");
    }

    /// <summary>
    /// Climbs from the text's parent towards the root and stops at the first image that has a
    /// width, so a label in a button is held to the button and not to the panel around it. A
    /// dialog's own image is skipped, and with no image on the way the root's box is used.
    /// </summary>
    static (string name, Engine.Rect box) Place(Text text, RectTransform under, Engine.Rect root)
    {
        for (var t = text.transform.parent; t != null && t != under.transform; t = t.parent)
            if (t.GetComponent<Image>() is { } image && image.rectTransform.rect.width > 0 && t.GetComponent<Dialog>() == null)
                return (t.gameObject.name, Box(image.rectTransform));
        return (under.gameObject.name, root);
    }

    /// <summary>
    /// Allows 2 units of overhang on each side: for a place starting at x 100, a text at 98 passes
    /// and one at 97 fails.
    /// </summary>
    static bool Inside(Engine.Rect a, Engine.Rect outer) =>
        a.x >= outer.x - 2 && a.y >= outer.y - 2 && a.xMax <= outer.xMax + 2 && a.yMax <= outer.yMax + 2;
}
