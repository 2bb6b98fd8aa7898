using Engine.UI;
using Kavo;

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
    bool _granted;

    public int RewardCoin => _rewardCoin;

    public static NeedCoinToPlayDialog Create(Canvas canvas) => Create<NeedCoinToPlayDialog>(TemplatePath, canvas, Category.DIALOG_NEED_COIN_TO_PLAY);

    public void OnRewardButtonPressed()
    {
        ButtonEntry(nameof(OnRewardButtonPressed));
        if (_granted || Gone || AdvertShowing) return;
        SetButtonEnabled(_btnDoubleReward, false);
        if (!ShowAdvert(_rewardedVideoAdComponent, OnShowReward)) SetButtonEnabled(_btnDoubleReward, true);
    }

    void OnShowReward(AdResult result)
    {
        CrashlyticAgent.LogDebug(this, nameof(OnShowReward));
        bool late = Gone;
        if (!late) SetButtonEnabled(_btnDoubleReward, true);
        if (result != AdResult.Completed || _granted) return;
        CrashlyticAgent.LogDebug(this, "ReceiveReward");
        _granted = true;
        if (!late) _rewardCoin = Constant.rewarded_coin;
        CoinGrant.Grant(CoinGrant.NeedCoinToPlay, Constant.rewarded_coin, _canvas, followUps: false);
        if (!late) Hide();
    }
}
