using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/InfoDialog": a panel cut from "panel_info" (sized by the dialog when shown),
/// the close button on its top-right corner, and a content block: the message (wrapping, in the
/// language's font) and under it the button row <c>widgetButton_</c>, 76 high (the 16 gap above
/// the 60-high buttons): the left (green) and right (red) buttons, 128 wide at x -70 and 70, and
/// the unused free (yellow) and watch (blue) buttons, all inactive until a dialog uses them.
/// </summary>
public sealed partial class InfoDialog
{
    public const string TemplatePath = "Prefabs/Dialog/InfoDialog";
    public const float ButtonWidth = 128f;
    public const float ButtonOffset = 70f;

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<InfoDialog>("InfoDialog", new Vector2(380, 220));
        var root = frame.Root;
        var dialog = frame.Dialog;
        dialog.backgroundSprite_ = frame.Panel;

        var block = UiKit.Rect("Content", root);
        var text = UiKit.Paragraph("Text", block, "", 320);
        text.rectTransform.pivot = new Vector2(0.5f, 1f);
        dialog.contentText_ = text;

        var row = UiKit.Rect("WidgetButton", block, new Vector2(2 * ButtonOffset + ButtonWidth, UiKit.ButtonHeight + RowGap));
        dialog.widgetButton_ = row.gameObject;
        dialog.leftBtn_ = Slot("BtnLeft", row, "btn_green_small", -ButtonOffset);
        dialog.rightBtn_ = Slot("BtnRight", row, "btn_red_small", ButtonOffset);
        dialog.freeBtn_ = Slot("BtnFree", row, "btn_yellow_small", 0f);
        dialog.watchBtn_ = Slot("BtnWatch", row, "btn_blue_small", 0f);
        return root.gameObject;
    }

    static Button Slot(string name, Transform row, string sprite, float x)
    {
        var button = UiKit.Button(name, row, sprite, ButtonWidth, "", new Vector2(x, 0));
        button.gameObject.SetActive(false);
        return button;
    }
}
