using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kavo;
using MorvixTween = Morvix.Tween;

namespace velmora;

/// <summary>
/// The result screen ("ResultLayer") after every finished battle, read from the battle's snapshot
/// (<see cref="Preferences.GetGameData"/>). A pass gives its 5 coins as the screen is made; the
/// tally (stage, time, enemies destroyed by kind with their count-ups, score) is built 0.3 s after
/// the screen starts and plays on the game's own tween engine: each kind's row starts 0.5 s plus
/// 0.15 s per kill after the last, the total follows, and 0.5 s later (after a pass) the reward
/// panel: take the 5 coins, or watch an advert for 20 more. Both go on to the next stage (at most
/// 250) on the booster screen. After a loss there is no reward: the back button returns to the
/// booster screen for the same stage, and the run's carried-over score and stars are cleared.
///
/// The reward buttons take one press: a press takes both away until its outcome is known, and an
/// advert that does not complete gives them back with a neutral notice ("pop_up_no_ad_key"); the
/// coins already given are never taken back.
///
/// The screen's back (Escape with no dialog open) is the way on it offers, as that button does once
/// it is shown and takes presses: the back button after a loss, taking the reward after a pass (so
/// the next stage is unlocked as by the button). While the tally counts up, or an advert is
/// answered, Escape does nothing.
/// </summary>
public sealed partial class ResultLayer : ScreenBehaviour
{
    public const string BoosterScene = "BoosterScene";
    /// <summary>The pass reward is the constant's coin times this; the advert multiplies the whole by it.</summary>
    public const int RewardFactor = 5;
    public const float TallyDelay = 0.3f;
    /// <summary>Horizontal offsets of the tally's columns from its centre, in canvas units.</summary>
    public const float ColumnOffset = 150f, UnitOffset = 37.5f;

    /// <summary>Row spacing of the tally, in the content's units (the template sets it).</summary>
    internal float LINE_SPACE = 46f;
    public readonly Color COLOR4B_CUSTOM_YELLOW = Color.FromBytes(214, 169, 120, 255);
    public readonly Color COLOR4B_CUSTOM_BROWN = Color.FromBytes(127, 63, 63, 255);
    RewardedVideoAdComponent? _rewardedVideoAdComponent;
    BannerAdComponent? _bannerAd;
    int rewardCoin_ = Constant.pass_level_rewarded_coin;
    /// <summary>Start time of the next tally animation, seconds after the tally is built (the template gives the first).</summary>
    internal float _delayTime;
    internal Canvas _canvas = null!;
    internal RectTransform widgetContent_ = null!;
    internal GameObject widgetRewardGroup_ = null!;
    internal Text txtRewardAmount_ = null!;
    internal Text txtRewardWatchAdAmount_ = null!;
    internal GameObject _reservePromoteSprite = null!;
    internal Button buttonBack_ = null!;
    internal Button btnDouble_ = null!;
    internal Button btnReward_ = null!;

    /// <summary>The scale the content gets once the tally is built.</summary>
    internal float contentScale_ = 1f;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();
    static Preferences.GameData Snapshot => Preferences.Instance().GetGameData();

    /// <summary>The coins the reward buttons give now (5, or 20 after a watched advert).</summary>
    public int RewardCoin => rewardCoin_;

    void Crumb(string name) => CrashlyticAgent.LogDebug(this, name);

    protected override void Awake()
    {
        rewardCoin_ = Constant.pass_level_rewarded_coin * RewardFactor;
        if (Snapshot.done) StoreListener.Instance().GiveCoin(rewardCoin_);
    }

    protected override void OnEnable()
    {
        Crumb(nameof(OnEnable));
        TrackHelper.TrackEventOpen(Category.DIALOG_RESULT);
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        Log.Info($"ResultLayer: stage {Snapshot.level} {(Snapshot.done ? "passed" : "lost")}");
        _rewardedVideoAdComponent = RewardedVideoAdComponent.CreateComponent(gameObject, Category.DIALOG_RESULT, "");
        _bannerAd = BannerAdComponent.CreateComponent(gameObject, "", Category.DIALOG_RESULT);
        buttonBack_.gameObject.SetActive(false);
        widgetRewardGroup_.SetActive(false);
        _reservePromoteSprite.SetActive(false);
        if (!Snapshot.done) Preferences.Instance().ResetData();
        txtRewardAmount_.text = rewardCoin_.ToString(CultureInfo.InvariantCulture);
        txtRewardWatchAdAmount_.text = (rewardCoin_ * RewardFactor).ToString(CultureInfo.InvariantCulture);
        MorvixTween.DoAfter(TallyDelay, () =>
        {
            if (IsDestroyed) return;
            SetupScreen();
            UpdateBigBanner();
        });
    }

    // --- the tally -------------------------------------------------------------------------------

    /// <summary>Builds the tally under the content and schedules its count-ups, the total and the buttons.</summary>
    public void SetupScreen()
    {
        Crumb(nameof(SetupScreen));
        var data = Snapshot;
        // The tally is laid out in the content's own units (the canvas scales the whole screen).
        float l = LINE_SPACE, x0 = 0f, y0 = 0f, dx = ColumnOffset;

        var stage = Element("textStage", new Vector2(x0, y0 + 3.5f * l), UiText.Key("menu_scene_stage_key").Then(" " +
            Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel).ToString(CultureInfo.InvariantCulture)), TextRole.Title);
        stage.color = COLOR4B_CUSTOM_BROWN;
        stage.GetComponent<Shadow>()!.effectColor = Color.Clear;
        LabelElement("time", new Vector2(x0 - dx, y0 + 2.5f * l), UiText.Key("result_scene_time_key"));
        ValueElement("timeduration", new Vector2(x0 + dx, y0 + 2.5f * l), Utils.CreateTimeString((int)data.duration));
        LabelElement("enemy", new Vector2(x0 - dx, y0 + 1.5f * l), UiText.Key("button_enemy_key"));
        int killed = data.countDefeatEnemy.Sum();
        ValueElement("TextTotalTank", new Vector2(x0 + dx, y0 + 1.5f * l), string.Format(CultureInfo.InvariantCulture, "{0}/{1}", killed, data.totalEnemy));
        var kinds = new[] { EnemyType.TYPE_BASIC, EnemyType.TYPE_FAST, EnemyType.TYPE_POWER, EnemyType.TYPE_ARMOR };
        for (int i = 0; i < kinds.Length; i++) DrawScoreForEnemyType(kinds[i], x0, y0 + (0.5f - i) * l);
        LabelElement("TextTotal", new Vector2(x0 - dx, y0 - 3.5f * l), UiText.Key("score_key"));
        var total = ValueElement("TotalScore", new Vector2(x0 + dx, y0 - 3.5f * l), data.playerScore.ToString(CultureInfo.InvariantCulture));
        total.color = total.color.WithAlpha(0f);

        float t = _delayTime;
        MorvixTween.DoAfter(t, () =>
        {
            if (total.IsDestroyed) return;
            SoundManager.Instance().PlaySoundEffect(SoundId.Score);
            total.color = total.color.WithAlpha(1f);
        });
        if (data.done)
        {
            _delayTime = t + 0.5f;
            MorvixTween.DoAfter(_delayTime, () =>
            {
                if (IsDestroyed) return;
                widgetRewardGroup_.SetActive(true);
                btnDouble_.gameObject.SetActive(true);
                btnReward_.gameObject.SetActive(true);
            });
        }
        else MorvixTween.DoAfter(t, () =>
        {
            if (!IsDestroyed) buttonBack_.gameObject.SetActive(true);
        });
    }

    /// <summary>One kind's row: its tank, "X", the count and the points, counted up from its start time.</summary>
    public void DrawScoreForEnemyType(EnemyType type, float x, float y)
    {
        var data = Snapshot;
        int index = (int)type;
        int n = index < data.countDefeatEnemy.Count ? data.countDefeatEnemy[index] : 0;
        int r = Enemy.GetRewardScore(type);
        var row = "Row" + type;
        var score = ValueElement("TextScore", new Vector2(x + ColumnOffset, y), (n * r).ToString(CultureInfo.InvariantCulture), row);
        score.GetComponent<Shadow>()!.effectColor = Color.Clear;
        score.gameObject.SetActive(false);
        LabelElement("TextUnit", new Vector2(x - UnitOffset, y), "X", row);
        var count = Element("TextTank", new Vector2(x, y), n.ToString(CultureInfo.InvariantCulture), TextRole.Body, row);
        count.gameObject.SetActive(false);
        var icon = UiKit.Icon("enemy", Holder(row), Game.IconSpriteName(type), new Vector2(x - ColumnOffset, y), new Vector2(32, 32));
        icon.transform.localScale = Vector3.One;

        MorvixTween.DoAfter(_delayTime, () =>
        {
            if (score.IsDestroyed || count.IsDestroyed) return;
            score.gameObject.SetActive(true);
            MorvixTween.ActionFloat(v =>
            {
                if (!score.IsDestroyed) score.text = ((int)v).ToString(CultureInfo.InvariantCulture);
            }, 0, n * r, n * 0.15f, MorvixTween.Ease.Linear, null);
            count.gameObject.SetActive(true);
            MorvixTween.ActionFloat(v =>
            {
                if (count.IsDestroyed) return;
                count.text = ((int)v).ToString(CultureInfo.InvariantCulture);
                SoundManager.Instance().PlaySoundEffect(SoundId.Score);
            }, 0, n, n * 0.15f, MorvixTween.Ease.Linear, null);
        });
        _delayTime += 0.5f + n * 0.15f;
    }

    /// <summary>The content's size once the tally is there.</summary>
    public void UpdateBigBanner()
    {
        Crumb(nameof(UpdateBigBanner));
        widgetContent_.localScale = new Vector3(contentScale_, contentScale_, 0);
    }

    /// <summary>The holder of a tally row, or the content itself for the rows of one element.</summary>
    RectTransform Holder(string? row)
    {
        if (row == null) return widgetContent_;
        if (widgetContent_.Find(row) is RectTransform existing) return existing;
        var holder = UiKit.Stretch(row, widgetContent_);
        return holder;
    }

    Text Element(string name, Vector2 at, LabelText text, TextRole role = TextRole.Body, string? row = null)
    {
        var label = UiKit.Label(name, Holder(row), text, new Vector2(240, 44), at, role);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.GetComponent<Shadow>()!.effectColor = COLOR4B_CUSTOM_BROWN;
        return label;
    }

    /// <summary>A label: white with a brown shadow.</summary>
    Text LabelElement(string name, Vector2 at, LabelText text, string? row = null) => Element(name, at, text, TextRole.Body, row);

    /// <summary>A value: yellow with a brown shadow.</summary>
    Text ValueElement(string name, Vector2 at, string text, string? row = null)
    {
        var value = Element(name, at, text, TextRole.Body, row);
        value.color = COLOR4B_CUSTOM_YELLOW;
        return value;
    }

    // --- buttons ---------------------------------------------------------------------------------

    void SetRewardButtons(bool enabled)
    {
        UiKit.SetEnabled(btnReward_, enabled);
        UiKit.SetEnabled(btnDouble_, enabled);
    }

    public void OnRewardClicked()
    {
        Crumb(nameof(OnRewardClicked));
        if (!btnReward_.interactable) return;
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
        SetRewardButtons(false);
        OnContinueClicked();
    }

    public void OnDoubleRewardClicked()
    {
        Crumb(nameof(OnDoubleRewardClicked));
        if (!btnDouble_.interactable) return;
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
        SetRewardButtons(false);
        if (_rewardedVideoAdComponent == null) OnRewardResult(AdResult.NotInitialized);
        else _rewardedVideoAdComponent.ShowAd(OnRewardResult);
    }

    public void OnRewardResult(AdResult result)
    {
        Crumb(nameof(OnRewardResult));
        if (IsDestroyed) return;
        if (result == AdResult.Completed)
        {
            rewardCoin_ *= RewardFactor - 1;
            OnContinueClicked();
            StoreListener.Instance().GiveCoin(rewardCoin_);
            return;
        }
        PopupManager.AddPopupText("no ad", UiText.Key("pop_up_no_ad_key"), Vector2.Zero, _canvas.transform);
        SetRewardButtons(true);
    }

    public void OnContinueClicked()
    {
        if (InstantApp.IsInstantApp())
        {
            SceneManager.LoadScene(BoosterScene);
            return;
        }
        TrackHelper.TrackIAP(Category.SCENE_RESULT, IAP.DONE, "", "source_coin", "reward_video", rewardCoin_);
        ChangeLevelNext();
        OpenMapScene();
    }

    protected override Canvas DialogCanvas => _canvas;

    protected override void OnBack()
    {
        if (Snapshot.done) { if (Offered(btnReward_)) OnRewardClicked(); }
        else if (Offered(buttonBack_)) OnBackClicked();
    }

    static bool Offered(Button button) => button.gameObject.activeInHierarchy && button.interactable;

    public void OnBackClicked()
    {
        UiKit.SetEnabled(buttonBack_, false);
        OpenMapScene();
    }

    public void GoNext()
    {
        ChangeLevelNext();
        OpenMapScene();
    }

    /// <summary>The next stage, never past the last: 250 stays 250.</summary>
    public void ChangeLevelNext()
    {
        Crumb(nameof(ChangeLevelNext));
        var data = Snapshot;
        int next = Math.Min(data.level + 1, Level.MaxLevel);
        if (data.mode != GameMode.Campaign) return;
        Store.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, next);
        Store.SaveGame(Preferences.DataFieldId.UnlockLevel, next, true);
    }

    public void OpenMapScene()
    {
        Crumb(nameof(OpenMapScene));
        SceneManager.LoadScene(BoosterScene);
    }
}
