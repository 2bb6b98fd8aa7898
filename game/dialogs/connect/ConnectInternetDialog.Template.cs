using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/ConnectInternetDialog": a 520 x 300 panel with the connection icon, the
/// message, the connect button (blue, "RETRY" in the player's language) with the spinner beside its
/// label, and the close button.
/// </summary>
public sealed partial class ConnectInternetDialog
{
    public const string TemplatePath = "Prefabs/Dialog/ConnectInternetDialog";

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("ConnectInternetDialog", new Vector2(520, 300));
        var dialog = root.gameObject.AddComponent<ConnectInternetDialog>();
        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        UiKit.Icon("Icon", root, "icon_wifi", new Vector2(0, 95), new Vector2(72, 72));
        dialog._content = UiKit.Paragraph("Content", root, "", 450, new Vector2(0, 10));
        var connect = UiKit.Button("BtnConnect", root, "btn_blue", 300, UiText.Key(MultilingualConfig.button_title_retry), new Vector2(0, -95));
        connect.onClick.AddListener(() => dialog.OnConnectClicked());
        dialog._btnConnect = connect;
        dialog._sprLoading = UiKit.Spinner("Loading", connect.transform, new Vector2(-125, 3), new Vector2(32, 32)).transform;
        return root.gameObject;
    }
}
