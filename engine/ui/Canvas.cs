using System.Numerics;

namespace Engine.UI;

/// <summary>How a canvas turns the window's size into its scale factor.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios by <see cref="Canvas.matchWidthOrHeight"/> (0 width, 1 height), logarithmically.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference area always fits in the window.</summary>
    Expand,
    /// <summary>The larger ratio: the window is always covered by the reference area.</summary>
    Shrink,
}

/// <summary>
/// A screen-space overlay: the root of a UI tree, drawn over the world in the order of
/// <see cref="sortingOrder"/> (then the order canvases were enabled), children after their parent
/// and siblings in order. The canvas lays out its own rect transform each frame: centred in the
/// window, scaled by <see cref="scaleFactor"/> from the <see cref="referenceResolution"/>
/// (1280 x 720, landscape), so its rectangle is the window's size in reference units. The default
/// match mode is <see cref="ScreenMatchMode.Expand"/>: a window of another shape shows the whole
/// reference area with more room on one axis, never less. A canvas under another canvas is part of
/// that canvas's tree and lays out nothing itself.
/// </summary>
public sealed class Canvas : Component
{
    internal int enableSequence;

    public int sortingOrder { get; set; }
    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Expand;
    /// <summary>0 matches the width, 1 the height (for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float matchWidthOrHeight { get; set; } = 1f;

    public RectTransform rectTransform => UIRoot.EnsureRect(gameObject);

    /// <summary>Whether this canvas is the root of its tree (no canvas above it).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    /// <summary>The scale from reference units to window pixels for the current window size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float w = screenWidth / referenceResolution.X, h = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }

    protected internal override void Awake() => UIRoot.EnsureRect(gameObject);

    protected internal override void OnEnable()
    {
        UIRoot.Register(this);
        UpdateLayout(Screen.width, Screen.height);
    }

    protected internal override void OnDisable() => UIRoot.Unregister(this);

    /// <summary>
    /// Places the root rectangle over the window; nested canvases leave theirs alone. True when the
    /// rectangle's size changed (what is laid out inside it must be laid out again).
    /// </summary>
    internal bool UpdateLayout(int screenWidth, int screenHeight)
    {
        if (!isRootCanvas) return false;
        var rt = rectTransform;
        float s = ScaleFor(screenWidth, screenHeight);
        var before = rt.rect.size;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(screenWidth / s, screenHeight / s);
        // Under a plain transform the overlay still covers the window: world values are what count.
        var ps = rt.parent?.lossyScale ?? Vector3.One;
        rt.localScale = new Vector3(ps.X == 0 ? s : s / ps.X, ps.Y == 0 ? s : s / ps.Y, 1f);
        rt.rotation = 0f;
        rt.position = new Vector3(screenWidth / 2f, screenHeight / 2f, rt.position.Z);
        return rt.rect.size != before;
    }
}
