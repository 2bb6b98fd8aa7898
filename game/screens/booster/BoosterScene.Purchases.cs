using System.Globalization;
using System.Numerics;
using Engine;
using Kavo;

namespace velmora;

/// <summary>
/// The boosters the screen sells for the next battle: a star, "fire" (the easy difficulty), an
/// extra life, a helmet, a lucky-wheel spin and a skin trial. Each is bought for 5 coins or got by
/// a rewarded advert (granted only when it was watched to its end); the star, life and wheel also
/// come two for one advert while the first-gift offer runs, and the star, fire and life free from
/// the tutorial's buttons.
///
/// What is bought is stored at once and is what the next battle gets: stars and lives are the
/// stored run values the battle starts with, fire the stored difficulty, a helmet the one entry of
/// the bought-bonus list, which the battle reads to shield the tank at its first
/// spawn. Every purchase and reward is saved at the end of its frame, in the same write as its
/// price, so a kill right after it keeps both or neither; a helmet waits for a battle that is
/// built, across a restart or a stage that cannot be played (<see cref="PaidGoods"/>).
///
/// Every purchase sends its analytics in a fixed order: the coin sink ("track_iap") before the
/// effect, the booster's "booster_buy_done" and "booster_used" events in the effect, and the
/// conversion counters after it; an advert's "track_reward" comes first of all.
/// </summary>
public sealed partial class BoosterScene
{
    /// <summary>The price of every booster, in coins.</summary>
    public const int BoosterPrice = 5;

    public const string StarName = "bonus_star_id_key", FireName = "bonus_fire", LivesName = "bonus_tank_id_key",
        ShieldName = "bonus_helmet_id_key", LuckyWheelName = "bonus_lucky_wheel_id_key", TrySkinName = "bonus_try_skin_id_key";
    public const string TutorialPrefix = "tutorial_";
    /// <summary>The fire booster's error event keeps the grenade's name.</summary>
    public const string FireErrorName = "bonus_grenade_id_key";

    // --- the effects ------------------------------------------------------------------------------------

    public void ApplyStarBonus(int value, bool isBuyFromTutorial)
    {
        // Not capped here: the battle takes at most three.
        Store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) + value);
        BoosterEvents((isBuyFromTutorial ? TutorialPrefix : "") + StarName, value);
        Store.SaveProgress();
        UpdateStarButtonGroup();
        SuccessText("buy_star");
        if (Store.LoadGame<bool>(Preferences.DataFieldId.TutorialEnabled)
            && Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) == Constant.max_player_power)
            PointAtPlay();
    }

    public void ApplyFireBonus()
    {
        CrashlyticAgent.LogDebug(this, nameof(ApplyFireBonus));
        Store.SaveGame(Preferences.DataFieldId.CurrentDifficultyLevel, Constant.Difficulty.Easy);
        Store.SaveProgress();
        BoosterEvents(FireName, 1);
        SuccessText("free_fire");
    }

    public void ApplyLivesBonus(int value, bool isBuyFromTutorial)
    {
        CrashlyticAgent.LogDebug(this, nameof(ApplyLivesBonus));
        Store.SaveGame(Preferences.DataFieldId.CurrentLives, Math.Min(StoredCounts.MaxLives, Store.LoadGame<int>(Preferences.DataFieldId.CurrentLives) + value));
        Store.SaveProgress();
        UpdateLivesButtons();
        BoosterEvents((isBuyFromTutorial ? TutorialPrefix : "") + LivesName, value);
        SuccessText("free_lives");
        if (Store.LoadGame<bool>(Preferences.DataFieldId.TutorialEnabled)
            && Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel) == 3)
            PointAtPlay();
    }

    /// <summary>One helmet for the next battle (stored at once); both helmet buttons are spent until that battle.</summary>
    public void ApplyShieldBonus()
    {
        CrashlyticAgent.LogDebug(this, nameof(ApplyShieldBonus));
        Preferences.Instance()._boughtBonuses = new List<(string, BonusType, bool, int)> { (ShieldName, BonusType.BONUS_HELMET, false, 1) };
        TrackHelper.TrackEventBooster(Category.SCENE_BOOSTER, BoosterResult.BUY_DONE, "", "source_booster", ShieldName, 1, focusLevel_);
        UpdateShieldButtons();
        SuccessText("free_shield");
    }

    /// <summary>
    /// While a helmet waits for its battle (bought in this visit or before a restart) the helmet
    /// buttons are spent: the list holds one helmet, so a second would be paid for and not given.
    /// </summary>
    public void UpdateShieldButtons()
    {
        if (!PaidGoods.HelmetWaiting) return;
        UiKit.SetEnabled(btnBuyShield_, false);
        UiKit.SetEnabled(btnFreeShield_, false);
    }

    /// <summary>
    /// Lives are stored up to <see cref="StoredCounts.MaxLives"/>, so a life booster that would
    /// pass that bound gives nothing: it is disabled (the double one a life earlier), as the star
    /// boosters are from three stars. Lives never fall on this screen, so nothing enables them again.
    /// </summary>
    public void UpdateLivesButtons()
    {
        if (!LivesFit(1))
        {
            UiKit.SetEnabled(btnBuyLives_, false);
            UiKit.SetEnabled(btnFreeLives_, false);
        }
        if (!LivesFit(2)) UiKit.SetEnabled(btnFreeDoubleLives_, false);
    }

    static bool LivesFit(int more) => Store.LoadGame<int>(Preferences.DataFieldId.CurrentLives) + more <= StoredCounts.MaxLives;

    /// <summary>
    /// Spins the wheel with that many free tickets; the wheel can give stars and lives, so their
    /// buttons are looked at again when it closes.
    /// </summary>
    public void ApplyLuckyWheel(int value, bool isBuyFromTutorial)
    {
        CrashlyticAgent.LogDebug(this, nameof(ApplyLuckyWheel));
        BoosterEvents(LuckyWheelName, value);
        OpenLuckyWheel(value, () =>
        {
            UpdateStarButtonGroup();
            UpdateLivesButtons();
        });
    }

    /// <summary>Starts the trial of the skin on offer (it is equipped for its battles) and offers the next one.</summary>
    public void ApplyTrySkin()
    {
        CrashlyticAgent.LogDebug(this, nameof(ApplyTrySkin));
        new SkinTank(trySkinIndex_).TryOut();
        BoosterEvents(TrySkinName, 1);
        UpdateTrySkin();
        SuccessText("free_skin");
    }

    void BoosterEvents(string name, int count)
    {
        TrackHelper.TrackEventBooster(Category.SCENE_BOOSTER, BoosterResult.BUY_DONE, "", "source_booster", name, count, focusLevel_);
        TrackHelper.TrackEventBooster(Category.SCENE_BOOSTER, BoosterResult.USED, "sink_booster", "", name, count, focusLevel_);
    }

    void SuccessText(string popupKey) =>
        PopupManager.AddPopupText(popupKey, UiText.Key("pop_up_successful_key"), Vector2.Zero, canvas_.transform);

    /// <summary>The tutorial's booster is taken: only its Play is left, with the hand on it.</summary>
    void PointAtPlay()
    {
        HideTutorialButtons();
        StartHandAnimation(btnPlayTutorial_);
    }

    // --- buying with coins ----------------------------------------------------------------------------------

    public void OnBuyStarClicked()
    {
        ButtonEntry(nameof(OnBuyStarClicked));
        if (!PayForBooster(StarName, StarName)) return;
        ApplyStarBonus(1, false);
        CountCoinBooster();
        int stars = Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower);
        if (Conversion.cond_booster_star.Contains(stars)) TrackHelper.TrackConversion(Format(Conversion.conversion_buy_n_star_bonus_coin_booster, stars));
    }

    public void OnBuyFireClicked()
    {
        ButtonEntry(nameof(OnBuyFireClicked));
        if (!PayForBooster(FireName, FireErrorName)) return;
        ApplyFireBonus();
        CountCoinBooster();
    }

    public void OnBuyLivesClicked()
    {
        ButtonEntry(nameof(OnBuyLivesClicked));
        if (!LivesOnOffer(1) || !PayForBooster(LivesName, LivesName)) return;
        ApplyLivesBonus(1, false);
        CountCoinBooster(Conversion.conversion_buy_extra_live_coin_booster);
    }

    public void OnBuyShieldClicked()
    {
        ButtonEntry(nameof(OnBuyShieldClicked));
        if (!PayForBooster(ShieldName, ShieldName)) return;
        ApplyShieldBonus();
    }

    public void OnBuyLuckyWheelClicked()
    {
        ButtonEntry(nameof(OnBuyLuckyWheelClicked));
        if (!PayForBooster(LuckyWheelName, LuckyWheelName)) return;
        ApplyLuckyWheel(1, false);
        CountLuckyWheel();
        TrackHelper.TrackConversion(Conversion.conversion_lucky_wheel);
    }

    public void OnBuySkinClicked()
    {
        ButtonEntry(nameof(OnBuySkinClicked));
        if (!SkinOfferOpen()) return;
        if (!PayForBooster(null, null)) return;
        ApplyTrySkin();
    }

    /// <summary>
    /// Takes the price through the wallet when the player has it (sending the coin sink under the
    /// purchase's name); otherwise opens the not-enough-coins dialog and sends the error event
    /// under its error name.
    /// </summary>
    bool PayForBooster(string? purchaseName, string? errorName)
    {
        int coins = Store.LoadGame<int>(Preferences.DataFieldId.Coin);
        if (coins < BoosterPrice)
        {
            OpenNotEnoughCoinDialog();
            if (errorName != null)
                TrackHelper.TrackEventBooster(Category.SCENE_BOOSTER, BoosterResult.BUY_ERROR, "sink_booster", "", errorName, 0, focusLevel_);
            return false;
        }
        StoreListener.Instance().TakeCoin(BoosterPrice);
        if (purchaseName != null) TrackHelper.TrackIAP(Category.SCENE_BOOSTER, IAP.DONE, "sink_coin", "", purchaseName, BoosterPrice);
        return true;
    }

    /// <summary>The coin counter: its event (and the one given, right after it), the count and its thresholds.</summary>
    void CountCoinBooster(string? alsoSend = null)
    {
        TrackHelper.TrackConversion(Conversion.conversion_buy_booster_by_coin);
        if (alsoSend != null) TrackHelper.TrackConversion(alsoSend);
        TrackHelper.CountAndConvert(Preferences.DataFieldId.ConversionBuyBoosterByCoin, Conversion.cond_booster_by_coin_n_times, Conversion.conversion_buy_booster_by_coin_n_times);
    }

    /// <summary>The advert counter: its event, the count and its thresholds; returns the new count.</summary>
    int CountAdBooster()
    {
        TrackHelper.TrackConversion(Conversion.conversion_buy_booster_by_ad);
        return TrackHelper.CountAndConvert(Preferences.DataFieldId.ConversionBuyBoosterByAd, Conversion.cond_booster_by_ad_n_times, Conversion.conversion_buy_booster_by_ad_n_times);
    }

    /// <summary>Every wheel booster, bought or watched, counts; the fifth ever sends its event, once.</summary>
    void CountLuckyWheel()
    {
        if (Raise(Preferences.DataFieldId.ConversionLuckyWheelNTimes) == 5) TrackHelper.TrackConversion(Conversion.conversion_lucky_wheel_n_times);
    }

    static int Raise(Preferences.DataFieldId counter) => StoredCounts.Raise(Store, counter);

    static string Format(string name, int n) => string.Format(CultureInfo.InvariantCulture, name, n);

    // --- watching an advert ------------------------------------------------------------------------------------

    public void OnFreeStarClicked()
    {
        ButtonEntry(nameof(OnFreeStarClicked));
        _rewardedVideoAdComponent.ShowAd(OnRewardResult);
    }

    /// <summary>The free star's advert result: a star, only for an advert watched to its end.</summary>
    public void OnRewardResult(AdResult result)
    {
        CrashlyticAgent.LogDebug(this, nameof(OnRewardResult));
        if (result != AdResult.Completed || IsDestroyed) return;
        BoosterReward(StarName, 1);
        ApplyStarBonus(1, false);
        TrackHelper.TrackConversion(Format(Conversion.conversion_watch_ad_n_star_bonus, Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) + 1));
        CountAdBooster();
    }

    public void OnFreeDoubleStarClicked()
    {
        ButtonEntry(nameof(OnFreeDoubleStarClicked));
        WatchFor(() =>
        {
            BoosterReward(StarName, 2);
            ApplyStarBonus(2, false);
        });
    }

    public void OnFreeFireClicked()
    {
        ButtonEntry(nameof(OnFreeFireClicked));
        WatchFor(() =>
        {
            BoosterReward(FireName, 1);
            Store.SaveGame(Preferences.DataFieldId.CurrentDifficultyLevel, Constant.Difficulty.Easy);
            ApplyFireBonus();
            Log.Info("times :" + CountAdBooster().ToString(CultureInfo.InvariantCulture));
        });
    }

    public void OnFreeLivesClicked()
    {
        ButtonEntry(nameof(OnFreeLivesClicked));
        if (!LivesOnOffer(1)) return;
        WatchFor(() =>
        {
            BoosterReward(LivesName, 1);
            ApplyLivesBonus(1, false);
            int watched = Raise(Preferences.DataFieldId.ConversionWatchAdExtraLive);
            Log.Info("timesBooster :" + CountAdBooster().ToString(CultureInfo.InvariantCulture));
            TrackHelper.TrackConversion(Conversion.conversion_watch_ad_extra_live);
            if (watched == 3) TrackHelper.TrackConversion(Conversion.conversion_watch_ad_extra_live_3_times);
        });
    }

    public void OnFreeDoubleLivesClicked()
    {
        ButtonEntry(nameof(OnFreeDoubleLivesClicked));
        if (!LivesOnOffer(2)) return;
        WatchFor(() =>
        {
            BoosterReward(LivesName, 2);
            ApplyLivesBonus(2, false);
        });
    }

    public void OnFreeShieldClicked()
    {
        ButtonEntry(nameof(OnFreeShieldClicked));
        WatchFor(() =>
        {
            BoosterReward(ShieldName, 1);
            ApplyShieldBonus();
        });
    }

    public void OnFreeLuckyWheelClicked()
    {
        ButtonEntry(nameof(OnFreeLuckyWheelClicked));
        WatchFor(() =>
        {
            BoosterReward(LuckyWheelName, 1);
            ApplyLuckyWheel(1, false);
            if (Raise(Preferences.DataFieldId.ConversionWatchAdLuckyWheel) == 3)
                TrackHelper.TrackConversion(Conversion.conversion_watch_ad_lucky_wheel_3_times);
            CountLuckyWheel();
            TrackHelper.TrackConversion(Conversion.conversion_watch_ad_lucky_wheel);
            TrackHelper.TrackConversion(Conversion.conversion_lucky_wheel);
        });
    }

    public void OnFreeDoubleLuckyWheelClicked()
    {
        ButtonEntry(nameof(OnFreeDoubleLuckyWheelClicked));
        WatchFor(() =>
        {
            BoosterReward(LuckyWheelName, 2);
            ApplyLuckyWheel(2, false);
        });
    }

    public void OnFreeSkinClicked()
    {
        ButtonEntry(nameof(OnFreeSkinClicked));
        if (!SkinOfferOpen()) return;
        WatchFor(() =>
        {
            ApplyTrySkin();
            TrackHelper.TrackConversion(Conversion.conversion_watch_ad_try_skin_at_booster);
        });
    }

    /// <summary>Whether that many lives still fit under the bound; when not, nothing is taken for them and their buttons go off.</summary>
    bool LivesOnOffer(int more)
    {
        if (LivesFit(more)) return true;
        UpdateLivesButtons();
        return false;
    }

    /// <summary>
    /// Whether the skin on offer can still be tried (none on offer, or one bought or put on trial
    /// in the skin shop since, cannot): a stale offer is replaced, and nothing is paid for it.
    /// </summary>
    bool SkinOfferOpen()
    {
        var skin = trySkinIndex_ == 0 ? null : SkinTank.GetSkin(trySkinIndex_);
        if (skin != null && !skin.isbought && skin.trystate != try_state.TRYING) return true;
        UpdateTrySkin();
        return false;
    }

    /// <summary>Shows a rewarded advert; the grant runs only when it was watched to its end and the screen is still there.</summary>
    void WatchFor(Action grant) => _rewardedVideoAdComponent.ShowAd(result =>
    {
        if (result == AdResult.Completed && !IsDestroyed) grant();
    });

    void BoosterReward(string name, int count) =>
        TrackHelper.TrackReward(Category.SCENE_BOOSTER, "reward_claim", "reward_booster_" + name, count);

    // --- the tutorial's free buttons ----------------------------------------------------------------------------------

    public void OnFreeStarTutorialClicked()
    {
        ButtonEntry(nameof(OnFreeStarTutorialClicked));
        ApplyStarBonus(1, true);
    }

    public void OnFreeFireTutorialClicked()
    {
        ButtonEntry(nameof(OnFreeFireTutorialClicked));
        ApplyFireBonus();
    }

    public void OnFreeLivesTutorialClicked()
    {
        ButtonEntry(nameof(OnFreeLivesTutorialClicked));
        ApplyLivesBonus(1, true);
    }
}
