using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/SpineReviveDialog": a 560 x 400 panel with the wheel's title, the wheel, the
/// offer and two buttons: the free spin (green) and the game over (red).
/// </summary>
public sealed partial class SpineReviveDialog
{
    public const string TemplatePath = "Prefabs/Dialog/SpineReviveDialog";
    public static readonly Vector2 PanelSize = new(560, 400);

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("SpineReviveDialog", PanelSize);
        var dialog = root.gameObject.AddComponent<SpineReviveDialog>();
        UiKit.Panel("Background", root, PanelSize, "panel_medium");
        var title = UiKit.Label("Title", root, UiKit.Tr("dialog_lucky_wheel_title_key"), new Vector2(480, 50), new Vector2(0, 150), TextRole.Title);
        title.resizeTextForBestFit = true;
        UiText.Resize(title);
        UiKit.Icon("Wheel", root, "wheel_board", new Vector2(0, 50), new Vector2(130, 130));
        UiKit.Icon("Pointer", root, "wheel_pointer", new Vector2(0, 118), new Vector2(30, 30));
        var offer = UiKit.Paragraph("Offer", root, UiKit.Tr("dialog_spin_revive_content_key"), 480, new Vector2(0, -45));
        offer.resizeTextForBestFit = true;
        offer.rectTransform.sizeDelta = new Vector2(480, 60);
        UiText.Resize(offer);

        dialog.btnSpineFree_ = UiKit.Button("BtnSpineFree", root, "btn_green", 230, UiKit.Tr("dialog_spin_revive_button_spin_free_key"), new Vector2(-125, -140));
        dialog.btnSpineFree_.onClick.AddListener(() => dialog.OnSpinFreeButtonClicked());
        dialog.btnGameOver_ = UiKit.Button("BtnGameOver", root, "btn_red", 230, UiKit.Tr("button_no_thanks_key"), new Vector2(125, -140));
        dialog.btnGameOver_.onClick.AddListener(() => dialog.OnGameOverButtonClicked());
        return root.gameObject;
    }
}
