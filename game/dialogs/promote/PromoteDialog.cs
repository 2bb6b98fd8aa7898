using Engine;

namespace velmora;

/// <summary>
/// The promotion of the sibling game's community: its button opens the community page in the
/// browser and leaves the dialog up (a notice over it when no browser opens); the close button and a tap outside hide it.
/// </summary>
public sealed partial class PromoteDialog : Dialog
{
    /// <summary>Instantiates the template; the caller shows it.</summary>
    public static PromoteDialog Create() => Create<PromoteDialog>(TemplatePath);

    public void OnDirectLinkButtonPressed()
    {
        ButtonEntry(nameof(OnDirectLinkButtonPressed));
        LinkNotice.OpenPage(Constant.flint_link, LinkNotice.CanvasOf(this));
    }

    /// <summary>The back key is its close button.</summary>
    public override void OnBackPressed() => OnButtonClosePressed();

    public void OnButtonClosePressed()
    {
        ButtonEntry(nameof(OnButtonClosePressed));
        Hide();
    }
}
