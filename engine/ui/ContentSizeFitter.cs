namespace Engine.UI;

/// <summary>
/// Sizes its own rectangle to its content on each axis set to <see cref="FitMode.PreferredSize"/>
/// (<see cref="LayoutUtility"/>: a layout group's children plus padding and spacing, a text's
/// lines, a sprite's pixels). The rectangle grows and shrinks about its pivot, so a panel with its
/// pivot at the top grows downwards. The size is set in the layout pass, before the parent's
/// layout group measures it; a parent group that also sizes this object along its stacking axis
/// gives it the same size.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode
    {
        /// <summary>The axis keeps the size it is given.</summary>
        Unconstrained,
        /// <summary>The axis takes the content's preferred size.</summary>
        PreferredSize,
    }

    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;

    public RectTransform rectTransform => UIRoot.EnsureRect(gameObject);

    protected internal override void Awake() => UIRoot.EnsureRect(gameObject);

    internal void Fit(RectTransform rt, int axis)
    {
        if ((axis == 0 ? horizontalFit : verticalFit) != FitMode.PreferredSize) return;
        float size = LayoutUtility.GetPreferredSize(rt, axis);
        var ax = axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical;
        if (rt.rect.size[axis] != size) rt.SetSizeWithCurrentAnchors(ax, size);
    }
}
