using System.Numerics;

namespace Engine;

/// <summary>
/// A component that draws in world space. The world pass draws every active and enabled renderer
/// under the main camera, ordered by <see cref="sortingOrder"/> and then by the order objects
/// appear in the scenes (parents before children, siblings in order).
/// </summary>
public abstract class Renderer : Component
{
    public int sortingOrder { get; set; }

    /// <summary>Draws in the camera's view.</summary>
    public abstract void Render(RenderContext context);

    /// <summary>True when drawing would show nothing: the world pass leaves it out, so its neighbours count as adjacent.</summary>
    internal virtual bool DrawsNothing => false;
}

/// <summary>What a renderer needs to draw: the backend and the world-to-screen mapping.</summary>
public sealed class RenderContext
{
    public IGraphics Graphics { get; private set; }
    public Camera Camera { get; private set; }

    public RenderContext(IGraphics graphics, Camera camera) { Graphics = graphics; Camera = camera; }

    /// <summary>The world pass's renderers in drawing order, and where the one drawing stands in it.</summary>
    internal IReadOnlyList<Renderer> DrawList { get; private set; } = Array.Empty<Renderer>();
    internal int Index { get; set; } = -1;
    /// <summary>Counts the world passes drawn, so a renderer can tell whether it drew in the one before.</summary>
    internal long Frame { get; private set; }

    /// <summary>The renderer drawn <paramref name="offset"/> places after (or before) the one drawing, if any.</summary>
    internal Renderer? Neighbour(int offset)
    {
        int i = Index + offset;
        return i >= 0 && i < DrawList.Count ? DrawList[i] : null;
    }

    internal RenderContext Reset(IGraphics graphics, Camera camera, IReadOnlyList<Renderer> drawList)
    {
        Graphics = graphics; Camera = camera; DrawList = drawList; Index = -1;
        Frame++;
        return this;
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Camera.PixelsPerUnit(Graphics.ScreenHeight);

    public Vector2 WorldToScreen(Vector3 world) => Camera.WorldToScreen(world, Graphics.ScreenWidth, Graphics.ScreenHeight);
}

/// <summary>
/// An orthographic camera looking down z. <see cref="orthographicSize"/> is half the visible
/// height in world units; the width follows the window's aspect ratio.
/// </summary>
public sealed class Camera : Component
{
    static Camera? _main;

    /// <summary>
    /// The camera the world is drawn through: the first one woken. One left behind by a scene
    /// that is no longer loaded (or destroyed) gives way to a live one.
    /// </summary>
    public static Camera? main
    {
        get
        {
            if (_main != null && (_main.IsDestroyed || !InLoadedScene(_main)))
                _main = GameObject.FindObjectOfType<Camera>();
            return _main;
        }
        private set => _main = value;
    }

    static bool InLoadedScene(Camera c) =>
        c.gameObject.scene == SceneManager.activeScene || c.gameObject.scene == SceneManager.persistentScene;

    public float orthographicSize { get; set; } = 3.6f;
    public Color backgroundColor { get; set; } = Color.Black;

    protected internal override void Awake() { main ??= this; }
    protected internal override void OnEnable() { main ??= this; }
    protected internal override void OnDestroy() { if (_main == this) _main = null; }

    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * orthographicSize);

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenHeight);
        var c = transform.position;
        return new Vector2(screenWidth / 2f + (world.X - c.X) * ppu, screenHeight / 2f - (world.Y - c.Y) * ppu);
    }

    public Vector3 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        var ppu = PixelsPerUnit(screenHeight);
        var c = transform.position;
        return new Vector3(c.X + (screen.X - screenWidth / 2f) / ppu, c.Y - (screen.Y - screenHeight / 2f) / ppu, 0);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorld(screen, Screen.width, Screen.height);
    public Vector2 WorldToScreenPoint(Vector3 world) => WorldToScreen(world, Screen.width, Screen.height);
}

/// <summary>The window's size in pixels, as the backend last reported it.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    public static void SetSize(int w, int h) { width = w; height = h; }
}

/// <summary>
/// The frame's drawing: the world pass (renderers under the main camera), then overlay passes
/// (the UI canvases) in their order.
/// </summary>
public static class RenderPipeline
{
    static readonly List<(int order, Action<IGraphics> draw)> Overlays = new();
    // Room for a busy battle's renderers from the start: the frame in which more show than ever
    // before (shots, bursts, tanks coming in) grows nothing.
    static readonly List<(Renderer r, int seq)> Visible = new(CoveredDraws.Room);
    static readonly List<Renderer> Ordered = new(CoveredDraws.Room);
    static RenderContext? _context;

    /// <summary>Adds a pass drawn after the world, lower orders first.</summary>
    public static void AddOverlay(int order, Action<IGraphics> draw)
    {
        Overlays.Add((order, draw));
        Overlays.Sort(static (a, b) => a.order.CompareTo(b.order));
        _overlaySnapshot = null;
    }

    public static void RemoveOverlay(Action<IGraphics> draw)
    {
        Overlays.RemoveAll(o => o.draw == draw);
        _overlaySnapshot = null;
    }

    // A pass may add or remove passes while drawing; the frame draws the set it started with,
    // and the copy is made only when the set changed, so a steady frame allocates nothing.
    static (int order, Action<IGraphics> draw)[]? _overlaySnapshot;

    /// <summary>A frame of the main camera's background and nothing else.</summary>
    public static void RenderBlank(IGraphics g)
    {
        var cam = Camera.main;
        g.BeginFrame(cam != null && cam.isActiveAndEnabled ? cam.backgroundColor : Color.Black);
        g.EndFrame();
    }

    static readonly Stack<Transform> Walk = new(CoveredDraws.Room);

    /// <summary>The scene's drawable renderers, depth first in sibling order, without allocating.</summary>
    static void Gather(Scene scene, ref int seq)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsDestroyed) continue;
            Walk.Push(roots[i].transform);
            while (Walk.Count > 0)
            {
                var t = Walk.Pop();
                var go = t.gameObject;
                // An inactive object's subtree is inactive in the hierarchy: none of it draws.
                if (go.IsDestroyed || !go.activeSelf) continue;
                var components = go._components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is Renderer r && r.enabled && !r.IsDestroyed && !r.DrawsNothing) Visible.Add((r, seq++));
                var children = t._children;
                for (int k = children.Count - 1; k >= 0; k--) Walk.Push(children[k]);
            }
        }
    }

    public static void Render(IGraphics g)
    {
        var cam = Camera.main;
        g.BeginFrame(cam != null && cam.isActiveAndEnabled ? cam.backgroundColor : Color.Black);
        if (cam != null && !cam.IsDestroyed)
        {
            Visible.Clear();
            Ordered.Clear();
            int seq = 0;
            Gather(SceneManager.activeScene, ref seq);
            Gather(SceneManager.persistentScene, ref seq);
            Visible.Sort(static (a, b) => a.r.sortingOrder != b.r.sortingOrder ? a.r.sortingOrder.CompareTo(b.r.sortingOrder) : a.seq.CompareTo(b.seq));
            foreach (var (r, _) in Visible) Ordered.Add(r);
            var ctx = _context = (_context ?? new RenderContext(g, cam)).Reset(g, cam, Ordered);
            for (int i = 0; i < Ordered.Count; i++)
            {
                ctx.Index = i;
                try { Ordered[i].Render(ctx); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            ctx.Index = -1;
        }
        var overlays = _overlaySnapshot ??= Overlays.ToArray();
        foreach (var (_, draw) in overlays)
        {
            try { draw(g); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        g.EndFrame();
    }
}
