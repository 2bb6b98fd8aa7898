using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Kavo;

namespace velmora;

/// <summary>
/// The revive offer after a lost stage: a revive for a watched advert, for coins (5, or 10 with two
/// or more stars stored) or, during the tutorial, for free, against a 7 s time bar. Online it
/// must be answered: its close button is hidden and taps outside do nothing; only its buttons or
/// the bar running out end it. Offline (the last connectivity probe failed) the advert and coin
/// buttons are disabled under a blinking warning, no bar runs, and its close button or a tap
/// outside declines.
///
/// It reports its outcome to the host's callback once, before it hides: true for a revive, false
/// when declined or timed out. The first outcome wins; a later press or a late advert result
/// changes nothing and takes no coins. The countdown pauses while an advert is shown or a coin
/// purchase is tried, and resumes when the advert does not complete (also in the tutorial, where
/// it had not run) or the not-enough-coin dialog closes; it also waits while any dialog stands over
/// the offer (the watch-again offer that follows coins won there), so the offer never runs out
/// unseen. Its coin count is the player's at every moment.
/// </summary>
public sealed partial class ReviveDialog : Dialog
{
    public const float CountdownSeconds = 7f;
    public const int Price = 5, PriceWithStars = 10;
    public const string HandTag = "HAND";
    /// <summary>The offline look of the advert and coin buttons.</summary>
    public const string OffSprite = "btn_scale_9_off";

    internal Image _timeBar = null!;
    internal Text _coinValue = null!;
    internal Image _coinBg = null!;
    internal Button _buttonFree = null!;
    internal Button _buttonClose = null!;
    internal Button _buttonCoin = null!;
    internal Button _buttonTutorial = null!;
    internal GameObject _tutorialWidget = null!;
    internal Image _handSprite = null!;
    internal Text _txtStarInfo = null!;
    internal Text _txtTurnOnWarning = null!;
    internal Text _txtBuyCoin = null!;
    internal GameObject _connectedWidget = null!;
    internal GameObject _notConnectWidget = null!;
    Canvas? _canvas;
    Game? _game;
    Action<bool>? _reviveResultCallback;
    RewardedVideoAdComponent? _rewardedVideoAdComponent;
    internal bool isLoadTimeBar_;

    bool _offline, _reported, _adShowing;

    protected override string? OpenCategory => Category.DIALOG_REVIVE;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    /// <summary>Whether the offer has given its answer (the first one is the one the host gets).</summary>
    public bool Reported => _reported;

    /// <summary>Whether the offer took the offline layout.</summary>
    public bool Offline => _offline;

    public static ReviveDialog Create(Canvas canvas, Game? game)
    {
        var dialog = Create<ReviveDialog>(TemplatePath);
        dialog._canvas = canvas;
        dialog._game = game;
        return dialog;
    }

    public void Initialize(Canvas canvas, Game? game)
    {
        _canvas = canvas;
        _game = game;
    }

    public void SetReviveResultCallback(Action<bool>? callback) => _reviveResultCallback = callback;

    void Crumb(string name) => CrashlyticAgent.LogDebug(this, name);

    static int Stars => Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower);

    int StageNumber => _game?._level?._levelNo ?? Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);

    protected override void Start()
    {
        Crumb(nameof(Start));
        var preferences = Preferences.Instance();
        preferences.RefreshConnectivity();
        // The flag holds the previous probe's answer; this offer does not wait for the new one.
        if (preferences._isInternetConnected) UpdateUIHasInternet();
        else UpdateUIHasNoIntternet();
        _rewardedVideoAdComponent = RewardedVideoAdComponent.CreateComponent(gameObject, Category.DIALOG_REVIVE, "");
    }

    void UpdateUIHasInternet()
    {
        Crumb(nameof(UpdateUIHasInternet));
        _offline = false;
        if (Store.LoadGame<bool>(Preferences.DataFieldId.TutorialEnabled))
        {
            _tutorialWidget.SetActive(true);
            var hand = GetComponentsInChildren<Transform>(false).FirstOrDefault(t => t.gameObject.tag == HandTag);
            if (hand != null)
            {
                var p = hand.localPosition;
                hand.DOLocalMove(new Vector3(p.X, p.Y - 10, 0), 0.8f).SetLoops(-1, LoopType.Restart);
            }
        }
        else StartCountdown();
        ShowOffer();
        SetButtonEnabled(_buttonCoin, true);
        SetButtonEnabled(_buttonFree, true);
        _connectedWidget.SetActive(true);
        _notConnectWidget.SetActive(false);
        _buttonClose.gameObject.SetActive(false);
    }

    void UpdateUIHasNoIntternet()
    {
        Crumb(nameof(UpdateUIHasNoIntternet));
        _offline = true;
        ShowOffer();
        foreach (var button in new[] { _buttonCoin, _buttonFree })
        {
            button.interactable = false;
            if (button.image is { } image) UiKit.SetSprite(image, OffSprite);
        }
        _buttonClose.gameObject.SetActive(true);
        _notConnectWidget.SetActive(true);
        _connectedWidget.SetActive(false);
        var spinner = UiKit.Icon("Loading", _notConnectWidget.transform, "Prefabs/loading-sheet/loading-0");
        spinner.rectTransform.localPosition = new Vector3(SpinnerX, 1, 1);
        spinner.rectTransform.localScale = new Vector3(0.5f, 0.5f, 0);
        var animator = spinner.gameObject.AddComponent<Animator>();
        animator.loop = true;
        if (Resources.Load<AnimationClip>("Prefabs/loading-sheet/Loading") is { } clip) animator.Play(clip);
        Tweens.Sequence()
            .Append(_txtTurnOnWarning.DOFade(0f, 0.5f))
            .Append(_txtTurnOnWarning.DOFade(1f, 0.5f))
            .SetLoops(-1);
    }

    /// <summary>The stars kept (at least 1 shown), the coin price and the player's coins.</summary>
    void ShowOffer()
    {
        int stars = Stars;
        UiText.SetKey(_txtStarInfo, "revive_recover_star_key", stars > 0 ? stars : 1);
        if (stars >= 2) _txtBuyCoin.text = PriceWithStars.ToString(CultureInfo.InvariantCulture);
        ShowCoins();
    }

    int? _shownCoins;

    /// <summary>The coins the player has now (coins won over the offer show at once).</summary>
    void ShowCoins()
    {
        int coins = Store.LoadGame<int>(Preferences.DataFieldId.Coin);
        if (coins == _shownCoins) return;
        _shownCoins = coins;
        _coinValue.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    void StartCountdown()
    {
        Crumb(nameof(StartCountdown));
        Store.SaveGame(Preferences.DataFieldId.CampaignOver, true);
        isLoadTimeBar_ = true;
    }

    protected override void Update()
    {
        ShowCoins();
        // The offer waits while anything stands over it (the not-enough-coin dialog, the watch-again offer after it).
        if (!isLoadTimeBar_ || _reported || IsCovered) return;
        _timeBar.fillAmount += Time.deltaTime / CountdownSeconds;
        if (_timeBar.fillAmount < 1f) return;
        isLoadTimeBar_ = false;
        SetButtonEnabled(_buttonFree, false);
        SetButtonEnabled(_buttonCoin, false);
        Report(false);
        Hide();
    }

    // --- buttons ---------------------------------------------------------------------------------

    public void OnFreeClicked()
    {
        ButtonEntry(nameof(OnFreeClicked));
        if (_reported || _adShowing) return;
        isLoadTimeBar_ = false;
        _adShowing = true;
        if (_rewardedVideoAdComponent == null) OnRewardResult(AdResult.NotInitialized);
        else _rewardedVideoAdComponent.ShowAd(OnRewardResult);
    }

    void OnRewardResult(AdResult result)
    {
        Crumb(nameof(OnRewardResult));
        _adShowing = false;
        if (_reported || IsDestroyed) return;
        var item = AnalyticConfig.revive_n_recover_star_name[ReviveType.WATCH_AD];
        if (result == AdResult.Completed)
        {
            TrackHelper.TrackReward(Category.DIALOG_REVIVE, "reward_claim", item, 1);
            Revive(ReviveType.WATCH_AD);
            return;
        }
        TrackHelper.TrackEventBooster(Category.DIALOG_REVIVE, BoosterResult.BUY_ERROR, "", "source_booster", item, 0, StageNumber);
        isLoadTimeBar_ = true;
    }

    public void OnCoinClicked()
    {
        ButtonEntry(nameof(OnCoinClicked));
        if (_reported) return;
        SetButtonEnabled(_buttonCoin, false);
        isLoadTimeBar_ = false;
        int price = Stars < 2 ? Price : PriceWithStars;
        int coins = Store.LoadGame<int>(Preferences.DataFieldId.Coin);
        if (coins < price)
        {
            Crumb("CreateDialogNotEnoughCoin");
            var canvas = _canvas ?? GetComponentInParent<Canvas>();
            if (canvas == null) return;
            DialogFactory.CreateNotEnoughCoinDialog(canvas).OnHide(() =>
            {
                if (_reported || IsDestroyed) return;
                SetButtonEnabled(_buttonCoin, true);
                isLoadTimeBar_ = true;
            });
            return;
        }
        Store.SaveGame(Preferences.DataFieldId.Coin, coins - price);
        TrackHelper.TrackIAP(Category.DIALOG_REVIVE, IAP.DONE, "sink_coin", "", "booster_revive", price);
        Revive(ReviveType.COIN);
    }

    public void OnTutorialClicked()
    {
        ButtonEntry(nameof(OnTutorialClicked));
        if (_reported) return;
        SetButtonEnabled(_buttonTutorial, false);
        Revive(ReviveType.FREE_TUTORIAL);
    }

    /// <summary>Offline, the close button declines.</summary>
    public override void OnCloseClicked()
    {
        if (!_offline) return;
        Crumb(nameof(OnCloseClicked));
        Decline();
    }

    /// <summary>Offline, a tap outside declines too.</summary>
    public override void OnTouchOutside()
    {
        if (!_offline) return;
        Crumb(nameof(OnTouchOutside));
        Decline();
    }

    void Decline()
    {
        if (_reported) return;
        Report(false);
        Hide();
    }

    /// <summary>Not scheduled by the game: revives once the connection is back.</summary>
    public void CheckInternetAvailable()
    {
        var preferences = Preferences.Instance();
        preferences.RefreshConnectivity();
        if (!preferences._isInternetConnected) return;
        CancelInvoke(nameof(CheckInternetAvailable));
        Revive(ReviveType.TURN_ON_WIFI);
    }

    void Revive(ReviveType type)
    {
        Crumb(nameof(Revive));
        if (_reported) return;
        var item = AnalyticConfig.revive_n_recover_star_name[type];
        int stage = StageNumber;
        TrackHelper.TrackEventBooster(Category.DIALOG_REVIVE, BoosterResult.BUY_DONE, "", "source_booster", item, 1, stage);
        TrackHelper.TrackEventBooster(Category.DIALOG_REVIVE, BoosterResult.USED, "sink_booster", "", item, 1, stage);
        if (Stars == 0) Store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 1);
        Store.SaveGame(Preferences.DataFieldId.CampaignOver, false);
        Report(true);
        Hide();
    }

    void Report(bool revive)
    {
        if (_reported) return;
        _reported = true;
        isLoadTimeBar_ = false;
        _reviveResultCallback?.Invoke(revive);
    }
}
