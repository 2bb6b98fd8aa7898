using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic in draw order with what the canvas groups above it say.</summary>
internal readonly struct UIEntry
{
    public readonly Graphic graphic;
    public readonly float alpha;
    public readonly bool blocksRaycasts;
    public readonly bool interactable;

    public UIEntry(Graphic graphic, float alpha, bool blocksRaycasts, bool interactable)
    {
        this.graphic = graphic; this.alpha = alpha; this.blocksRaycasts = blocksRaycasts; this.interactable = interactable;
    }
}

/// <summary>
/// The UI's frame: the registry of canvases and selectables, the walk that puts every graphic in
/// draw order (root canvases by sorting order, then the order they were enabled; in each, parents
/// before children and siblings in order), and three hooks:
/// 1. the step, before the frame's updates: canvas rectangles follow the window, then pointer
///    routing, button tints and text entry;
/// 2. the layout pass (<see cref="LayoutRebuilder"/>), once a frame after everything that changes
///    the scene and before drawing (<see cref="GameLoop.BeforeDraw"/>), so what is drawn and what
///    the next frame's pointer hits are the same layout;
/// 3. the overlay pass that draws.
/// When the window's size changes a canvas's rectangle, the step or the overlay pass lays out
/// again first. Hooking is lazy and idempotent: the first canvas after the engine is
/// (re)initialised hooks all three again, so a reset between tests leaves no stale canvas behind.
/// Nothing here allocates in a steady frame.
/// </summary>
internal static class UIRoot
{
    /// <summary>Overlay order of the UI: passes meant to cover the UI use a higher one.</summary>
    internal const int OverlayOrder = 0;

    static bool _hooked;
    static object? _token;
    static int _sequence;
    static readonly List<Canvas> Canvases = new();
    static readonly List<Canvas> Ordered = new();
    internal static readonly List<Selectable> Selectables = new();
    internal static readonly List<UIEntry> Entries = new();
    static readonly Action StepAction = Step;
    static readonly Action LayoutAction = Layout;
    static readonly Action<IGraphics> DrawAction = Draw;
    static readonly UIDrawContext DrawContext = new();

    /// <summary>Hooks the step and the overlay once per engine start; forgets state from an earlier start.</summary>
    internal static void EnsureHooked()
    {
        if (_hooked && ReferenceEquals(_token, GameLoop.Context)) return;
        Forget();
        _hooked = true;
        _token = GameLoop.Context;
        GameLoop.BeforeUpdate -= StepAction;
        GameLoop.BeforeUpdate += StepAction;
        GameLoop.BeforeDraw -= LayoutAction;
        GameLoop.BeforeDraw += LayoutAction;
        RenderPipeline.RemoveOverlay(DrawAction);
        RenderPipeline.AddOverlay(OverlayOrder, DrawAction);
    }

    static bool Current => _hooked && ReferenceEquals(_token, GameLoop.Context);

    static void Forget()
    {
        Canvases.Clear();
        Ordered.Clear();
        Selectables.Clear();
        Entries.Clear();
        EventSystem.Forget();
    }

    internal static void Register(Canvas c)
    {
        EnsureHooked();
        if (Canvases.Contains(c)) return;
        c.enableSequence = ++_sequence;
        Canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => Canvases.Remove(c);

    internal static void Register(Selectable s)
    {
        EnsureHooked();
        if (!Selectables.Contains(s)) Selectables.Add(s);
    }

    internal static void Unregister(Selectable s) => Selectables.Remove(s);

    /// <summary>The object's rect transform, swapping its plain transform for one when needed.</summary>
    internal static RectTransform EnsureRect(GameObject go) =>
        go.transform as RectTransform ?? go.AddComponent<RectTransform>();

    internal static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x._parent)
            foreach (var c in x.gameObject._components)
                if (c is Canvas cv && cv.enabled && !cv.IsDestroyed) found = cv;
        return found;
    }

    // --- the frame ---------------------------------------------------------------------------

    static void Step()
    {
        if (!Current) return;
        if (LayoutCanvases(Screen.width, Screen.height)) LayoutContent();
        EventSystem.Process();
        for (int i = 0; i < Selectables.Count; i++) Selectables[i].UpdateVisualState();
    }

    static void Draw(IGraphics g)
    {
        if (!Current) return;
        if (LayoutCanvases(g.ScreenWidth, g.ScreenHeight)) LayoutContent();
        Build();
        DrawContext.Begin(g);
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.alpha <= 0f) continue;
            try { e.graphic.Draw(DrawContext, MathF.Min(e.alpha, 1f)); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    static void Layout()
    {
        if (!Current) return;
        LayoutCanvases(Screen.width, Screen.height);
        LayoutContent();
    }

    /// <summary>Places the canvases over the window; true when one changed size.</summary>
    static bool LayoutCanvases(int w, int h)
    {
        bool changed = false;
        for (int i = 0; i < Canvases.Count; i++) changed |= Canvases[i].UpdateLayout(w, h);
        return changed;
    }

    /// <summary>Runs the layout pass over every root canvas in use.</summary>
    static void LayoutContent()
    {
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            try { LayoutRebuilder.Layout(c.rectTransform); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Fills <see cref="Entries"/> with every enabled graphic in draw order.</summary>
    internal static void Build()
    {
        Entries.Clear();
        Ordered.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion keeps equal sorting orders in enabling order, and allocates nothing.
            int at = Ordered.Count;
            while (at > 0 && Before(c, Ordered[at - 1])) at--;
            Ordered.Insert(at, c);
        }
        for (int i = 0; i < Ordered.Count; i++) Walk(Ordered[i].transform, 1f, true, true);
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.enableSequence < b.enableSequence;

    static void Walk(Transform t, float alpha, bool blocks, bool interactable)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && !g.IsDestroyed)
            {
                alpha *= Math.Clamp(g.alpha, 0f, 1f);
                blocks &= g.blocksRaycasts;
                interactable &= g.interactable;
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed)
                Entries.Add(new UIEntry(gr, alpha, blocks, interactable));
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, interactable);
    }

    /// <summary>The topmost raycast target under a UI-space point, or false when there is none.</summary>
    internal static bool Raycast(Vector2 point, out UIEntry hit)
    {
        Build();
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (!e.graphic.raycastTarget || !e.blocksRaycasts) continue;
            if (!Matrix3x2.Invert(e.graphic.rectTransform.LocalToWorld, out var inv)) continue;
            if (e.graphic.Raycast(Vector2.Transform(point, inv))) { hit = e; return true; }
        }
        hit = default;
        return false;
    }
}

/// <summary>What graphics draw with: the backend, the window height (UI y is up) and helpers.</summary>
internal sealed class UIDrawContext
{
    IGraphics? _whiteFor;
    Texture? _white;

    public IGraphics Graphics { get; private set; } = null!;
    public int ScreenHeight { get; private set; }

    /// <summary>A 1 x 1 white texture, so plain rectangles draw like sprites (tint, rotation, material).</summary>
    public Texture White => _white!;

    public void Begin(IGraphics g)
    {
        Graphics = g;
        ScreenHeight = g.ScreenHeight;
        if (!ReferenceEquals(_whiteFor, g))
        {
            _white = g.CreateTexture("ui/white", 1, 1, new byte[] { 255, 255, 255, 255 });
            _whiteFor = g;
        }
    }

    /// <summary>
    /// Draws a texture region into a rectangle given in a transform's local space. Unrotated quads
    /// snap to whole pixels so pixel art stays crisp.
    /// </summary>
    public void DrawQuad(Texture texture, Rect source, Rect local, in Matrix3x2 m, Color tint, Material? material)
    {
        if (local.width <= 0 || local.height <= 0 || tint.a <= 0f) return;
        var topLeft = Vector2.Transform(new Vector2(local.xMin, local.yMax), m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float angle = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        float x = topLeft.X, y = ScreenHeight - topLeft.Y, w = local.width * sx, h = local.height * sy;
        if (MathF.Abs(angle) < 0.01f)
        {
            float x0 = MathF.Round(x), y0 = MathF.Round(y), x1 = MathF.Round(x + w), y1 = MathF.Round(y + h);
            if (x1 <= x0 || y1 <= y0) return;
            Graphics.DrawTexture(texture, source, new Rect(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0f, tint, material);
            return;
        }
        if (w <= 0 || h <= 0) return;
        Graphics.DrawTexture(texture, source, new Rect(x, y, w, h), Vector2.Zero, -angle, tint, material);
    }

    /// <summary>
    /// Draws a texture region cut in nine by <paramref name="sourceBorder"/> (texture pixels: left,
    /// bottom, right, top) into a local rectangle cut by <paramref name="border"/> (local units, the
    /// same order). Unrotated, the four column and four row edges are mapped and rounded once, so
    /// neighbouring pieces share their pixel edges exactly; rotated, each piece draws as a quad.
    /// Pieces of no size are skipped.
    /// </summary>
    public void DrawSliced(Texture texture, Rect source, Vector4 sourceBorder, Rect local, Vector4 border, in Matrix3x2 m, Color tint, Material? material)
    {
        if (local.width <= 0 || local.height <= 0 || tint.a <= 0f) return;
        Span<float> lx = stackalloc float[] { local.xMin, local.xMin + border.X, local.xMax - border.Z, local.xMax };
        // Rows run top to bottom, as texture rows do.
        Span<float> ly = stackalloc float[] { local.yMax, local.yMax - border.W, local.yMin + border.Y, local.yMin };
        Span<float> sx = stackalloc float[] { source.xMin, source.xMin + sourceBorder.X, source.xMax - sourceBorder.Z, source.xMax };
        Span<float> sy = stackalloc float[] { source.yMin, source.yMin + sourceBorder.W, source.yMax - sourceBorder.Y, source.yMax };
        float angle = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        if (MathF.Abs(angle) >= 0.01f)
        {
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                {
                    if (sx[col + 1] <= sx[col] || sy[row + 1] <= sy[row]) continue;
                    var piece = new Rect(lx[col], ly[row + 1], lx[col + 1] - lx[col], ly[row] - ly[row + 1]);
                    DrawQuad(texture, new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]), piece, m, tint, material);
                }
            return;
        }
        Span<float> px = stackalloc float[4];
        Span<float> py = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            px[i] = MathF.Round(Vector2.Transform(new Vector2(lx[i], 0f), m).X);
            py[i] = MathF.Round(ScreenHeight - Vector2.Transform(new Vector2(0f, ly[i]), m).Y);
        }
        for (int row = 0; row < 3; row++)
        {
            if (py[row + 1] <= py[row] || sy[row + 1] <= sy[row]) continue;
            for (int col = 0; col < 3; col++)
            {
                if (px[col + 1] <= px[col] || sx[col + 1] <= sx[col]) continue;
                Graphics.DrawTexture(texture, new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rect(px[col], py[row], px[col + 1] - px[col], py[row + 1] - py[row]), Vector2.Zero, 0f, tint, material);
            }
        }
    }

    /// <summary>Maps a local point to window pixels (y down).</summary>
    public Vector2 ToScreen(in Matrix3x2 m, Vector2 local)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, ScreenHeight - p.Y);
    }
}
