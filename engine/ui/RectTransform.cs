using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed against its parent's rectangle.
///
/// UI space: world x right and y up, one unit a screen pixel, origin at the window's bottom-left
/// (a canvas root sits at the window's centre, scaled by its scale factor).
///
/// The rectangle: the anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>, fractions of the
/// parent's rectangle) give a reference area; the size is that area's size plus
/// <see cref="sizeDelta"/>; the <see cref="pivot"/> (fractions of the own rectangle) stands at the
/// anchor reference point (the point of the reference area at the pivot's fractions) moved by
/// <see cref="anchoredPosition"/>. The anchored position and z are what is stored, so a child keeps
/// its place against its anchors when the parent's rectangle changes; <see cref="Transform.localPosition"/>
/// is computed from them. Under a parent that is not a rect transform the anchors play no part.
/// A plain transform swapped for this one keeps its local position as its anchored position.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100f, 100f);

    public enum Axis { Horizontal, Vertical }

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The pivot's offset from the anchor reference point (stored in the base local position).</summary>
    public Vector2 anchoredPosition
    {
        get { var p = base.localPosition; return new Vector2(p.X, p.Y); }
        set => base.localPosition = new Vector3(value.X, value.Y, base.localPosition.Z);
    }

    public Vector3 anchoredPosition3D
    {
        get => base.localPosition;
        set => base.localPosition = value;
    }

    public override Vector3 localPosition
    {
        get
        {
            var a = base.localPosition;
            var r = AnchorReference();
            return new Vector3(r.X + a.X, r.Y + a.Y, a.Z);
        }
        set
        {
            var r = AnchorReference();
            base.localPosition = new Vector3(value.X - r.X, value.Y - r.Y, value.Z);
        }
    }

    /// <summary>The rectangle in local units around the pivot (x, y its lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>Makes the rectangle that size along one axis, whatever the anchors stretch.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        var d = _sizeDelta;
        float stretch = (Get(_anchorMax, i) - Get(_anchorMin, i)) * Get(parentSize, i);
        if (i == 0) d.X = size - stretch; else d.Y = size - stretch;
        _sizeDelta = d;
    }

    /// <summary>The four corners in world (UI) space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        var r = rect;
        var m = LocalToWorld;
        corners[0] = W(r.xMin, r.yMin);
        corners[1] = W(r.xMin, r.yMax);
        corners[2] = W(r.xMax, r.yMax);
        corners[3] = W(r.xMax, r.yMin);
        Vector3 W(float x, float y) { var p = Vector2.Transform(new Vector2(x, y), m); return new Vector3(p.X, p.Y, 0); }
    }

    Vector2 Size()
    {
        var parentSize = ParentRect().size;
        return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
    }

    Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var min = new Vector2(pr.x, pr.y) + _anchorMin * pr.size;
        var max = new Vector2(pr.x, pr.y) + _anchorMax * pr.size;
        return min + (max - min) * _pivot;
    }

    static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    /// <summary>Stretches to fill the parent exactly (anchors 0 to 1, no size change, centred).</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}

/// <summary>Conversions between UI space points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in the rectangle's local space that lies under a UI-space point (pixels, y up,
    /// as <see cref="PointerEventData.position"/>). False when the rectangle has collapsed to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix3x2.Invert(rect.LocalToWorld, out var inv)) { localPoint = default; return false; }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Whether a UI-space point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.rect.Contains(p);
}
