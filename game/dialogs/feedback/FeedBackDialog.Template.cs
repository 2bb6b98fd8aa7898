using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/FeedBackDialog": a 640 x 400 panel with its title on a banner, a paper text
/// field (the typed text and the hint) filling its middle, the send button under it and the close
/// button.
/// </summary>
public sealed partial class FeedBackDialog
{
    public const string TemplatePath = "Prefabs/Dialog/FeedBackDialog";

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("FeedBackDialog", new Vector2(640, 400));
        var dialog = root.gameObject.AddComponent<FeedBackDialog>();
        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        dialog.title_ = UiKit.TitleBar(root, "", 380);
        var field = UiKit.TextField("EditBox", root, new Vector2(560, 220), "", new Vector2(0, 20));
        dialog.editbox_ = field;
        dialog.content_ = field.textComponent!;
        dialog.placeHolderText_ = (Engine.UI.Text)field.placeholder!;
        var submit = UiKit.Button("BtnSubmit", root, "btn_green", 220, "", new Vector2(0, -140));
        submit.onClick.AddListener(() => dialog.OnSubmitButtonPressed());
        dialog.submitText_ = UiKit.LabelOf(submit);
        return root.gameObject;
    }
}
