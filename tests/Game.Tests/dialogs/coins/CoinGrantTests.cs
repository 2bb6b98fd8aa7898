/*
 * Checks CoinGrant.Grant directly, without pressing a dialog button, using one data row per place
 * that gives coins. Each case starts from 7 coins and a tally of 3, makes one grant, and compares
 * the stored coins, the tally, the analytics and any watch-again offer with its row. A separate
 * test covers the two conditions that suppress the offer: follow-ups switched off, and a canvas
 * that has been destroyed.
 */
using velmora;

namespace GameTests.Dialogs.Coins;

/// <summary>The shared grant step, one row per place that hands out coins.</summary>
[Collection("Game")]
public class CoinGrantTests
{
    /// <summary>
    /// Tally is the value expected after the grant, not the amount added. Iap and Reward are the
    /// parameter values of the two events joined by spaces, and Sent lists the names of all events
    /// and conversions in sending order.
    /// </summary>
    public sealed record Case(string Name, CoinGrant.Row Row, int N, int Tally, string Iap, string Reward, string[] Sent, bool WatchAgain)
    {
        public override string ToString() => Name;
    }

    const string Hard = "conversion_watch_ad_hard_currency";
    /// <summary>
    /// These names serve twice: to pick out an event's parameters and to state its place in the
    /// Sent order.
    /// </summary>
    const string I = "track_iap", R = "track_reward";

    /// <summary>
    /// From a tally of 3, rows either add or replace: the first gift gives 3 + 20 = 23, while the
    /// plain timed gift gives 5. The double space in the Iap texts comes from joining an empty
    /// parameter value, so it must be kept. Order matters in Sent: free coins sends the
    /// hard-currency conversion before the reward event, the other rows after it.
    /// </summary>
    public static TheoryData<Case> Rows() => new()
    {
        new("timed gift, plain", CoinGrant.DailyGiftPlain, 5, 5, "dialog_daily_reward iap_buy_done  source_coin reward_coin 5",
            "dialog_daily_reward reward_claim reward_coin_ 5", new[] { I, R, Hard }, false),
        new("timed gift, advert", CoinGrant.DailyGiftAdvert, 20, 20, "dialog_daily_reward iap_buy_done  source_coin reward_coin 20",
            "dialog_daily_reward reward_claim reward_coin_ 20", new[] { "conversion_watch_ad_daily_gift", I, R, Hard }, false),
        new("first gift", CoinGrant.FirstGift, 20, 23, "dialog_first_gift iap_buy_done  source_coin reward_video 20",
            "dialog_first_gift reward_claim reward_coin 20", new[] { "conversion_watch_ad_first_gift_dialog", I, R, Hard }, true),
        new("free coins", CoinGrant.FreeCoins, 5, 8, "dialog_get_free_coin iap_buy_done  source_coin reward_video 5",
            "dialog_get_free_coin reward_claim reward_coin 5", new[] { I, Hard, R }, false),
        new("need coin to play", CoinGrant.NeedCoinToPlay, 5, 5, "dialog_need_coin_to_play iap_buy_done  source_coin reward_video 5",
            "dialog_need_coin_to_play reward_claim reward_coin 5", new[] { I, R, Hard }, false),
        new("not enough coin", CoinGrant.NotEnoughCoin, 5, 5, "dialog_not_enough_coin iap_buy_done  source_coin reward_video 5",
            "dialog_not_enough_coin reward_claim reward_coin 5", new[] { I, R, Hard }, false),
        new("watch again", CoinGrant.WatchAgainRow, 20, 23, "dialog_watch_ads_again iap_buy_done  source_coin reward_video 20",
            "dialog_watch_ads_again reward_claim reward_coin 20", new[] { I, R, Hard }, false),
        new("coin shop", CoinGrant.CoinShop, 5, 8, "dialog_iap iap_buy_done  source_coin reward_video 5",
            "dialog_iap reward_claim reward_coin 5", new[] { I, R, Hard, "conversion_watch_ad_hard_currency_shop" }, true),
        new("lucky wheel", CoinGrant.LuckyWheel, 5, 8, "dialog_lucky_wheel iap_buy_done  source_coin reward_video 5",
            "dialog_lucky_wheel reward_claim reward_coin 5", new[] { I, R, Hard }, true),
        new("skin shop", CoinGrant.SkinShop, 5, 8, "dialog_skin iap_buy_done  source_coin reward_video 5",
            "dialog_skin reward_claim reward_coin 5", new[] { I, R, Hard }, true),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_grant_adds_the_coins_keeps_the_tally_and_reports_what_its_row_says(Case c)
    {
        using var s = new CoinScene();
        s.Coins = 7;
        Preferences.Instance().totalRecoin_ = 3;

        CoinGrant.Grant(c.Row, c.N, s.Canvas, followUps: true);

        Assert.True(s.Coins == 7 + c.N, $"{c.Name}: the player has {s.Coins} coins after a grant of {c.N} from 7");
        Assert.True(s.Tally == c.Tally, $"{c.Name}: the floating tally would read {s.Tally}, expected {c.Tally}");
        Assert.Equal(new[] { c.Iap }, s.Events(I));
        Assert.Equal(new[] { c.Reward }, s.Events(R));
        // The whole recording is compared, so an extra, missing or reordered event fails the case.
        Assert.Equal(c.Sent, s.Sent);
        var offers = s.Find<WatchAgainDialog>();
        Assert.True(offers.Length == (c.WatchAgain ? 1 : 0), $"{c.Name}: {offers.Length} watch-again offers opened");
        if (c.WatchAgain) Assert.Equal(c.N, offers[0].TotalReward);
    }

    /// <summary>
    /// Both rows used here normally open an offer, so its absence comes from the flag in the first
    /// call and from the destroyed canvas in the second. The coins are paid both times: 5 + 5 = 10.
    /// </summary>
    [Fact]
    public void A_grant_without_follow_ups_or_on_a_canvas_that_went_opens_no_offer()
    {
        using var s = new CoinScene();
        CoinGrant.Grant(CoinGrant.CoinShop, 5, s.Canvas, followUps: false);
        Engine.EngineObject.DestroyImmediate(s.Canvas.gameObject);
        CoinGrant.Grant(CoinGrant.LuckyWheel, 5, s.Canvas, followUps: true);
        // The scene's own Find searches beneath the canvas, which no longer exists, so all objects
        // are searched.
        Assert.Empty(Engine.GameObject.FindObjectsOfType<WatchAgainDialog>());
        Assert.Equal(10, s.Coins);
    }
}
