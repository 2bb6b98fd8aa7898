using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The privacy consent. It has no close button and a tap outside does nothing: only accepting
/// closes it (and stores AcceptPrivacyPolicy). The privacy button opens the policy page in the
/// browser and leaves the dialog up (a notice over it when no browser opens). The back key,
/// which cannot dismiss it, asks whether to quit: the exit dialog opens over it.
/// </summary>
public sealed partial class PrivacyDialog : Dialog
{
    internal Text _textQuestion = null!;

    protected override string? OpenCategory => Category.DIALOG_PRIVACY;

    /// <summary>Instantiates the template; the caller shows it.</summary>
    public static PrivacyDialog Create() => Create<PrivacyDialog>(TemplatePath);

    public override void OnTouchOutside() { }

    public override void OnBackPressed()
    {
        if (GetComponentInParent<Canvas>() is { } canvas) DialogFactory.CreateExitDialog(canvas);
    }

    public void OnVisitClicked()
    {
        ButtonEntry(nameof(OnVisitClicked), true, Category.DIALOG_PRIVACY, "btn_visit");
        LinkNotice.OpenPage(Constant.privacy_policy_link, LinkNotice.CanvasOf(this));
    }

    public void OnAcceptClicked()
    {
        if (IsHiding) return;
        ButtonEntry(nameof(OnAcceptClicked), true, Category.DIALOG_PRIVACY, "btn_accept");
        ServiceLocator.Instance().GetService<ISaveDataManager>().SaveGame(Preferences.DataFieldId.AcceptPrivacyPolicy, true);
        Hide();
    }
}
