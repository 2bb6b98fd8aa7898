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

    /// <summary>Where the accept button sits from the dialog's centre (the second of the frame's two buttons), while the policy text fits the room its row keeps.</summary>
    public static readonly Vector2 AcceptAt = new(130, -105);

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<PrivacyDialog>("PrivacyDialog", new Vector2(600, 330), UiText.Key(MultilingualConfig.button_privacy_key), 380,
            top: 57, close: false);
        var dialog = frame.Dialog;
        dialog._textQuestion = frame.Add(UiKit.Paragraph("TextQuestion", frame.Body, UiText.Key(MultilingualConfig.dialog_policy_content_key), 520), height: 136);
        frame.ButtonRow(gap: 47, spacing: 40);
        frame.Button("BtnVisit", "btn_blue", 220, UiText.Key(MultilingualConfig.button_privacy_key))
            .onClick.AddListener(() => dialog.OnVisitClicked());
        frame.Button("BtnAccept", "btn_green", 220, UiText.Key(MultilingualConfig.button_accept_key))
            .onClick.AddListener(() => dialog.OnAcceptClicked());
        return frame.Template;
    }
}
