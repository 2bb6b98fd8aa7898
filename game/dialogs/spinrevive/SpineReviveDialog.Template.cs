/*
 * Builds the revive offer's object tree in code and returns its root object. The frame supplies
 * both the root and the dialog component; the button fields and click handlers are set on that
 * component, whose handlers then decide the outcome.
 */
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/SpineReviveDialog": a 560 x 440 panel under the wheel's title bar: the wheel, the
/// offer and two buttons: the free spin (green) and the game over (red).
/// </summary>
public sealed partial class SpineReviveDialog
{
    public const string TemplatePath = "Prefabs/Dialog/SpineReviveDialog";
    public static readonly Vector2 PanelSize = new(560, 440);

    internal static GameObject BuildTemplate()
    {
        // No close button, since the dialog must be answered and OnCloseClicked does nothing.
        var frame = UiKit.DialogFrame<SpineReviveDialog>("SpineReviveDialog", PanelSize, UiText.Key("dialog_lucky_wheel_title_key"), 440, close: false);
        var root = frame.Root;
        var dialog = frame.Dialog;
        UiKit.Icon("Wheel", root, "wheel_board", new Vector2(0, 50), new Vector2(220, 220));
        UiKit.Icon("Pointer", root, "wheel_pointer", new Vector2(0, 150), new Vector2(42, 42));
        var offer = UiKit.Paragraph("Offer", root, UiText.Key("dialog_spin_revive_content_key"), 480, new Vector2(0, -100));
        offer.resizeTextForBestFit = true;
        // Best fit needs a bounded box, so the size is set before Resize runs.
        offer.rectTransform.sizeDelta = new Vector2(480, 60);
        UiText.Resize(offer);

        // OnSpinFreeButtonClicked disables the button through this field. Centres 250 apart leave
        // 20 between the 230-wide buttons.
        dialog.btnSpineFree_ = UiKit.Button("BtnSpineFree", root, "btn_green", 230, UiText.Key("dialog_spin_revive_button_spin_free_key"), new Vector2(-125, -170));
        dialog.btnSpineFree_.onClick.AddListener(() => dialog.OnSpinFreeButtonClicked());
        dialog.btnGameOver_ = UiKit.Button("BtnGameOver", root, "btn_red", 230, UiText.Key("button_no_thanks_key"), new Vector2(125, -170));
        dialog.btnGameOver_.onClick.AddListener(() => dialog.OnGameOverButtonClicked());
        return root.gameObject;
    }
}
