using System.Numerics;

namespace Engine;

/// <summary>A texture owned by the graphics backend.</summary>
public sealed class Texture
{
    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>The backend's handle (a raylib texture, or nothing headless).</summary>
    public object? Native { get; set; }

    public Texture(string name, int width, int height, object? native = null)
    {
        this.name = name; this.width = width; this.height = height; Native = native;
    }
}

/// <summary>
/// A picture in a texture: a rectangle in texture pixels (origin top-left), a pivot in 0..1 of
/// the rectangle (origin bottom-left, so (0.5, 0.5) is the centre), and 100 pixels per world unit.
/// <see cref="border"/> gives the nine-patch borders a sliced image keeps unstretched, in source
/// pixels: x left, y bottom, z right, w top (all zero for a sprite that is not sliced).
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public string name { get; set; }
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right and top borders in source pixels.</summary>
    public Vector4 border { get; }

    public Sprite(string name, Texture texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
    {
        this.name = name; this.texture = texture; this.rect = rect;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public override string ToString() => name;
}

/// <summary>A drawing effect by name; the backend knows how to draw each ("materials/disable" is greyscale).</summary>
public sealed class Material
{
    public string name { get; }
    public Material(string name) => this.name = name;
    public override string ToString() => name;
}

/// <summary>
/// An off-screen picture in the backend's memory, of a size in pixels: drawn into between
/// <see cref="IGraphics.BeginTarget"/> and <see cref="IGraphics.EndTarget"/>, and drawn on the
/// screen like a texture. It starts fully transparent. What is drawn into it is kept with its
/// colours multiplied by their coverage, so putting it on the screen gives, pixel for pixel,
/// what drawing the same into the screen would have given wherever the drawn pixels were fully
/// opaque or fully clear (pixel art); translucent pixels come within one step in 255 of it.
/// </summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    public object? Native { get; set; }

    public RenderTexture(int width, int height, object? native = null)
    {
        this.width = width; this.height = height; Native = native;
    }
}

/// <summary>A font face loaded by path; the backend rasterises it at the sizes asked for.</summary>
public sealed class Font
{
    public string name { get; }
    public string filePath { get; }
    public object? Native { get; set; }

    public Font(string name, string filePath, object? native = null)
    {
        this.name = name; this.filePath = filePath; Native = native;
    }

    public override string ToString() => name;
}

/// <summary>
/// The drawing primitives a backend offers. Screen coordinates are pixels with the origin at the
/// window's top-left and y down. Implementations: raylib in a window, and a headless one that
/// draws nothing but counts (tests and simulations).
/// </summary>
public interface IGraphics
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Draw calls since the frame began (benchmarks and tests).</summary>
    int DrawCalls { get; }

    Texture LoadTexture(string filePath);
    Texture CreateTexture(string name, int width, int height, byte[] rgba);
    Font LoadFont(string name, string filePath);

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>Draws part of a texture into a screen rectangle rotated by degrees about origin (pixels from its top-left).</summary>
    void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null);

    void DrawRectangle(Rect destination, Color color);
    void DrawRectangleLines(Rect destination, float thickness, Color color);

    /// <summary>Size in pixels of a line of text (no wrapping) at a pixel size.</summary>
    Vector2 MeasureText(Font font, string text, float fontSize);

    /// <summary>Draws one line of text with its top-left at position.</summary>
    void DrawText(Font font, string text, Vector2 position, float fontSize, Color color);

    /// <summary>
    /// Draws the line of text shaped and rasterised at <paramref name="fontSize"/>, scaled about its
    /// top-left at position (a text whose scale is in motion keeps the line of its settled size);
    /// a backend without lines to keep draws it at the size it comes to.
    /// </summary>
    void DrawText(Font font, string text, Vector2 position, float fontSize, Color color, float scale) =>
        DrawText(font, text, position, fontSize * scale, color);

    void BeginClip(Rect screenRect);
    void EndClip();

    /// <summary>Whether the backend keeps off-screen pictures now (where they pay).</summary>
    bool KeepsPictures => false;

    /// <summary>An off-screen picture, or null when the backend keeps none (then draw directly).</summary>
    RenderTexture? CreateRenderTexture(int width, int height) => null;
    void DestroyRenderTexture(RenderTexture target) { }

    /// <summary>
    /// Draws go into the target until <see cref="EndTarget"/>, in screen pixels: the target holds
    /// the window's top-left part, its pixel (x, y) the window's (x, y). The screen's clips wait
    /// meanwhile, and clips begun inside apply to the target.
    /// </summary>
    void BeginTarget(RenderTexture target) { }
    void EndTarget() { }

    /// <summary>Makes a rectangle of the current target fully transparent again.</summary>
    void ClearTarget(Rect area) { }

    /// <summary>Draws a part of the target's picture (whole pixels) on the same pixels of the screen, one for one.</summary>
    void DrawTarget(RenderTexture target, Rect part) { }
}
