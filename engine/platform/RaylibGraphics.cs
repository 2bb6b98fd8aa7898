using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine;

/// <summary>
/// Drawing in the raylib window. Textures use point filtering (pixel art stays crisp); the
/// material "materials/disable" draws through a greyscale shader; clips are scissor rectangles,
/// nested clips intersect. The parts, each in its own file: the window's draws (here), which wait
/// for the frame's end (RaylibGraphics.Frame.cs) and are then handed to raylib in the order
/// <see cref="DrawBatcher"/> plans, without those a later opaque draw covers (<see cref="CoveredDraws"/>,
/// told by the <see cref="OpacityIndex"/> of every texture loaded, RaylibGraphics.Textures.cs);
/// text lines rasterised by <see cref="TextShaper"/> onto a shared <see cref="TextPage{TTexture}"/>
/// (RaylibGraphics.Text.cs); and off-screen pictures, whose draws go straight to them
/// (RaylibGraphics.Pictures.cs). Anything that must see the window sooner calls <see cref="ReadScreen"/>.
/// Needs the window's GL context: create it after <see cref="RaylibWindow"/> opened.
/// </summary>
public sealed partial class RaylibGraphics : IGraphics, IDisposable
{
    public const string DisableMaterial = "materials/disable";

    // Fragment shader for the disabled look: luminance of the tinted texel, alpha kept.
    public const string GreyscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, texel.a);
        }
        """;

    // The window's clips are only noted while its draws wait; a picture's apply at once.
    readonly List<Rect> _clips = new(), _targetClips = new();
    bool _inTarget;
    Shader _greyscale;
    bool _greyscaleReady, _greyscaleTried;

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public int DrawCalls { get; private set; }

    /// <param name="textCacheEntries">Most text lines kept as textures.</param>
    /// <param name="textCachePixels">Most texture pixels the text cache holds (16 M is 64 MB).</param>
    public RaylibGraphics(int textCacheEntries = 1024, long textCachePixels = 16L << 20)
    {
        _text = new(new PageStore(this), textCacheEntries, textCachePixels);
    }

    public Font LoadFont(string name, string filePath)
    {
        if (!TextShaper.CanShape(filePath)) throw new IOException($"Cannot read font '{filePath}'");
        return new Font(name, filePath);
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null)
    {
        if (texture.Native is not Texture2D t) return;
        bool grey = material != null && material.name == DisableMaterial && Greyscale();
        var tintRl = ToRaylib(tint);
        if (_inTarget)
        {
            DrawCalls++;
            if (grey) Raylib.BeginShaderMode(_greyscale);
            Raylib.DrawTexturePro(t, ToRaylib(source), ToRaylib(destination), origin, rotationDegrees, tintRl);
            if (grey) Raylib.EndShaderMode();
            return;
        }
        var c = Begun(Kind.Texture, t, grey);
        c.Source = ToRaylib(source);
        c.Destination = ToRaylib(destination);
        c.Origin = origin;
        c.Rotation = rotationDegrees;
        c.Tint = tintRl;
        Rect reach;
        PixelBox cover = default, hole = default;
        if (rotationDegrees == 0f)
        {
            reach = new Rect(destination.x - origin.X, destination.y - origin.Y, destination.width, destination.height);
            if (material == null && tintRl.A == 255) cover = _opacity.Cover(t.Id, source, destination, origin);
            hole = _opacity.Hole(t.Id, source, reach);
        }
        else
        {
            // Turned about the origin: no corner leaves the circle through the farthest one.
            float far = MathF.Sqrt(MathF.Max(origin.X * origin.X, (destination.width - origin.X) * (destination.width - origin.X)) +
                                   MathF.Max(origin.Y * origin.Y, (destination.height - origin.Y) * (destination.height - origin.Y))) + 1f;
            reach = new Rect(destination.x - far, destination.y - far, 2 * far, 2 * far);
        }
        Record(c, OpacityIndex.Normalised(reach), cover, hole);
    }

    public void DrawRectangle(Rect destination, Color color)
    {
        var colorRl = ToRaylib(color);
        if (_inTarget)
        {
            DrawCalls++;
            Raylib.DrawRectangleRec(ToRaylib(destination), colorRl);
            return;
        }
        var c = Begun(Kind.Rectangle);
        c.Destination = ToRaylib(destination);
        c.Tint = colorRl;
        var d = OpacityIndex.Normalised(destination);
        Record(c, d, colorRl.A == 255 ? PixelBox.Within(d) : default);
    }

    public void DrawRectangleLines(Rect destination, float thickness, Color color)
    {
        if (_inTarget)
        {
            DrawCalls++;
            Raylib.DrawRectangleLinesEx(ToRaylib(destination), thickness, ToRaylib(color));
            return;
        }
        var c = Begun(Kind.RectangleLines);
        c.Destination = ToRaylib(destination);
        c.Thickness = thickness;
        c.Tint = ToRaylib(color);
        var d = OpacityIndex.Normalised(destination);
        float t = MathF.Abs(thickness) + 1f;
        Record(c, new Rect(d.x - t, d.y - t, d.width + 2 * t, d.height + 2 * t), default);
    }

    public void BeginClip(Rect screenRect)
    {
        var clips = _inTarget ? _targetClips : _clips;
        var r = screenRect;
        if (clips.Count > 0) r = Intersect(clips[^1], r);
        clips.Add(r);
        if (_inTarget) ApplyClip(r);
    }

    public void EndClip()
    {
        var clips = _inTarget ? _targetClips : _clips;
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        if (!_inTarget) return;
        EndScissor();
        if (clips.Count > 0) ApplyClip(clips[^1]);
    }

    /// <summary>The whole pixels a clip lets through.</summary>
    static PixelBox ClipBox(Rect r)
    {
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.yMax) - y);
        return new PixelBox(x, y, x + w, y + h);
    }

    void ApplyClip(Rect r)
    {
        var b = ClipBox(r);
        // raylib's own scissor counts rows from a framebuffer height it forgets after a resize once
        // a texture was drawn into; the height drawn into is known here.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(b.X0, _inTarget ? b.Y0 : _targetHeight - b.Y1, b.X1 - b.X0, b.Y1 - b.Y0);
    }

    static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    // The height of what is drawn into: the window, or the picture between BeginTarget and EndTarget.
    int _targetHeight;

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The OpenGL renderer's name as the driver gives it, "" when it cannot be asked (needs the window).</summary>
    public static string RendererName()
    {
        try
        {
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) &&
                NativeLibrary.TryGetExport(gl, "glGetString", out var get))
            {
                unsafe
                {
                    var name = ((delegate* unmanaged<uint, nint>)get)(0x1F01); // GL_RENDERER
                    return name == 0 ? "" : Marshal.PtrToStringUTF8(name) ?? "";
                }
            }
        }
        catch (Exception) { }
        return "";
    }

    bool Greyscale()
    {
        if (!_greyscaleTried)
        {
            _greyscaleTried = true;
            _greyscale = Raylib.LoadShaderFromMemory(null, GreyscaleFragment);
            // A failed compile leaves raylib's default shader, whose id is the default's.
            _greyscaleReady = Raylib.IsShaderValid(_greyscale) && _greyscale.Id != Rlgl.GetShaderIdDefault();
            if (!_greyscaleReady) Log.Warning("Graphics: the greyscale shader did not compile; disabled images draw in colour");
        }
        return _greyscaleReady;
    }

    static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    static RRect ToRaylib(Rect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose()
    {
        _text.Clear();
        if (_text.TryGetPage(out var page)) Raylib.UnloadTexture(page);
        if (_greyscaleReady) Raylib.UnloadShader(_greyscale);
        _greyscaleReady = false;
    }
}
