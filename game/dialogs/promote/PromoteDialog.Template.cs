using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/PromoteDialog": a 560 x 350 panel with the promotion's icon, its message, the
/// community button (green) and the close button, which is bound to the dialog's own close handler.
/// </summary>
public sealed partial class PromoteDialog
{
    public const string TemplatePath = "Prefabs/Dialog/PromoteDialog";
    public const string ContentKey = "promote_dialog_content_key";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<PromoteDialog>("PromoteDialog", new Vector2(560, 350), onClose: d => d.OnButtonClosePressed());
        var root = frame.Root;
        var dialog = frame.Dialog;
        UiKit.Icon("Icon", root, "btn_promote", new Vector2(0, 110));
        UiKit.Paragraph("Content", root, UiText.Key(ContentKey), 490, new Vector2(0, 5));
        UiKit.Button("BtnLink", root, "btn_green", 240, UiText.Key(MultilingualConfig.button_facebook_key), new Vector2(0, -120))
            .onClick.AddListener(() => dialog.OnDirectLinkButtonPressed());
        return root.gameObject;
    }
}
