using System.Numerics;
using Engine;

namespace velmora;

/// <summary>"Prefabs/Dialog/QuestionDialog": a 440 x 240 panel with the question, yes and no buttons bound to its handlers, and the close button.</summary>
public sealed partial class QuestionDialog
{
    public const string TemplatePath = "Prefabs/Dialog/QuestionDialog";

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("QuestionDialog", new Vector2(440, 240));
        var dialog = root.gameObject.AddComponent<QuestionDialog>();

        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());

        var question = UiKit.Label("TextQuestion", root, "", new Vector2(380, 110), new Vector2(0, 30));
        question.horizontalOverflow = Engine.UI.HorizontalWrapMode.Wrap;
        question.lineSpacing = 1.2f;
        dialog._textQuestion = question;

        UiKit.Button("BtnYes", root, "btn_green_small", 160, UiText.Key("button_yes_key"), new Vector2(-90, -60))
            .onClick.AddListener(() => dialog.OnYesClicked());
        UiKit.Button("BtnNo", root, "btn_red_small", 160, UiText.Key("button_no_key"), new Vector2(90, -60))
            .onClick.AddListener(() => dialog.OnNoClicked());
        return root.gameObject;
    }
}
