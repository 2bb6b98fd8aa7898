using Engine;
using Engine.UI;

namespace velmora;

/// <summary>A yes/no question with optional callbacks; each button answers and hides. No screen opens it.</summary>
public sealed class QuestionDialog : Dialog
{
    public const string TemplatePath = "Prefabs/Dialog/QuestionDialog";

    Action? callbackYesButton_;
    Action? callbackNoButton_;
    public Text _textQuestion = null!;

    /// <summary>Instantiates the template; the caller shows it.</summary>
    public static QuestionDialog Create()
    {
        DialogTemplates.Register();
        var go = EngineObject.Instantiate(Resources.Require<Template>(TemplatePath));
        return go.GetComponent<QuestionDialog>()
            ?? throw new InvalidOperationException($"Template '{TemplatePath}' has no QuestionDialog on its root");
    }

    public void SetYesButtonCallback(Action? callback) => callbackYesButton_ = callback;

    public void SetNoButtonCallback(Action? callback) => callbackNoButton_ = callback;

    /// <summary>The yes button.</summary>
    public void OnYesClicked()
    {
        ButtonEntry(nameof(OnYesClicked));
        callbackYesButton_?.Invoke();
        Hide();
    }

    /// <summary>The no button.</summary>
    public void OnNoClicked()
    {
        ButtonEntry(nameof(OnNoClicked));
        callbackNoButton_?.Invoke();
        Hide();
    }
}
