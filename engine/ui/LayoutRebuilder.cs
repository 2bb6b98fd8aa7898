namespace Engine.UI;

/// <summary>
/// What the layout measures an object as: its preferred width and height, in reference units.
/// The first that applies, on each axis:
/// 1. an enabled <see cref="LayoutElement"/>'s preferred size, when set;
/// 2. an enabled layout group's content (as the last layout pass measured it);
/// 3. an enabled <see cref="Text"/>'s lines at its font size (the height wrapped at its own width when it wraps);
/// 4. an enabled <see cref="Image"/>'s sprite at its native size;
/// 5. the rectangle's own size (an object with nothing to measure keeps its size), except on an
///    axis where a layout group stretches it: there it is 0 and takes its size from the stretch.
/// A <see cref="LayoutElement"/>'s minimum then raises it.
/// </summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>The preferred size on an axis: 0 horizontal, 1 vertical.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => PreferredSize(rect, axis, true);

    /// <summary>
    /// As <see cref="GetPreferredSize"/>; without <paramref name="ownSize"/> an object with nothing to
    /// measure counts 0, so a size a group stretched it to never feeds back into its next measure.
    /// </summary>
    internal static float PreferredSize(RectTransform rect, int axis, bool ownSize)
    {
        LayoutElement? element = null;
        HorizontalOrVerticalLayoutGroup? group = null;
        Text? text = null;
        Image? image = null;
        var comps = rect.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case LayoutElement e: element ??= e; break;
                case HorizontalOrVerticalLayoutGroup g: group ??= g; break;
                case Text t: text ??= t; break;
                case Image im: image ??= im; break;
            }
        }
        float set = element == null ? -1f : axis == 0 ? element.preferredWidth : element.preferredHeight;
        float size;
        if (set >= 0f) size = set;
        else if (group != null) size = group.PreferredSize(axis);
        else if (text != null) size = axis == 0 ? text.preferredWidth : text.preferredHeight;
        else if (image?.sprite is { } s) size = (axis == 0 ? s.rect.width : s.rect.height) * Sprite.DefaultPixelsPerUnit / s.pixelsPerUnit;
        else size = ownSize ? rect.rect.size[axis] : 0f;
        float min = element == null ? -1f : axis == 0 ? element.minWidth : element.minHeight;
        return MathF.Max(size, min);
    }
}

/// <summary>
/// The layout pass: sizes and places what layout groups and content size fitters control.
///
/// The UI lays out every root canvas once a frame, after everything that changes the scene
/// (updates, late updates, destruction, a scene swap) and before the frame is drawn
/// (<see cref="GameLoop.BeforeDraw"/>, also in frames stepped without drawing). The pointer routing
/// at the start of the next frame hits what was drawn. A change of the window's size lays out again
/// before routing and before drawing.
///
/// Each pass does the horizontal axis, then the vertical one (so a text wraps at its final width
/// before its height is measured). On each axis: bottom-up, every layout group measures its
/// children and every content size fitter sizes its rectangle; then top-down, every layout group
/// places and sizes its children. Inactive objects and disabled components take no part. Nothing
/// is allocated.
///
/// Code that measures or places something right after building it (in the same frame) calls
/// <see cref="ForceRebuildLayoutImmediate"/> first.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the rectangle and everything under it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null || layoutRoot.IsDestroyed) return;
        Layout(layoutRoot);
    }

    internal static void Layout(RectTransform root)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            Measure(root, axis);
            Arrange(root, axis);
        }
    }

    static void Measure(Transform t, int axis)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Measure(children[i], axis);
        if (t is not RectTransform rt) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is HorizontalOrVerticalLayoutGroup g && g.enabled && !g.IsDestroyed) { g.Measure(rt, axis); break; }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.enabled && !f.IsDestroyed) { f.Fit(rt, axis); break; }
    }

    static void Arrange(Transform t, int axis)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        if (t is RectTransform rt)
        {
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is HorizontalOrVerticalLayoutGroup g && g.enabled && !g.IsDestroyed) { g.Arrange(rt, axis); break; }
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Arrange(children[i], axis);
    }
}
