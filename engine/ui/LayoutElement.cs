namespace Engine.UI;

/// <summary>
/// What an object tells the layout about itself, over what its content says
/// (<see cref="LayoutUtility"/>): a preferred width or height that replaces the measured one, a
/// minimum that the preferred size never goes below, or <see cref="ignoreLayout"/> to keep the
/// object out of its parent's layout group (it stays where it is placed, at its own size; a
/// badge on a button's corner). Negative values are not set.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
}
