using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Kavo;

namespace velmora;

/// <summary>
/// The booster screen, between the menu (or the result screen) and the battle: the coins and the
/// stage, the boosters for the next battle (<see cref="BoosterScene"/>'s purchases, in
/// BoosterScene.Purchases.cs), a skin to try, the gift, free-coin, coin-shop and skin-shop
/// buttons, the tutorial's pointing hand on the first stages, and Play, which takes the entry
/// price of 1 coin and loads "GameScene".
///
/// Lifecycle: created (the opening fade), started (the refreshers, the advert component, the
/// tutorial, the language listener, the first-gift offer), then once a frame the coin counter;
/// its back (Escape with no dialog open) is the menu, until Play has taken the entry coin;
/// when it goes, its language listener is removed and its own tweens are killed (never those of
/// objects kept across scenes).
///
/// Play starts the battle at most once a visit: once the price is paid, every further tap on
/// either play button does nothing, so a player with exactly one coin never sees the need-coin
/// dialog over a battle that is already loading.
///
/// The fields are wired by the scene's builder (BoosterScene.Template.cs).
/// </summary>
public sealed partial class BoosterScene : ScreenBehaviour
{
    internal Text coinValue_ = null!;
    internal Button coinShopBtn_ = null!;
    internal Button freeCoinBtn_ = null!;
    internal GameObject giftNotification_ = null!;
    internal Button btnFreeStar_ = null!, btnBuyStar_ = null!, btnFreeDoubleStar_ = null!;
    internal Button btnFreeLuckyWheel_ = null!, btnBuyLuckyWheel_ = null!, btnFreeDoubleLuckyWheel_ = null!;
    internal Button btnFreeLives_ = null!, btnBuyLives_ = null!, btnFreeDoubleLives_ = null!;
    internal Button btnFreeShield_ = null!, btnBuyShield_ = null!;
    internal Image iconTrySkin_ = null!;
    internal Button btnFreeSkin_ = null!, btnBuySkin_ = null!;
    internal Canvas canvas_ = null!;
    internal GameObject costToPlayWidget_ = null!;
    internal GameObject btnTutorialFreeStar_ = null!, btnTutorialFreeFire_ = null!, btnTutorialFreeLives_ = null!, btnPlayTutorial_ = null!;
    internal GameObject tutorialWidget_ = null!;
    internal Text textStage_ = null!;
    internal Image fadeOutUIImage = null!;
    // Held for the scene; the code does not use them.
    internal GameObject? startBounus_, startInfo_, luckyWheel_, luckyWheelInfo_, extralive, extraliveInfo_, skin_, skinInfo_, playText_, playTutorialText_;

    bool isPlay_;
    int trySkinIndex_;
    int focusLevel_;
    RewardedVideoAdComponent _rewardedVideoAdComponent = null!;

    string? _shownCoin;
    bool _listening;
    readonly Dictionary<Transform, Vector3> _handHomes = new();

    public const float FadeSeconds = 0.8f;
    public const float CostSlideSeconds = 1f;
    public const float HandSeconds = 0.6f;
    public const float HandNudge = 15f;

    /// <summary>Whether the battle start has begun (the price paid or the battle being loaded).</summary>
    public bool IsPlaying => isPlay_;
    public int TrySkinIndex => trySkinIndex_;
    public int FocusLevel => focusLevel_;
    public Canvas Canvas => canvas_;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    // --- lifecycle --------------------------------------------------------------------------------

    protected override void Awake()
    {
        StartCoroutine(Utils.Fade(fadeOutUIImage, static () => { }, FadeSeconds));
    }

    protected override void Start()
    {
        Utils.TrackUserPlay();
        UpdateStarButtonGroup();
        UpdateShieldButtons();
        UpdateLivesButtons();
        UpdateDoubleFreeBoosterGroup();
        UpdateCoinButton();
        UpdateTrySkin();
        UpdateNotification();
        _rewardedVideoAdComponent = RewardedVideoAdComponent.CreateComponent(gameObject, Category.SCENE_BOOSTER, "screenReward");

        if (Store.LoadGame<bool>(Preferences.DataFieldId.TutorialEnabled)) SetupTutorial();
        focusLevel_ = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        UpdateUI();

        DataHandler.AddEvent(OnDataChanged);
        _listening = true;

        Preferences.Instance().RefreshConnectivity();
        TrackHelper.TrackConversion(Conversion.conversion_scene_booster);

        if (CanShowFirstGift()) OpenFirstGiftDialog();
    }

    protected override void OnFrame() => UpdateCoinButton();

    protected override Canvas DialogCanvas => canvas_;

    /// <summary>
    /// Escape with no dialog open: back to the menu, unless the battle start has begun (the price
    /// is paid and the battle is on its way).
    /// </summary>
    protected override void OnBack()
    {
        if (isPlay_) return;
        CrashlyticAgent.LogDebug(this, nameof(OnBack));
        Log.Info("BoosterScene: back to the menu");
        SceneManager.LoadScene(MenuScene.Name);
    }

    protected override void OnDestroy()
    {
        if (_listening) DataHandler.RemoveEvent(OnDataChanged);
        _listening = false;
        // Only this screen's tweens (the hand, the cost marker, its dialogs): those of objects kept
        // across scenes go on.
        foreach (var c in gameObject.GetComponentsInChildren<Component>(true)) Tweens.Kill(c);
    }

    void OnDataChanged(Data id, int value)
    {
        if (IsDestroyed) return;
        if (id == Data.current_language) UpdateUI();
    }

    // --- refreshers ---------------------------------------------------------------------------------

    /// <summary>
    /// The wallet's coins (a damaged or out-of-range stored text shows what it reads as, never
    /// itself); the coin-shop button's width follows the text, and the free-coin button makes way
    /// for a count that would reach it. The stored text is only compared
    /// each frame: the count is read again when it changes.
    /// </summary>
    public void UpdateCoinButton()
    {
        var store = SettingsStore.Default;
        var raw = store.TryGetString(nameof(Preferences.DataFieldId.Coin), out var text) ? text : "0";
        if (raw == _shownCoin) return;
        _shownCoin = raw;
        coinValue_.text = StoreListener.Instance().GetCoin().ToString(CultureInfo.InvariantCulture);
        var rt = coinShopBtn_.GetComponent<RectTransform>()!;
        float width = 17f + 1.7f * coinValue_.preferredWidth;
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        // The free-coin button keeps its place unless the plus would run under it.
        var free = freeCoinBtn_.GetComponent<RectTransform>()!;
        float x = MathF.Max(FreeCoinX, CoinShopX + width + PlusSize + CounterGap + FreeCoinSize / 2f);
        free.anchoredPosition = new Vector2(x, free.anchoredPosition.Y);
    }

    /// <summary>From three stars on, the star boosters cannot be taken.</summary>
    public void UpdateStarButtonGroup()
    {
        if (Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) < Constant.max_player_power) return;
        UiKit.SetEnabled(btnBuyStar_, false);
        UiKit.SetEnabled(btnFreeStar_, false);
        UiKit.SetEnabled(btnFreeDoubleStar_, false);
    }

    /// <summary>The three double buttons show while the first-gift offer runs.</summary>
    public void UpdateDoubleFreeBoosterGroup()
    {
        if (!CanShowFirstGift()) return;
        btnFreeDoubleStar_.gameObject.SetActive(true);
        btnFreeDoubleLuckyWheel_.gameObject.SetActive(true);
        btnFreeDoubleLives_.gameObject.SetActive(true);
    }

    public void UpdateUI()
    {
        KeyedText.Show(textStage_, UiText.Key("menu_scene_stage_key").Then(" " + Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel).ToString(CultureInfo.InvariantCulture)));
    }

    public void UpdateNotification() => giftNotification_.SetActive(HasGift());

    /// <summary>
    /// Offers the first skin of the shared display list (shuffled in place, as the skin shop reads
    /// it) that is neither owned nor on trial; none leaves index 0, skin 0's picture and both
    /// trial buttons disabled.
    /// </summary>
    public void UpdateTrySkin()
    {
        trySkinIndex_ = 0;
        var shown = Constant.skin.displayedIndexes;
        Rng.Shuffle(shown);
        SkinTank? offered = null;
        foreach (var index in shown)
        {
            var skin = SkinTank.GetSkin(index);
            if (skin == null || skin.isbought || skin.trystate == try_state.TRYING) continue;
            trySkinIndex_ = index;
            offered = skin;
            break;
        }
        offered ??= SkinTank.GetSkin(0) ?? new SkinTank(0);
        var sprite = string.Format(CultureInfo.InvariantCulture, Constant.skin.formatName,
            offered.skinclass, offered.skinname, trySkinIndex_, 0, 1, trySkinIndex_ > 3 ? 3 : 1);
        iconTrySkin_.sprite = ResourcesManager.Instance().CloneSprite(sprite);
        UiKit.SetEnabled(btnFreeSkin_, trySkinIndex_ != 0);
        UiKit.SetEnabled(btnBuySkin_, trySkinIndex_ != 0);
    }

    public void OnResume()
    {
        UpdateNotification();
        UpdateTrySkin();
    }

    // --- the gift -------------------------------------------------------------------------------------

    static long NowSeconds() => GameHooks.UtcNowSeconds();

    /// <summary>Whether the gift interval has passed since the last gift (in 64 bits: the stored time may be far behind).</summary>
    public bool HasGift() => DailyGift.SecondsSinceLastTake() >= Constant.daily_reward_interval * 60L;

    /// <summary>Opens the gift dialog when a gift is due, or always when the player asked for it.</summary>
    public void OpenDailyGift(bool onCliked)
    {
        CrashlyticAgent.LogDebug(this, nameof(OpenDailyGift));
        long now = NowSeconds();
        Log.Info("currentTime" + now.ToString(CultureInfo.InvariantCulture));
        if (!HasGift() && !onCliked) return;
        long since = DailyGift.SecondsSinceLastTake();
        OpenDailyGiftDialog((int)Math.Clamp(since, int.MinValue, int.MaxValue));
    }

    public void OnDailyRewardCloseCallback(int rewardCoin)
    {
        CrashlyticAgent.LogDebug(this, nameof(OnDailyRewardCloseCallback));
        if (rewardCoin == 4 * Constant.daily_gift_rewarded_coin) OpenWatchAgainDialog(4 * Constant.daily_gift_rewarded_coin);
    }

    public void OnDailyGiftClicked()
    {
        ButtonEntry(nameof(OnDailyGiftClicked));
        TrackHelper.TrackEventClick(Category.SCENE_BOOSTER, "btn_daily_gift");
        OpenDailyGift(true);
    }

    // --- the other buttons --------------------------------------------------------------------------------

    public void OnFreeCoinClicked()
    {
        ButtonEntry(nameof(OnFreeCoinClicked));
        _rewardedVideoAdComponent.ShowAd(OnFreeCoinRewardResult);
    }

    public void OnFreeCoinRewardResult(AdResult result)
    {
        CrashlyticAgent.LogDebug(this, nameof(OnFreeCoinRewardResult));
        if (!IsDestroyed) RewardedVideoAdComponent.ShowNoAdvertNotice(result, canvas_.transform);
        if (result != AdResult.Completed || IsDestroyed) return;
        CoinGrant.Grant(CoinGrant.BoosterScreen, Constant.rewarded_coin, canvas_, followUps: true);
    }

    public void OnCoinShopClicked()
    {
        ButtonEntry(nameof(OnCoinShopClicked));
        OpenCoinShop();
    }

    public void OnSkinClicked()
    {
        ButtonEntry(nameof(OnSkinClicked));
        OpenSkinShop();
    }

    public void ShowRewardInfoDialog() => DialogFactory.CreateRewardInfoDialog(Preferences.Instance().totalRecoin_, canvas_);

    // --- the battle start -----------------------------------------------------------------------------------

    public void OnPlayClicked()
    {
        if (isPlay_) return;
        ButtonEntry(nameof(OnPlayClicked));
        var setting = Constant.require_connect_internet_on_off;
        bool required = setting is not ("off" or "OFF" or "false" or "FALSE");
        if (required && !Preferences.Instance()._isInternetConnected) OpenConnectInternetDialog(Play);
        else Play();
    }

    public void Play()
    {
        if (isPlay_) return;
        CrashlyticAgent.LogDebug(this, nameof(Play));
        int stage = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        if (Kavo.Platform.IsInstantApp() && !Store.LoadGame<bool>(Preferences.DataFieldId.UnlockLevel, stage))
        {
            DialogFactory.CreateInstantAsking4DownloadDialog(canvas_);
            return;
        }
        if (Store.LoadGame<bool>(Preferences.DataFieldId.TutorialEnabled) && stage > 2)
            Store.SaveGame(Preferences.DataFieldId.TutorialEnabled, false);
        if (Store.LoadGame<int>(Preferences.DataFieldId.Coin) >= Constant.cost_to_play) Play(Constant.cost_to_play);
        else OpenNeedCoinToPlayDialog();
    }

    /// <summary>Takes the entry price once, drops the cost marker into Play over 1 s, then starts the battle.</summary>
    public void Play(int cost)
    {
        if (isPlay_) return;
        isPlay_ = true;
        if (cost <= 0)
        {
            FinishPlay();
            return;
        }
        // Owed back until the stage is built: a stage that cannot be played costs nothing.
        PaidGoods.PayEntry(Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel), Constant.cost_to_play);
        TrackHelper.TrackIAP(Category.SCENE_BOOSTER, IAP.DONE, "sink_coin", "", "cost_to_play", Constant.cost_to_play);
        costToPlayWidget_.SetActive(true);
        var marker = costToPlayWidget_.transform;
        var p = marker.position;
        float drop = canvas_.transform.localScale.X * (costToPlayWidget_.GetComponent<RectTransform>()?.rect.height ?? 0f);
        marker.DOMove(new Vector3(p.X, p.Y - drop, 0), CostSlideSeconds).OnComplete(FinishPlay);
    }

    /// <summary>
    /// Counts a trial skin's battle (its third ends the trial; given back if the stage cannot be
    /// built), then loads the battle.
    /// </summary>
    void FinishPlay()
    {
        CrashlyticAgent.LogDebug(this, nameof(FinishPlay));
        if (SkinTank.GetSkin(Store.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex)) is { } equipped)
            PaidGoods.CountTrialBattle(equipped);
        Log.Info($"BoosterScene: the battle of stage {Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel).ToString(CultureInfo.InvariantCulture)} starts");
        SceneManager.LoadScene(GameLayer.Name);
    }

    // --- the tutorial ------------------------------------------------------------------------------------------

    public void SetupTutorial()
    {
        CrashlyticAgent.LogDebug(this, nameof(SetupTutorial));
        tutorialWidget_.SetActive(true);
        HideTutorialButtons();
        int stage = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        // As with the stars on stage 2, a free booster that could give nothing points at Play instead.
        if (stage == 3 && Store.LoadGame<bool>(Preferences.DataFieldId.TutorialStage3Enabled))
            StartHandAnimation(LivesFit(1) ? btnTutorialFreeLives_ : btnPlayTutorial_);
        else if (stage == 2 && Store.LoadGame<bool>(Preferences.DataFieldId.TutorialStage2Enabled))
            StartHandAnimation(Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) < Constant.max_player_power ? btnTutorialFreeStar_ : btnPlayTutorial_);
        else
            tutorialWidget_.SetActive(false);
    }

    public void HideTutorialButtons()
    {
        CrashlyticAgent.LogDebug(this, nameof(HideTutorialButtons));
        foreach (var go in new[] { btnTutorialFreeStar_, btnTutorialFreeLives_, btnTutorialFreeFire_, btnPlayTutorial_ }) go.SetActive(false);
    }

    /// <summary>Shows the target and nudges its hand towards it for ever: sideways at Play, downwards elsewhere.</summary>
    public void StartHandAnimation(GameObject targetNode)
    {
        CrashlyticAgent.LogDebug(this, nameof(StartHandAnimation));
        targetNode.SetActive(true);
        var hand = targetNode.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.CompareTag(HandTag));
        if (hand == null) return;
        // A hand pointed again starts over from where it was first put, not from mid-nudge.
        Tweens.Kill(hand);
        if (!_handHomes.TryGetValue(hand, out var from)) _handHomes[hand] = from = hand.position;
        hand.position = from;
        var to = targetNode == btnPlayTutorial_ ? new Vector3(from.X + HandNudge, from.Y, 0) : new Vector3(from.X, from.Y - HandNudge, 0);
        hand.DOMove(to, HandSeconds).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>A button handler's entry: the breadcrumb with its name and the Steel sound.</summary>
    void ButtonEntry(string method)
    {
        CrashlyticAgent.LogDebug(this, method);
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
    }
}
