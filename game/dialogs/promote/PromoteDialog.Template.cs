using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/PromoteDialog": a 540 x 320 panel with the promotion's icon, its message, the
/// community button (green) and the close button, which is bound to the dialog's own close handler.
/// </summary>
public sealed partial class PromoteDialog
{
    public const string TemplatePath = "Prefabs/Dialog/PromoteDialog";
    public const string ContentKey = "promote_dialog_content_key";

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("PromoteDialog", new Vector2(540, 320));
        var dialog = root.gameObject.AddComponent<PromoteDialog>();
        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnButtonClosePressed());
        UiKit.Icon("Icon", root, "btn_promote", new Vector2(0, 85));
        UiKit.Paragraph("Content", root, UiText.Localized(ContentKey), 470, new Vector2(0, -20));
        UiKit.Button("BtnLink", root, "btn_green", 240, UiText.Localized(MultilingualConfig.button_facebook_key), new Vector2(0, -110))
            .onClick.AddListener(() => dialog.OnDirectLinkButtonPressed());
        return root.gameObject;
    }
}
