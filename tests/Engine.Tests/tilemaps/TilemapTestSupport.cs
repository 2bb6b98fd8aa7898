/*
 * Gives tilemap tests an assets folder, sprites by name and a recording IGraphics, so they run
 * without a window. AssetsScope and TestSprites change static state shared by the process, which
 * is why tests using them belong in the "Engine" collection and should dispose the scope.
 * RecordingGraphics is separate and keeps its state per instance.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tilemaps;
using Xunit;

namespace Engine.Tests.Tilemaps;

/// <summary>Tests that touch the engine's global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class TilemapEngineCollection { }

/// <summary>Points the assets folder at the fixtures (or another folder) for one test, and back after.</summary>
public sealed class AssetsScope : IDisposable
{
    readonly string _saved;

    public AssetsScope(string? root = null)
    {
        // Must be read before the root is replaced, or Dispose would put back the test folder.
        _saved = Resources.Root;
        Resources.Root = root ?? FixturesDir();
        TestSprites.Clear();
        TmxImporter.Register();
    }

    public void Dispose()
    {
        Resources.Root = _saved;
        TestSprites.Clear();
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so a call from elsewhere gives
    /// the "fixtures" folder beside that caller.
    /// </summary>
    public static string FixturesDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "fixtures");
}

/// <summary>Sprites served by name to the tile importer during a test.</summary>
public static class TestSprites
{
    static readonly Dictionary<string, Sprite> Served = new();
    static bool _registered;
    public static readonly Texture Texture = new("test-atlas", 128, 128);

    public static Sprite Add(string name, int x = 0, int y = 0)
    {
        if (!_registered)
        {
            _registered = true;
            // Registered once per process. The loader reads Served at each call, so sprites added
            // or cleared later need no new registration; an unknown name gives null.
            Resources.RegisterLoader<Sprite>(n => Served.GetValueOrDefault(n));
        }
        var s = new Sprite(name, Texture, new Rect(x, y, 8, 8));
        Served[name] = s;
        // Drops cached lookups, so a name asked for earlier is not answered with its old result.
        Resources.ClearCache();
        return s;
    }

    public static void Clear()
    {
        Served.Clear();
        Resources.ClearCache();
    }
}

/// <summary>Graphics that keep the destination of every texture draw and allocate nothing while drawing.</summary>
public sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Allocated up front so that recording makes no garbage. Draws past 20,000 are counted but not
    /// kept, and only entries below DrawCalls can belong to the current frame.
    /// </summary>
    public readonly Rect[] Destinations = new Rect[20000];
    public readonly Color[] Tints = new Color[20000];
    public int ScreenWidth { get; set; } = 416;
    public int ScreenHeight { get; set; } = 416;
    public int DrawCalls { get; private set; }

    public void Clear() => DrawCalls = 0;
    public Texture LoadTexture(string filePath) => new(filePath, 0, 0);
    public Texture CreateTexture(string name, int width, int height, byte[] rgba) => new(name, width, height);
    public Font LoadFont(string name, string filePath) => new(name, filePath);
    public void BeginFrame(Color clear) => DrawCalls = 0;
    public void EndFrame() { }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null)
    {
        if (DrawCalls < Destinations.Length) { Destinations[DrawCalls] = destination; Tints[DrawCalls] = tint; }
        DrawCalls++;
    }

    /// <summary>
    /// Takes a number without writing an entry, so Destinations keeps an older value at that index.
    /// </summary>
    public void DrawRectangle(Rect destination, Color color) => DrawCalls++;
    public void DrawRectangleLines(Rect destination, float thickness, Color color) => DrawCalls++;
    public Vector2 MeasureText(Font font, string text, float fontSize) => Vector2.Zero;
    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color) => DrawCalls++;
    public void BeginClip(Rect screenRect) { }
    public void EndClip() { }
}
