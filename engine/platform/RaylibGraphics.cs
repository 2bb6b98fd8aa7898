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
/// The window's draws are kept until the frame ends (or something must see them sooner, see
/// <see cref="ReadScreen"/>), then handed to raylib in order without those a later opaque draw
/// covers (<see cref="CoveredDraws"/>): a texture's pixels are looked at once when it is loaded to
/// know which of its parts are opaque. Draws into an off-screen picture go straight to it.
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
        public RRect Source;
        public bool OnPage;
        public Vector2 LineOrigin;
        public long Pixels;
    }

    /// <summary>
    /// One texture holding many text lines side by side on shelves, so a screen's texts go to
    /// raylib in one batch instead of one texture each. Full, it is emptied and filled again.
    /// </summary>
    sealed class TextPage
    {
        public const int Width = 1024, Height = 512, TallestLine = 128;
        public Texture2D Texture;
        readonly List<(int y, int height, int x)> _shelves = new();
        int _top;

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            int rounded = (h + 3) & ~3;
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.height != rounded || s.x + w > Width) continue;
                (x, y) = (s.x, s.y);
                _shelves[i] = (s.y, s.height, s.x + w + 1);
                return true;
            }
            x = y = 0;
            if (_top + rounded > Height || w > Width) return false;
            y = _top;
            _shelves.Add((_top, rounded, w + 1));
            _top += rounded + 1;
            return true;
        }

        public void Empty()
        {
            _shelves.Clear();
            _top = 0;
        }
    }

    TextPage? _page;

    readonly LruCache<(string font, int size, string text), TextTexture?> _text;
    // The window's clips are only noted while its draws wait; a picture's apply at once.
    readonly List<Rect> _clips = new(), _targetClips = new();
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
        _text = new(textCacheEntries, Retire, textCachePixels, static t => t?.Pixels ?? 0);
    }

    // A text line dropped from the cache may still wait to be drawn this frame.
    void Retire(TextTexture? t)
    {
        if (t == null || t.OnPage) return; // its room is taken back when the page is emptied
        if (_commands.Count > 0) _retired.Add(t.Texture);
        else Raylib.UnloadTexture(t.Texture);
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
        var image = Raylib.LoadImage(filePath);
        try
        {
            if (image.Data == null) throw new IOException($"Cannot load texture '{filePath}'");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var t = Upload(image.Width, image.Height, (byte*)image.Data);
            if (t.Id == 0) throw new IOException($"Cannot load texture '{filePath}'");
            return new Texture(Path.GetFileNameWithoutExtension(filePath), t.Width, t.Height, t);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public Texture CreateTexture(string name, int width, int height, byte[] rgba)
    {
        var t = Upload(width, height, rgba);
        return new Texture(name, width, height, t);
    }

    unsafe Texture2D Upload(int width, int height, byte[] rgba, bool noteOpacity = true)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Fewer pixels than the size says", nameof(rgba));
        fixed (byte* p = rgba) return Upload(width, height, p, noteOpacity);
    }

    unsafe Texture2D Upload(int width, int height, byte* rgba, bool noteOpacity = true)
    {
        var image = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        if (t.Id != 0 && noteOpacity) _opacity[t.Id] = new Opacity(width, height, rgba);
        return t;
    }

    /// <summary>Frees a texture this backend made (the text cache frees its own).</summary>
    public void UnloadTexture(Texture texture)
    {
        if (texture.Native is Texture2D t)
        {
            Flush();
            _opacity.Remove(t.Id);
            Raylib.UnloadTexture(t);
        }
        texture.Native = null;
    }

    /// <summary>Which pixels of a texture are opaque and which clear, one bit each, and the answers already given for parts of it.</summary>
    sealed unsafe class Opacity
    {
        readonly int _width, _height;
        readonly ulong[] _opaque, _clear;
        readonly Dictionary<(int, int, int, int), bool> _asked = new();
        readonly Dictionary<(int, int, int, int), PixelBox> _holes = new();

        public Opacity(int width, int height, byte* rgba)
        {
            _width = width;
            _height = height;
            _opaque = new ulong[((long)width * height + 63) / 64];
            _clear = new ulong[_opaque.Length];
            for (long i = 0, n = (long)width * height; i < n; i++)
            {
                byte a = rgba[4 * i + 3];
                if (a == 255) _opaque[i >> 6] |= 1UL << (int)(i & 63);
                else if (a == 0) _clear[i >> 6] |= 1UL << (int)(i & 63);
            }
        }

        bool Clear(int x, int y)
        {
            long i = (long)y * _width + x;
            return (_clear[i >> 6] & (1UL << (int)(i & 63))) != 0;
        }

        bool ClearRun(int x0, int x1, int y0, int y1)
        {
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Clear(x, y)) return false;
            return true;
        }

        /// <summary>
        /// The clear middle of a source rectangle, in texels: grown from its centre while whole
        /// rows and columns stay clear (a frame's or a ring's hollow); empty when the centre shows.
        /// </summary>
        public PixelBox Hole(int sx0, int sy0, int sx1, int sy1)
        {
            if (sx0 < 0 || sy0 < 0 || sx1 > _width || sy1 > _height || sx1 <= sx0 || sy1 <= sy0) return default;
            if (_holes.TryGetValue((sx0, sy0, sx1, sy1), out var known)) return known;
            int cx = (sx0 + sx1) / 2, cy = (sy0 + sy1) / 2;
            var hole = default(PixelBox);
            if (Clear(cx, cy))
            {
                int x0 = cx, x1 = cx + 1, y0 = cy, y1 = cy + 1;
                for (bool grew = true; grew;)
                {
                    grew = false;
                    if (x0 > sx0 && ClearRun(x0 - 1, x0, y0, y1)) { x0--; grew = true; }
                    if (x1 < sx1 && ClearRun(x1, x1 + 1, y0, y1)) { x1++; grew = true; }
                    if (y0 > sy0 && ClearRun(x0, x1, y0 - 1, y0)) { y0--; grew = true; }
                    if (y1 < sy1 && ClearRun(x0, x1, y1, y1 + 1)) { y1++; grew = true; }
                }
                hole = new PixelBox(x0, y0, x1, y1);
            }
            _holes[(sx0, sy0, sx1, sy1)] = hole;
            return hole;
        }

        /// <summary>Whether every texel a source rectangle samples is opaque.</summary>
        public bool Covers(in Rect source)
        {
            int x0 = (int)MathF.Floor(MathF.Min(source.xMin, source.xMax)), x1 = (int)MathF.Ceiling(MathF.Max(source.xMin, source.xMax));
            int y0 = (int)MathF.Floor(MathF.Min(source.yMin, source.yMax)), y1 = (int)MathF.Ceiling(MathF.Max(source.yMin, source.yMax));
            if (x0 < 0 || y0 < 0 || x1 > _width || y1 > _height || x1 <= x0 || y1 <= y0) return false;
            if (_asked.TryGetValue((x0, y0, x1, y1), out bool known)) return known;
            bool all = true;
            for (int y = y0; y < y1 && all; y++)
            for (int x = x0; x < x1; x++)
            {
                long i = (long)y * _width + x;
                if ((_opaque[i >> 6] & (1UL << (int)(i & 63))) == 0) { all = false; break; }
            }
            _asked[(x0, y0, x1, y1)] = all;
            return all;
        }
    }

    readonly Dictionary<uint, Opacity> _opacity = new();

    public Font LoadFont(string name, string filePath)
    {
        if (!TextShaper.CanShape(filePath)) throw new IOException($"Cannot read font '{filePath}'");
        return new Font(name, filePath);
    }

    public void BeginFrame(Color clear)
    {
        DrawCalls = 0;
        CulledDraws = 0;
        _targetHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        _clear = ToRaylib(clear);
        _cleared = false;
        _clips.Clear();
    }

    public void EndFrame()
    {
        EndTarget();
        Flush();
        _clips.Clear();
        Raylib.EndDrawing();
        foreach (var t in _retired) Raylib.UnloadTexture(t);
        _retired.Clear();
        FrameEnded?.Invoke();
    }

    /// <summary>Leaves out the window's draws that a later opaque draw covers (false draws every one, as asked).</summary>
    public bool cullCovered { get; set; } = true;

    /// <summary>Draws culled or cut to bands since the frame began (tests and benchmarks).</summary>
    public int CulledDraws { get; private set; }

    /// <summary>Whether the last frame flushed cleared the window (none does when an opaque draw covers it).</summary>
    public bool ClearedWindow { get; private set; }

    enum Kind : byte { Texture, Rectangle, RectangleLines, Picture }

    /// <summary>A window draw waiting for the frame's end.</summary>
    struct Command
    {
        public Kind Kind;
        public bool Grey, Clipped;
        public Texture2D Texture;
        public RRect Source, Destination;
        public Vector2 Origin;
        public float Rotation, Thickness;
        public RColor Tint;
        public PixelBox Scissor;
    }

    readonly List<Command> _commands = new();
    readonly CoveredDraws _covered = new();
    readonly List<Texture2D> _retired = new();
    RColor _clear;
    bool _cleared;

    void Record(in Command c, Rect reach, PixelBox cover, PixelBox hole = default)
    {
        var r = PixelBox.Around(reach);
        if (c.Clipped)
        {
            r = r.Intersect(c.Scissor);
            cover = cover.Intersect(c.Scissor);
        }
        _commands.Add(c);
        _covered.Add(r, cover, hole);
    }

    Command Begun(Kind kind)
    {
        bool clipped = _clips.Count > 0;
        return new Command { Kind = kind, Clipped = clipped, Scissor = clipped ? ClipBox(_clips[^1]) : default };
    }

    /// <summary>
    /// The window's waiting draws without those covered, the window cleared first if it needs to
    /// be. Draws that overlap go in the order they were made; one that overlaps none of the draws
    /// since the last one of its texture and state goes with that one, so raylib hands them over
    /// in one batch (a change of texture costs the software renderer as much as a few thousand pixels).
    /// </summary>
    public void Flush()
    {
        if (_inTarget) return;
        if (_cleared && _commands.Count == 0) return;
        var window = new PixelBox(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (cullCovered) _covered.Decide(window);
        if (!_cleared)
        {
            ClearedWindow = !cullCovered || _covered.ClearNeeded;
            if (ClearedWindow) Raylib.ClearBackground(_clear);
            _cleared = true;
        }
        Batch();
        int height = window.Y1;
        PixelBox? scissor = null;
        bool grey = false, premultiplied = false;
        Span<PixelBox> bands = stackalloc PixelBox[4];
        foreach (var batch in _batches)
            for (int i = batch.First; i >= 0; i = _next[i])
            {
                var c = _commands[i];
                if (cullCovered && _covered.FateOf(i) == CoveredDraws.Fate.Banded)
                {
                    CulledDraws++;
                    int n = _covered.Bands(i, bands);
                    for (int b = 0; b < n; b++)
                    {
                        Scissor(ref scissor, bands[b], height);
                        Submit(c, ref grey, ref premultiplied);
                    }
                    continue;
                }
                if (c.Clipped) Scissor(ref scissor, c.Scissor, height);
                else if (scissor != null)
                {
                    EndScissor();
                    scissor = null;
                }
                Submit(c, ref grey, ref premultiplied);
            }
        if (grey) Raylib.EndShaderMode();
        if (premultiplied) Raylib.EndBlendMode();
        if (scissor != null) EndScissor();
        _commands.Clear();
        _covered.Clear();
    }

    /// <summary>Draws handed over together, linked through <see cref="_next"/>; Open when later ones may join.</summary>
    struct DrawBatch
    {
        public int First, Last;
        public PixelBox Bounds;
        public bool Open;
    }

    // How far back a draw looks for its batch: the draws of a screen's parts lie near each other in the list.
    const int BatchesLookedBack = 16;
    readonly List<DrawBatch> _batches = new();
    int[] _next = new int[256];

    void Batch()
    {
        _batches.Clear();
        int count = _commands.Count;
        if (_next.Length < count) _next = new int[Math.Max(count, 2 * _next.Length)];
        for (int i = 0; i < count; i++)
        {
            _next[i] = -1;
            // Drawn whole and in order when asked to, as the reference for what culling may change.
            if (!cullCovered)
            {
                _batches.Add(new DrawBatch { First = i, Last = i });
                continue;
            }
            var fate = _covered.FateOf(i);
            if (fate == CoveredDraws.Fate.Hidden) { CulledDraws++; continue; }
            var reach = _covered.ReachOf(i);
            int into = -1;
            if (fate == CoveredDraws.Fate.Drawn)
                for (int b = _batches.Count - 1; b >= 0 && b >= _batches.Count - BatchesLookedBack; b--)
                {
                    var batch = _batches[b];
                    if (batch.Open && SameState(_commands[batch.First], _commands[i])) { into = b; break; }
                    if (Overlaps(batch, reach)) break;
                }
            if (into < 0)
            {
                // A banded draw changes the scissor band by band: nothing joins it.
                _batches.Add(new DrawBatch { First = i, Last = i, Bounds = reach, Open = fate == CoveredDraws.Fate.Drawn });
                continue;
            }
            var joined = _batches[into];
            _next[joined.Last] = i;
            joined.Last = i;
            joined.Bounds = joined.Bounds.Union(reach);
            _batches[into] = joined;
        }
    }

    bool Overlaps(in DrawBatch batch, in PixelBox reach)
    {
        if (batch.Bounds.Intersect(reach).IsEmpty) return false;
        for (int k = batch.First; k >= 0; k = _next[k])
            if (!_covered.ReachOf(k).Intersect(reach).IsEmpty) return true;
        return false;
    }

    // What raylib draws a command with: its texture (shapes share raylib's own), shader, blending and scissor.
    static bool SameState(in Command a, in Command b)
    {
        bool shapeA = a.Kind is Kind.Rectangle or Kind.RectangleLines, shapeB = b.Kind is Kind.Rectangle or Kind.RectangleLines;
        if (shapeA != shapeB || (a.Kind == Kind.Picture) != (b.Kind == Kind.Picture)) return false;
        if (!shapeA && a.Texture.Id != b.Texture.Id) return false;
        return a.Grey == b.Grey && a.Clipped == b.Clipped && (!a.Clipped || a.Scissor == b.Scissor);
    }

    static void Scissor(ref PixelBox? current, in PixelBox box, int height)
    {
        if (current == box) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X0, height - box.Y1, box.X1 - box.X0, box.Y1 - box.Y0);
        current = box;
    }

    void Submit(in Command c, ref bool grey, ref bool premultiplied)
    {
        DrawCalls++;
        if (c.Grey != grey)
        {
            if (c.Grey) Raylib.BeginShaderMode(_greyscale);
            else Raylib.EndShaderMode();
            grey = c.Grey;
        }
        bool picture = c.Kind == Kind.Picture;
        if (picture != premultiplied)
        {
            if (picture) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            else Raylib.EndBlendMode();
            premultiplied = picture;
        }
        switch (c.Kind)
        {
            case Kind.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Destination, c.Origin, c.Rotation, c.Tint);
                break;
            case Kind.Rectangle:
                Raylib.DrawRectangleRec(c.Destination, c.Tint);
                break;
            case Kind.RectangleLines:
                Raylib.DrawRectangleLinesEx(c.Destination, c.Thickness, c.Tint);
                break;
            case Kind.Picture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Destination, Vector2.Zero, 0f, RColor.White);
                break;
        }
    }

    /// <summary>
    /// The window as drawn so far this frame (its waiting draws handed over first); the caller
    /// unloads the image.
    /// </summary>
    public Image ReadScreen()
    {
        Flush();
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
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
        var c = Begun(Kind.Texture);
        c.Texture = t;
        c.Source = ToRaylib(source);
        c.Destination = ToRaylib(destination);
        c.Origin = origin;
        c.Rotation = rotationDegrees;
        c.Tint = tintRl;
        c.Grey = grey;
        Rect reach;
        PixelBox cover = default, hole = default;
        if (rotationDegrees == 0f)
        {
            reach = new Rect(destination.x - origin.X, destination.y - origin.Y, destination.width, destination.height);
            if (material == null && tintRl.A == 255) cover = Cover(t, source, destination, origin);
            hole = Hole(t, source, reach);
        }
        else
        {
            // Turned about the origin: no corner leaves the circle through the farthest one.
            float far = MathF.Sqrt(MathF.Max(origin.X * origin.X, (destination.width - origin.X) * (destination.width - origin.X)) +
                                   MathF.Max(origin.Y * origin.Y, (destination.height - origin.Y) * (destination.height - origin.Y))) + 1f;
            reach = new Rect(destination.x - far, destination.y - far, 2 * far, 2 * far);
        }
        Record(c, Normalised(reach), cover, hole);
    }

    /// <summary>
    /// The window pixels an unturned, unflipped texture draw leaves as they were: those whose
    /// every sample falls in its source's clear middle (a clear texel blends to nothing).
    /// </summary>
    PixelBox Hole(in Texture2D t, in Rect source, in Rect drawn)
    {
        if (source.width <= 0 || source.height <= 0 || drawn.width <= 0 || drawn.height <= 0 || !_opacity.TryGetValue(t.Id, out var opacity)) return default;
        int sx0 = (int)MathF.Ceiling(source.xMin), sy0 = (int)MathF.Ceiling(source.yMin);
        int sx1 = (int)MathF.Floor(source.xMax), sy1 = (int)MathF.Floor(source.yMax);
        var h = opacity.Hole(sx0, sy0, sx1, sy1);
        if (h.IsEmpty) return default;
        float kx = drawn.width / source.width, ky = drawn.height / source.height;
        return PixelBox.Within(new Rect(drawn.x + (h.X0 - source.x) * kx, drawn.y + (h.Y0 - source.y) * ky,
            (h.X1 - h.X0) * kx, (h.Y1 - h.Y0) * ky));
    }

    /// <summary>The pixels an unturned texture draw sets to opaque colours: none unless every texel it samples is opaque.</summary>
    PixelBox Cover(in Texture2D t, in Rect source, in Rect destination, Vector2 origin)
    {
        if (!_opacity.TryGetValue(t.Id, out var opacity) || !opacity.Covers(source)) return default;
        return PixelBox.Within(Normalised(new Rect(destination.x - origin.X, destination.y - origin.Y, destination.width, destination.height)));
    }

    static Rect Normalised(Rect r) => new(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Abs(r.width), MathF.Abs(r.height));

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
        Record(c, Normalised(destination), colorRl.A == 255 ? PixelBox.Within(Normalised(destination)) : default);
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
        var d = Normalised(destination);
        float t = MathF.Abs(thickness) + 1f;
        Record(c, new Rect(d.x - t, d.y - t, d.width + 2 * t, d.height + 2 * t), default);
    }

    public Vector2 MeasureText(Font font, string text, float fontSize) => TextShaper.Measure(font.filePath, fontSize, text);

    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color)
    {
        if (text.Length == 0) return;
        var key = (font.filePath, TextShaper.PixelSize(fontSize), text);
        if (!_text.TryGet(key, out var tt))
        {
            var bitmap = TextShaper.Rasterise(font.filePath, fontSize, text);
            tt = bitmap == null ? null : Place(bitmap);
            _text.Add(key, tt);
        }
        if (tt == null) return;
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y)) - tt.LineOrigin;
        // Unscaled, as raylib draws a texture at a point.
        var drawn = new RRect(at.X, at.Y, tt.Source.Width, tt.Source.Height);
        if (_inTarget)
        {
            DrawCalls++;
            Raylib.DrawTexturePro(tt.Texture, tt.Source, drawn, Vector2.Zero, 0f, ToRaylib(color));
            return;
        }
        var c = Begun(Kind.Texture);
        c.Texture = tt.Texture;
        c.Source = tt.Source;
        c.Destination = drawn;
        c.Tint = ToRaylib(color);
        Record(c, new Rect(at.X, at.Y, drawn.Width, drawn.Height), default);
    }

    /// <summary>A new text line's pixels on the page, or in a texture of its own when it does not fit there.</summary>
    unsafe TextTexture Place(TextBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var line = new TextTexture { LineOrigin = bitmap.LineOrigin, Pixels = (long)w * h, Source = new RRect(0, 0, w, h) };
        if (h <= TextPage.TallestLine && w <= TextPage.Width)
        {
            if (_page == null)
            {
                var blank = Raylib.GenImageColor(TextPage.Width, TextPage.Height, new RColor(0, 0, 0, 0));
                var texture = Raylib.LoadTextureFromImage(blank);
                Raylib.UnloadImage(blank);
                if (texture.Id != 0)
                {
                    Raylib.SetTextureFilter(texture, TextureFilter.Point);
                    _page = new TextPage { Texture = texture };
                }
            }
            // A full page is emptied once the draws waiting on it are handed over; inside a
            // picture they cannot be, so the line goes in a texture of its own.
            if (_page != null && !_page.TryPlace(w, h, out int x, out int y) && !_inTarget)
            {
                Flush();
                // raylib still holds the last batch, which may read the page as it is.
                Rlgl.DrawRenderBatchActive();
                _text.Clear();
                _page.Empty();
            }
            if (_page != null && _page.TryPlace(w, h, out x, out y))
            {
                fixed (byte* p = bitmap.Rgba) Raylib.UpdateTextureRec(_page.Texture, new RRect(x, y, w, h), p);
                line.Texture = _page.Texture;
                line.Source = new RRect(x, y, w, h);
                line.OnPage = true;
                return line;
            }
        }
        line.Texture = Upload(w, h, bitmap.Rgba, noteOpacity: false);
        return line;
    }

    /// <summary>Text lines currently held as textures (tests).</summary>
    public int CachedTextLines => _text.Count;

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
        return new RenderTexture(width, height, rt);
    }

    public void DestroyRenderTexture(RenderTexture target)
    {
        if (target.Native is RenderTexture2D rt)
        {
            if (Waits(rt)) Flush();
            Raylib.UnloadRenderTexture(rt);
        }
        target.Native = null;
    }

    // Whether a window draw of the picture waits to be handed over.
    bool Waits(in RenderTexture2D picture)
    {
        foreach (var c in _commands)
            if (c.Kind == Kind.Picture && c.Texture.Id == picture.Texture.Id) return true;
        return false;
    }

    public void BeginTarget(RenderTexture target)
    {
        if (_inTarget || target.Native is not RenderTexture2D rt) return;
        // The window must show the picture as it was when it was put there.
        if (Waits(rt)) Flush();
        _targetClips.Clear();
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
        if (_targetClips.Count > 0) EndScissor();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        RestoreScreen();
        _targetClips.Clear();
        _inTarget = false;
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
        if (_targetClips.Count > 0) ApplyClip(_targetClips[^1]);
    }

    public void DrawTarget(RenderTexture target, Rect part)
    {
        if (target.Native is not RenderTexture2D rt) return;
        float x = MathF.Round(part.x), y = MathF.Round(part.y), w = MathF.Round(part.xMax) - x, h = MathF.Round(part.yMax) - y;
        if (w <= 0 || h <= 0) return;
        var source = new RRect(x, y, w, h);
        if (_inTarget)
        {
            DrawCalls++;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(rt.Texture, source, source, Vector2.Zero, 0f, RColor.White);
            Raylib.EndBlendMode();
            return;
        }
        var c = Begun(Kind.Picture);
        c.Texture = rt.Texture;
        c.Source = source;
        c.Destination = source;
        Record(c, new Rect(x, y, w, h), default);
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
        if (_page != null) Raylib.UnloadTexture(_page.Texture);
        _page = null;
        if (_greyscaleReady) Raylib.UnloadShader(_greyscale);
        _greyscaleReady = false;
    }
}
