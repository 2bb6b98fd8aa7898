using System.Collections.Concurrent;
using Raylib_cs;
using SkiaSharp;

namespace Engine;

/// <summary>Textures: loaded or made, uploaded with point filtering, their opaque and clear texels noted once.</summary>
public sealed partial class RaylibGraphics
{
    readonly OpacityIndex _opacity = new();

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
        if (t.Id != 0 && noteOpacity) _opacity.Note(t.Id, width, height, new ReadOnlySpan<byte>(rgba, width * height * 4));
        return t;
    }

    /// <summary>Frees a texture this backend made (the text cache frees its own).</summary>
    public void UnloadTexture(Texture texture)
    {
        if (texture.Native is Texture2D t)
        {
            Flush();
            _opacity.Forget(t.Id);
            Raylib.UnloadTexture(t);
        }
        texture.Native = null;
    }
}
