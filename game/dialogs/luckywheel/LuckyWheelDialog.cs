using Engine;
using Engine.Tweening;
using Engine.UI;

namespace velmora;

/// <summary>
/// The lucky wheel: ten prize slices (coins, lives or stars, from <see cref="Constant.items"/> and
/// <see cref="Constant.amount"/>). A spin starts the highlight on a random slice and moves it on
/// by the whole part of a running sum: once per fixed step of the game's tween engine the sum
/// grows by a step between 0.3 and 0.5 (eased over 7 s), so where it stops depends on the start
/// slice and on the engine's fixed step. Half a second after the run the highlight blinks three
/// times and the prize is stored at once.
///
/// The dialog comes with free tickets and spins by itself when it starts; further spins use the
/// tickets left, then cost 5 coins each. With auto-quit it hides after the last ticket's spin.
/// While a spin runs every button, the close button and taps outside are ignored. A wheel opened
/// without a ticket does not spin, and its close, shop and free-coin buttons work at once.
///
/// The prize is the player's from the moment the spin is paid for: where the highlight will stop
/// is known when the spin starts (the steps it will take are fixed), so the slice is stored as
/// owed (<see cref="PaidGoods"/>) in the same frame as the payment, and the spin only shows it.
/// The end of the spin stores the prize and clears the debt in one write; a wheel that goes away
/// before then (its scene torn down, the window closed) stores it as it goes, and one killed
/// mid-spin gives it at the next launch. The first ticket's spin is drawn as the wheel is made,
/// in the frame its ticket was paid for.
///
/// Lives are stored up to <see cref="StoredCounts.MaxLives"/>: a lives prize that would pass it
/// gives what is left to that bound, and the wheel says so under its buttons ("+4", "+0").
/// </summary>
public sealed partial class LuckyWheelDialog : RewardDialog
{
    public const float SpinTime = 7f;
    public const float StepFrom = 0.3f, StepTo = 0.5f;
    public const float PrizeDelay = 0.5f;
    public const float BlinkTime = 0.2f;
    public const int BlinkCount = 3;
    public const int SpinPrice = 5;
    public const string LivesCappedKey = "dialog_lucky_wheel_lives_capped_key";
    /// <summary>The highlight's colour between spins (opaque cyan).</summary>
    public static readonly Color HighlightColor = new(0f, 1f, 1f, 1f);

    internal LuckyItem[] _items = Array.Empty<LuckyItem>();
    internal Image _spriteHighlight = null!;
    internal Button _btnSpinFree = null!;
    internal Button _btnSpin5Coin = null!;
    internal Button _btnShop = null!;
    internal Button _btnFreeCoin = null!;
    internal Text _title = null!;
    internal Text _spinTxt = null!;
    internal Text _spinFreeTxt = null!;
    /// <summary>Where a cut lives prize is said: under the buttons, clear of the wheel.</summary>
    internal RectTransform _livesNote = null!;
    int _selectedIndex = 5;
    int i = 5;
    int _numFreeTickets;
    float value = 5;
    bool _spinning = true;
    bool _autoQuit;
    int _rewardCoin;
    /// <summary>The first ticket's start slice, drawn as the wheel is made; -1 once spun.</summary>
    int _drawnStart = -1;
    /// <summary>The slice whose prize this wheel owes, or -1.</summary>
    int _owedSlice = -1;

    protected override string? OpenCategory => Category.DIALOG_LUCKY_WHEEL;

    public bool Spinning => _spinning;
    public int Tickets => _numFreeTickets;
    /// <summary>The slice under the highlight (the prize slice once a spin has ended).</summary>
    public int SelectedIndex => _selectedIndex;
    public int RewardCoin => _rewardCoin;

    public static LuckyWheelDialog Create(Canvas canvas, int numTickets, bool autoQuit)
    {
        var dialog = Create<LuckyWheelDialog>(TemplatePath, canvas, Category.DIALOG_LUCKY_WHEEL);
        dialog.Initialize(numTickets, autoQuit);
        return dialog;
    }

    void Initialize(int numTickets, bool autoQuit)
    {
        _numFreeTickets = Math.Max(0, numTickets);
        _autoQuit = autoQuit;
        UiText.SetKey(_title, "dialog_lucky_wheel_title_key");
        UiText.SetKey(_spinFreeTxt, "dialog_spin_revive_button_spin_free_key");
        UiText.SetKey(_spinTxt, "dialog_lucky_wheel_button_spin_key");
        if (_numFreeTickets > 0) _drawnStart = Draw();
    }

    /// <summary>A spin's start slice; its prize is owed from now on.</summary>
    int Draw()
    {
        CrashlyticAgent.LogDebug(this, "SelectRandomReward");
        int s = GameHooks.WheelDraw(0, 9);
        _owedSlice = LandingSlice(s, Time.fixedDeltaTime);
        PaidGoods.OweWheelPrize(_owedSlice);
        Log.Info($"LuckyWheel: the spin from slice {s} stops on slice {_owedSlice}");
        return s;
    }

    /// <summary>Where a spin from that start slice stops when its run is stepped every dt seconds.</summary>
    public static int LandingSlice(int start, float dt)
    {
        float sum = start;
        foreach (var f in Morvix.Tween.ActionFloatValues(StepFrom, StepTo, SpinTime, Morvix.Tween.Ease.EaseInOutElastic, dt)) sum += f;
        return (int)sum % 10;
    }

    protected override void Start()
    {
        SetupScreen();
        if (_numFreeTickets <= 0)
        {
            _btnSpinFree.gameObject.SetActive(false);
            _btnSpin5Coin.gameObject.SetActive(false);
            // Nothing to spin: the wheel must still close and let the player get coins.
            _spinning = false;
            SetButtonsEnabled(true);
            return;
        }
        _btnSpinFree.gameObject.SetActive(true);
        _btnSpin5Coin.gameObject.SetActive(true);
        Spin();
    }

    void SetupScreen()
    {
        CrashlyticAgent.LogDebug(this, nameof(SetupScreen));
        for (int k = 0; k < _items.Length && k < Constant.items.Count; k++) _items[k].SetItem(Constant.items[k], Constant.amount[k]);
        SetHighlight(0);
        _spriteHighlight.gameObject.SetActive(true);
        SetButtonsEnabled(false);
    }

    void SetButtonsEnabled(bool enabled)
    {
        SetButtonEnabled(_btnSpinFree, enabled);
        SetButtonEnabled(_btnSpin5Coin, enabled);
        SetButtonEnabled(_btnShop, enabled);
        SetButtonEnabled(_btnFreeCoin, enabled);
    }

    /// <summary>Moves the highlight onto a slice's view.</summary>
    public void SetHighlight(int selectedItem)
    {
        CrashlyticAgent.LogDebug(this, nameof(SetHighlight));
        if (selectedItem < 0 || selectedItem >= _items.Length) return;
        var target = _items[selectedItem].transform;
        // Beside its slice views the highlight copies the local place: the same spot, and safe while
        // the dialog's pop-in still has it at scale 0, where a world position cannot be undone.
        if (target.parent == _spriteHighlight.transform.parent) _spriteHighlight.transform.localPosition = target.localPosition;
        else _spriteHighlight.transform.position = target.position;
    }

    void Spin()
    {
        if (_numFreeTickets <= 0) return;
        _numFreeTickets--;
        bool last = _numFreeTickets == 0;
        _btnSpinFree.gameObject.SetActive(!last);
        _btnSpin5Coin.gameObject.SetActive(last);

        int s = _drawnStart >= 0 ? _drawnStart : Draw();
        _drawnStart = -1;
        _selectedIndex = i = s;
        value = s;
        _spinning = true;
        SetButtonsEnabled(false);
        Morvix.Tween.ActionFloat(OnSpinStep, StepFrom, StepTo, SpinTime, Morvix.Tween.Ease.EaseInOutElastic, OnSpinRunEnd);
    }

    void OnSpinStep(float f)
    {
        value += f;
        int n = (int)value;
        i = n;
        if (n == _selectedIndex) return;
        _selectedIndex = n;
        if (!IsDestroyed) SetHighlight(n % 10);
    }

    void OnSpinRunEnd()
    {
        _selectedIndex %= 10;
        if (_owedSlice >= 0 && _selectedIndex != _owedSlice)
        {
            // The steps ran otherwise than foreseen: the prize paid for is the one shown.
            Log.Warning($"LuckyWheel: the highlight stopped on slice {_selectedIndex}, not on the prize's slice {_owedSlice}");
            _selectedIndex = _owedSlice;
            if (!IsDestroyed) SetHighlight(_selectedIndex);
        }
        Morvix.Tween.DoAfter(PrizeDelay, () =>
        {
            if (IsDestroyed || _spriteHighlight.IsDestroyed)
            {
                OnWheelDone();
                return;
            }
            SoundManager.Instance().PlaySoundEffect(SoundId.Bonus);
            var from = _spriteHighlight.color;
            _spriteHighlight.DOColor(from.WithAlpha(0f), BlinkTime).SetLoops(BlinkCount, LoopType.Restart).SetTarget(_spriteHighlight)
                .OnComplete(() =>
                {
                    OnWheelDone();
                    if (_spriteHighlight.IsDestroyed) return;
                    _spriteHighlight.color = HighlightColor;
                    _spriteHighlight.gameObject.SetActive(true);
                });
        });
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Torn down mid-spin, the spin ends silently; the prize it was showing is still the player's.
        GrantPrize();
    }

    /// <summary>The end of a spin: the prize of the slice is stored; then the wheel waits, or quits after its last ticket.</summary>
    void OnWheelDone()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnWheelDone));
        _spinning = false;
        GrantPrize();
        if (IsDestroyed) return;
        if (_autoQuit && _numFreeTickets == 0) Hide();
        else SetButtonsEnabled(true);
    }

    /// <summary>Stores the owed prize and clears the debt, in one write; once per spin. A capped lives prize is said on the wheel.</summary>
    void GrantPrize()
    {
        if (_owedSlice < 0) return;
        int k = _owedSlice;
        _owedSlice = -1;
        int given = ApplyPrize(k, this);
        PaidGoods.WheelPrizeGiven();
        if (given < Constant.amount[k] && !IsDestroyed && !_livesNote.IsDestroyed) SayCapped(given);
    }

    /// <summary>
    /// Under the buttons, where no slice, button or other text is; for a wheel about to quit, at
    /// the same place on the canvas, so the words outlast it.
    /// </summary>
    void SayCapped(int given)
    {
        Transform over = _livesNote;
        if (_autoQuit && _numFreeTickets == 0 && Usable(_canvas))
        {
            var spot = UiKit.Rect("LivesNote", _canvas!.transform, _livesNote.sizeDelta, System.Numerics.Vector2.Zero);
            spot.position = _livesNote.position;
            // Longer than the line's own 2.65 s on real time; an empty rectangle left a while harms nothing.
            EngineObject.Destroy(spot.gameObject, 3f);
            over = spot;
        }
        PopupManager.AddPopupText("lives_capped", UiText.Key(LivesCappedKey, StoredCounts.MaxLives, given), System.Numerics.Vector2.Zero, over);
    }

    /// <summary>
    /// Stores a slice's prize (coins, lives or stars) with its analytics; the caller's breadcrumbs,
    /// when one is given. Returns what was given: the slice's amount, or for lives what is left to
    /// <see cref="StoredCounts.MaxLives"/> (0 for no slice).
    /// </summary>
    public static int ApplyPrize(int slice, object? caller = null)
    {
        if (slice < 0 || slice >= Constant.items.Count) return 0;
        var (type, amount) = (Constant.items[slice], Constant.amount[slice]);
        void Breadcrumb(string name)
        {
            if (caller != null) CrashlyticAgent.LogDebug(caller, name);
        }
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        int level = store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        switch (type)
        {
            case BonusType.BONUS_COIN:
                Breadcrumb("ApplyCoinItem");
                StoreListener.Instance().GiveCoin(amount);
                TrackHelper.TrackIAP(Category.DIALOG_LUCKY_WHEEL, IAP.DONE, "", "source_coin", "lucky_wheel", amount);
                break;
            case BonusType.BONUS_TANK:
                Breadcrumb("ApplyTankItem");
                int lives = store.LoadGame<int>(Preferences.DataFieldId.CurrentLives);
                int given = Math.Clamp(StoredCounts.MaxLives - lives, 0, amount);
                store.SaveGame(Preferences.DataFieldId.CurrentLives, lives + given);
                BoosterEvents("bonus_tank_id_key", amount, level);
                if (given < amount)
                    Log.Info($"LuckyWheel: lives are stored up to {StoredCounts.MaxLives}; the prize of {amount} lives at {lives} gives {given}");
                return given;
            case BonusType.BONUS_STAR:
                Breadcrumb("ApplyStarItem");
                store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) + amount);
                BoosterEvents("bonus_star_id_key", amount, level);
                DataHandler.Set(Data.current_superpower);
                break;
        }
        return amount;
    }

    static void BoosterEvents(string item, int value, int level)
    {
        TrackHelper.TrackEventBooster(Category.DIALOG_LUCKY_WHEEL, BoosterResult.BUY_DONE, "", "source_booster", item, value, level);
        TrackHelper.TrackEventBooster(Category.DIALOG_LUCKY_WHEEL, BoosterResult.USED, "sink_booster", "", item, value, level);
    }

    /// <summary>Both spin buttons: a ticket spins; without one a spin costs 5 coins, or opens the coin shop.</summary>
    public void OnSpinClicked()
    {
        ButtonEntry(nameof(OnSpinClicked));
        if (_spinning || Gone) return;
        if (_numFreeTickets > 0)
        {
            Spin();
            return;
        }
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        int level = store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        const string item = "bonus_lucky_wheel_id_key";
        if (StoreListener.Instance().GetCoin() >= SpinPrice)
        {
            TrackHelper.TrackIAP(Category.DIALOG_LUCKY_WHEEL, IAP.DONE, "sink_coin", "", item, SpinPrice);
            BoosterEvents(item, 1, level);
            StoreListener.Instance().TakeCoin(SpinPrice);
            _numFreeTickets++;
            Spin();
            int spins = StoredCounts.Raise(store, Preferences.DataFieldId.ConversionLuckyWheelNTimes);
            TrackHelper.TrackConversion(spins == 5 ? Conversion.conversion_lucky_wheel_n_times : Conversion.conversion_lucky_wheel);
            return;
        }
        OpenShop();
        TrackHelper.TrackEventBooster(Category.DIALOG_LUCKY_WHEEL, BoosterResult.BUY_ERROR, "sink_booster", "", item, 1, level);
    }

    public void OnShopClicked()
    {
        ButtonEntry(nameof(OnShopClicked));
        if (_spinning || Gone) return;
        OpenShop();
    }

    void OpenShop()
    {
        if (Usable(_canvas)) IAPDialog.Create(_canvas!).Show(_canvas!, 0);
    }

    public void OnFreeAdClicked()
    {
        ButtonEntry(nameof(OnFreeAdClicked));
        if (_spinning) return;
        WatchForCoins(CoinGrant.LuckyWheel, Constant.rewarded_coin, once: false, onGrant: _ =>
        {
            CrashlyticAgent.LogDebug(this, "OnShowReward");
            CrashlyticAgent.LogDebug(this, "ReceiveReward");
            _rewardCoin = Constant.rewarded_coin;
        });
    }

    public override void OnCloseClicked()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnCloseClicked));
        if (!_spinning) Hide();
    }

    public override void OnTouchOutside()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnTouchOutside));
        if (!_spinning) Hide();
    }
}
