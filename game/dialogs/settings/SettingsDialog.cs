using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The settings: music and sound switches, the control scheme (direction pad or joystick), the
/// language (a cycle of the seven languages; every text of the dialog, and of the screen behind
/// through the change notice, takes the new language and its font at once), the app's version
/// and the four contact links. Shown values are set without notifying, so showing a setting never
/// changes it. Its buttons play the button sound; the close button and a tap outside hide it.
/// </summary>
public sealed partial class SettingsDialog : Dialog
{
    /// <summary>The language cycle: code, status text key and flag sprite.</summary>
    public static readonly IReadOnlyList<(string code, string key, string sprite)> Languages = new[]
    {
        ("en", MultilingualConfig.setting_english, "en"),
        ("pt", MultilingualConfig.setting_portugal, "pt"),
        ("ru", MultilingualConfig.setting_russian, "ru"),
        ("es", MultilingualConfig.setting_spanish, "es"),
        ("th", MultilingualConfig.setting_thai, "th"),
        ("tr", MultilingualConfig.setting_turkish, "tr"),
        ("vi", MultilingualConfig.setting_vietnamese, "vi"),
    };

    public const string DpadSprite = "btn_D_pad", JoystickSprite = "btn_joystick";

    internal Text version_ = null!;
    internal Image imgLanguage_ = null!;
    internal Image imgController_ = null!;
    internal Text _title = null!, _musicStatus = null!, _soundStatus = null!, _languageStatus = null!, _controllerStatus = null!;
    internal Text _music = null!, _sound = null!, _language = null!, _controller = null!;
    internal Text _email = null!, _facebook = null!, _website = null!, _youtube = null!;
    internal Toggle musicToggle_ = null!;
    internal Toggle soundToggle_ = null!;
    internal string codeLanguages_ = "";

    protected override string? OpenCategory => Category.SCENE_SETTING;

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    public static SettingsDialog Create()
    {
        var dialog = Create<SettingsDialog>(TemplatePath);
        dialog.Initialize();
        return dialog;
    }

    public void Initialize()
    {
        codeLanguages_ = Store.LoadGame<string>(Preferences.DataFieldId.CurrentLanguage) ?? "";
        Refresh();
        version_.text = ServicesUtils.VersionText();
        TrackHelper.TrackConversion(Conversion.conversion_scene_settings);
    }

    /// <summary>Shows every setting as stored and every label in the current language.</summary>
    void Refresh()
    {
        var sound = SoundManager.Instance();
        bool music = sound.IsSoundMusicEnabled();
        musicToggle_.SetIsOnWithoutNotify(music);
        UiText.SetKey(_musicStatus, music ? MultilingualConfig.setting_on : MultilingualConfig.setting_off);
        bool effects = sound.IsSoundEffectEnabled();
        soundToggle_.SetIsOnWithoutNotify(effects);
        UiText.SetKey(_soundStatus, effects ? MultilingualConfig.setting_on : MultilingualConfig.setting_off);

        ShowLanguage();
        ShowController();
        DataHandler.Set(Data.current_controller);

        UiText.ApplyLanguageFont(version_);
    }

    /// <summary>The language's status text and flag; a code outside the cycle changes neither.</summary>
    void ShowLanguage()
    {
        foreach (var (code, key, sprite) in Languages)
        {
            if (code != codeLanguages_) continue;
            UiText.SetKey(_languageStatus, key);
            imgLanguage_.sprite = ResourcesManager.Instance().CloneSprite(sprite);
            return;
        }
    }

    void ShowController()
    {
        bool dpad = Store.LoadGame<int>(Preferences.DataFieldId.CurrentController) == (int)Constant.Controller.Dpad;
        UiText.SetKey(_controllerStatus, dpad ? MultilingualConfig.setting_control_dpad : MultilingualConfig.setting_control_joystick);
        imgController_.sprite = ResourcesManager.Instance().CloneSprite(dpad ? DpadSprite : JoystickSprite);
    }

    static void Steel() => SoundManager.Instance().PlaySoundEffect(SoundId.Steel);

    public void OnMusicButtonPressed()
    {
        Steel();
        Switch(sound => sound.SetBackgroundMusicEnabled(!sound.IsSoundMusicEnabled()));
        Refresh();
    }

    public void OnSoundButtonPressed()
    {
        Steel();
        Switch(sound => sound.SetSoundEffectEnabled(!sound.IsSoundEffectEnabled()));
        Refresh();
    }

    /// <summary>Before the audio service is up a switch cannot change; the dialog shows it unchanged instead of failing.</summary>
    static void Switch(Action<SoundManager> change)
    {
        try { change(SoundManager.Instance()); }
        catch (InvalidOperationException ex) { Log.Warning($"SettingsDialog: the sound switch did not change: {ex.Message}"); }
    }

    public void OnDpadButtonPressed()
    {
        Steel();
        var store = Store;
        int current = store.LoadGame<int>(Preferences.DataFieldId.CurrentController);
        store.SaveGame(Preferences.DataFieldId.CurrentController,
            current == (int)Constant.Controller.Joystick ? (int)Constant.Controller.Dpad : (int)Constant.Controller.Joystick);
        ShowController();
        Refresh();
    }

    public void OnLanguagesButtonPressed()
    {
        Steel();
        codeLanguages_ = NextLanguage(codeLanguages_);
        Multilingual.Instance?.ChangeLanguage(codeLanguages_);
        DataHandler.Set(Data.current_language);
        ShowLanguage();
        Refresh();
    }

    /// <summary>The code after this one in the cycle; after vi comes en, and a code outside the cycle gives en.</summary>
    public static string NextLanguage(string code)
    {
        for (int i = 0; i < Languages.Count; i++)
            if (Languages[i].code == code) return Languages[(i + 1) % Languages.Count].code;
        return Languages[0].code;
    }

    /// <summary>
    /// A mail to the feedback address with the game's title as its subject, built as the feedback
    /// form's mail is: the address comes from an editable file, so every part is escaped. Null
    /// when the address is not one.
    /// </summary>
    public static string? MailLink() => Application.MailLink(Constant.feedback_email, Constant.game_title);

    public void OnEmailButtonPressed()
    {
        Steel();
        LinkNotice.OpenMail(MailLink(), LinkNotice.CanvasOf(this));
    }

    public void OnWebSiteButtonPressed()
    {
        Steel();
        LinkNotice.OpenPage(Constant.website_link, LinkNotice.CanvasOf(this));
    }

    public void OnYoutubeButtonPressed()
    {
        Steel();
        LinkNotice.OpenPage(Constant.youtube_link, LinkNotice.CanvasOf(this));
    }

    public void OnFaceBookButtonPressed()
    {
        Steel();
        LinkNotice.OpenPage(Constant.facebook_link, LinkNotice.CanvasOf(this));
    }
}
