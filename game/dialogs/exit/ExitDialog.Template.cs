/*
 * Builds the exit dialog's panel and buttons and fills the fields that Initialize later writes the
 * question and button words into, which is why every text here starts empty.
 */
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>"Prefabs/Dialog/ExitDialog": a 480 x 250 panel with the question, yes (green) and no (red) buttons, and the close button.</summary>
public sealed partial class ExitDialog
{
    public const string TemplatePath = "Prefabs/Dialog/ExitDialog";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<ExitDialog>("ExitDialog", new Vector2(480, 250), top: 62);
        var dialog = frame.Dialog;
        dialog.backgroundSprite_ = frame.Panel;
        dialog.contentTxt_ = frame.Add(UiKit.Paragraph("Content", frame.Body, "", 400), height: 46);
        // Two 170-wide buttons with 30 between them take 370 of the panel's 480.
        frame.ButtonRow(gap: 52, spacing: 30);
        var yes = frame.Button("BtnYes", "btn_green_small", 170, "");
        yes.onClick.AddListener(() => dialog.OnYesButtonPressed());
        dialog.yesTxt_ = UiKit.LabelOf(yes);
        var no = frame.Button("BtnNo", "btn_red_small", 170, "");
        // No ends in Hide, the same path the back key takes through OnBackPressed.
        no.onClick.AddListener(() => dialog.OnNoButtonPressed());
        dialog.noTxt_ = UiKit.LabelOf(no);
        return frame.Template;
    }
}
