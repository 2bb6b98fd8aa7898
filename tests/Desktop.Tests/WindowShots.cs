using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Rect = Engine.Rect;

namespace Desktop.Tests;

/// <summary>
/// What the screenshot tests share: a frame read back from the real window, where it is saved, and
/// rectangles in window pixels (y down) to say where a thing was drawn.
/// </summary>
static class WindowShots
{
    /// <summary>The folder beside the test assembly that the screenshots are saved in.</summary>
    public static string ShotFile(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// The game afresh on the window's graphics with the real assets and a store of its own in
    /// <paramref name="folder"/>, registered as the game's save service; the caller puts the old store back.
    /// </summary>
    public static velmora.SaveDataManager StartGame(IGraphics graphics, string folder)
    {
        velmora.GameStartup.ResetForTests();
        GameLoop.Initialize(graphics);
        Resources.Root = Assets.Real;
        Resources.ClearCache();
        SettingsStore.Default = new SettingsStore(Path.Combine(folder, SettingsStore.FileName));
        var save = new velmora.SaveDataManager(SettingsStore.Default);
        velmora.ServiceLocator.Instance().Register<velmora.ISaveDataManager>(save);
        return save;
    }

    /// <summary>
    /// Runs the game for the given seconds at 60 frames a second, drawing only the last few frames:
    /// what is looked at is the state reached, and a drawn frame costs far more under a software renderer.
    /// </summary>
    public static void Settle(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            if (i < frames - 3) GameLoop.Tick(1 / 60f);
            else GameLoop.Frame(1 / 60f);
        }
    }

    /// <summary>
    /// Draws one frame and reads it back as it reached the window; the caller unloads it. The same
    /// frame is drawn again with every draw handed over as asked, in order and none left out as
    /// covered, and must come out the same, pixel for pixel.
    /// </summary>
    public static Raylib_cs.Image Grab()
    {
        var shot = Read(() => GameLoop.Frame(1 / 60f), out var culled, out var cleared);
        LastCulledDraws = culled;
        LastClearedWindow = cleared;
        if (GameLoop.Graphics is RaylibGraphics g && g.cullCovered)
        {
            g.cullCovered = false;
            try
            {
                var whole = Read(() => RenderPipeline.Render(g), out _, out _);
                try
                {
                    string difference = Difference(shot, whole);
                    if (difference.Length > 0)
                    {
                        Raylib.ExportImage(shot, ShotFile("culled.png"));
                        Raylib.ExportImage(whole, ShotFile("drawn-whole.png"));
                        Raylib.UnloadImage(shot);
                        throw new Xunit.Sdk.XunitException($"culling and batching the draws changed the picture: {difference} (see culled.png and drawn-whole.png)");
                    }
                }
                finally { Raylib.UnloadImage(whole); }
            }
            finally { g.cullCovered = true; }
        }
        return shot;
    }

    /// <summary>The scene drawn again as it stands, nothing stepped or laid out first (a picture hidden since the last frame stays hidden); the caller unloads it.</summary>
    public static Raylib_cs.Image Redraw() => Read(() => RenderPipeline.Render(GameLoop.Graphics), out _, out _);

    /// <summary>Draws left out or cut to bands, and whether the window was cleared, in the last frame <see cref="Grab"/> read.</summary>
    public static int LastCulledDraws { get; private set; }
    public static bool LastClearedWindow { get; private set; }

    static Raylib_cs.Image Read(Action frame, out int culled, out bool cleared)
    {
        Raylib_cs.Image? shot = null;
        int c = 0;
        bool w = true;
        void Read(IGraphics graphics)
        {
            var g = (RaylibGraphics)graphics;
            shot = g.ReadScreen();
            (c, w) = (g.CulledDraws, g.ClearedWindow);
        }
        RenderPipeline.AddOverlay(int.MaxValue, Read);
        try { frame(); }
        finally { RenderPipeline.RemoveOverlay(Read); }
        (culled, cleared) = (c, w);
        return shot ?? throw new InvalidOperationException("the frame was not drawn, so there is nothing to look at");
    }

    /// <summary>Where two frames' colours differ (the window's alpha means nothing), "" when nowhere.</summary>
    public static unsafe string Difference(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return $"{a.Width} x {a.Height} against {b.Width} x {b.Height}";
        byte* p = (byte*)a.Data, q = (byte*)b.Data;
        int differ = 0;
        string first = "";
        for (int i = 0, n = a.Width * a.Height; i < n; i++)
        {
            byte* x = p + 4 * i, y = q + 4 * i;
            if (x[0] == y[0] && x[1] == y[1] && x[2] == y[2]) continue;
            if (differ++ == 0) first = $"first at ({i % a.Width}, {i / a.Width}): ({x[0]}, {x[1]}, {x[2]}) against ({y[0]}, {y[1]}, {y[2]})";
        }
        return differ == 0 ? "" : $"{differ} pixels differ, the {first}";
    }

    /// <summary>Draws one frame, saves it under <paramref name="name"/>, hands it to the check and unloads it; returns the file.</summary>
    public static string Save(string name, Action<Raylib_cs.Image>? check = null)
    {
        var file = ShotFile(name);
        var image = Grab();
        try
        {
            Raylib.ExportImage(image, file);
            check?.Invoke(image);
        }
        finally { Raylib.UnloadImage(image); }
        return file;
    }

    public static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    public static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;

    public static bool Overlaps(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    /// <summary>Near-white pixels in the box: most of the game's texts are white.</summary>
    public static int WhiteInk(Raylib_cs.Image image, Rect box)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)box.y); y < Math.Min(image.Height, (int)box.yMax); y++)
        for (int x = Math.Max(0, (int)box.x); x < Math.Min(image.Width, (int)box.xMax); x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R > 215 && c.G > 215 && c.B > 215) n++;
        }
        return n;
    }

    public static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new Rect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    /// <summary>Pixels in the box that stand out from its most common colour: the strokes of a text on its background.</summary>
    public static int Ink(Raylib_cs.Image image, Rect box)
    {
        int x0 = Math.Max(0, (int)box.x), x1 = Math.Min(image.Width, (int)MathF.Ceiling(box.xMax));
        int y0 = Math.Max(0, (int)box.y), y1 = Math.Min(image.Height, (int)MathF.Ceiling(box.yMax));
        var counts = new Dictionary<int, int>();
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            int key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        if (counts.Count == 0) return 0;
        int common = counts.MaxBy(p => p.Value).Key;
        int r = (common >> 8 & 15) * 16 + 8, g = (common >> 4 & 15) * 16 + 8, b = (common & 15) * 16 + 8;
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) > 90) n++;
        }
        return n;
    }
}
