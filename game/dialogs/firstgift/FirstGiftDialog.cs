using Engine.UI;
using Kavo;

namespace velmora;

/// <summary>
/// The welcome gift: 20 coins for a rewarded advert, offered by the booster screen to a new player
/// who is short of coins (<see cref="CanShow"/>). It hides after any advert result, granting only
/// on a watch to the end, and then offers the watch-again dialog for the same 20 coins.
/// </summary>
public sealed partial class FirstGiftDialog : RewardDialog
{
    internal Text title_ = null!;
    internal Text claimTxt_ = null!;

    public static FirstGiftDialog Create(Canvas canvas) => Create<FirstGiftDialog>(TemplatePath, canvas, Category.DIALOG_FIRST_GIFT);

    protected override void OnCreated()
    {
        UiText.SetKey(title_, "dialog_first_gift_title_key");
        UiText.SetKey(claimTxt_, "button_claim_key");
    }

    /// <summary>
    /// Whether to offer the gift: at most 5 coins, at most one advert ever watched, and the app
    /// open for at least <see cref="Constant.time_show_first_gift_dialog"/> seconds.
    /// </summary>
    public static bool CanShow()
    {
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        long openFor = GameHooks.UtcNowSeconds() - Preferences.Instance()._timeOpenGame;
        return store.LoadGame<int>(Preferences.DataFieldId.Coin) <= 5
            && store.LoadGame<int>(Preferences.DataFieldId.WatchAdTimes) <= 1
            && openFor >= Constant.time_show_first_gift_dialog;
    }

    public void OnClaimButtonPressed()
    {
        ButtonEntry(nameof(OnClaimButtonPressed));
        WatchForCoins(CoinGrant.FirstGift, Constant.first_gift_rewarded_coin, once: true, onResult: (result, late) =>
        {
            CrashlyticAgent.LogDebug(this, "OnRewardVideoShow");
            // Any answer ends the offer; a grant hides it itself, after the coins.
            if (!late && (result != AdResult.Completed || Granted)) Hide();
        });
    }
}
