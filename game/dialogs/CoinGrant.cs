using Engine.UI;

namespace velmora;

/// <summary>
/// The one step that hands out coins for a gift or an advert, with one row per place that grants.
/// In order: the row's first conversion; the coins and the pending reward tally (the tally first
/// where the row says so); the place's own steps (<c>beforeEvents</c>); the purchase event; the
/// reward event and the hard-currency conversion (in the row's order); between them, where the
/// row says so, the watch-again offer for the same amount; last the row's closing conversion.
/// Coins go through the wallet, so its limits hold.
/// </summary>
public static class CoinGrant
{
    public const string HardCurrency = Conversion.conversion_watch_ad_hard_currency;

    /// <summary>How one place grants.</summary>
    /// <param name="Category">the analytics category</param>
    /// <param name="SetTally">true: the pending tally becomes the amount; false: the amount is added to it</param>
    /// <param name="TallyFirst">the tally is updated before the coins</param>
    /// <param name="ItemName">the purchase event's item name</param>
    /// <param name="RewardName">the reward event's reward name</param>
    /// <param name="FirstConversion">sent before anything else, or none</param>
    /// <param name="HardCurrencyBeforeReward">the hard-currency conversion comes before the reward event</param>
    /// <param name="WatchAgain">the watch-again offer for the amount opens after the reward event</param>
    /// <param name="LastConversion">sent after the hard-currency conversion, or none</param>
    public sealed record Row(string Category, bool SetTally, bool TallyFirst, string ItemName, string RewardName,
        string? FirstConversion = null, bool HardCurrencyBeforeReward = false, bool WatchAgain = false, string? LastConversion = null);

    public static readonly Row DailyGiftPlain = new(Category.DIALOG_DAILY_REWARD, true, true, "reward_coin", "reward_coin_");
    public static readonly Row DailyGiftAdvert = DailyGiftPlain with { FirstConversion = Conversion.conversion_watch_ad_daily_gift };
    public static readonly Row FirstGift = new(Category.DIALOG_FIRST_GIFT, false, true, "reward_video", "reward_coin",
        FirstConversion: Conversion.conversion_watch_ad_first_gift_dialog, WatchAgain: true);
    public static readonly Row FreeCoins = new(Category.DIALOG_GET_FREE_COIN, false, false, "reward_video", "reward_coin", HardCurrencyBeforeReward: true);
    public static readonly Row NeedCoinToPlay = new(Category.DIALOG_NEED_COIN_TO_PLAY, true, false, "reward_video", "reward_coin");
    public static readonly Row NotEnoughCoin = new(Category.DIALOG_NOT_ENOUGH_COIN, true, false, "reward_video", "reward_coin");
    public static readonly Row WatchAgainRow = new(Category.DIALOG_WATCH_ADS_AGAIN, false, false, "reward_video", "reward_coin");
    public static readonly Row CoinShop = new(Category.DIALOG_IAP, false, false, "reward_video", "reward_coin",
        WatchAgain: true, LastConversion: Conversion.conversion_watch_ad_hard_currency_shop);
    public static readonly Row LuckyWheel = new(Category.DIALOG_LUCKY_WHEEL, false, true, "reward_video", "reward_coin", WatchAgain: true);
    public static readonly Row BoosterScreen = new(Category.SCENE_BOOSTER, false, true, "reward_video", "reward_coin", WatchAgain: true);
    public static readonly Row SkinShop = new(Category.DIALOG_SKIN, false, true, "reward_video", "reward_coin", WatchAgain: true);

    /// <summary>
    /// Grants <paramref name="n"/> coins as the row says. The watch-again offer opens on
    /// <paramref name="canvas"/> only when <paramref name="followUps"/> is true and the canvas can
    /// still take a dialog (a late advert result grants, but opens nothing).
    /// </summary>
    public static void Grant(Row row, int n, Canvas? canvas, bool followUps, Action? beforeEvents = null)
    {
        if (row.FirstConversion != null) TrackHelper.TrackConversion(row.FirstConversion);
        if (row.TallyFirst) Tally(row, n);
        StoreListener.Instance().GiveCoin(n);
        if (!row.TallyFirst) Tally(row, n);
        beforeEvents?.Invoke();
        TrackHelper.TrackIAP(row.Category, IAP.DONE, "", "source_coin", row.ItemName, n);
        if (row.HardCurrencyBeforeReward) TrackHelper.TrackConversion(HardCurrency);
        TrackHelper.TrackReward(row.Category, "reward_claim", row.RewardName, n);
        if (row.WatchAgain && followUps && RewardDialog.Usable(canvas)) DialogFactory.CreateWatchAgainDialog(n, canvas!);
        if (!row.HardCurrencyBeforeReward) TrackHelper.TrackConversion(HardCurrency);
        if (row.LastConversion != null) TrackHelper.TrackConversion(row.LastConversion);
    }

    static void Tally(Row row, int n)
    {
        var state = Preferences.Instance();
        if (row.SetTally) state.totalRecoin_ = n;
        else state.IncreaseTotalReward(n);
    }
}
