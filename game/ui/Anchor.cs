using System.Numerics;
using Engine.UI;

namespace velmora;

/// <summary>
/// Where a rectangle hangs on its parent: the anchors and the pivot together, so a child placed
/// at an offset keeps that offset from the named point when the parent resizes. The Stretch
/// presets span the parent along one side (or all of it); their size is added to the span.
/// </summary>
public enum Anchor
{
    Center,
    Top,
    Bottom,
    Left,
    Right,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    /// <summary>Fills the parent.</summary>
    Stretch,
    /// <summary>Spans the parent's width along its top edge.</summary>
    StretchTop,
    /// <summary>Spans the parent's width along its bottom edge.</summary>
    StretchBottom,
    /// <summary>Spans the parent's height along its left edge.</summary>
    StretchLeft,
    /// <summary>Spans the parent's height along its right edge.</summary>
    StretchRight,
}

public static class AnchorExtensions
{
    /// <summary>Sets the anchors and the pivot of the preset; keeps the size and the anchored position.</summary>
    public static RectTransform SetAnchor(this RectTransform rt, Anchor anchor)
    {
        var (min, max, pivot) = anchor switch
        {
            Anchor.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            Anchor.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            Anchor.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            Anchor.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            Anchor.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            Anchor.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            Anchor.BottomLeft => (Vector2.Zero, Vector2.Zero, Vector2.Zero),
            Anchor.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            Anchor.Stretch => (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)),
            Anchor.StretchTop => (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1)),
            Anchor.StretchBottom => (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0)),
            Anchor.StretchLeft => (Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f)),
            Anchor.StretchRight => (new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        };
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        return rt;
    }

    /// <summary>Moves the rectangle's pivot point to an offset from its anchor point.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 at)
    {
        rt.anchoredPosition = at;
        return rt;
    }

    public static RectTransform At(this RectTransform rt, float x, float y) => rt.At(new Vector2(x, y));

    public static RectTransform Size(this RectTransform rt, Vector2 size)
    {
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Size(this RectTransform rt, float width, float height) => rt.Size(new Vector2(width, height));
}
