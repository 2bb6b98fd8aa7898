/*
 * Presses the free-coin button once per advert result and counts the popup labels carrying the
 * no-advert text: a result with nothing to show must give exactly one, a cancelled or finished
 * advert none.
 */
using Engine.UI;
using Kavo;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>A free-coin press that finds no advert tells the player so, as the result screen does for an advert not watched.</summary>
[Collection("Game")]
public class NoAdvertNoticeTests
{
    [Theory]
    [InlineData("nothing loaded", AdResult.NotLoaded, true)]
    [InlineData("no advert service", AdResult.NotInitialized, true)]
    [InlineData("no connection", AdResult.NoInternet, true)]
    [InlineData("a show that failed", AdResult.Failed, true)]
    [InlineData("another advert just ended", AdResult.Capped, true)]
    [InlineData("closed early by the player", AdResult.Canceled, false)]
    [InlineData("watched to the end", AdResult.Completed, false)]
    public void The_booster_screen_free_coin_press_says_when_no_advert_is_available(string name, AdResult result, bool said)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 7);
        var s = f.Open();
        f.Ads.Next = result;
        f.Click(s.GetComponentsInChildren<Button>().Single(b => b.name == "BtnFreeCoin"));
        var notices = s.Canvas.GetComponentsInChildren<Text>().Where(t => t.name == PopupManager.LabelName).Select(t => t.text).ToList();
        var text = Multilingual.Instance!.GetText(RewardedVideoAdComponent.NoAdvertKey);
        // The lookup hands back the key when it finds no text, so this check comes first;
        // otherwise a label showing the raw key would count as a proper notice below.
        Assert.True(text != RewardedVideoAdComponent.NoAdvertKey, "the no-advert notice has no English text");
        // Exactly one is required, so a notice shown twice for a single press fails as well as one
        // left out.
        Assert.True(notices.Count(n => n == text) == (said ? 1 : 0),
            $"{name}: the player reads [{string.Join(" | ", notices)}] after pressing for free coins");
    }
}
