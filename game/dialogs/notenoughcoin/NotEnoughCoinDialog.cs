using Engine.UI;

namespace velmora;

/// <summary>
/// Opened where a price cannot be paid (revive, skins): the coin shop, or five coins for a
/// rewarded advert. A watch to the end grants and hides; the close callback gets the coins won
/// (5, or 0) at the end of the dialog's own hide. The shop opens over it, and it stays open.
/// </summary>
public sealed partial class NotEnoughCoinDialog : RewardDialog
{
    Action<int>? closeCallback_;
    int rewardCoin_;

    public int RewardCoin => rewardCoin_;

    public static NotEnoughCoinDialog Create(Canvas canvas) => Create<NotEnoughCoinDialog>(TemplatePath, canvas, Category.DIALOG_NOT_ENOUGH_COIN);

    public void SetCloseCallback(Action<int>? callback) => closeCallback_ = callback;

    public void OnShopClicked()
    {
        ButtonEntry(nameof(OnShopClicked));
        if (Gone || !Usable(_canvas)) return;
        IAPDialog.Create(_canvas!).Show(_canvas!, 0);
    }

    public void OnFreeAdClicked()
    {
        ButtonEntry(nameof(OnFreeAdClicked));
        WatchForCoins(CoinGrant.NotEnoughCoin, Constant.rewarded_coin, once: true,
            onResult: (_, _) => CrashlyticAgent.LogDebug(this, "OnShowReward"),
            onGrant: late =>
            {
                CrashlyticAgent.LogDebug(this, "ReceiveReward");
                if (!late) rewardCoin_ = Constant.rewarded_coin;
            });
    }

    protected override void OnOwnHideEnd() => closeCallback_?.Invoke(rewardCoin_);
}
