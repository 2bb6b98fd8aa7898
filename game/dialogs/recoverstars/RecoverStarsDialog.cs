using Engine;
using Engine.UI;
using Kavo;

namespace velmora;

/// <summary>
/// The keep-your-stars offer after a death with three or more stars stored: keep them for 5 coins
/// or a watched advert, or let them go. It must be answered: its close button and taps outside do
/// nothing. It reports to the host's callback once, before it hides (true: keep them). Too few
/// coins open the not-enough-coin dialog and leave the offer open; an advert that does not
/// complete leaves it open too. The first outcome wins; a later press or a late advert result
/// changes nothing and takes no coins. The stars themselves are restored by the host.
/// </summary>
public sealed partial class RecoverStarsDialog : Dialog
{
    public const int Price = 5;

    Canvas? _canvas;
    RewardedVideoAdComponent? _rewardedVideoAdComponent;
    Action<bool>? _callback;
    internal Text _txtCoin = null!;
    internal Text _txtWatchAd = null!;

    bool _reported, _adShowing;

    protected override string? OpenCategory => Category.DIALOG_RECOVER_STARS;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    public static RecoverStarsDialog Create(Canvas canvas)
    {
        var dialog = Create<RecoverStarsDialog>(TemplatePath);
        dialog.Initialize(canvas);
        return dialog;
    }

    public void Initialize(Canvas canvas)
    {
        _canvas = canvas;
        _rewardedVideoAdComponent = RewardedVideoAdComponent.CreateComponent(gameObject, Category.DIALOG_RECOVER_STARS, "");
    }

    public void SetRecoverStarCallback(Action<bool>? callback) => _callback = callback;

    /// <summary>Whether the offer has given its answer.</summary>
    public bool Reported => _reported;

    public void OnCoinClicked()
    {
        ButtonEntry(nameof(OnCoinClicked));
        if (_reported) return;
        int coins = Store.LoadGame<int>(Preferences.DataFieldId.Coin);
        if (coins < Price)
        {
            if ((_canvas ?? GetComponentInParent<Canvas>()) is { } canvas) DialogFactory.CreateNotEnoughCoinDialog(canvas);
            return;
        }
        Store.SaveGame(Preferences.DataFieldId.Coin, coins - Price);
        TrackHelper.TrackIAP(Category.DIALOG_RECOVER_STARS, IAP.DONE, "sink_coin", "", "booster_recover_stars", Price);
        RecoverStars(RecoverType.COIN);
        Answer(true);
    }

    public void OnWatchAdButtonPressed()
    {
        ButtonEntry(nameof(OnWatchAdButtonPressed));
        if (_reported || _adShowing || _rewardedVideoAdComponent == null) return;
        _adShowing = true;
        _rewardedVideoAdComponent.ShowAd(result =>
        {
            _adShowing = false;
            if (_reported || IsDestroyed || result != AdResult.Completed) return;
            RecoverStars(RecoverType.WATCH_AD);
            Answer(true);
        });
    }

    public void OnNoThanksButtonPressed()
    {
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
        if (_reported) return;
        Answer(false);
    }

    void RecoverStars(RecoverType type)
    {
        CrashlyticAgent.LogDebug(this, nameof(RecoverStars));
        var item = AnalyticConfig.recover_star_name[type];
        int stage = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        TrackHelper.TrackEventBooster(Category.DIALOG_RECOVER_STARS, BoosterResult.BUY_DONE, "", "source_booster", item, 1, stage);
        TrackHelper.TrackEventBooster(Category.DIALOG_RECOVER_STARS, BoosterResult.USED, "sink_booster", "", item, 1, stage);
    }

    void Answer(bool keep)
    {
        _reported = true;
        _callback?.Invoke(keep);
        Hide();
    }

    public override void OnCloseClicked() { }
    public override void OnTouchOutside() { }
}
