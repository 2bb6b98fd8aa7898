using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine;

/// <summary>
/// Drawing in the raylib window. Textures use point filtering (pixel art stays crisp); the
/// material "materials/disable" draws through a greyscale shader; clips are scissor rectangles,
/// nested clips intersect. Text is shaped and rasterised by <see cref="TextShaper"/> into one
/// white texture per (font, pixel size, text), drawn tinted and kept in a bounded LRU cache.
/// Needs the window's GL context: create it after <see cref="RaylibWindow"/> opened.
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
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

    sealed class TextTexture
    {
        public Texture2D Texture;
        public Vector2 LineOrigin;
        public long Pixels;
    }

    readonly LruCache<(string font, int size, string text), TextTexture?> _text;
    List<Rect> _clips = new(), _screenClips = new();
    bool _inTarget;
    Shader _greyscale;
    bool _greyscaleReady, _greyscaleTried;

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public int DrawCalls { get; private set; }

    /// <summary>Raised after a frame has been presented.</summary>
    public event Action? FrameEnded;

    /// <param name="textCacheEntries">Most text lines kept as textures.</param>
    /// <param name="textCachePixels">Most texture pixels the text cache holds (16 M is 64 MB).</param>
    public RaylibGraphics(int textCacheEntries = 1024, long textCachePixels = 16L << 20)
    {
        _text = new(textCacheEntries, static t => { if (t != null) Raylib.UnloadTexture(t.Texture); }, textCachePixels, static t => t?.Pixels ?? 0);
    }

    /// <summary>
    /// Pictures decoded on a worker ahead of their loading: the start-up asks for the atlas before
    /// the window opens, so its decoding overlaps the window's start. A picture taken from here is
    /// forgotten; one that did not decode there loads the ordinary way, with raylib's own error.
    /// </summary>
    static readonly ConcurrentDictionary<string, Task<SKBitmap?>> Prefetched = new(StringComparer.Ordinal);

    /// <summary>Starts decoding a PNG on a worker for a later <see cref="LoadTexture"/> of the same file.</summary>
    public static void PrefetchTexture(string filePath)
    {
        var key = Path.GetFullPath(filePath);
        if (Prefetched.ContainsKey(key)) return;
        Prefetched.TryAdd(key, Task.Run(() => Decode(key)));
    }

    static SKBitmap? Decode(string filePath)
    {
        try
        {
            using var codec = SKCodec.Create(filePath);
            if (codec == null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var bitmap = new SKBitmap(info);
            if (codec.GetPixels(info, bitmap.GetPixels()) == SKCodecResult.Success) return bitmap;
            bitmap.Dispose();
            return null;
        }
        catch (Exception) { return null; }
    }

    public unsafe Texture LoadTexture(string filePath)
    {
        if (Prefetched.TryRemove(Path.GetFullPath(filePath), out var decoding) && decoding.Result is { } decoded)
        {
            using (decoded)
            {
                var u = Upload(decoded.Width, decoded.Height, (byte*)decoded.GetPixels());
                if (u.Id != 0) return new Texture(Path.GetFileNameWithoutExtension(filePath), u.Width, u.Height, u);
            }
        }
        var t = Raylib.LoadTexture(filePath);
        if (t.Id == 0) throw new IOException($"Cannot load texture '{filePath}'");
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        return new Texture(Path.GetFileNameWithoutExtension(filePath), t.Width, t.Height, t);
    }

    public Texture CreateTexture(string name, int width, int height, byte[] rgba)
    {
        var t = Upload(width, height, rgba);
        return new Texture(name, width, height, t);
    }

    static unsafe Texture2D Upload(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Fewer pixels than the size says", nameof(rgba));
        fixed (byte* p = rgba) return Upload(width, height, p);
    }

    static unsafe Texture2D Upload(int width, int height, byte* rgba)
    {
        var image = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        return t;
    }

    /// <summary>Frees a texture this backend made (the text cache frees its own).</summary>
    public void UnloadTexture(Texture texture)
    {
        if (texture.Native is Texture2D t) Raylib.UnloadTexture(t);
        texture.Native = null;
    }

    public Font LoadFont(string name, string filePath)
    {
        if (!TextShaper.CanShape(filePath)) throw new IOException($"Cannot read font '{filePath}'");
        return new Font(name, filePath);
    }

    public void BeginFrame(Color clear)
    {
        DrawCalls = 0;
        _targetHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    public void EndFrame()
    {
        EndTarget();
        if (_clips.Count > 0) { _clips.Clear(); EndScissor(); }
        Raylib.EndDrawing();
        FrameEnded?.Invoke();
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null)
    {
        if (texture.Native is not Texture2D t) return;
        DrawCalls++;
        bool grey = material != null && material.name == DisableMaterial && Greyscale();
        if (grey) Raylib.BeginShaderMode(_greyscale);
        Raylib.DrawTexturePro(t, ToRaylib(source), ToRaylib(destination), origin, rotationDegrees, ToRaylib(tint));
        if (grey) Raylib.EndShaderMode();
    }

    public void DrawRectangle(Rect destination, Color color)
    {
        DrawCalls++;
        Raylib.DrawRectangleRec(ToRaylib(destination), ToRaylib(color));
    }

    public void DrawRectangleLines(Rect destination, float thickness, Color color)
    {
        DrawCalls++;
        Raylib.DrawRectangleLinesEx(ToRaylib(destination), thickness, ToRaylib(color));
    }

    public Vector2 MeasureText(Font font, string text, float fontSize) => TextShaper.Measure(font.filePath, fontSize, text);

    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color)
    {
        if (text.Length == 0) return;
        var key = (font.filePath, TextShaper.PixelSize(fontSize), text);
        if (!_text.TryGet(key, out var tt))
        {
            var bitmap = TextShaper.Rasterise(font.filePath, fontSize, text);
            tt = bitmap == null ? null : new TextTexture
            {
                Texture = Upload(bitmap.Width, bitmap.Height, bitmap.Rgba),
                LineOrigin = bitmap.LineOrigin,
                Pixels = (long)bitmap.Width * bitmap.Height,
            };
            _text.Add(key, tt);
        }
        if (tt == null) return;
        DrawCalls++;
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y)) - tt.LineOrigin;
        Raylib.DrawTextureV(tt.Texture, at, ToRaylib(color));
    }

    /// <summary>Text lines currently held as textures (tests).</summary>
    public int CachedTextLines => _text.Count;

    public void BeginClip(Rect screenRect)
    {
        var r = screenRect;
        if (_clips.Count > 0) r = Intersect(_clips[^1], r);
        _clips.Add(r);
        ApplyClip(r);
    }

    public void EndClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        EndScissor();
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
    }

    void ApplyClip(Rect r)
    {
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.yMax) - y);
        // raylib's own scissor counts rows from a framebuffer height it forgets after a resize once
        // a texture was drawn into; the height drawn into is known here.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, _inTarget ? y : _targetHeight - (y + h), w, h);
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

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Whether off-screen pictures are kept (<see cref="CreateRenderTexture"/> gives none otherwise, and callers draw directly).</summary>
    public bool keepPictures { get; set; } = true;

    public bool KeepsPictures => keepPictures;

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

    public RenderTexture? CreateRenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || !keepPictures) return null;
        // Colour only: raylib's own render texture adds a depth buffer as large, which 2D never reads.
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        uint tex;
        unsafe { tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Raylib.UnloadRenderTexture(rt);
            return null;
        }
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        // A new framebuffer may hold anything until cleared.
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        RestoreScreen();
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        return new RenderTexture(width, height, rt);
    }

    public void DestroyRenderTexture(RenderTexture target)
    {
        if (target.Native is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.Native = null;
    }

    public void BeginTarget(RenderTexture target)
    {
        if (_inTarget || target.Native is not RenderTexture2D rt) return;
        if (_clips.Count > 0) EndScissor();
        (_clips, _screenClips) = (_screenClips, _clips);
        _clips.Clear();
        _inTarget = true;
        _targetHeight = rt.Texture.Height;
        Raylib.BeginTextureMode(rt);
        // Mesa counts a window's rows from the top and a texture's from the bottom: turned over
        // here, the picture's cells are set up on exactly the coordinates the window's would be,
        // so they cover and sample the same pixels (turned over, they wind the other way round).
        // The window's viewport over the picture, which holds the window's top-left part.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        // Colours as on the screen; coverage adds up, so the picture keeps its colours premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndTarget()
    {
        if (!_inTarget) return;
        if (_clips.Count > 0) EndScissor();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        RestoreScreen();
        (_clips, _screenClips) = (_screenClips, _clips);
        _screenClips.Clear();
        _inTarget = false;
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
    }

    /// <summary>
    /// The window's viewport and projection again: raylib restores the size the window opened at,
    /// not the size it has now.
    /// </summary>
    void RestoreScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _targetHeight = h;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void ClearTarget(Rect area)
    {
        if (!_inTarget) return;
        // The scissor flushes what was drawn before, so the clear falls after it.
        ApplyClip(area);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        EndScissor();
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
    }

    public void DrawTarget(RenderTexture target, Rect part)
    {
        if (target.Native is not RenderTexture2D rt) return;
        float x = MathF.Round(part.x), y = MathF.Round(part.y), w = MathF.Round(part.xMax) - x, h = MathF.Round(part.yMax) - y;
        if (w <= 0 || h <= 0) return;
        DrawCalls++;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(rt.Texture, new RRect(x, y, w, h), new RRect(x, y, w, h), Vector2.Zero, 0f, RColor.White);
        Raylib.EndBlendMode();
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
        if (_greyscaleReady) Raylib.UnloadShader(_greyscale);
        _greyscaleReady = false;
    }
}
