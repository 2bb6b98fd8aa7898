using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/ReviveDialog": a 640 x 430 panel. Rows from the top: the title bar, the stars kept,
/// the status row (online: the clock and the time bar, empty at first; offline: the wifi sign, the
/// warning and the spinner), the advert (blue) and coin (green, with its price) buttons, and the
/// footer with the player's coins and the tutorial's free revive with its pointing hand (tagged
/// "HAND"). The close button on the panel's corner shows only offline.
/// </summary>
public sealed partial class ReviveDialog
{
    public const string TemplatePath = "Prefabs/Dialog/ReviveDialog";
    public static readonly Vector2 PanelSize = new(640, 430);
    const float SpinnerX = 250f;

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<ReviveDialog>("ReviveDialog", PanelSize, UiText.Key("revive_enemy_too_strong_key"), 500);
        var root = frame.Root;
        var dialog = frame.Dialog;
        dialog._buttonClose = frame.Close!;
        dialog._buttonClose.gameObject.SetActive(false);

        dialog._txtStarInfo = UiKit.Label("TxtStarInfo", root, UiText.Key("revive_recover_star_key"), new Vector2(560, 40), new Vector2(0, 120));
        dialog._txtStarInfo.color = Yellow;
        dialog._txtStarInfo.resizeTextForBestFit = true;
        UiText.Resize(dialog._txtStarInfo);

        var connected = UiKit.Rect("ConnectedWidget", root, new Vector2(560, 48), new Vector2(0, 55));
        dialog._connectedWidget = connected.gameObject;
        UiKit.Icon("Clock", connected, "icon_clock", new Vector2(-240, 0), new Vector2(36, 36));
        dialog._timeBar = UiKit.Bar("TimeBar", connected, 440, new Vector2(20, 0));

        var offline = UiKit.Rect("NotConnectWidget", root, new Vector2(560, 48), new Vector2(0, 55));
        dialog._notConnectWidget = offline.gameObject;
        UiKit.Icon("Wifi", offline, "icon_wifi", new Vector2(-250, 0), new Vector2(36, 36));
        dialog._txtTurnOnWarning = UiKit.Label("TxtTurnOnWarning", offline, UiText.Key("revive_turn_on_wifi_to_revive_key"), new Vector2(430, 44), new Vector2(0, 0));
        dialog._txtTurnOnWarning.color = Warning;
        dialog._txtTurnOnWarning.resizeTextForBestFit = true;
        UiText.Resize(dialog._txtTurnOnWarning);
        offline.gameObject.SetActive(false);

        dialog._buttonFree = UiKit.IconLabelButton("ButtonFree", root, "btn_blue", 260, "icon_ad", UiText.Key("revive_watch_ad_key"), new Vector2(-140, -35));
        dialog._buttonFree.onClick.AddListener(() => dialog.OnFreeClicked());
        (dialog._buttonCoin, dialog._txtBuyCoin) = UiKit.CoinButton("ButtonCoin", root, "btn_green", 260, UiText.Key("button_revive_key"),
            Price.ToString(CultureInfo.InvariantCulture), new Vector2(140, -35));
        dialog._buttonCoin.onClick.AddListener(() => dialog.OnCoinClicked());

        // The player's coins on a small bar.
        dialog._coinBg = UiKit.Panel("CoinBg", root, new Vector2(160, 52), "panel_bar", new Vector2(-210, -135));
        dialog._coinValue = UiKit.IconAmount("CoinValue", dialog._coinBg.transform, "icon_coin", "0", default, TextRole.Body, 32f, 150f);

        var tutorial = UiKit.Rect("TutorialWidget", root, new Vector2(360, 70), new Vector2(100, -135));
        dialog._tutorialWidget = tutorial.gameObject;
        dialog._buttonTutorial = UiKit.Button("ButtonTutorial", tutorial, "btn_yellow", 220, UiText.Key("revive_continue_key"), new Vector2(-40, 0));
        dialog._buttonTutorial.onClick.AddListener(() => dialog.OnTutorialClicked());
        dialog._handSprite = UiKit.Icon("Hand", tutorial, "icon_hand", new Vector2(110, -18), new Vector2(60, 60));
        dialog._handSprite.gameObject.tag = HandTag;
        tutorial.gameObject.SetActive(false);
        return root.gameObject;
    }

    static readonly Color Yellow = Color.FromHex("#FFEC27");
    static readonly Color Warning = Color.FromHex("#FF8A65");
}
