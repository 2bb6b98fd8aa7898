using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using velmora;

/// <summary>
/// The main menu, the component of the scene "MenuScene". It fades in; 800 ms later it walks the
/// start-up popups in the order of <see cref="Constant.default_popup_priority"/> (privacy notice,
/// promotion, rating prompt, hourly gift), opening one at a time, each only when its condition
/// holds and each after the previous one has hidden; then it shows the tap-to-play text and keeps
/// it in the player's language. Its buttons start a run (the stage button leads to the booster
/// screen), open the settings, the gift dialog and the exit dialog; its back (Escape with no
/// dialog open) is the exit dialog.
///
/// A dialog the player opened holds the popup walk: the walk opens its next popup only on a
/// frame on which no other dialog stands on the menu, so the exit question asked in the first
/// second, or the feedback form a rating leads to, is never buried under a popup.
///
/// The entry routine and the language listener belong to the menu: leaving within the 800 ms
/// opens nothing on a screen that is gone, and no listener is left behind. The popup walk goes by
/// position in the order list, so an entry named twice never sends the walk back to its first copy.
/// </summary>
public sealed partial class MenuScene : ScreenBehaviour
{
    public const string Name = "MenuScene";
    public const string NextScene = "BoosterScene";
    public const float EntryDelay = 0.8f;

    public const string PRIVACY = "PRIVACY", PROMOTION_ADS = "PROMOTION_ADS", RATING = "RATING", HOURLY_GIFT = "HOURLY_GIFT";

    internal Canvas _canvas = null!;
    internal Text _taptoplay = null!;
    internal GameObject _promoteNode = null!;
    internal Image fadeOutUIImage = null!;

    /// <summary>The popup order; the constant's unless a test gives another.</summary>
    internal string popupOrder_ = Constant.default_popup_priority;

    Routine? _entry;
    bool _listening;

    internal bool IsEntering => _entry is { IsRunning: true };
    internal bool IsListening => _listening;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    protected override void Start()
    {
        TrackHelper.TrackConversion(Conversion.conversion_scene_menu);
        Utils.TrackUserPlay();
        Preferences.Instance().RefreshConnectivity();
        _promoteNode.SetActive(false);
        _entry = StartCoroutine(Entry());
        if (!_firstDrawNoted) RenderPipeline.AddOverlay(int.MaxValue, OnFirstDraw);
    }

    /// <summary>Whether this process has noted its first menu on screen: a later visit is no start-up to time.</summary>
    static bool _firstDrawNoted;

    /// <summary>Forgets the noted first draw, as a new process would (tests).</summary>
    internal static void ResetForTests() => _firstDrawNoted = false;

    /// <summary>Notes once per process how long the player waited from the process's start to the menu on screen.</summary>
    void OnFirstDraw(IGraphics _)
    {
        RenderPipeline.RemoveOverlay(OnFirstDraw);
        if (_firstDrawNoted) return;
        _firstDrawNoted = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"MenuScene: first frame drawn {since.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms after the process started");
    }

    IEnumerator Entry()
    {
        StartCoroutine(Utils.Fade(fadeOutUIImage, null, EntryDelay));
        yield return new WaitForSeconds(EntryDelay);
        StartCoroutine(WhenClear(() =>
        {
            var order = Order();
            if (order.Length > 0 && !OpenDialog(order[0])) OpenNextDialogFrom(0);
        }));
        DataHandler.AddEvent(OnTopic);
        DataHandler.AddEvent(OnTopicAndValue);
        _listening = true;
        SetTapToPlay();
    }

    protected override void OnDestroy()
    {
        RenderPipeline.RemoveOverlay(OnFirstDraw);
        if (!_listening) return;
        DataHandler.RemoveEvent(OnTopic);
        DataHandler.RemoveEvent(OnTopicAndValue);
        _listening = false;
    }

    // The settings announce a language change without a value; the bus has a form with one too.
    void OnTopic(Data topic)
    {
        if (topic == Data.current_language) SetTapToPlay();
    }

    void OnTopicAndValue(Data topic, int value) => OnTopic(topic);

    void SetTapToPlay() => UiText.SetKey(_taptoplay, MultilingualConfig.menu_scene_tap_to_play_key);

    protected override Canvas DialogCanvas => _canvas;

    /// <summary>Escape with no dialog open: the exit dialog. Over a dialog it goes to that dialog (the exit dialog's No, the privacy consent's question to quit).</summary>
    protected override void OnBack() => OnExitClicked();

    /// <summary>The dialog drawn last on the menu's canvas that is not already going, or none.</summary>
    internal Dialog? TopDialog() => Dialog.TopOn(_canvas);

    // --- the popup chain ---------------------------------------------------------------------------

    string[] Order() => popupOrder_.Split(',');

    /// <summary>
    /// Runs a step of the walk once no dialog stands on the menu (at once when none does). A step
    /// that fails is logged: the menu stays usable without its popups.
    /// </summary>
    IEnumerator WhenClear(Action step)
    {
        while (Dialog.TopOn(_canvas) != null) yield return null;
        try { step(); }
        catch (Exception ex) { Log.Error($"MenuScene: the start-up popups failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>Opens the popup of that name when its condition holds; reports whether it did.</summary>
    public bool OpenDialog(string name) => OpenDialogAt(name, -1);

    bool OpenDialogAt(string name, int position)
    {
        bool opened = name switch
        {
            PRIVACY => OpenPrivacyDialog(position),
            PROMOTION_ADS => OpenPromote(position),
            RATING => OpenRatingDialog(position),
            HOURLY_GIFT => OpenHourlyGiftDialog(),
            _ => false,
        };
        if (opened) Log.Info($"MenuScene: popup {name} opened");
        return opened;
    }

    /// <summary>Opens the first popup after the first entry of that name whose condition holds (a name not listed: from the start).</summary>
    public void OpenNextDialogFromCurrentDialog(string currentDialog)
    {
        CrashlyticAgent.LogDebug(this, nameof(OpenNextDialogFromCurrentDialog));
        OpenNextDialogFrom(Array.IndexOf(Order(), currentDialog));
    }

    /// <summary>Walks on from the entry at that position; a popup that opens ends the walk, and its hide resumes after its own position.</summary>
    void OpenNextDialogFrom(int position)
    {
        var order = Order();
        for (int i = position + 1; i < order.Length; i++)
            if (OpenDialogAt(order[i], i)) return;
    }

    /// <summary>
    /// A hide action that resumes the walk after the popup's position (after its name's first entry
    /// when it was opened by name), from the next frame on: what the popup's own answer opens as it
    /// goes (the feedback form, a notice) is then on the menu and holds the walk.
    /// </summary>
    Action ResumeAfter(string name, int position) => () =>
    {
        if (IsDestroyed) return;
        StartCoroutine(NextFrame(WhenClear(() =>
        {
            if (position < 0) OpenNextDialogFromCurrentDialog(name);
            else OpenNextDialogFrom(position);
        })));
    };

    static IEnumerator NextFrame(IEnumerator then)
    {
        yield return null;
        yield return then;
    }

    public bool OpenPrivacyDialog() => OpenPrivacyDialog(-1);

    bool OpenPrivacyDialog(int position)
    {
        CrashlyticAgent.LogDebug(this, nameof(OpenPrivacyDialog));
        if (Store.LoadGame<bool>(Preferences.DataFieldId.AcceptPrivacyPolicy)) return false;
        var dialog = PrivacyDialog.Create();
        dialog.OnHide(ResumeAfter(PRIVACY, position));
        dialog.Show(_canvas, 0);
        return true;
    }

    public bool OpenPromote() => OpenPromote(-1);

    bool OpenPromote(int position)
    {
        if (!CanOpenPromote()) return false;
        Preferences.Instance()._isPromotion = false;
        var dialog = PromoteDialog.Create();
        dialog.OnHide(ResumeAfter(PROMOTION_ADS, position));
        dialog.Show(_canvas, 0);
        return true;
    }

    public bool OpenRatingDialog() => OpenRatingDialog(-1);

    bool OpenRatingDialog(int position)
    {
        if (!CanOpenRateApp()) return false;
        var dialog = AppRatingDialog.Create(_canvas);
        dialog.OnHide(ResumeAfter(RATING, position));
        dialog.Show(_canvas, 0);
        return true;
    }

    /// <summary>The gift ends the walk: its dialog resumes nothing.</summary>
    public bool OpenHourlyGiftDialog()
    {
        CrashlyticAgent.LogDebug(this, nameof(OpenHourlyGiftDialog));
        return OpenDailyGift(false, null);
    }

    public bool CanOpenRateApp()
    {
        CrashlyticAgent.LogDebug(this, nameof(CanOpenRateApp));
        return !Store.LoadGame<bool>(Preferences.DataFieldId.RateApp)
            && Store.LoadGame<int>(Preferences.DataFieldId.AppOpenCount) >= Constant.min_time_open_rate_dialog;
    }

    public bool CanOpenPromote()
    {
        CrashlyticAgent.LogDebug(this, nameof(CanOpenPromote));
        return Preferences.Instance()._isPromotion;
    }

    public bool CanOpenDailyGift()
    {
        CrashlyticAgent.LogDebug(this, nameof(CanOpenDailyGift));
        return SecondsSinceDailyGift() >= Constant.daily_reward_interval * 60L;
    }

    /// <summary>Seconds since the last gift was taken, in 64 bits (the stored time is Unix seconds in decimal text).</summary>
    static long SecondsSinceDailyGift() => DailyGift.SecondsSinceLastTake();

    // --- the gift ----------------------------------------------------------------------------------

    /// <summary>The gift dialog: opens when its interval has passed, or whatever the time when asked from its button.</summary>
    public bool OpenDailyGift(bool onCliked, Action? didHideCallback)
    {
        CrashlyticAgent.LogDebug(this, nameof(OpenDailyGift));
        long elapsed = SecondsSinceDailyGift();
        if (elapsed < Constant.daily_reward_interval * 60L && !onCliked) return false;
        return ShowDailyGift(elapsed, didHideCallback);
    }

    /// <summary>
    /// The gift dialog's close callback: a gift taken by advert (20 coins) is offered again, the
    /// offer showing the amount it grants; a gift closed after the menu went offers nothing.
    /// </summary>
    public void OnDailyRewardCloseCallback(int rewardCoin)
    {
        if (rewardCoin != 4 * Constant.daily_gift_rewarded_coin) return;
        if (IsDestroyed || _canvas == null || _canvas.IsDestroyed) return;
        DialogFactory.CreateWatchAgainDialog(rewardCoin, _canvas);
    }

    /// <summary>The gift dialog with the seconds since the last gift, its close callback and the hide callback when there is one.</summary>
    bool ShowDailyGift(long elapsedSeconds, Action? didHideCallback)
    {
        var dialog = DialogFactory.CreateDailyGiftDialog(elapsedSeconds, OnDailyRewardCloseCallback, _canvas);
        if (didHideCallback != null) dialog.OnHide(didHideCallback);
        dialog.Show(_canvas, 0);
        return true;
    }

    // --- the buttons -------------------------------------------------------------------------------

    static void Steel() => SoundManager.Instance().PlaySoundEffect(SoundId.Steel);

    public void OnStageClicked()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnStageClicked));
        Steel();
        TrackHelper.TrackEventClick(Category.SCENE_MENU, "btn_stage");
        var store = Store;
        store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 0);
        store.SaveGame(Preferences.DataFieldId.CurrentAmphibiousAbility, false);
        store.SaveGame(Preferences.DataFieldId.CurrentMaxActiveBullets, 1);
        Preferences.Instance().ResetData();
        store.SaveGame(Preferences.DataFieldId.GameDataHasSavedGame, false);
        if (!SceneManager.IsRegistered(NextScene))
        {
            Log.Error($"MenuScene: the scene {NextScene} is not in the game; the menu stays");
            return;
        }
        SceneManager.LoadScene(NextScene);
    }

    public void OnSettingsButtonPressed()
    {
        Steel();
        SettingsDialog.Create().Show(_canvas, 0);
    }

    public void OnDailyGiftButtonPressed()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnDailyGiftButtonPressed));
        Steel();
        TrackHelper.TrackEventClick(Category.SCENE_MENU, "btn_daily_gift");
        OpenDailyGift(true, null);
    }

    public void OnPromoteButtonPressed()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnPromoteButtonPressed));
        Steel();
        TrackHelper.TrackEventClick(Category.SCENE_MENU, "btn_promote");
        if (Kavo.Platform.IsApplicationInstalled(Constant.pebble_run_app_id))
        {
            Kavo.Platform.OpenApplication(Constant.pebble_run_app_id);
            return;
        }
        Preferences.Instance()._checkPromoteAppInstalled = true;
        _promoteNode.SetActive(false);
        LinkNotice.OpenPage(Constant.pebble_run_app_dynamic_link, _canvas);
    }

    public void OnExitClicked()
    {
        CrashlyticAgent.LogDebug(this, nameof(OnExitClicked));
        Steel();
        DialogFactory.CreateExitDialog(_canvas);
    }
}
