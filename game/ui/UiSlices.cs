using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// Panels and buttons of any size cut from one sprite: the corners keep their pixels, the edges
/// stretch along their length only, the middle stretches freely. A panel's host is transparent
/// (it keeps the rectangle and takes presses) with nine pieces under it; a button's host draws the
/// middle strip and is the button's image, with its two end caps just outside it.
/// </summary>
static class UiSlices
{
    public const int PanelBorder = 16;
    public const int ButtonCap = 8;

    static readonly Dictionary<(string, int, int, int, int), Sprite[]> Cuts = new();

    /// <summary>Slices the sprite over the image (a button when it carries one); returns the width inside the caps.</summary>
    public static float Slice(Image host, string spriteName, Color fallback)
    {
        var rt = host.rectTransform;
        var source = UiKit.Sprite(spriteName);
        bool button = host.GetComponent<Button>() != null;
        if (source == null)
        {
            host.color = fallback;
            return rt.sizeDelta.X;
        }
        if (!button)
        {
            host.color = Color.Clear;
            var cut = Cut(source, PanelBorder, PanelBorder, PanelBorder, PanelBorder);
            float b = PanelBorder;
            var pieces = new List<Image>
            {
                Piece(host, cut[0], new(0, 1), new(0, 1), new(0, -b), new(b, 0)),
                Piece(host, cut[1], new(0, 1), new(1, 1), new(b, -b), new(-b, 0)),
                Piece(host, cut[2], new(1, 1), new(1, 1), new(-b, -b), new(0, 0)),
                Piece(host, cut[3], new(0, 0), new(0, 1), new(0, b), new(b, -b)),
                Piece(host, cut[4], new(0, 0), new(1, 1), new(b, b), new(-b, -b)),
                Piece(host, cut[5], new(1, 0), new(1, 1), new(-b, b), new(0, -b)),
                Piece(host, cut[6], new(0, 0), new(0, 0), new(0, 0), new(b, b)),
                Piece(host, cut[7], new(0, 0), new(1, 0), new(b, 0), new(-b, b)),
                Piece(host, cut[8], new(1, 0), new(1, 0), new(-b, 0), new(0, b)),
            };
            host.gameObject.AddComponent<SlicePieces>().pieces = pieces;
            return rt.sizeDelta.X;
        }
        float c = ButtonCap;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X - 2 * c, rt.sizeDelta.Y);
        var caps = Cut(source, ButtonCap, 0, ButtonCap, 0);
        host.sprite = caps[1];
        var ends = new List<Image>
        {
            Piece(host, caps[0], new(0, 0), new(0, 1), new(-c, 0), new(0, 0)),
            Piece(host, caps[2], new(1, 0), new(1, 1), new(0, 0), new(c, 0)),
        };
        foreach (var p in ends) p.raycastTarget = true; // the caps are part of the press area
        host.gameObject.AddComponent<SlicePieces>().pieces = ends;
        host.gameObject.AddComponent<SlicePress>();
        return rt.sizeDelta.X;
    }

    static Image Piece(Image host, Sprite sprite, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = new GameObject(sprite.name).AddComponent<RectTransform>();
        rt.SetParent(host.transform, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = offsetMax - offsetMin;
        rt.anchoredPosition = (offsetMin + offsetMax) / 2f;
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The sprite cut in a 3 x 3 grid (rows top to bottom), or 1 x 3 when top and bottom are 0; kept per sprite.</summary>
    static Sprite[] Cut(Sprite s, int left, int bottom, int right, int top)
    {
        var key = (s.name, left, bottom, right, top);
        if (Cuts.TryGetValue(key, out var done) && ReferenceEquals(done[0].texture, s.texture)) return done;
        var r = s.rect;
        float[] xs = { r.x, r.x + left, r.xMax - right, r.xMax };
        float[] ys = top == 0 && bottom == 0 ? new[] { r.y, r.yMax } : new[] { r.y, r.y + top, r.yMax - bottom, r.yMax };
        var list = new List<Sprite>();
        for (int row = 0; row < ys.Length - 1; row++)
            for (int col = 0; col < 3; col++)
                list.Add(new Sprite($"{s.name}#{row}{col}", s.texture, new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]), null, s.pixelsPerUnit));
        var cut = list.ToArray();
        Cuts[key] = cut;
        return cut;
    }
}

/// <summary>Keeps a sliced host's pieces looking like it: its material and, on a button, the tint of its state.</summary>
sealed class SlicePieces : Component
{
    public List<Image> pieces = new();
    internal bool pressed;

    protected override void LateUpdate()
    {
        var host = GetComponent<Image>();
        if (host == null) return;
        var tint = Color.White;
        if (GetComponent<Selectable>() is { } control)
        {
            var c = control.colors;
            tint = !control.IsInteractable() ? c.disabledColor
                : pressed && PointerOver() ? c.pressedColor
                : c.normalColor;
        }
        foreach (var p in pieces)
        {
            if (p.IsDestroyed) continue;
            p.material = host.material;
            p.color = tint;
        }
    }

    bool PointerOver() => EventSystem.RaycastObject(EventSystem.pointerPosition) is { } hit && hit.transform.IsChildOf(transform);
}

/// <summary>Tells a sliced button's pieces when it is held down.</summary>
sealed class SlicePress : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        if (GetComponent<SlicePieces>() is { } s) s.pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (GetComponent<SlicePieces>() is { } s) s.pressed = false;
    }
}
