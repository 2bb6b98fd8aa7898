using Xunit;
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>
/// A fresh engine for one UI or tween test: global state reset, headless graphics of a given size,
/// scripted input, and helpers that build UI and press the pointer at UI-space points (y up).
/// </summary>
public sealed class UIScope : IDisposable
{
    public readonly ScriptedInput Input = new();
    readonly bool _console = Log.WriteToConsole;
    readonly TestLog _log = new();

    public UIScope(int width = 1280, int height = 720) : this(new HeadlessGraphics(width, height)) { }

    public UIScope(IGraphics graphics)
    {
        Log.WriteToConsole = false;
        GameLoop.ResetForTests();
        GameLoop.Initialize(graphics);
        Engine.Input.Source = Input;
    }

    /// <summary>The errors the test's own work logged (<see cref="TestLog"/>).</summary>
    public IEnumerable<string> Errors => _log.Errors;

    public static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) GameLoop.Tick(dt);
    }

    /// <summary>A UI point (y up) as the input facade reports it (y down).</summary>
    public static Vector2 ToInput(Vector2 ui) => new(ui.X, Screen.height - ui.Y);

    public void Press(Vector2 ui) { Input.PressPointer(ToInput(ui)); GameLoop.Tick(1f / 60f); }
    public void MoveTo(Vector2 ui) { Input.PointerPosition = ToInput(ui); GameLoop.Tick(1f / 60f); }
    public void Release() { Input.ReleasePointer(); GameLoop.Tick(1f / 60f); }
    public void Click(Vector2 ui) { Press(ui); Release(); }

    public static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An object with a rect transform under a parent, centred on the parent's centre plus an offset.</summary>
    public static RectTransform NewRect(string name, Transform parent, Vector2 size, Vector2 anchoredPosition = default)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    public static Image NewImage(string name, Transform parent, Vector2 size, Vector2 anchoredPosition = default)
    {
        var rt = NewRect(name, parent, size, anchoredPosition);
        return rt.gameObject.AddComponent<Image>();
    }

    public static Button NewButton(string name, Transform parent, Vector2 size, Vector2 anchoredPosition, Action onClick)
    {
        var img = NewImage(name, parent, size, anchoredPosition);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    public void Dispose()
    {
        _log.Dispose();
        Log.WriteToConsole = _console;
        Engine.Input.Source = new ScriptedInput();
        GameLoop.ResetForTests();
    }
}

/// <summary>Headless graphics that also keep every draw call, for tests that look at what was drawn.</summary>
public sealed class RecordingGraphics : IGraphics
{
    public readonly record struct Quad(string Texture, Rect Source, Rect Destination, float Rotation, Color Tint, string? Material);
    /// <summary>A line of text drawn, rasterised at <see cref="Size"/> and drawn <see cref="Scale"/> times as large.</summary>
    public readonly record struct Line(string Text, Vector2 Position, float Size, Color Color, float Scale = 1f);

    readonly HeadlessGraphics _inner;
    public readonly List<Quad> Quads = new();
    public readonly List<Line> Texts = new();

    public RecordingGraphics(int width = 1280, int height = 720) => _inner = new HeadlessGraphics(width, height);

    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;
    public int DrawCalls => _inner.DrawCalls;
    public Texture LoadTexture(string filePath) => _inner.LoadTexture(filePath);
    public Texture CreateTexture(string name, int width, int height, byte[] rgba) => new(name, width, height);
    public Font LoadFont(string name, string filePath) => _inner.LoadFont(name, filePath);
    public void BeginFrame(Color clear) { Quads.Clear(); Texts.Clear(); _inner.BeginFrame(clear); }
    public void EndFrame() { }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null)
    {
        Quads.Add(new Quad(texture.name, source, destination, rotationDegrees, tint, material?.name));
        _inner.DrawTexture(texture, source, destination, origin, rotationDegrees, tint, material);
    }

    public void DrawRectangle(Rect destination, Color color) => _inner.DrawRectangle(destination, color);
    public void DrawRectangleLines(Rect destination, float thickness, Color color) => _inner.DrawRectangleLines(destination, thickness, color);
    public Vector2 MeasureText(Font font, string text, float fontSize) => _inner.MeasureText(font, text, fontSize);

    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color)
    {
        Texts.Add(new Line(text, position, fontSize, color));
        _inner.DrawText(font, text, position, fontSize, color);
    }

    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color, float scale)
    {
        Texts.Add(new Line(text, position, fontSize, color, scale));
        _inner.DrawText(font, text, position, fontSize, color, scale);
    }

    public void BeginClip(Rect screenRect) { }
    public void EndClip() { }
}
