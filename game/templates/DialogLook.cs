using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The pieces dialog templates are made of, in canvas units of the 1280 x 720 reference.
///
/// The atlas draws panels and buttons at one size each and the engine has no run-time 9-slice,
/// so a panel or button of another size is cut from its sprite: the corners keep their pixels,
/// the edges stretch along their length only and the middle stretches freely, which keeps pixel
/// art crisp at any size. A sliced panel is a transparent host (its rectangle, size and press area)
/// with nine pieces under it. A sliced button's host draws the middle strip and is the button's
/// image; its two end caps sit just outside the host's rectangle and follow the host's look (the
/// pressed and disabled tints, the greyscale "materials/disable"); its label is its first child.
/// Texts take the current language's font.
/// </summary>
public static class DialogLook
{
    public const string PanelSprite = "panel_info";
    public const int PanelBorder = 16;
    public const string CloseSprite = "btn_close";
    public const float CloseSize = 56f;
    public const float ButtonHeight = 60f;
    public const int ButtonCap = 8;

    static readonly Dictionary<(string, int, int, int, int), Sprite[]> Cuts = new();

    /// <summary>The font of the current language ("fonts/" + its name); the universal face before the tables are loaded.</summary>
    public static Font? LanguageFont()
    {
        var name = Multilingual.Instance?.GetSuitableFontName() ?? Constant.universal_font_name;
        return Resources.Load<Font>("fonts/" + name);
    }

    /// <summary>Body text size: the pixel face stays on its 8-pixel grid; the others read larger.</summary>
    public static int BodySize(Font? font) => font?.name switch
    {
        "fonts/Press Start" => 16,
        "fonts/Mitr-Bold" => 24,
        _ => 22,
    };

    /// <summary>Button label size.</summary>
    public static int LabelSize(Font? font) => font?.name switch
    {
        "fonts/Press Start" => 16,
        "fonts/Mitr-Bold" => 26,
        _ => 22,
    };

    /// <summary>Floating label size: the smallest crisp size of the pixel face, and as tall a text in the others.</summary>
    public static int PopupSize(Font? font) => font?.name switch
    {
        "fonts/Press Start" => 16,
        "fonts/Mitr-Bold" => 24,
        _ => 20,
    };

    public static Sprite? Sprite(string name) => Resources.TryLoad<Sprite>(name);

    /// <summary>A UI object under the parent, centred on its anchor.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 at = default)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return rt;
    }

    /// <summary>A text in the language's font, centred in its box.</summary>
    public static Text Label(string name, Transform parent, string text, Vector2 size, Vector2 at = default, int? fontSize = null)
    {
        var t = Rect(name, parent, size, at).gameObject.AddComponent<Text>();
        t.font = LanguageFont();
        t.fontSize = fontSize ?? BodySize(t.font);
        t.text = text;
        t.color = Color.White;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        var shadow = t.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.75f);
        shadow.effectDistance = new Vector2(2, -2);
        return t;
    }

    /// <summary>A panel of any size cut from a panel sprite with equal borders.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, string sprite = PanelSprite, int border = PanelBorder)
    {
        var host = Rect(name, parent, size).gameObject.AddComponent<Image>();
        host.color = Color.Clear; // the pieces draw; the host keeps the rectangle and takes presses
        var source = Sprite(sprite);
        if (source == null)
        {
            host.color = new Color(0.17f, 0.14f, 0.25f, 1f);
            return host;
        }
        var cut = Cut(source, border, border, border, border);
        float b = border;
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
        host.gameObject.AddComponent<DialogSlices>().pieces = pieces;
        return host;
    }

    /// <summary>
    /// A button <paramref name="width"/> wide (caps included), native height, cut from a button
    /// sprite; the label is its first child. Inactive buttons stay inactive until a dialog uses them.
    /// </summary>
    public static Button Button(string name, Transform parent, string sprite, float width, string label, Vector2 at = default)
    {
        var source = Sprite(sprite);
        float cap = source == null ? 0 : ButtonCap;
        var host = Rect(name, parent, new Vector2(width - 2 * cap, ButtonHeight), at).gameObject.AddComponent<Image>();
        var button = host.gameObject.AddComponent<Button>();
        var text = Label("Label", host.transform, label, new Vector2(width - 2 * cap - 4, ButtonHeight - 12), new Vector2(0, 3));
        text.fontSize = LabelSize(text.font);
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = text.fontSize;
        text.resizeTextMinSize = Math.Max(8, text.fontSize / 2);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (source == null)
        {
            host.color = new Color(0.24f, 0.66f, 0.24f, 1f);
            return button;
        }
        var cut = Cut(source, ButtonCap, 0, ButtonCap, 0);
        host.sprite = cut[1];
        float c = cap;
        var pieces = new List<Image>
        {
            Piece(host, cut[0], new(0, 0), new(0, 1), new(-c, 0), new(0, 0)),
            Piece(host, cut[2], new(1, 0), new(1, 1), new(0, 0), new(c, 0)),
        };
        foreach (var p in pieces) p.raycastTarget = true; // the caps are part of the press area
        host.gameObject.AddComponent<DialogSlices>().pieces = pieces;
        host.gameObject.AddComponent<DialogButtonPress>();
        return button;
    }

    /// <summary>The round close button at its native size.</summary>
    public static Button CloseButton(Transform parent, Vector2 at)
    {
        var host = Rect("BtnClose", parent, new Vector2(CloseSize, CloseSize), at).gameObject.AddComponent<Image>();
        host.sprite = Sprite(CloseSprite);
        if (host.sprite == null) host.color = new Color(0.85f, 0.2f, 0.2f, 1f);
        return host.gameObject.AddComponent<Button>();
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

    /// <summary>
    /// The sprite cut in a 3 x 3 grid (borders in pixels; rows top to bottom), or 1 x 3 when top
    /// and bottom are 0. Cuts are kept per sprite.
    /// </summary>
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

/// <summary>
/// Keeps the pieces of a sliced panel or button looking like their host: the host's material
/// (the greyscale disabled look) and, on a button, the tint of its state (pressed, disabled).
/// </summary>
public sealed class DialogSlices : Component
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
public sealed class DialogButtonPress : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        if (GetComponent<DialogSlices>() is { } s) s.pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (GetComponent<DialogSlices>() is { } s) s.pressed = false;
    }
}
