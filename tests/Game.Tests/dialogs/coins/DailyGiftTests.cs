/*
 * Covers the timed daily gift: its countdown, its plain and advert rewards, its close callback and
 * the conversions counted by number of takes. The tests pass the seconds since the last gift to
 * the factory, so readiness depends on that number and the scene time run afterwards. Coins are
 * paid at the press or when the advert completes, while the callback and the floating label wait
 * for the end of the hide. The callback's list of reported amounts therefore shows both what was
 * won and how often the closing was reported.
 */
using Kavo;
using velmora;

namespace GameTests.Dialogs.Coins;

/// <summary>
/// Shares the collection of the other coin tests, so they take turns with the static hooks and
/// preferences that CoinScene sets.
/// </summary>
[Collection("Game")]
public class DailyGiftTests
{
    const string Ready = "Your gift is ready! Claim it now.";

    /// <summary>
    /// Returns the gift after its pop-in, so 0.7 s of the countdown has already passed. Pass a list
    /// to collect the amounts reported at closing; without one the gift gets no callback.
    /// </summary>
    static DailyGift Gift(CoinScene s, long diff, List<int>? closed = null)
    {
        var gift = DialogFactory.CreateDailyGiftDialog(diff, closed == null ? null : closed.Add, s.Canvas);
        return s.Open(gift);
    }

    /// <summary>
    /// The interval is 1200 seconds, shown as minutes and seconds left: 30 s ago leaves 1170, which
    /// reads 19:30. A negative difference, from a clock set back, is held at the full 20:00 instead
    /// of growing to 80:00. At exactly 1200 the gift is ready.
    /// </summary>
    [Theory]
    [InlineData("just taken", 0L, "20:00", false)]
    [InlineData("taken 30 s ago", 30L, "19:30", false)]
    [InlineData("one second to go", 1199L, "0:01", false)]
    [InlineData("exactly one interval", 1200L, Ready, true)]
    [InlineData("taken days ago", 400_000L, Ready, true)]
    [InlineData("taken after a 32-bit time", 5_000_000_000L, Ready, true)]
    [InlineData("clock set back an hour", -3600L, "20:00", false)]
    public void The_gift_counts_down_to_the_interval_with_both_buttons_disabled(string name, long diff, string text, bool ready)
    {
        using var s = new CoinScene();
        // Created without the Gift helper, because its 0.7 s of scene time is not wanted here: the
        // text and buttons must be right from the start.
        var gift = DialogFactory.CreateDailyGiftDialog(diff, null, s.Canvas);
        Assert.True(gift._contentText.text == text, $"{name}: the gift reads \"{gift._contentText.text}\", expected \"{text}\"");
        Assert.True(gift._btnNoThanks.interactable == ready && gift._btnDoubleReward.interactable == ready,
            $"{name}: the buttons are {(gift._btnNoThanks.interactable ? "enabled" : "disabled")}, the gift is {(ready ? "ready" : "not ready")}");
    }

    /// <summary>
    /// With 1197 of 1200 seconds gone, 3 remain. The running total of scene time is 0.7, 1.05, 2.05
    /// and 3.05 s, so every check after the first falls just past a whole second, away from the
    /// tick itself.
    /// </summary>
    [Fact]
    public void The_countdown_falls_a_second_each_second_and_enables_the_buttons_when_it_ends()
    {
        using var s = new CoinScene();
        var gift = Gift(s, 1197); // the pop-in took 0.7 s of the first second
        Assert.Equal("0:03", gift._contentText.text);
        s.Scene.Run(0.35f);
        Assert.Equal("0:02", gift._contentText.text);
        s.Scene.Run(1f);
        Assert.Equal("0:01", gift._contentText.text);
        Assert.False(gift._btnNoThanks.interactable, "the gift can be taken before its time");
        s.Scene.Run(1f);
        Assert.Equal(Ready, gift._contentText.text);
        Assert.True(gift._btnNoThanks.interactable && gift._btnDoubleReward.interactable, "the gift is ready but its buttons stay disabled");
        // The repeating call has to stop itself at zero, or it would go on ticking for as long as
        // the dialog is open.
        Assert.False(gift.IsInvoking(), "the countdown keeps running after the gift is ready");
    }

    [Fact]
    public void The_plain_gift_adds_five_coins_stores_the_time_shows_the_label_on_closing_and_reports_five()
    {
        using var s = new CoinScene();
        s.Coins = 2;
        var closed = new List<int>();
        var gift = Gift(s, 5000, closed);
        s.Scene.Click(gift._btnNoThanks);
        s.Scene.Click(gift._btnNoThanks);
        // Calling the handler directly bypasses the button's own state, so the gift itself must
        // refuse a second take.
        gift.OnButtonPressed(); // a third press in the hide
        Assert.Equal(7, s.Coins);
        Assert.Equal(s.Now, s.Save.LoadGame<long>(Preferences.DataFieldId.LastTimeDailyGift));
        // The coins and the time are stored at the press, but the callback and the label must wait
        // until the dialog has finished hiding.
        Assert.Empty(closed);
        Assert.Empty(s.Popups);
        s.Scene.Run(0.5f);
        Assert.True(gift.IsDestroyed);
        Assert.Equal(new[] { 5 }, closed);
        Assert.Equal(new[] { ("5", (Engine.Transform?)s.Canvas.transform) }, s.Popups);
        Assert.Equal(new[] { "dialog_daily_reward iap_buy_done  source_coin reward_coin 5" }, s.Events("track_iap"));
    }

    /// <summary>
    /// The advert pays 4 * 5 = 20 coins. Repeated presses, a repeated answer and a plain take
    /// during the hide must add nothing to that, and the callback must report 20 once.
    /// </summary>
    [Fact]
    public void The_advert_gives_four_times_the_gift_and_the_close_callback_reports_twenty()
    {
        using var s = new CoinScene();
        var closed = new List<int>();
        var gift = Gift(s, 5000, closed);
        s.Scene.Click(gift._btnDoubleReward);
        Assert.Equal(1, s.AdvertsAsked);
        Assert.False(gift._btnDoubleReward.interactable, "the advert button stays usable while its advert runs");
        gift.OnWatchAdButtonPressed(); // a second press while the advert runs asks for nothing
        Assert.Equal(1, s.AdvertsAsked);
        s.Answer(AdResult.Completed);
        s.Answer(AdResult.Completed); // the same show answering twice
        gift.OnButtonPressed();        // and the plain gift pressed within the hide
        s.Scene.Run(0.5f);
        Assert.Equal(20, s.Coins);
        Assert.Equal(new[] { 20 }, closed);
        // The advert component's own watch counts are filtered out, leaving the gift's conversions
        // in order. Day 1 appears because this is the first take.
        Assert.Equal(new[] { "conversion_watch_ad_daily_gift", "conversion_daily_gift_day_1", "conversion_watch_ad_hard_currency" },
            s.Conversions.Where(c => !CoinScene.IsWatchCount(c)));
    }

    /// <summary>
    /// A failed advert must not use up the gift. The advert button becomes usable again, and the
    /// plain gift can still be taken for 5 coins, which is then the sole amount reported.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Canceled)]
    [InlineData(AdResult.NotLoaded)]
    [InlineData(AdResult.Failed)]
    public void An_advert_not_watched_to_its_end_gives_nothing_and_leaves_the_gift_to_take(AdResult result)
    {
        using var s = new CoinScene();
        var closed = new List<int>();
        var gift = Gift(s, 5000, closed);
        s.Scene.Click(gift._btnDoubleReward);
        s.Answer(result);
        s.Scene.Run(0.5f);
        Assert.False(gift.IsDestroyed, $"the gift closed after an advert that answered {result}");
        Assert.Equal(0, s.Coins);
        Assert.True(gift._btnDoubleReward.interactable, $"the advert button stays disabled after {result}");
        s.Scene.Click(gift._btnNoThanks);
        s.Scene.Run(0.5f);
        Assert.Equal(5, s.Coins);
        Assert.Equal(new[] { 5 }, closed);
    }

    /// <summary>
    /// Closing during the advert reports 0 straight after the hide. The late completion still pays
    /// 20 coins, but the callback has had its one call and no label appears.
    /// </summary>
    [Fact]
    public void Closed_without_a_take_it_reports_nothing_won_and_an_advert_finishing_later_still_pays_silently()
    {
        using var s = new CoinScene();
        var closed = new List<int>();
        var gift = Gift(s, 5000, closed);
        s.Scene.Click(gift._btnDoubleReward);
        gift.Hide(); // the screen closes it while the advert is up
        s.Scene.Run(0.5f);
        Assert.Equal(new[] { 0 }, closed);
        s.Answer(AdResult.Completed);
        Assert.Equal(20, s.Coins);
        Assert.Equal(new[] { 0 }, closed);
        Assert.Empty(s.Popups);
    }

    [Fact]
    public void A_gift_torn_down_with_its_scene_reports_nothing()
    {
        using var s = new CoinScene();
        var closed = new List<int>();
        var gift = Gift(s, 5000, closed);
        // Destroying the canvas skips the hide, and with it the callback, so not even a 0 may be
        // reported.
        Engine.EngineObject.Destroy(s.Canvas.gameObject);
        s.Scene.Run(0.5f);
        Assert.True(gift.IsDestroyed);
        Assert.Empty(closed);
    }

    /// <summary>
    /// The take being made is number takenBefore + 1, so 6 earlier takes send the day 7 conversion.
    /// Takes 1, 3, 5, 7, 14 and 30 send one; the rows for takes 2 and 31 check that others stay
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(0, "conversion_daily_gift_day_1")]
    [InlineData(1, null)]
    [InlineData(2, "conversion_daily_gift_day_3")]
    [InlineData(4, "conversion_daily_gift_day_5")]
    [InlineData(6, "conversion_daily_gift_day_7")]
    [InlineData(13, "conversion_daily_gift_day_14")]
    [InlineData(29, "conversion_daily_gift_day_30")]
    [InlineData(30, null)]
    public void Each_take_counts_towards_the_gift_day_conversions(int takenBefore, string? expected)
    {
        using var s = new CoinScene();
        s.Save.SaveGame(Preferences.DataFieldId.DailyGiftTimes, takenBefore);
        var gift = Gift(s, 5000);
        s.Scene.Click(gift._btnNoThanks);
        Assert.Equal(takenBefore + 1, s.Save.LoadGame<int>(Preferences.DataFieldId.DailyGiftTimes));
        var sent = s.Conversions.Where(c => c.StartsWith("conversion_daily_gift_day_", StringComparison.Ordinal)).ToArray();
        // The whole filtered list is compared, so a second day conversion sent by the same take
        // would fail as well.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, sent);
    }
}
