using System.Numerics;
using Engine;

namespace velmora;

/// <summary>"Prefabs/Dialog/ExitDialog": a 480 x 250 panel with the question, yes (green) and no (red) buttons, and the close button.</summary>
public sealed partial class ExitDialog
{
    public const string TemplatePath = "Prefabs/Dialog/ExitDialog";

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("ExitDialog", new Vector2(480, 250));
        var dialog = root.gameObject.AddComponent<ExitDialog>();
        dialog.backgroundSprite_ = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(dialog.backgroundSprite_.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        dialog.contentTxt_ = UiKit.Paragraph("Content", root, "", 400, new Vector2(0, 40));
        var yes = UiKit.Button("BtnYes", root, "btn_green_small", 170, "", new Vector2(-100, -65));
        yes.onClick.AddListener(() => dialog.OnYesButtonPressed());
        dialog.yesTxt_ = UiKit.LabelOf(yes);
        var no = UiKit.Button("BtnNo", root, "btn_red_small", 170, "", new Vector2(100, -65));
        no.onClick.AddListener(() => dialog.OnNoButtonPressed());
        dialog.noTxt_ = UiKit.LabelOf(no);
        return root.gameObject;
    }
}
