/*
 * Gives the tests asset paths beside the test assembly and a graphics implementation that needs no
 * window. Texture and text draws are appended to lists in call order for a test to inspect, while
 * screen size, texture loading and text measuring are passed to a HeadlessGraphics. Starting a
 * frame empties both lists, so they describe the current or last frame only.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

// Engine state is global and a process has one window: no test runs beside another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests;

static class Assets
{
    public static string Real => Path.Combine(AppContext.BaseDirectory, "assets");
    public static string Fixture => Path.Combine(AppContext.BaseDirectory, "fixtures", "assets");
    /// <summary>
    /// Takes the bare face name, such as "Mitr-Bold", and looks among the real assets, not the
    /// fixtures.
    /// </summary>
    public static string Font(string name) => Path.Combine(Real, "fonts", name + ".ttf");
}

/// <summary>Graphics that remember what was drawn, measuring text for real.</summary>
sealed class RecordingGraphics : IGraphics
{
    public readonly record struct TextureDraw(Texture Texture, Rect Source, Rect Destination, Vector2 Origin, float Rotation, Color Tint, Material? Material);
    public readonly record struct TextDraw(Font Font, string Text, Vector2 Position, float Size, Color Color);

    readonly HeadlessGraphics _headless;
    public readonly List<TextureDraw> Textures = new();
    public readonly List<TextDraw> Texts = new();

    public RecordingGraphics(int width = 1280, int height = 720) => _headless = new HeadlessGraphics(width, height);

    public int ScreenWidth => _headless.ScreenWidth;
    public int ScreenHeight => _headless.ScreenHeight;
    /// <summary>
    /// Rectangles, outlines and clips are not recorded, so they do not add to this count.
    /// </summary>
    public int DrawCalls => Textures.Count + Texts.Count;
    public Texture LoadTexture(string filePath) => _headless.LoadTexture(filePath);
    /// <summary>
    /// The pixel bytes are dropped: the texture carries only its name and size, so no test can read
    /// its contents back.
    /// </summary>
    public Texture CreateTexture(string name, int width, int height, byte[] rgba) => new(name, width, height);
    public Font LoadFont(string name, string filePath) => new(name, filePath);
    /// <summary>
    /// Lists are emptied here and not in EndFrame, so a test can still read them after the frame
    /// ends. Keep a copy to compare two frames.
    /// </summary>
    public void BeginFrame(Color clear) { Textures.Clear(); Texts.Clear(); }
    public void EndFrame() { }
    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null) =>
        Textures.Add(new(texture, source, destination, origin, rotationDegrees, tint, material));
    public void DrawRectangle(Rect destination, Color color) { }
    public void DrawRectangleLines(Rect destination, float thickness, Color color) { }
    public Vector2 MeasureText(Font font, string text, float fontSize) => _headless.MeasureText(font, text, fontSize);
    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color) => Texts.Add(new(font, text, position, fontSize, color));
    public void BeginClip(Rect screenRect) { }
    public void EndClip() { }
}
