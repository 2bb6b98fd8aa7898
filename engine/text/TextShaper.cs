using System.Numerics;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine;

/// <summary>
/// One line of text rasterised as coverage: a white picture whose alpha is the ink, to be drawn
/// tinted. The line box (advance width by the font's ascent-to-descent height) sits at
/// <see cref="LineOrigin"/> inside the picture; the picture is larger where marks or diacritics
/// reach outside the box, so nothing is clipped.
/// </summary>
public sealed class TextBitmap
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row-major from the top, every pixel white with the ink as alpha.</summary>
    public byte[] Rgba { get; }
    /// <summary>Where the line box's top-left lies in the picture, in whole pixels.</summary>
    public Vector2 LineOrigin { get; }
    /// <summary>The line box, as <see cref="TextShaper.Measure"/> gives it.</summary>
    public Vector2 LineSize { get; }

    internal TextBitmap(int width, int height, byte[] rgba, Vector2 lineOrigin, Vector2 lineSize)
    {
        Width = width; Height = height; Rgba = rgba; LineOrigin = lineOrigin; LineSize = lineSize;
    }

    /// <summary>The ink's alpha at a pixel (tests).</summary>
    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}

/// <summary>
/// Text layout for every backend: HarfBuzz shapes a line (so Thai marks stack on their base
/// letters and Vietnamese diacritics combine), Skia rasterises it. Measuring and drawing share
/// the shaping, so layout matches what is drawn, headless too. Sizes are whole pixels
/// (<see cref="PixelSize"/>) so text is drawn one texel to one screen pixel.
/// Faces are cached by file for the life of the process; safe from any thread.
/// </summary>
public static class TextShaper
{
    sealed class Face
    {
        public required SKTypeface Typeface;
        public required SKShaper Shaper;
        public readonly Dictionary<int, SKFont> Fonts = new();
    }

    readonly record struct Shaped(ushort[] Glyphs, SKPoint[] Positions, float Width, float Ascent, float Descent);

    static readonly object Gate = new();
    static readonly Dictionary<string, Face?> Faces = new(StringComparer.Ordinal);
    static readonly LruCache<(string font, int size, string text), Vector2> Measures = new(4096);

    /// <summary>The pixel size text is shaped and drawn at for a requested size.</summary>
    public static int PixelSize(float fontSize) => Math.Max(1, (int)MathF.Round(fontSize));

    /// <summary>
    /// Opens the face on a worker and shapes and rasterises a line with it once, so the first
    /// screen's texts find the face read and the shaping code compiled; the start-up calls it
    /// before the window opens, which takes longer. Whatever goes wrong here is met again, and
    /// reported, by the caller that really needs the face.
    /// </summary>
    public static Task Prefetch(string fontPath) => Task.Run(() =>
    {
        try
        {
            if (CanShape(fontPath)) Rasterise(fontPath, 16, "Aa 0");
        }
        catch (Exception) { }
    });

    /// <summary>Whether the file is a face this shaper can use.</summary>
    public static bool CanShape(string fontPath)
    {
        lock (Gate) return GetFace(fontPath) != null;
    }

    /// <summary>Advance width and line height of one line, in pixels.</summary>
    public static Vector2 Measure(string fontPath, float fontSize, string text)
    {
        var px = PixelSize(fontSize);
        lock (Gate)
        {
            var key = (fontPath, px, text);
            if (Measures.TryGet(key, out var size)) return size;
            var face = GetFace(fontPath) ?? throw new InvalidOperationException($"Cannot read font '{fontPath}'");
            var s = Shape(face, px, text);
            size = new Vector2(s.Width, s.Descent - s.Ascent);
            Measures.Add(key, size);
            return size;
        }
    }

    /// <summary>Shapes and rasterises one line; null when it has no ink and no width (empty text).</summary>
    public static TextBitmap? Rasterise(string fontPath, float fontSize, string text)
    {
        var px = PixelSize(fontSize);
        lock (Gate)
        {
            var face = GetFace(fontPath) ?? throw new InvalidOperationException($"Cannot read font '{fontPath}'");
            var s = Shape(face, px, text);
            var font = FontAt(face, px);
            var lineSize = new Vector2(s.Width, s.Descent - s.Ascent);
            // The baseline is a whole pixel below the line's top so every line of a size looks alike.
            float baseline = MathF.Round(-s.Ascent);

            var left = 0f; var top = 0f; var right = s.Width; var bottom = lineSize.Y;
            if (s.Glyphs.Length > 0)
            {
                var bounds = new SKRect[s.Glyphs.Length];
                var widths = new float[s.Glyphs.Length];
                font.GetGlyphWidths(s.Glyphs, widths, bounds, null);
                for (int i = 0; i < bounds.Length; i++)
                {
                    var b = bounds[i];
                    if (b.IsEmpty) continue;
                    left = MathF.Min(left, s.Positions[i].X + b.Left);
                    right = MathF.Max(right, s.Positions[i].X + b.Right);
                    top = MathF.Min(top, baseline + s.Positions[i].Y + b.Top);
                    bottom = MathF.Max(bottom, baseline + s.Positions[i].Y + b.Bottom);
                }
            }
            // One pixel of margin for antialiasing at the ink's edges.
            int x0 = (int)MathF.Floor(left) - 1, y0 = (int)MathF.Floor(top) - 1;
            int x1 = (int)MathF.Ceiling(right) + 1, y1 = (int)MathF.Ceiling(bottom) + 1;
            int w = x1 - x0, h = y1 - y0;
            if (s.Glyphs.Length == 0 && s.Width <= 0) return null;

            var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            bitmap.Erase(SKColors.Transparent);
            if (s.Glyphs.Length > 0)
            {
                using var canvas = new SKCanvas(bitmap);
                using var builder = new SKTextBlobBuilder();
                var run = builder.AllocatePositionedRun(font, s.Glyphs.Length);
                s.Glyphs.AsSpan().CopyTo(run.Glyphs);
                s.Positions.AsSpan().CopyTo(run.Positions);
                using var blob = builder.Build();
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                if (blob != null) canvas.DrawText(blob, -x0, baseline - y0, paint);
                canvas.Flush();
            }
            var alpha = bitmap.GetPixelSpan();
            var rgba = new byte[w * h * 4];
            int stride = bitmap.RowBytes;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = alpha[y * stride + x];
            }
            return new TextBitmap(w, h, rgba, new Vector2(-x0, -y0), lineSize);
        }
    }

    /// <summary>The characters (whole code points) of the text that the face has no glyph for; they would show as empty boxes.</summary>
    public static string[] MissingCharacters(string fontPath, string text)
    {
        lock (Gate)
        {
            var face = GetFace(fontPath) ?? throw new InvalidOperationException($"Cannot read font '{fontPath}'");
            var font = FontAt(face, 16);
            var missing = new List<string>();
            foreach (var rune in text.EnumerateRunes())
                if (!char.IsControl((char)Math.Min(rune.Value, 0xFFFF)) && font.GetGlyph(rune.Value) == 0) missing.Add(rune.ToString());
            return missing.ToArray();
        }
    }

    /// <summary>How many glyphs of the shaped line are the face's empty box (tests).</summary>
    public static int MissingGlyphs(string fontPath, string text)
    {
        lock (Gate)
        {
            var face = GetFace(fontPath) ?? throw new InvalidOperationException($"Cannot read font '{fontPath}'");
            return Shape(face, 16, text).Glyphs.Count(static g => g == 0);
        }
    }

    /// <summary>Ink bounds of each glyph of a shaped line, in pixels from the line's top-left (tests and layout checks).</summary>
    public static Rect[] GlyphInk(string fontPath, float fontSize, string text)
    {
        var px = PixelSize(fontSize);
        lock (Gate)
        {
            var face = GetFace(fontPath) ?? throw new InvalidOperationException($"Cannot read font '{fontPath}'");
            var s = Shape(face, px, text);
            var font = FontAt(face, px);
            var bounds = new SKRect[s.Glyphs.Length];
            var widths = new float[s.Glyphs.Length];
            font.GetGlyphWidths(s.Glyphs, widths, bounds, null);
            var result = new Rect[bounds.Length];
            for (int i = 0; i < bounds.Length; i++)
            {
                var b = bounds[i];
                result[i] = new Rect(s.Positions[i].X + b.Left, -s.Ascent + s.Positions[i].Y + b.Top, b.Width, b.Height);
            }
            return result;
        }
    }

    static Shaped Shape(Face face, int px, string text)
    {
        var font = FontAt(face, px);
        var m = font.Metrics;
        if (text.Length == 0) return new Shaped([], [], 0, m.Ascent, m.Descent);
        var r = face.Shaper.Shape(text, font);
        var glyphs = new ushort[r.Codepoints.Length];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (ushort)r.Codepoints[i];
        return new Shaped(glyphs, r.Points, r.Width, m.Ascent, m.Descent);
    }

    static SKFont FontAt(Face face, int px)
    {
        if (!face.Fonts.TryGetValue(px, out var f))
        {
            f = new SKFont(face.Typeface, px)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
                Subpixel = true,
            };
            face.Fonts[px] = f;
        }
        return f;
    }

    static Face? GetFace(string path)
    {
        if (Faces.TryGetValue(path, out var face)) return face;
        face = null;
        if (File.Exists(path))
        {
            var tf = SKTypeface.FromFile(path);
            if (tf != null) face = new Face { Typeface = tf, Shaper = new SKShaper(tf) };
        }
        Faces[path] = face;
        return face;
    }
}
