/*
 * Builds the settings panel's object tree in code and returns its root object. BuildTemplate asks
 * UiKit for a framed dialog, then stores each text, toggle and image in the SettingsDialog fields
 * that the other half of the class reads. Row makes the label and status pair for each of the four
 * settings, while the control between them is added separately at the same y. Status and version
 * texts start empty; Initialize and Refresh fill them, so those must run after the fields here are
 * set.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/SettingDialog": a 720 x 600 panel with its title on a banner and the close
/// button; four rows (music and sound with their on/off boxes, the control scheme's button, the
/// language's flag button), each a label on the left and the control with its status on the
/// right; the four contact buttons in a row under them; the version at the bottom.
/// </summary>
public sealed partial class SettingsDialog
{
    public const string TemplatePath = "Prefabs/Dialog/SettingDialog";
    public static readonly Vector2 Size = new(720, 600);
    /// <summary>
    /// Row geometry in x: labels end at LabelRight, controls are centred on ControlX, and statuses
    /// run from StatusLeft for StatusWidth, so 110 to 335, inside the panel's half width of 360.
    /// </summary>
    public const float LabelRight = -40f, ControlX = 40f, StatusLeft = 110f, StatusWidth = 225f;
    public const float ContactWidth = 150f, ContactGap = 14f;

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<SettingsDialog>("SettingDialog", Size, UiText.Key(MultilingualConfig.menu_scene_setting_key), 380, panelSprite: "panel_large");
        var root = frame.Root;
        var dialog = frame.Dialog;
        dialog._title = frame.Title!;

        (dialog._music, dialog._musicStatus) = Row(root, "Music", MultilingualConfig.setting_music_key, 185);
        dialog.musicToggle_ = UiKit.Toggle("MusicToggle", root, new Vector2(ControlX, 185));
        // The toggle's new value is ignored because the handler flips the stored setting instead.
        // Refresh then sets the toggle without notifying, so this listener does not fire again.
        dialog.musicToggle_.onValueChanged.AddListener(_ => dialog.OnMusicButtonPressed());

        (dialog._sound, dialog._soundStatus) = Row(root, "Sound", MultilingualConfig.setting_sound_key, 100);
        dialog.soundToggle_ = UiKit.Toggle("SoundToggle", root, new Vector2(ControlX, 100));
        dialog.soundToggle_.onValueChanged.AddListener(_ => dialog.OnSoundButtonPressed());

        (dialog._controller, dialog._controllerStatus) = Row(root, "Controller", MultilingualConfig.setting_control_key, 10);
        var controller = UiKit.IconButton("BtnController", root, DpadSprite, new Vector2(ControlX, 10), new Vector2(72, 72));
        controller.onClick.AddListener(() => dialog.OnDpadButtonPressed());
        // Kept so that ShowController can swap the picture; the direction pad sprite is only the
        // starting look.
        dialog.imgController_ = controller.image!;

        (dialog._language, dialog._languageStatus) = Row(root, "Language", MultilingualConfig.setting_language_key, -80);
        // The "en" flag stays until ShowLanguage finds the stored code in the cycle.
        var language = UiKit.IconButton("BtnLanguage", root, "en", new Vector2(ControlX, -80), new Vector2(104, 72));
        language.onClick.AddListener(() => dialog.OnLanguagesButtonPressed());
        dialog.imgLanguage_ = language.image!;

        // Order matters twice: it places the buttons from left to right, and the label assignment
        // after the loop picks texts by index.
        var contacts = new (string name, string sprite, string key, Action press)[]
        {
            ("BtnEmail", "btn_blue", MultilingualConfig.button_email_key, dialog.OnEmailButtonPressed),
            ("BtnWebsite", "btn_purple", MultilingualConfig.button_website_key, dialog.OnWebSiteButtonPressed),
            ("BtnYoutube", "btn_red", MultilingualConfig.button_youtube_key, dialog.OnYoutubeButtonPressed),
            ("BtnFacebook", "btn_green", MultilingualConfig.button_facebook_key, dialog.OnFaceBookButtonPressed),
        };
        var labels = new Text[contacts.Length];
        for (int i = 0; i < contacts.Length; i++)
        {
            // Centres the row on x = 0: with four buttons and a step of 150 + 14 = 164, the
            // centres are -246, -82, 82 and 246.
            float x = (i - (contacts.Length - 1) / 2f) * (ContactWidth + ContactGap);
            var button = UiKit.Button(contacts[i].name, root, contacts[i].sprite, ContactWidth, UiText.Key(contacts[i].key), new Vector2(x, -180));
            // The copy is needed because a for loop's i is shared by its lambdas; reading
            // contacts[i] at click time would use i = 4, past the end.
            var press = contacts[i].press;
            button.onClick.AddListener(() => press());
            labels[i] = UiKit.LabelOf(button);
        }
        (dialog._email, dialog._website, dialog._youtube, dialog._facebook) = (labels[0], labels[1], labels[2], labels[3]);

        dialog.version_ = UiKit.Label("Version", root, "", new Vector2(400, 30), new Vector2(0, -255), TextRole.Caption);
        return root.gameObject;
    }

    /// <summary>A row's label (right-aligned, left of the control) and its status (left-aligned, right of it).</summary>
    static (Text label, Text status) Row(Transform root, string name, string key, float y)
    {
        // Half the 260 width is subtracted to turn the right edge into a centre: -40 - 130 = -170.
        var label = UiKit.BestFit(UiKit.Label(name + "Label", root, UiText.Key(key), new Vector2(260, 50), new Vector2(LabelRight - 130, y)));
        label.alignment = TextAnchor.MiddleRight;
        // Half the width is added to turn the left edge into a centre: 110 + 112.5 = 222.5.
        var status = UiKit.BestFit(UiKit.Label(name + "Status", root, "", new Vector2(StatusWidth, 50), new Vector2(StatusLeft + StatusWidth / 2f, y)));
        status.alignment = TextAnchor.MiddleLeft;
        return (label, status);
    }
}
