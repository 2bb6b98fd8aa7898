using Engine;
using Engine.UI;
using Kavo;

namespace velmora;

/// <summary>
/// The timed gift: once <see cref="Constant.daily_reward_interval"/> minutes have passed since the
/// last take, the player takes 5 coins, or 20 by watching a rewarded advert. Until then both
/// buttons are disabled and the time left counts down once a second.
///
/// The first take wins: a second press, or an advert result after a take, changes nothing. The
/// close callback gets the coins taken (0 without a take) at the end of the dialog's own hide.
/// An advert that completes after the dialog was closed still grants its 20 coins, silently.
/// </summary>
public sealed partial class DailyGift : RewardDialog
{
    internal Button _btnDoubleReward = null!;
    internal Button _btnNoThanks = null!;
    internal Text _contentText = null!;
    internal Text _title = null!;
    int _rewardCoin;
    long _diffTime;
    Action<int>? _closeCallback;
    bool _taken;

    const string CountdownStep = "CountDown";

    /// <summary>The interval between two gifts, in seconds.</summary>
    public static long IntervalSeconds => Constant.daily_reward_interval * 60L;

    /// <summary>
    /// The time of the last take, in whole seconds since 1970-01-01 UTC, kept whole as decimal
    /// text, never after now. Older builds cut it to 32 bits, which after 19 January 2038 reads
    /// negative; such a value stands for 2^32 seconds later where that is not in the future (no
    /// older build can have written one before 2038, so "-1" is a time before 1970). A take stored
    /// in the future (a clock set back, an edited file) counts as taken now, and is stored so: the
    /// wait from here is one interval, as the dialog's countdown has it.
    /// </summary>
    public static long LastTakeSeconds()
    {
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        long now = GameHooks.UtcNowSeconds();
        long stored = store.LoadGame<long>(Preferences.DataFieldId.LastTimeDailyGift);
        long take = stored is < 0 and >= int.MinValue && stored + (1L << 32) <= now ? stored + (1L << 32) : stored;
        if (take <= now) return take;
        Log.Warning($"Stored LastTimeDailyGift = {stored} is after now ({now}); the gift counts as taken now");
        store.SaveGame(Preferences.DataFieldId.LastTimeDailyGift, now);
        return now;
    }

    /// <summary>Seconds from the last take to now: never negative, and the largest value for a take before any clock.</summary>
    public static long SecondsSinceLastTake()
    {
        long take = LastTakeSeconds();
        return GameHooks.SecondsBetween(take, GameHooks.UtcNowSeconds());
    }

    /// <summary>The coins taken, 0 until a take.</summary>
    public int RewardCoin => _rewardCoin;

    /// <summary>Seconds since the last take, as counted up by the countdown.</summary>
    public long DiffTime => _diffTime;

    public static DailyGift Create(Action<int>? callback, Canvas canvas)
    {
        var dialog = Create<DailyGift>(TemplatePath, canvas, Category.DIALOG_DAILY_REWARD);
        dialog._closeCallback = callback;
        return dialog;
    }

    /// <summary>
    /// Starts the countdown from <paramref name="diffTime"/> seconds since the last take. A time
    /// before the last take (a clock set back) counts as the moment of the take, so the wait is
    /// never longer than one interval.
    /// </summary>
    public void SetRemainTime(long diffTime)
    {
        _contentText.text = "00:00:00";
        _contentText.gameObject.SetActive(true);
        _diffTime = Math.Max(0L, diffTime);
        CancelInvoke(CountdownStep);
        if (CountDown()) InvokeRepeating(CountdownStep, Tick, 1f, 1f);
    }

    void Tick()
    {
        if (!CountDown()) CancelInvoke(CountdownStep);
    }

    /// <summary>One step of the countdown; false once the gift is ready.</summary>
    bool CountDown()
    {
        if (_diffTime >= IntervalSeconds)
        {
            UiText.SetKey(_contentText, "daily_gift_dialog_content_key");
            SetButtonEnabled(_btnDoubleReward, !AdvertShowing);
            SetButtonEnabled(_btnNoThanks, true);
            return false;
        }
        SetButtonEnabled(_btnDoubleReward, false);
        SetButtonEnabled(_btnNoThanks, false);
        _contentText.text = Utils.CreateTimeString((int)(IntervalSeconds - _diffTime));
        _diffTime += 1;
        return true;
    }

    /// <summary>Takes the plain gift, then hides; the hide shows the 5 coins as a floating label.</summary>
    public void OnButtonPressed()
    {
        ButtonEntry(nameof(OnButtonPressed));
        if (_taken || Gone) return;
        ReceiveReward(Constant.daily_gift_rewarded_coin, CoinGrant.DailyGiftPlain);
        OnHide(() =>
        {
            Preferences.Instance().totalRecoin_ = Constant.daily_gift_rewarded_coin;
            Preferences.Instance().PopupRewardedCoin(_canvas != null && !_canvas.IsDestroyed ? _canvas.transform : null);
        });
        Hide();
    }

    /// <summary>Four times the gift for a rewarded advert watched to its end.</summary>
    public void OnWatchAdButtonPressed()
    {
        ButtonEntry(nameof(OnWatchAdButtonPressed));
        if (_taken || Gone || AdvertShowing) return;
        SetButtonEnabled(_btnDoubleReward, false);
        if (!ShowAdvert(_rewardedVideoAdComponent, OnAdvertResult)) SetButtonEnabled(_btnDoubleReward, true);
    }

    void OnAdvertResult(AdResult result)
    {
        if (!Gone) SetButtonEnabled(_btnDoubleReward, true);
        if (result != AdResult.Completed || _taken) return;
        bool late = Gone;
        ReceiveReward(Constant.daily_gift_rewarded_coin * 4, CoinGrant.DailyGiftAdvert, late);
        if (!late) Hide();
    }

    /// <summary>The grant of a take: coins, tally, the time of the take and the gift count, then the events.</summary>
    void ReceiveReward(int coins, CoinGrant.Row row, bool late = false)
    {
        CrashlyticAgent.LogDebug(this, nameof(ReceiveReward));
        _taken = true;
        if (!late) _rewardCoin = coins;
        CoinGrant.Grant(row, coins, _canvas, followUps: false, beforeEvents: () =>
        {
            var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
            store.SaveGame(Preferences.DataFieldId.LastTimeDailyGift, GameHooks.UtcNowSeconds());
            TrackHelper.CountAndConvert(Preferences.DataFieldId.DailyGiftTimes, Conversion.cond_daily_gift_day, Conversion.daily_gift_day_n);
        });
    }

    protected override void OnOwnHideEnd() => _closeCallback?.Invoke(_rewardCoin);
}
