using Engine;
using Engine.UI;

namespace velmora;

/// <summary>A yes/no question with optional callbacks; each button answers and hides. No screen opens it.</summary>
public sealed partial class QuestionDialog : Dialog
{
    Action? callbackYesButton_;
    Action? callbackNoButton_;
    internal Text _textQuestion = null!;

    /// <summary>Instantiates the template; the caller shows it.</summary>
    public static QuestionDialog Create() => Create<QuestionDialog>(TemplatePath);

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
