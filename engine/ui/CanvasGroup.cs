namespace Engine.UI;

/// <summary>
/// Settings for an object and everything under it: <see cref="alpha"/> multiplies the opacity of
/// every graphic below (groups inside groups multiply); with <see cref="interactable"/> off nothing
/// below responds to the pointer (buttons, toggles, text fields and pointer triggers), though a press
/// on it is still taken and goes no further; with <see cref="blocksRaycasts"/> off the pointer
/// passes through everything below to whatever lies behind.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}
