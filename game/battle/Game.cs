using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tilemaps;
using Engine.Tweening;
using Engine.UI;

namespace velmora;

/// <summary>
/// The battle controller of "GameScene": creates the stage (<see cref="Level"/>), the movement
/// controls and the enemy icons, runs the battle loop once a frame, keeps the HUD texts (lives,
/// score, stage) current, and turns the end of a stage into a pass, a fail or the final game over,
/// storing what the next stage carries over and calling the host back.
///
/// States: built (after <see cref="Initialize"/>; the loop runs, the Level waits in INIT),
/// playing (<see cref="StartGame"/>, <see cref="ResumeGame"/>), paused (<see cref="PauseGame"/>),
/// ended (<see cref="PassLevel"/>, <see cref="FailLevel"/>, <see cref="EndGame"/>; stopped until a
/// revive resumes it). Main thread only. A stage whose map or wave cannot be used never starts:
/// there is no level, nothing is stored, and the player gets a notice naming the stage and the
/// file that leads back to the screen they came from (<see cref="ShowStageUnreadable"/>).
///
/// The fields are set by the scene's template ("GameScene") before <see cref="Initialize"/>.
/// </summary>
public sealed class Game : Behaviour
{
    public static readonly Color DeadIconColor = new(100 / 255f, 100 / 255f, 100 / 255f, 100 / 255f);

    internal RawImage? _border;
    internal Tile? _tileBase;
    internal OnScreenJoystick? _variableJoystick;
    internal RectTransform? _widgetEnemyLeft;
    internal RectTransform? _widgetLeft;
    internal BoosterGroup? _boosterGroup;
    internal RectTransform? _fireTransform;
    internal RectTransform? _joystickTransform;
    internal Text? _textPlayerLive;
    internal Text? _textStage;
    internal Text? _textScore;
    internal RectTransform? _widgetContent;
    internal Canvas? _canvas;
    internal GameObject? warning_;
    internal GameObject? bg_;
    internal GameObject? layerHUD_;
    public Transform? nodePrefabs_;
    public Level? _level;
    public readonly List<GameObject> enemiesIcon_ = new();
    public int levelNo_ = 1;
    public bool isInitialized_;
    public GameMode modeGame_ = GameMode.Campaign;
    public bool _isPaused;
    public Action? callbackEndGame_;
    public Action? callbackPassGame_;
    public Action? callbackFailGame_;
    internal GameObject? _moveInput;

    bool _listening;
    // The final game over of the open stage has begun: it plays, saves and calls back once.
    bool _gameOver;
    // Last texts written, so a steady frame formats nothing.
    int _shownLives = int.MinValue, _shownScore = int.MinValue, _shownStage = int.MinValue;

    public Level? level { get => _level; set => _level = value; }

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    // --- building --------------------------------------------------------------------------------

    public void Initialize()
    {
        levelNo_ = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        modeGame_ = GameMode.Campaign;
        if (_border != null) _border.rectTransform.sizeDelta = new Vector2(320, 320);
        OpenLevel(levelNo_);
        if (_level == null) return; // the stage could not be loaded; its notice is up
        SetPanelLeftRightContentSize(0, 0);
        _boosterGroup?.SetGame(this);

        if (_joystickTransform != null && Resources.Load<Template>(MoveCommand.TemplatePath) is { } pad)
        {
            _moveInput = pad.Instantiate(_joystickTransform);
            _moveInput.GetComponent<MoveCommand>()?.Create(FirstPlayer);
        }
        _variableJoystick?.GetComponent<MoveCommand>()?.Create(FirstPlayer);

        if (!_listening)
        {
            DataHandler.AddEvent(OnDataChanged);
            _listening = true;
        }
        UpdateHUD();
        isInitialized_ = true;
    }

    public void OpenLevel(int levelNo)
    {
        levelNo_ = levelNo;
        _gameOver = false;
        var previous = _level;
        if (_level != null)
        {
            // The next stage replaces this one: its map, tanks and fire button go with it.
            Destroy(_level);
            if (_fireTransform != null)
                foreach (var fire in _fireTransform.GetComponentsInChildren<FireCommand>(true)) Destroy(fire.gameObject);
        }
        _level = gameObject.AddComponent<Level>();
        try
        {
            _level.Initialize(_canvas, _tileBase, _fireTransform, warning_, levelNo,
                nodePrefabs_ ?? throw new InvalidOperationException("Game: the scene gave no node container for the stage"), bg_);
        }
        catch (StageLoadException error)
        {
            // The level has logged it; it takes what it built with it, and with no level the
            // battle never starts, so nothing can count as passed.
            Destroy(_level);
            _level = null;
            PaidGoods.BattleNotBuilt();
            ShowStageUnreadable(error);
            return;
        }
        PaidGoods.BattleBuilt();
        SetupLevel(_level);
        // Controls made for an earlier stage steer this one's tank.
        _moveInput?.GetComponent<MoveCommand>()?.Create(FirstPlayer);
        _variableJoystick?.GetComponent<MoveCommand>()?.Create(FirstPlayer);
        if (previous != null)
        {
            // The host's player-dead callback and the booster bar go on with the next stage.
            _level.SetCallBackOnPlayerDead(previous.callBackOnPlayerDead_);
            _boosterGroup?.SetGame(this);
        }
    }

    public void SetupLevel(Level level)
    {
        level._enemyDeadCallback = OnEnemyDead;
        UpdateGameInfo(level);
    }

    // --- a stage that cannot be played ----------------------------------------------------------------

    public const string StageUnreadableKey = "stage_unreadable_key";
    /// <summary>The screens a player leaves a stage for, in the order tried: where they chose it, else the menu.</summary>
    public static readonly string[] WayBackScenes = { "BoosterScene", "MenuScene" };

    /// <summary>
    /// Tells the player that the stage's map or wave is damaged or missing, naming the stage and
    /// the file, and takes them back where they came from when the notice closes (its button, its
    /// close button or a tap outside): the booster screen, else the menu; with neither, the notice
    /// closes over the empty board.
    /// </summary>
    void ShowStageUnreadable(StageLoadException error)
    {
        // The notice's texts take the language's font from the kit; only the words are ours.
        var dialog = InfoDialog.Create();
        dialog.SetContent(UiText.Key(StageUnreadableKey, error.Stage, error.File));
        dialog.AddButton(UiText.Key("info_dialog_ok_key"), dialog.Hide);
        dialog.OnHide(() =>
        {
            var back = WayBackScenes.FirstOrDefault(SceneManager.IsRegistered);
            if (back != null) SceneManager.LoadScene(back);
        });
        if (_canvas != null) dialog.Show(_canvas, 0);
        else Destroy(dialog.gameObject);
    }

    Player? FirstPlayer => _level?.GetPlayers() is { Count: > 0 } players ? players[0] : null;

    // --- the battle loop ---------------------------------------------------------------------------

    protected override void Update()
    {
        if (!isInitialized_ || _level == null) return;
        _level.CustomUpdate();
        UpdateGameInfo(_level);
        if (_level._levelState == Level.State.END)
        {
            if (_level._done) PassLevel();
            else FailLevel();
        }
    }

    public void Execute() => UpdateGameInfo(_level);

    public void UpdateGameInfo(Level? level)
    {
        if (level == null) return;
        if (level.GetPlayers() is { Count: > 0 } players && players[0] is { } player)
        {
            if (_textPlayerLive != null && player._lives != _shownLives)
            {
                _shownLives = player._lives;
                _textPlayerLive.text = player._lives.ToString(CultureInfo.InvariantCulture);
            }
            if (_textScore != null && player._score != _shownScore)
            {
                _shownScore = player._score;
                _textScore.text = ScoreText(player._score);
            }
        }
        var stage = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        if (_textStage != null && stage != _shownStage)
        {
            _shownStage = stage;
            _textStage.text = StageText(stage);
        }
    }

    /// <summary>At least five digits, zero-padded: 120 shows 00120, 123456 all six digits.</summary>
    public static string ScoreText(int score) => string.Format(CultureInfo.InvariantCulture, "{0:00000}", score);

    /// <summary>The stage over the last stage: 7/250.</summary>
    public static string StageText(int stage) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", stage, Level.MaxLevel);

    /// <summary>Shows the control the stored setting picks: Dpad 1 the pad, anything else the joystick.</summary>
    public void UpdateHUD()
    {
        bool dpad = Store.LoadGame<int>(Preferences.DataFieldId.CurrentController) == (int)Constant.Controller.Dpad;
        InputRouter.Main.ControlScheme = dpad ? ControlScheme.Dpad : ControlScheme.Joystick;
        _moveInput?.SetActive(dpad);
        _variableJoystick?.gameObject.SetActive(!dpad);
    }

    void OnDataChanged(Data topic)
    {
        if (IsDestroyed) return;
        if (topic == Data.current_controller) UpdateHUD();
        else if (topic == Data.current_superpower) _boosterGroup?.UpdateUI();
    }

    protected override void OnDestroy()
    {
        // The data bus outlives the scene; a finished battle must not be called again.
        if (_listening) DataHandler.RemoveEvent(OnDataChanged);
        _listening = false;
    }

    // --- enemy icons -------------------------------------------------------------------------------

    public void SetPanelLeftRightContentSize(float x, float y) => SetupEnemyIcon();

    /// <summary>The type letter of an enemy icon's sprite name.</summary>
    public static char IconLetter(EnemyType type) => type switch
    {
        EnemyType.TYPE_BASIC => 'b',
        EnemyType.TYPE_FAST => 'f',
        EnemyType.TYPE_POWER => 'p',
        _ => 'a',
    };

    public static string IconSpriteName(EnemyType type) => string.Format(CultureInfo.InvariantCulture, "tank-{0}e{1}{2}", IconLetter(type), 0, 1);

    public void SetupEnemyIcon()
    {
        if (_level == null || _widgetEnemyLeft == null) return;
        var wave = _level.GetEnemiesType();
        float e = _widgetEnemyLeft.rect.width, f = _widgetEnemyLeft.rect.height;
        float p = _widgetLeft?.rect.width ?? e;
        int count = Math.Min(wave.Count, 20);
        for (int i = 0; i < count; i++)
        {
            int r = i / 4, c = i % 4;
            var type = wave[i];
            var icon = new GameObject("EnemyIcon" + i);
            icon.tag = type.ToString();
            var image = icon.AddComponent<Image>();
            image.sprite = Resources.Load<Sprite>(IconSpriteName(type));
            image.raycastTarget = false;
            var rt = image.rectTransform;
            rt.SetParent(_widgetEnemyLeft, false);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(14, 14);
            rt.localScale = new Vector3(1, 1, 0);
            rt.localPosition = new Vector3(7 - e / 2 + (p - 56) / 5 * c + 14 * c, (4 - r) * 14 - f / 2, 0);
            enemiesIcon_.Add(icon);
        }
    }

    public void OnEnemyDead(EnemyType type)
    {
        var name = type.ToString();
        foreach (var icon in enemiesIcon_)
        {
            if (icon == null || icon.IsDestroyed || icon.tag != name) continue;
            var image = icon.GetComponent<Image>();
            if (image == null || image.color == DeadIconColor) continue;
            image.color = DeadIconColor;
            return;
        }
    }

    // --- flow ----------------------------------------------------------------------------------------

    public void StartGame()
    {
        CrashlyticAgent.LogDebug(this, nameof(StartGame));
        _isPaused = false;
        if (_level == null) return;
        TrackHelper.TrackPlay("scene_game", "play_start", _level._levelNo);
        isInitialized_ = true;
        _level.StartGame();
    }

    public void PauseGame()
    {
        CrashlyticAgent.LogDebug(this, nameof(PauseGame));
        _isPaused = true;
        isInitialized_ = false;
        _level?.PauseGame();
        ReleaseControls();
    }

    public void ResumeGame()
    {
        CrashlyticAgent.LogDebug(this, nameof(ResumeGame));
        _isPaused = false;
        isInitialized_ = true;
        _level?.ResumeGame();
        layerHUD_?.SetActive(true);
    }

    public void PassLevel()
    {
        CrashlyticAgent.LogDebug(this, nameof(PassLevel));
        isInitialized_ = false;
        if (_level == null) return;
        _level.EndGame(true);
        if (modeGame_ == GameMode.Campaign)
        {
            SetCampaignOver(false);
            SavePlayerData();
            Store.SaveGame(Preferences.DataFieldId.CurrentDifficultyLevel, levelNo_, Store.LoadGame<int>(Preferences.DataFieldId.CurrentDifficultyLevel));
            // This stage: the result screen moves on to the next.
            Store.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, levelNo_);
            // The pass itself: the next stage is open from now on, whatever happens before the
            // result screen moves on (a kill, a crash), and all of it is on disk by the frame's end.
            Store.SaveGame(Preferences.DataFieldId.UnlockLevel, Math.Min(levelNo_ + 1, Level.MaxLevel), true);
            Store.SaveProgress();
        }
        ReleaseControls();
        callbackPassGame_?.Invoke();
    }

    public void FailLevel()
    {
        isInitialized_ = false;
        if (_level == null) return;
        _level.EndGame(false);
        ReleaseControls();
        // Nothing is stored: the host offers the revive first.
        callbackFailGame_?.Invoke();
    }

    /// <summary>
    /// The final game over: the tune, the stored run, the picture and, when it has arrived, the
    /// end callback. Once per stage however often it is asked.
    /// </summary>
    public void EndGame()
    {
        CrashlyticAgent.LogDebug(this, nameof(EndGame));
        _isPaused = true;
        isInitialized_ = false;
        if (_level == null || _gameOver) return;
        _gameOver = true;
        BattleSound.Music(SoundId.GameOver);
        if (modeGame_ == GameMode.Campaign)
        {
            SetCampaignOver(true);
            SavePlayerData();
        }
        var picture = new GameObject("GameOver");
        var image = picture.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>("game-over");
        image.raycastTarget = false;
        image.SetNativeSize();
        if (_widgetContent != null) image.rectTransform.SetParent(_widgetContent, false);
        picture.transform.localPosition = new Vector3(0, -100, 0);
        picture.transform.DOLocalMove(Vector3.Zero, 1f).OnComplete(() => callbackEndGame_?.Invoke());
    }

    public void SavePlayerData()
    {
        CrashlyticAgent.LogDebug(this, nameof(SavePlayerData));
        if (FirstPlayer is not { } player) return;
        var store = Store;
        store.SaveGame(Preferences.DataFieldId.CurrentLives, player._lives);
        store.SaveGame(Preferences.DataFieldId.CurrentScore, player._score);
        store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, player._superPowers);
        store.SaveGame(Preferences.DataFieldId.CurrentAmphibiousAbility, player._amphibious);
        store.SaveGame(Preferences.DataFieldId.CurrentMaxActiveBullets, player._maxActiveBullets);
    }

    public void SetCampaignOver(bool over) => Store.SaveGame(Preferences.DataFieldId.CampaignOver, over);

    public void ChangeLevelNext()
    {
        CrashlyticAgent.LogDebug(this, nameof(ChangeLevelNext));
        levelNo_++;
        if (levelNo_ > Level.MaxLevel) levelNo_ = Level.MinLevel;
        OpenLevel(levelNo_);
        if (modeGame_ == GameMode.Campaign)
        {
            Store.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, levelNo_);
            Store.SaveGame(Preferences.DataFieldId.UnlockLevel, levelNo_, true);
        }
    }

    public GameMode GetGameMode() => modeGame_;
    public bool IsGamePaused() => _isPaused;

    public void SetPassGameCallback(Action? callback) => callbackPassGame_ = callback;
    public void SetFailGameCallback(Action? callback) => callbackFailGame_ = callback;
    public void SetEndGameCallback(Action? callback) => callbackEndGame_ = callback;
    public void SetCallbackOnPlayerDead(Action<Player>? callback) => _level?.SetCallBackOnPlayerDead(callback);

    /// <summary>
    /// Lets go of both movement controls (and, so nothing stays held behind a pause or the end of
    /// a stage, the fire button, the dragged stick and the keys): each needs a fresh press.
    /// </summary>
    void ReleaseControls()
    {
        if (_moveInput != null && _moveInput.GetComponent<MoveCommand>() is { } pad) pad._isPressed = false;
        if (_variableJoystick != null)
        {
            if (_variableJoystick.GetComponent<MoveCommand>() is { } stick) stick._isPressed = false;
            _variableJoystick.Release();
        }
        if (_fireTransform != null)
            foreach (var fire in _fireTransform.GetComponentsInChildren<FireCommand>(true)) fire.isRelease_ = false;
        InputRouter.Main.ReleaseAll();
    }
}
