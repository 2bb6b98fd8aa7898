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
        var frame = UiKit.DialogFrame<FeedBackDialog>("FeedBackDialog", new Vector2(640, 400), "", 380, top: 70);
        var dialog = frame.Dialog;
        dialog.title_ = frame.Title!;
        var field = frame.Add(UiKit.TextField("EditBox", frame.Body, new Vector2(560, 220), ""));
        dialog.editbox_ = field;
        dialog.content_ = field.textComponent!;
        dialog.placeHolderText_ = (Engine.UI.Text)field.placeholder!;
        frame.ButtonRow(gap: 20);
        var submit = frame.Button("BtnSubmit", "btn_green", 220, "");
        submit.onClick.AddListener(() => dialog.OnSubmitButtonPressed());
        dialog.submitText_ = UiKit.LabelOf(submit);
        return frame.Template;
    }
}
