namespace Engine.UI;

/// <summary>Space kept inside a rectangle's edges, in reference units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}

/// <summary>
/// Places its children in a stack, once a frame in the layout pass (see <see cref="LayoutRebuilder"/>).
///
/// - The children laid out are the active ones without <see cref="LayoutElement.ignoreLayout"/>,
///   in sibling order; the others keep their own place and size.
/// - Along the stacking axis each child gets its preferred size (<see cref="LayoutUtility"/>), one
///   after another <see cref="spacing"/> apart, inside <see cref="padding"/>; the block sits in the
///   rectangle by <see cref="childAlignment"/>. Across, a child keeps its own size and sits by the
///   alignment too.
/// - <see cref="childForceExpandWidth"/> and <see cref="childForceExpandHeight"/> stretch children
///   on that axis: across the stack, to the padded rectangle; along it, by an equal share of the
///   room left over (never below their preferred size; a child with nothing to measure counts 0,
///   so children with nothing to measure share the room equally).
/// - The group's own preferred size is its padding plus, along the stack, the children's preferred
///   sizes and the spacing between them, and across it, the widest child (its preferred size when
///   stretched across, else its own). A <see cref="ContentSizeFitter"/> beside the group sizes the
///   rectangle to it.
/// Children are placed by their rectangle's edges, whatever their anchors and pivots; scale and
/// rotation are not taken into account.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component
{
    readonly float[] _preferred = new float[2];

    public RectOffset padding { get; set; } = new();
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }

    /// <summary>0 when children stack left to right, 1 when they stack top to bottom.</summary>
    internal abstract int StackAxis { get; }

    public RectTransform rectTransform => UIRoot.EnsureRect(gameObject);

    protected internal override void Awake() => UIRoot.EnsureRect(gameObject);

    /// <summary>The preferred size on an axis as the last layout pass measured it.</summary>
    internal float PreferredSize(int axis) => _preferred[axis];

    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    int PaddingSum(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    /// <summary>Where the content starts on an axis, from the left (x) or top (y) edge.</summary>
    int PaddingStart(int axis) => axis == 0 ? padding.left : padding.top;

    /// <summary>0 at the start of an axis (left, top), 0.5 centred, 1 at its end (right, bottom).</summary>
    float Alignment(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    internal static bool Takes(Transform child)
    {
        var go = child.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && le.enabled && !le.IsDestroyed && le.ignoreLayout) return false;
        return child is RectTransform;
    }

    /// <summary>Bottom-up half of the pass: the children are measured already.</summary>
    internal void Measure(RectTransform rt, int axis)
    {
        var children = rt._children;
        bool along = axis == StackAxis, expand = Expands(axis);
        float total = 0f;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i])) continue;
            var c = (RectTransform)children[i];
            float size = along || expand ? LayoutUtility.PreferredSize(c, axis, !expand) : c.rect.size[axis];
            total = along ? total + size : MathF.Max(total, size);
            n++;
        }
        if (along && n > 1) total += spacing * (n - 1);
        _preferred[axis] = PaddingSum(axis) + total;
    }

    /// <summary>Top-down half of the pass: this rectangle has its final size on the axis.</summary>
    internal void Arrange(RectTransform rt, int axis)
    {
        var children = rt._children;
        float room = rt.rect.size[axis] - PaddingSum(axis);
        bool expand = Expands(axis);
        float align = Alignment(axis);
        if (axis != StackAxis)
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (!Takes(children[i])) continue;
                var c = (RectTransform)children[i];
                float size = expand ? room : c.rect.size[axis];
                Place(rt, c, axis, PaddingStart(axis) + (room - size) * align, size, expand);
            }
            return;
        }
        int n = 0;
        float sum = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i])) continue;
            sum += LayoutUtility.PreferredSize((RectTransform)children[i], axis, !expand);
            n++;
        }
        if (n == 0) return;
        float used = sum + spacing * (n - 1);
        float share = expand && room > used ? (room - used) / n : 0f;
        float pos = PaddingStart(axis) + (share > 0f ? 0f : (room - used) * align);
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i])) continue;
            var c = (RectTransform)children[i];
            float size = LayoutUtility.PreferredSize(c, axis, !expand) + share;
            Place(rt, c, axis, pos, size, true);
            pos += size + spacing;
        }
    }

    /// <summary>
    /// Puts a child's rectangle <paramref name="offset"/> in from the parent's left (x) or top (y)
    /// edge, sized when asked.
    /// </summary>
    static void Place(RectTransform parent, RectTransform child, int axis, float offset, float size, bool resize)
    {
        if (resize && child.rect.size[axis] != size)
            child.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
        float own = child.rect.size[axis];
        var pr = parent.rect;
        var p = child.localPosition;
        if (axis == 0) p.X = pr.xMin + offset + child.pivot.X * own;
        else p.Y = pr.yMax - offset - (1f - child.pivot.Y) * own;
        if (p != child.localPosition) child.localPosition = p;
    }
}

/// <summary>Stacks its children top to bottom (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int StackAxis => 1;
}

/// <summary>Stacks its children left to right (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int StackAxis => 0;
}
