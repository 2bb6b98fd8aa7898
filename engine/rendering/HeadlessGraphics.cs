using System.Numerics;

namespace Engine;

/// <summary>
/// Graphics that draw nothing: the same scenes run in tests and simulations without a display.
/// Text is measured by the same shaping the window draws with, so layout is real; a font whose
/// file cannot be read measures as a monospace face (0.6 em a character). Given a
/// <see cref="textPage"/>, texts drawn are rasterised onto it as the window's would be, so a test
/// sees what they cost the page.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int DrawCalls { get; private set; }

    public HeadlessGraphics(int width = 1280, int height = 720) { ScreenWidth = width; ScreenHeight = height; }

    /// <summary>Back to a fresh backend's state: a test's screen size or page must not reach the next test.</summary>
    public void Reset()
    {
        (ScreenWidth, ScreenHeight) = (1280, 720);
        DrawCalls = 0;
        textPage = null;
    }

    public Texture LoadTexture(string filePath)
    {
        var (w, h) = PngSize(filePath);
        return new Texture(Path.GetFileNameWithoutExtension(filePath), w, h);
    }

    public Texture CreateTexture(string name, int width, int height, byte[] rgba) => new(name, width, height);
    public Font LoadFont(string name, string filePath) => new(name, filePath);
    public void BeginFrame(Color clear) => DrawCalls = 0;
    public void EndFrame() { }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null) => DrawCalls++;
    public void DrawRectangle(Rect destination, Color color) => DrawCalls++;
    public void DrawRectangleLines(Rect destination, float thickness, Color color) => DrawCalls++;
    public Vector2 MeasureText(Font font, string text, float fontSize) =>
        TextShaper.CanShape(font.filePath)
            ? TextShaper.Measure(font.filePath, fontSize, text)
            : new(text.Length * fontSize * 0.6f, fontSize);
    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color)
    {
        DrawCalls++;
        if (text.Length > 0) textPage?.Get(font.filePath, fontSize, text);
    }

    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color, float scale) =>
        DrawText(font, text, position, fontSize, color);

    /// <summary>The page texts are rasterised onto, none by default.</summary>
    public TextPage<int>? textPage { get; set; }
    public void BeginClip(Rect screenRect) { }
    public void EndClip() { }

    /// <summary>Reads a PNG's size from its header; (0, 0) when the file is not a PNG.</summary>
    static (int w, int h) PngSize(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            Span<byte> b = stackalloc byte[24];
            if (fs.Read(b) < 24 || b[1] != 'P' || b[2] != 'N' || b[3] != 'G') return (0, 0);
            int width = b[16] << 24 | b[17] << 16 | b[18] << 8 | b[19];
            int height = b[20] << 24 | b[21] << 16 | b[22] << 8 | b[23];
            return (width, height);
        }
        catch (IOException) { return (0, 0); }
    }
}
