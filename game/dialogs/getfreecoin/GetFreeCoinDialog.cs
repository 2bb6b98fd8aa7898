using Engine.UI;

namespace velmora;

/// <summary>
/// Five free coins for a rewarded advert when coins are short. A watch to the end grants and
/// hides. The close callback runs only when the player closes the dialog (close button or a tap
/// outside), at the end of that hide, with the coins won (so 0); the hide after a win reports nothing.
/// </summary>
public sealed partial class GetFreeCoinDialog : RewardDialog
{
    int rewardCoin_;
    Action<int>? _closeCallback;
    internal Text title_ = null!;
    internal Text content_ = null!;
    bool _closedByPlayer;

    public int RewardCoin => rewardCoin_;

    public static GetFreeCoinDialog Create(Canvas canvas) => Create<GetFreeCoinDialog>(TemplatePath, canvas, Category.DIALOG_GET_FREE_COIN);

    protected override void OnCreated()
    {
        UiText.SetKey(title_, "menu_scene_3_hour_gift_key");
        UiText.SetKey(content_, "dialog_need_coin_to_play_get_free_key");
    }

    public void SetCloseCallBack(Action<int>? callback) => _closeCallback = callback;

    public void OnFreeAdClicked()
    {
        ButtonEntry(nameof(OnFreeAdClicked));
        WatchForCoins(CoinGrant.FreeCoins, Constant.rewarded_coin, once: true,
            onResult: (_, _) => CrashlyticAgent.LogDebug(this, "OnShowReward"),
            onGrant: late =>
            {
                CrashlyticAgent.LogDebug(this, "ReceiveReward");
                if (!late) rewardCoin_ = Constant.rewarded_coin;
            });
    }

    public override void OnCloseClicked() => CloseByPlayer();

    public override void OnTouchOutside() => CloseByPlayer();

    void CloseByPlayer()
    {
        if (Gone) return;
        _closedByPlayer = true;
        Hide();
    }

    protected override void OnOwnHideEnd()
    {
        if (_closedByPlayer) _closeCallback?.Invoke(rewardCoin_);
    }
}
