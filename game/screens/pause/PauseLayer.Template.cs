using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The overlay's look: the battle dimmed under a 620 x 470 panel with its title bar, three switch
/// rows (sound and music with their check boxes and ON / OFF, the control scheme with its picture
/// and name), and a bottom row of the home button (back to the menu), the large pulsing play
/// button (resume) and the sibling game's promotion. Built hidden over the whole canvas.
/// </summary>
public sealed partial class PauseLayer
{
    public static readonly Vector2 PanelSize = new(620, 470);
    public const float RowWidth = 460f;
    /// <summary>The play button's size in the template; its pulse shows it at half to six tenths of this.</summary>
    public const float PlaySize = 180f;

    internal static PauseLayer Build(Canvas canvas)
    {
        var root = UiKit.Stretch("PauseLayer", canvas.transform);
        var layer = root.gameObject.AddComponent<PauseLayer>();
        layer._canvas = canvas;
        UiKit.Fill("Dim", root, new Color(0, 0, 0, 0.7f), raycast: true);
        var panel = UiKit.Panel("Panel", root, PanelSize).rectTransform;
        layer._widgetContent = panel.gameObject;
        layer.widgetLeft_ = UiKit.Rect("WidgetLeft", panel).gameObject;
        UiKit.TitleBar(panel, UiText.Key("pause_title_key"), 400);

        var settings = UiKit.Rect("WidgetContentSetting", panel, new Vector2(RowWidth, 230), new Vector2(0, 40));
        layer._widgetContentSetting = settings.gameObject;
        (layer._menuSound, layer._soundStatus, layer._checkSound) = Switch(settings, "MenuSound", "icon_sound", "setting_sound_key", 80, layer.OnSoundClicked);
        (layer._menuMusic, layer._musicStatus, layer._checkMusic) = Switch(settings, "MenuMusic", "icon_music", "setting_music_key", 0, layer.OnMusicClicked);
        var controller = Row(settings, "MenuController", "setting_control_key", -80, layer.OnControllerClicked);
        layer._sprController = UiKit.Icon("SprController", controller, "btn_D_pad", new Vector2(-RowWidth / 2 + 42, 3), new Vector2(36, 36));
        layer._textController = Status(controller, new Vector2(120, 3), 190);

        var home = UiKit.IconButton("BtnHome", panel, "btn_home", new Vector2(-200, -160), new Vector2(76, 76));
        home.onClick.AddListener(layer.OnBackMenuClicked);
        // Its press is bound when the overlay starts (to resume).
        layer._btnBackMenu = UiKit.IconButton("BtnBackMenu", panel, "btn_play", new Vector2(0, -160), new Vector2(PlaySize, PlaySize));
        layer._btnBackMenu.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        var promote = UiKit.IconButton("BtnPromote", panel, "btn_promote", new Vector2(200, -160), new Vector2(76, 76));
        promote.onClick.AddListener(layer.OnPromotePebbleClicked);
        layer._reservePromoteSprite = promote.gameObject;
        layer._reserveAdSprite = UiKit.Rect("ReserveAd", panel).gameObject;
        layer._reserveAdSprite.SetActive(false);

        root.gameObject.SetActive(false);
        return layer;
    }

    /// <summary>A switch row: its icon and name, the ON / OFF text and a check box whose mark shows while on.</summary>
    static (GameObject row, Text status, Image check) Switch(Transform parent, string name, string icon, string key, float y, Action onClick)
    {
        var row = Row(parent, name, key, y, onClick);
        UiKit.Icon("Icon", row, icon, new Vector2(-RowWidth / 2 + 42, 3), new Vector2(36, 36));
        var status = Status(row, new Vector2(100, 3), 120);
        var box = UiKit.Icon("CheckBox", row, "checkbox", new Vector2(RowWidth / 2 - 40, 3), new Vector2(44, 44));
        var check = UiKit.Icon("Check", box.transform, "icon_check", Vector2.Zero, new Vector2(36, 36));
        return (row.gameObject, status, check);
    }

    /// <summary>A purple row button with the setting's name after the place for its picture.</summary>
    static RectTransform Row(Transform parent, string name, string key, float y, Action onClick)
    {
        var button = UiKit.Button(name, parent, "btn_purple", RowWidth, "", new Vector2(0, y));
        button.onClick.AddListener(onClick);
        var row = button.GetComponent<RectTransform>()!;
        var label = UiKit.Label("Name", row, UiText.Key(key), new Vector2(170, 44), new Vector2(-RowWidth / 2 + 160, 3), TextRole.Button);
        label.alignment = TextAnchor.MiddleLeft;
        label.resizeTextForBestFit = true;
        UiText.Resize(label);
        return row;
    }

    static Text Status(Transform row, Vector2 at, float width)
    {
        var status = UiKit.Label("Status", row, "", new Vector2(width, 44), at, TextRole.Button);
        status.color = new Color(1f, 0.93f, 0.15f, 1f);
        status.resizeTextForBestFit = true;
        UiText.Resize(status);
        return status;
    }
}
