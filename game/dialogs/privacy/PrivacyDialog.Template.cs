using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/PrivacyDialog": a 600 x 330 panel with its title on a banner, the policy text
/// (wrapping) and two buttons: the policy page (blue) and accept (green). No close button.
/// </summary>
public sealed partial class PrivacyDialog
{
    public const string TemplatePath = "Prefabs/Dialog/PrivacyDialog";

    /// <summary>Where the accept button sits from the dialog's centre.</summary>
    public static readonly Vector2 AcceptAt = new(130, -105);

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("PrivacyDialog", new Vector2(600, 330));
        var dialog = root.gameObject.AddComponent<PrivacyDialog>();
        UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.TitleBar(root, UiText.Key(MultilingualConfig.button_privacy_key), 380);
        dialog._textQuestion = UiKit.Paragraph("TextQuestion", root, UiText.Key(MultilingualConfig.dialog_policy_content_key), 520, new Vector2(0, 40));
        UiKit.Button("BtnVisit", root, "btn_blue", 220, UiText.Key(MultilingualConfig.button_privacy_key), new Vector2(-130, -105))
            .onClick.AddListener(() => dialog.OnVisitClicked());
        UiKit.Button("BtnAccept", root, "btn_green", 220, UiText.Key(MultilingualConfig.button_accept_key), AcceptAt)
            .onClick.AddListener(() => dialog.OnAcceptClicked());
        return root.gameObject;
    }
}
