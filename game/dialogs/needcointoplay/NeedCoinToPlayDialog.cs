using Engine.UI;

namespace velmora;

/// <summary>
/// Shown by the booster screen when the entry price cannot be paid: five coins for a rewarded
/// advert. The advert button is disabled while its advert runs; a watch to the end grants and hides.
/// </summary>
public sealed partial class NeedCoinToPlayDialog : RewardDialog
{
    int _rewardCoin;
    internal Button _btnDoubleReward = null!;
    internal Text _content1 = null!;
    internal Text _content2 = null!;

    public int RewardCoin => _rewardCoin;

    public static NeedCoinToPlayDialog Create(Canvas canvas) => Create<NeedCoinToPlayDialog>(TemplatePath, canvas, Category.DIALOG_NEED_COIN_TO_PLAY);

    public void OnRewardButtonPressed()
    {
        ButtonEntry(nameof(OnRewardButtonPressed));
        if (Granted || Gone || AdvertShowing) return;
        SetButtonEnabled(_btnDoubleReward, false);
        bool shown = WatchForCoins(CoinGrant.NeedCoinToPlay, Constant.rewarded_coin, once: true,
            onResult: (_, late) =>
            {
                CrashlyticAgent.LogDebug(this, "OnShowReward");
                if (!late) SetButtonEnabled(_btnDoubleReward, true);
            },
            onGrant: late =>
            {
                CrashlyticAgent.LogDebug(this, "ReceiveReward");
                if (!late) _rewardCoin = Constant.rewarded_coin;
            });
        if (!shown) SetButtonEnabled(_btnDoubleReward, true);
    }
}
