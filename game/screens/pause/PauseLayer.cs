using Engine;
using Engine.Tweening;
using Engine.UI;

namespace velmora;

/// <summary>
/// The battle's pause overlay in "GameScene": resume, back to the menu, the sound, music and
/// control-scheme switches and the sibling game's promotion. It does not touch the battle: its
/// two buttons call what the host sets (<see cref="SetPlayClickedCallback"/>,
/// <see cref="SetBackMenuClickedCallback"/>). The switches write through the sound manager and
/// the stored settings at once.
///
/// The overlay is built hidden, so the battle's start sends no open event; each
/// <see cref="Show"/> sends "scene_pause" twice (once itself, once from the enable step). The host
/// stops game time while it is up, so its own animations (the pulse of the play button, the
/// promotion's pop) run on real time. The pulse starts once and keeps going across shows.
/// It is part of the battle's screen: Escape over it resumes, as the host's back.
/// </summary>
public sealed partial class PauseLayer : Behaviour
{
    internal GameObject widgetLeft_ = null!;
    internal GameObject _widgetContentSetting = null!;
    /// <summary>The pulsing button; its press resumes the battle.</summary>
    internal Button _btnBackMenu = null!;
    internal GameObject _widgetContent = null!;
    internal GameObject _menuSound = null!;
    internal GameObject _menuMusic = null!;
    internal Text _musicStatus = null!;
    internal Text _soundStatus = null!;
    internal Image _sprController = null!;
    internal Text _textController = null!;
    internal GameObject _reserveAdSprite = null!;
    internal GameObject _reservePromoteSprite = null!;
    internal Image _checkSound = null!;
    internal Image _checkMusic = null!;
    internal Canvas _canvas = null!;
    Action? callbackBackMenu_;
    Action? callbackPlay_;

    Sequence? _pulse;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    void Crumb(string name) => CrashlyticAgent.LogDebug(this, name);

    protected override void Start()
    {
        Crumb(nameof(Start));
        _btnBackMenu.onClick.AddListener(OnPlayClicked);
        SetupScreen();
        _btnBackMenu.gameObject.SetActive(!InstantApp.IsInstantApp());
    }

    protected override void OnEnable()
    {
        Crumb(nameof(OnEnable));
        TrackHelper.TrackEventOpen(Category.SCENE_PAUSE);
    }

    protected override void OnDestroy() => Crumb(nameof(OnDestroy));

    public void Show()
    {
        Crumb(nameof(Show));
        TrackHelper.TrackEventOpen(Category.SCENE_PAUSE);
        gameObject.SetActive(true);
        AnimtateShowPromote();
    }

    public void Hide()
    {
        Crumb(nameof(Hide));
        BattleSound.ResumeMusic();
        gameObject.SetActive(false);
    }

    public void SetBackMenuClickedCallback(Action? callback) => callbackBackMenu_ = callback;
    public void SetPlayClickedCallback(Action? callback) => callbackPlay_ = callback;

    public void SetupScreen()
    {
        Crumb(nameof(SetupScreen));
        var sound = SoundManager.Instance();
        bool soundOn = sound.IsSoundEffectEnabled(), musicOn = sound.IsSoundMusicEnabled();
        _checkSound.gameObject.SetActive(soundOn);
        _checkMusic.gameObject.SetActive(musicOn);
        UiText.SetKey(_soundStatus, soundOn ? "setting_on_key" : "setting_off_key");
        UiText.SetKey(_musicStatus, musicOn ? "setting_on_key" : "setting_off_key");
        ToggleController();
        StartPulse();
    }

    /// <summary>In and out between half and six tenths of the template's size, for as long as the overlay lives.</summary>
    void StartPulse()
    {
        if (_pulse is { } running && running.IsActive()) return;
        var t = _btnBackMenu.transform;
        _pulse = Tweens.Sequence()
            .Append(t.DOScale(0.5f, 0.3f).SetEase(Ease.InOutSine))
            .Append(t.DOScale(0.6f, 0.3f).SetEase(Ease.InOutSine))
            .SetEase(Ease.InOutSine)
            .SetLoops(-1)
            .SetUpdate(true);
    }

    /// <summary>Shows the stored scheme (it changes nothing).</summary>
    public void ToggleController()
    {
        Crumb(nameof(ToggleController));
        bool dpad = Store.LoadGame<int>(Preferences.DataFieldId.CurrentController) != (int)Constant.Controller.Joystick;
        UiText.SetKey(_textController, dpad ? "setting_control_dpad_key" : "setting_control_joystick_key");
        _sprController.sprite = ResourcesManager.Instance().CloneSprite(dpad ? "btn_D_pad" : "btn_joystick");
    }

    public void ToggleSound()
    {
        Crumb(nameof(ToggleSound));
        var sound = SoundManager.Instance();
        sound.SetSoundEffectEnabled(!sound.IsSoundEffectEnabled());
    }

    public void ToggleMusic()
    {
        Crumb(nameof(ToggleMusic));
        var sound = SoundManager.Instance();
        sound.SetBackgroundMusicEnabled(!sound.IsSoundMusicEnabled());
    }

    public void AnimtateShowPromote()
    {
        Crumb(nameof(AnimtateShowPromote));
        _reservePromoteSprite.SetActive(true);
        var t = _reservePromoteSprite.transform;
        t.DOKill();
        t.localScale = System.Numerics.Vector3.Zero;
        t.DOScale(1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Not called by the game: the promotion's reward once the sibling game is installed.</summary>
    public void UpdatePromoteApp()
    {
        Crumb(nameof(UpdatePromoteApp));
        Preferences.Instance().PromoteApp(Constant.pebble_run_app_id, _canvas.transform);
        if (Kavo.Platform.IsApplicationInstalled(Constant.pebble_run_app_id)) _reservePromoteSprite.SetActive(false);
    }

    // --- buttons ---------------------------------------------------------------------------------

    void Entry(string name)
    {
        Crumb(name);
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
    }

    public void OnPlayClicked()
    {
        Entry(nameof(OnPlayClicked));
        TrackHelper.TrackEventClick(Category.SCENE_PAUSE, "btn_play");
        callbackPlay_?.Invoke();
    }

    public void OnBackMenuClicked()
    {
        Entry(nameof(OnBackMenuClicked));
        // The category is the booster screen's, as the analytics have always received it.
        TrackHelper.TrackEventClick(Category.SCENE_BOOSTER, "btn_back");
        Store.SaveGame(Preferences.DataFieldId.GameDataHasSavedGame, true);
        callbackBackMenu_?.Invoke();
    }

    public void OnSoundClicked()
    {
        Entry(nameof(OnSoundClicked));
        ToggleSound();
        SetupScreen();
    }

    public void OnMusicClicked()
    {
        Entry(nameof(OnMusicClicked));
        ToggleMusic();
        SetupScreen();
    }

    public void OnControllerClicked()
    {
        Entry(nameof(OnControllerClicked));
        bool wasJoystick = Store.LoadGame<int>(Preferences.DataFieldId.CurrentController) == (int)Constant.Controller.Joystick;
        TrackHelper.TrackEventClick(Category.SCENE_PAUSE, "btn_controller_" + (wasJoystick ? AnalyticConfig.dpad : AnalyticConfig.joystick));
        Store.SaveGame(Preferences.DataFieldId.CurrentController, (int)(wasJoystick ? Constant.Controller.Dpad : Constant.Controller.Joystick));
        SetupScreen();
        DataHandler.Set(Data.current_controller);
    }

    public void OnPromotePebbleClicked()
    {
        Entry(nameof(OnPromotePebbleClicked));
        TrackHelper.TrackEventClick(Category.SCENE_PAUSE, "btn_promote");
        var app = Constant.pebble_run_app_id;
        if (Kavo.Platform.IsApplicationInstalled(app))
        {
            Kavo.Platform.OpenApplication(app);
            return;
        }
        Preferences.Instance()._checkPromoteAppInstalled = true;
        _reservePromoteSprite.SetActive(false);
        LinkNotice.OpenPage(Constant.pebble_run_app_dynamic_link, _canvas);
    }
}
