/*
 * Builds the panel that Create instantiates by TemplatePath, wiring each button to its answer
 * handler and leaving the question blank, to be set through _textQuestion.
 */
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>"Prefabs/Dialog/QuestionDialog": a 440 x 240 panel with the question, yes and no buttons bound to its handlers, and the close button.</summary>
public sealed partial class QuestionDialog
{
    public const string TemplatePath = "Prefabs/Dialog/QuestionDialog";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<QuestionDialog>("QuestionDialog", new Vector2(440, 240), top: 35);
        var dialog = frame.Dialog;

        var question = frame.Add(UiKit.Label("TextQuestion", frame.Body, "", new Vector2(380, 110)));
        // The text is not known here, so a long question breaks into lines within the 380-wide
        // label instead of running past the 440-wide panel.
        question.horizontalOverflow = Engine.UI.HorizontalWrapMode.Wrap;
        question.lineSpacing = 1.2f;
        dialog._textQuestion = question;

        // The row has to exist first, since the Button calls below name no parent.
        frame.ButtonRow(gap: 5, spacing: 20);
        frame.Button("BtnYes", "btn_green_small", 160, UiText.Key("button_yes_key"))
            .onClick.AddListener(() => dialog.OnYesClicked());
        frame.Button("BtnNo", "btn_red_small", 160, UiText.Key("button_no_key"))
            .onClick.AddListener(() => dialog.OnNoClicked());
        return frame.Template;
    }
}
