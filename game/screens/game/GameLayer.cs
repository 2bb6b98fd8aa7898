using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace velmora;

/// <summary>
/// The host of "GameScene": starts the battle after the screen's fade, pauses and resumes it with
/// the pause overlay, and turns its outcomes into flows. A pass (and, at last, a game over) goes to
/// "ResultLayer" with the battle's snapshot; a lost stage first to the revive offer, then, once per
/// run and after stage 3, to the second chance on the lucky wheel; a death with three or more
/// stored stars to the keep-your-stars offer.
///
/// Order: creation (<see cref="Awake"/>: battle initialised, fade started), enable (open event),
/// first frame (<see cref="Start"/>: left panel placed, overlay hidden, callbacks wired), fade end
/// (battle started). Then the battle runs until a pass, a fail (revive flow, then resumed or ended),
/// the end, or back to the menu from the overlay.
///
/// Pausing (the pause button or Escape) works only while the battle runs, and stops game time as
/// well as the battle's loop: the enemies' timers, the spawner and every routine wait with it, and
/// only the overlay's own animations go on. Escape over the overlay resumes. Every flow that
/// stops the battle ends by resuming or ending it; none leaves it paused.
///
/// A dialog shown over the running battle (the booster bar's not-enough-coin dialog, and what
/// follows it: the coin shop, the free coins, the watch-again offer) holds it the same way, loop
/// and game time, for as long as any dialog stands on the screen's canvas; when the last one has
/// gone the battle runs on where it stood. The flows that stop the battle themselves (a lost stage's
/// revive offer, the keep-your-stars offer) open their dialogs over a battle that is not running,
/// so they are theirs to resume. The screen's back (Escape with no dialog open) pauses, and over the
/// pause overlay resumes; over a dialog Escape goes to the dialog.
/// </summary>
public sealed partial class GameLayer : ScreenBehaviour
{
    public const float FadeTime = 0.8f;
    public const string ResultScene = "ResultLayer";
    public const string MenuScene = "MenuScene";

    internal GameObject layerHUD_ = null!;
    internal RectTransform widgetLeft_ = null!;
    internal RectTransform widgetRight_ = null!;
    internal RectTransform boarder_ = null!;
    internal PauseLayer layerPause_ = null!;
    internal Canvas canvas_ = null!;
    internal Game widgetGame_ = null!;
    internal Image fadeOutUIImage = null!;
    internal GameObject? node_;
    bool _reviveSuccess;
    bool _recoverStars;

    // Game time stopped by the overlay or the dialogs, and the scale it had before.
    bool _timeStopped;
    float _savedTimeScale = 1f;
    // Dialogs over the running battle hold it.
    bool _heldByDialogs;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    void Crumb(string name) => CrashlyticAgent.LogDebug(this, name);

    protected override void Awake()
    {
        Utils.TrackUserPlay();
        _recoverStars = false;
        try { widgetGame_.Initialize(); }
        finally
        {
            // A stage that cannot be built still lifts the fade, so whatever tells the player is seen.
            StartCoroutine(Utils.Fade(fadeOutUIImage, OnFadeEnded, FadeTime));
            TrackHelper.TrackConversion(Conversion.conversion_scene_game);
        }
    }

    void OnFadeEnded()
    {
        StartGame();
        Preferences.Instance().RefreshConnectivity();
    }

    protected override void Start()
    {
        Crumb(nameof(Start));
        PlaceLeftPanel();
        layerPause_.Hide();
        layerPause_.SetBackMenuClickedCallback(ExitGame);
        layerPause_.SetPlayClickedCallback(ResumeGame);
        var game = widgetGame_;
        game.SetPassGameCallback(PassGame);
        game.SetFailGameCallback(FailGame);
        game.SetEndGameCallback(EndGame);
        game.SetCallbackOnPlayerDead(OnPlayerDead);
    }

    protected override void OnEnable()
    {
        Crumb(nameof(OnEnable));
        TrackHelper.TrackEventOpen(Category.SCENE_GAME);
        Dialog.Shown -= OnDialogShown;
        Dialog.Shown += OnDialogShown;
    }

    protected override void OnDisable() => Dialog.Shown -= OnDialogShown;

    /// <summary>The left panel centred in the room beside the field: x = -B/2 - L/2 - ((C - B)/2 - L)/2.</summary>
    void PlaceLeftPanel()
    {
        float c = canvas_.rectTransform.rect.width, b = boarder_.rect.width, l = widgetLeft_.rect.width;
        var p = widgetLeft_.localPosition;
        widgetLeft_.localPosition = new Vector3(0 - b / 2 - l / 2 - ((c - b) / 2 - l) / 2, p.Y, 0);
    }

    protected override void OnFrame()
    {
        if (_heldByDialogs && !Dialog.AnyOn(canvas_)) ReleaseDialogHold();
    }

    protected override Canvas DialogCanvas => canvas_;

    /// <summary>Escape with no dialog open: the overlay's play when it is up, else pause.</summary>
    protected override void OnBack()
    {
        if (layerPause_.gameObject.activeSelf) ResumeGame();
        else PauseGame();
    }

    protected override void OnDestroy()
    {
        Dialog.Shown -= OnDialogShown;
        RestoreTime();
    }

    public Game GetGameWidget() => widgetGame_;

    public void Pause() => Crumb(nameof(Pause));

    // --- pause -----------------------------------------------------------------------------------

    bool Running => !widgetGame_.IsGamePaused() && widgetGame_._level is { _levelState: Level.State.PLAY };

    /// <summary>The stage clock in the log's lines, so a reader sees that a stop kept it.</summary>
    string StageClock => (widgetGame_._level?._duration ?? 0f).ToString("0.000", CultureInfo.InvariantCulture);

    public void PauseGame()
    {
        Crumb(nameof(PauseGame));
        // Dialogs that are all going (a second Escape while the last one shrinks) hand their hold to the overlay.
        bool fromHold = _heldByDialogs && Dialog.TopOn(canvas_) == null;
        if (!Running && !fromHold) return;
        Log.Info($"GameScene: paused at stage time {StageClock} s");
        _heldByDialogs = false;
        if (Running) widgetGame_.PauseGame();
        layerPause_.Show();
        layerHUD_.SetActive(false);
        StopTime();
    }

    public void ResumeGame()
    {
        Crumb(nameof(ResumeGame));
        // Dialogs over the battle hold it until the last has gone, whoever asks.
        if (!widgetGame_.IsGamePaused() || _heldByDialogs) return;
        Log.Info($"GameScene: resumed at stage time {StageClock} s");
        RestoreTime();
        widgetGame_.ResumeGame();
        layerPause_.Hide();
        layerHUD_.SetActive(true);
    }

    /// <summary>A dialog comes up on the battle's canvas over the running battle: the battle stands still under it.</summary>
    void OnDialogShown(Dialog dialog)
    {
        if (IsDestroyed || _heldByDialogs || canvas_ == null || canvas_.IsDestroyed) return;
        if (dialog.transform.parent != canvas_.transform || !Running) return;
        _heldByDialogs = true;
        Log.Info($"GameScene: held behind {dialog.GetType().Name} at stage time {StageClock} s");
        widgetGame_.PauseGame();
        StopTime();
    }

    /// <summary>The last dialog has gone: the battle runs on where it stood (unless it ended or the overlay took over).</summary>
    void ReleaseDialogHold()
    {
        _heldByDialogs = false;
        if (layerPause_.gameObject.activeSelf) return;
        RestoreTime();
        if (!widgetGame_.IsGamePaused() || widgetGame_._level is not { _levelState: Level.State.PAUSE }) return;
        Log.Info($"GameScene: resumed at stage time {StageClock} s after the dialogs");
        widgetGame_.ResumeGame();
    }

    void StopTime()
    {
        if (_timeStopped) return;
        _savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        _timeStopped = true;
    }

    void RestoreTime()
    {
        if (!_timeStopped) return;
        _timeStopped = false;
        Time.timeScale = _savedTimeScale;
    }

    public void OnPauseClicked()
    {
        Crumb(nameof(OnPauseClicked));
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
        PauseGame();
    }

    public void StartGame()
    {
        Crumb(nameof(StartGame));
        // A stage that did not load never starts; its notice has told the player.
        if (widgetGame_._level != null) Log.Info($"GameScene: stage {widgetGame_.levelNo_} started");
        widgetGame_.StartGame();
    }

    public void ExitGame()
    {
        Crumb(nameof(ExitGame));
        widgetGame_.SavePlayerData();
        RestoreTime();
        SceneManager.LoadScene(MenuScene);
    }

    // --- outcomes ----------------------------------------------------------------------------------

    public void PassGame()
    {
        Crumb(nameof(PassGame));
        ShowResult(widgetGame_);
    }

    public void EndGame()
    {
        Crumb(nameof(EndGame));
        ShowResult(widgetGame_);
    }

    public void FailGame()
    {
        Crumb(nameof(FailGame));
        ShowRevive(widgetGame_);
    }

    /// <summary>Records the play, takes the snapshot, stops every tween and goes to the result screen.</summary>
    public void ShowResult(Game game)
    {
        Crumb(nameof(ShowResult));
        var level = game._level;
        int stage = level?._levelNo ?? game.levelNo_;
        bool passed = level?._done ?? false;
        TrackHelper.TrackPlay(Category.SCENE_GAME, passed ? PlayResult.WIN : PlayResult.LOSE, stage);
        if (passed && Conversion.cond_complete_level.Contains(stage))
            TrackHelper.TrackConversion(string.Format(CultureInfo.InvariantCulture, Conversion.complete_level_n, stage));
        Log.Info($"GameScene: stage {stage} {(passed ? "passed" : "lost")}; to the result screen");
        Preferences.Instance().SetGameData(game);
        Tweens.KillAll();
        RestoreTime();
        SceneManager.LoadScene(ResultScene);
    }

    /// <summary>The revive offer over the stopped battle (on an instant build, its notice instead).</summary>
    public void ShowRevive(Game game)
    {
        Crumb(nameof(ShowRevive));
        // Only this offer's answer counts, never one left from an earlier offer.
        _reviveSuccess = false;
        Log.Info("GameScene: stage lost; revive offered");
        if (InstantApp.IsInstantApp())
        {
            DialogFactory.CreateInstantAsking4ReviveDialog(canvas_, game);
            return;
        }
        var dialog = DialogFactory.CreateAskingReviveDialog(canvas_, game, ok => _reviveSuccess = ok);
        // The offer is up: the battle stays stopped under it.
        game.PauseGame();
        dialog.OnHide(OnReviveDialogHide);
    }

    public void OnReviveDialogHide()
    {
        Crumb(nameof(OnReviveDialogHide));
        Log.Info(_reviveSuccess ? "GameScene: revived" : "GameScene: revive declined");
        var game = widgetGame_;
        if (_reviveSuccess)
        {
            game._level?.ReviveWithLives(FirstPlayer?._lives ?? 0, true);
            game.ResumeGame();
            layerHUD_.SetActive(true);
            return;
        }
        var preferences = Preferences.Instance();
        if (preferences._freeLuckyWheel && Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel) > 3)
        {
            preferences._freeLuckyWheel = false;
            DialogFactory.CreateSpinReviveDialog(canvas_, ok => _reviveSuccess = ok, true).OnHide(OnSpinReviveDialogDidHide);
            return;
        }
        game.ResumeGame();
        game.EndGame();
    }

    public void OnSpinReviveDialogDidHide()
    {
        Crumb(nameof(OnSpinReviveDialogDidHide));
        var game = widgetGame_;
        if (_reviveSuccess)
        {
            game._level?.ReviveWithLives(Math.Max(1, Store.LoadGame<int>(Preferences.DataFieldId.CurrentLives)), false);
            game.ResumeGame();
            layerHUD_.SetActive(true);
        }
        else
        {
            game.ResumeGame();
            game.EndGame();
        }
        _reviveSuccess = false;
    }

    /// <summary>The keep-your-stars offer; the stage has paused itself and resumes when it is answered.</summary>
    public void OnPlayerDead(Player player)
    {
        Crumb(nameof(OnPlayerDead));
        _recoverStars = false;
        var game = widgetGame_;
        if (!EngineObject.IsAlive(player) || player._lives <= 0 || Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower) <= 2)
        {
            // Nothing to offer: the stage goes on (the level deals with the dead player).
            game.ResumeGame();
            return;
        }
        layerHUD_.SetActive(false);
        DialogFactory.CreateRecoverStarsDialog(canvas_, ok => _recoverStars = ok).OnHide(() =>
        {
            var level = game._level;
            if (_recoverStars) level?.RespawnAndRecoverStars(player);
            else
            {
                Store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 0);
                DataHandler.Set(Data.current_superpower);
                level?.RespawnPlayer(player, false);
            }
            game.ResumeGame();
            layerHUD_.SetActive(true);
        });
    }

    Player? FirstPlayer => widgetGame_._level?.GetPlayers() is { Count: > 0 } players ? players[0] : null;
}
