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
        var frame = UiKit.DialogFrame<ConnectInternetDialog>("ConnectInternetDialog", new Vector2(520, 300), top: 19);
        var dialog = frame.Dialog;
        frame.Add(UiKit.Icon("Icon", frame.Body, "icon_wifi", size: new Vector2(72, 72)));
        dialog._content = frame.Add(UiKit.Paragraph("Content", frame.Body, "", 450), gap: 4, height: 90);
        frame.ButtonRow(gap: 30);
        var connect = frame.Button("BtnConnect", "btn_blue", 300, UiText.Key(MultilingualConfig.button_title_retry));
        connect.onClick.AddListener(() => dialog.OnConnectClicked());
        dialog._btnConnect = connect;
        dialog._sprLoading = UiKit.Spinner("Loading", connect.transform, new Vector2(-125, 3), new Vector2(32, 32)).transform;
        return frame.Template;
    }
}
