using System.Diagnostics;
using System.Numerics;
using Engine;
using Desktop.Host;
using Kavo;
using Raylib_cs;
using velmora;
using EColor = Engine.Color;

namespace Benchmarks;

/// <summary>
/// The frame of each screen the player spends time on, the menu, the booster screen and a battle
/// with its booster bar, run by the game as it runs (the services started, a returning player's
/// store) in a 1280 x 720 raylib window without a frame cap: its whole frame (the step, the UI's
/// layout and the drawing) against bare raylib drawing what one of its frames drew, in order:
/// the same atlas textures and rectangles with DrawTexturePro, the same filled and outlined
/// rectangles, the same clips and the same greyscale draws, and each text line as a texture made
/// once (as a bare program would keep its texts). Rounds alternate, so a change of the machine's
/// load falls on both. Goal: each screen's frame costs at most 1.2 times the bare one.
/// </summary>
public sealed class ScreenFrameBenchmark : IBenchmark
{
    const int Warmup = 150, FramesPerRound = 150, Rounds = 3;
    const double MaxRatio = 1.2;

    public string Name => "screen-frames";
    public bool NeedsWindow => true;

    static readonly (string label, string scene)[] Screens =
    [
        ("menu", MenuScene.Name),
        ("booster screen", MenuScene.NextScene),
        ("battle with its booster bar", GameLayer.Name),
    ];

    public void Run(TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("velmora-bench-screens").FullName;
        var previousStore = SettingsStore.Default;
        bool console = Log.WriteToConsole;
        DesktopNative? native = null;
        try
        {
            using var window = new RaylibWindow(1280, 720, "screen benchmark", frameLimit: false);
            var recorder = new Recorder(window.RaylibGraphics);
            Log.WriteToConsole = false;
            GameStartup.ResetForTests();
            GameLoop.Initialize(recorder);
            Input.Source = new ScriptedInput();
            SettingsStore.Default = new SettingsStore(Path.Combine(data, SettingsStore.FileName));
            SeedReturningPlayer(SettingsStore.Default);
            native = DesktopNative.Install(new ServicesSettings(new Dictionary<string, string> { ["cloud_sdk"] = "off" }, _ => null));
            GameStartup.StartServices();
            // The start-up turns the tutorial on at every launch; these are the screens without it.
            velmora.ServiceLocator.Instance().GetService<ISaveDataManager>().SaveGame(Preferences.DataFieldId.TutorialEnabled, false);
            Preferences.Instance()._isPromotion = false;
            var ready = Stopwatch.StartNew();
            while (GameObject.FindObjectOfType<SoundManager>()?.IsReady != true && ready.Elapsed < TimeSpan.FromSeconds(5)) GameLoop.Frame(1f / 60f);

            foreach (var (label, scene) in Screens)
                output.WriteLine($"  {label}: {Measure(scene, recorder)}");
        }
        finally
        {
            GameStartup.ResetForTests();
            native?.Dispose();
            Input.Source = new ScriptedInput();
            SettingsStore.Default = previousStore;
            Log.WriteToConsole = console;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A returning player: no privacy notice, rating prompt or gift waiting over the menu.</summary>
    static void SeedReturningPlayer(SettingsStore store)
    {
        store.SetString("AppOpenCount", "1");
        store.SetString("DayOfUserOpenApp", "1/1/2020");
        store.SetString("AcceptPrivacyPolicy", "True");
        store.SetString("RateApp", "True");
        store.SetString("LastTimeDailyGift", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString());
        store.SetString("CurrentLanguage", "en");
        store.SetString("CurrentController", "1");
        store.SetString("CampaignCurrentLevel", "1");
        store.SetString("CurrentLives", "3");
        store.SetString("Coin", "25");
    }

    static string Measure(string scene, Recorder recorder)
    {
        SceneManager.LoadScene(scene);
        for (int i = 0; i < Warmup; i++) GameLoop.Frame(1f / 60f);
        var frame = recorder.RecordFrame();
        using var bare = new BareFrame(frame);
        bare.Draw(); // the texts' textures are made here, once

        double engineMs = 0, bareMs = 0;
        long allocated = 0;
        var clock = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < FramesPerRound; i++) GameLoop.Frame(1f / 60f);
            engineMs += clock.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            clock.Restart();
            for (int i = 0; i < FramesPerRound; i++) bare.Draw();
            bareMs += clock.Elapsed.TotalMilliseconds;
        }
        int frames = FramesPerRound * Rounds;
        double e = engineMs / frames, b = bareMs / frames, ratio = e / b;
        var still = SceneManager.activeScene?.name == scene ? "" : $" (the screen left for {SceneManager.activeScene?.name} while measured)";
        return $"game frame {e:0.000} ms ({allocated / (double)frames:0} B allocated a frame), bare raylib {b:0.000} ms " +
               $"({frame.Summary}); ratio {ratio:0.00} (goal at most {MaxRatio:0.0}): {Benchmarks.Goal.Verdict(ratio <= MaxRatio)}{still}";
    }

    enum OpKind { Texture, Rectangle, RectangleLines, Text, BeginClip, EndClip }

    readonly record struct Op(OpKind kind, Texture2D texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation,
        Raylib_cs.Color tint, bool grey = false, float thickness = 0, Engine.Font? font = null, string? text = null, float size = 0);

    /// <summary>One frame's draws, in order.</summary>
    sealed record Frame(Op[] ops, Raylib_cs.Color clear)
    {
        public string Summary
        {
            get
            {
                int Count(OpKind k) => ops.Count(o => o.kind == k);
                int grey = ops.Count(o => o.grey);
                return $"{Count(OpKind.Texture)} sprites{(grey > 0 ? $" ({grey} greyscale)" : "")}, {Count(OpKind.Rectangle) + Count(OpKind.RectangleLines)} rectangles, " +
                       $"{Count(OpKind.Text)} text lines, {Count(OpKind.BeginClip)} clips";
            }
        }
    }

    /// <summary>Plain raylib calls replaying a recorded frame.</summary>
    sealed class BareFrame : IDisposable
    {
        // The engine's disabled look, the same shader.
        const string GreyFragment = Engine.RaylibGraphics.GreyscaleFragment;

        readonly Frame _frame;
        readonly Shader _grey;
        readonly (Texture2D texture, Vector2 at)?[] _texts;

        public BareFrame(Frame frame)
        {
            _frame = frame;
            _grey = Raylib.LoadShaderFromMemory(null, GreyFragment);
            _texts = new (Texture2D, Vector2)?[frame.ops.Length];
        }

        public unsafe void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_frame.clear);
            var clips = new Stack<Rectangle>();
            for (int i = 0; i < _frame.ops.Length; i++)
            {
                var o = _frame.ops[i];
                switch (o.kind)
                {
                    case OpKind.Texture:
                        if (o.grey) Raylib.BeginShaderMode(_grey);
                        Raylib.DrawTexturePro(o.texture, o.source, o.destination, o.origin, o.rotation, o.tint);
                        if (o.grey) Raylib.EndShaderMode();
                        break;
                    case OpKind.Rectangle:
                        Raylib.DrawRectangleRec(o.destination, o.tint);
                        break;
                    case OpKind.RectangleLines:
                        Raylib.DrawRectangleLinesEx(o.destination, o.thickness, o.tint);
                        break;
                    case OpKind.Text:
                        _texts[i] ??= MakeText(o);
                        if (_texts[i] is { } t && t.texture.Id != 0) Raylib.DrawTextureV(t.texture, t.at, o.tint);
                        break;
                    case OpKind.BeginClip:
                        clips.Push(o.destination);
                        Raylib.BeginScissorMode((int)o.destination.X, (int)o.destination.Y, (int)o.destination.Width, (int)o.destination.Height);
                        break;
                    case OpKind.EndClip:
                        Raylib.EndScissorMode();
                        if (clips.Count > 0) clips.Pop();
                        if (clips.TryPeek(out var outer)) Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)outer.Width, (int)outer.Height);
                        break;
                }
            }
            if (clips.Count > 0) Raylib.EndScissorMode();
            Raylib.EndDrawing();
        }

        static unsafe (Texture2D, Vector2) MakeText(Op o)
        {
            var bitmap = TextShaper.Rasterise(o.font!.filePath, o.size, o.text!);
            if (bitmap == null) return (default, default);
            fixed (byte* p = bitmap.Rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var t = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(t, TextureFilter.Point);
                return (t, new Vector2(MathF.Round(o.destination.X), MathF.Round(o.destination.Y)) - bitmap.LineOrigin);
            }
        }

        public void Dispose()
        {
            foreach (var t in _texts) if (t is { } tt && tt.texture.Id != 0) Raylib.UnloadTexture(tt.texture);
            Raylib.UnloadShader(_grey);
        }
    }

    /// <summary>The window's graphics, noting one frame's draws when asked.</summary>
    sealed class Recorder : IGraphics
    {
        readonly RaylibGraphics _g;
        readonly List<Op> _ops = new();
        readonly List<Rectangle> _clips = new();
        Raylib_cs.Color _clear;
        bool _record;

        public Recorder(RaylibGraphics g) => _g = g;

        /// <summary>Runs one frame of the game and returns what it drew.</summary>
        public Frame RecordFrame()
        {
            _ops.Clear();
            _record = true;
            try { GameLoop.Frame(1f / 60f); }
            finally { _record = false; }
            return new Frame(_ops.ToArray(), _clear);
        }

        public int ScreenWidth => _g.ScreenWidth;
        public int ScreenHeight => _g.ScreenHeight;
        public int DrawCalls => _g.DrawCalls;
        public Texture LoadTexture(string filePath) => _g.LoadTexture(filePath);
        public Texture CreateTexture(string name, int width, int height, byte[] rgba) => _g.CreateTexture(name, width, height, rgba);
        public Engine.Font LoadFont(string name, string filePath) => _g.LoadFont(name, filePath);
        public Vector2 MeasureText(Engine.Font font, string text, float fontSize) => _g.MeasureText(font, text, fontSize);

        public void BeginFrame(EColor clear)
        {
            if (_record) { _clear = ToRl(clear); _clips.Clear(); }
            _g.BeginFrame(clear);
        }

        public void EndFrame() => _g.EndFrame();

        public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, EColor tint, Engine.Material? material = null)
        {
            if (_record && texture.Native is Texture2D t)
                _ops.Add(new Op(OpKind.Texture, t, ToRl(source), ToRl(destination), origin, rotationDegrees, ToRl(tint),
                    grey: material?.name == RaylibGraphics.DisableMaterial));
            _g.DrawTexture(texture, source, destination, origin, rotationDegrees, tint, material);
        }

        public void DrawRectangle(Rect destination, EColor color)
        {
            if (_record) _ops.Add(new Op(OpKind.Rectangle, default, default, ToRl(destination), default, 0, ToRl(color)));
            _g.DrawRectangle(destination, color);
        }

        public void DrawRectangleLines(Rect destination, float thickness, EColor color)
        {
            if (_record) _ops.Add(new Op(OpKind.RectangleLines, default, default, ToRl(destination), default, 0, ToRl(color), thickness: thickness));
            _g.DrawRectangleLines(destination, thickness, color);
        }

        public void DrawText(Engine.Font font, string text, Vector2 position, float fontSize, EColor color)
        {
            if (_record && text.Length > 0)
                _ops.Add(new Op(OpKind.Text, default, default, new Rectangle(position.X, position.Y, 0, 0), default, 0, ToRl(color), font: font, text: text, size: fontSize));
            _g.DrawText(font, text, position, fontSize, color);
        }

        public void BeginClip(Rect screenRect)
        {
            if (_record)
            {
                // The scissor raylib is given: the intersection with the clip around it, in whole pixels.
                var r = screenRect;
                if (_clips.Count > 0)
                {
                    var o = _clips[^1];
                    float x0 = MathF.Max(o.X, r.x), y0 = MathF.Max(o.Y, r.y);
                    float x1 = MathF.Min(o.X + o.Width, r.xMax), y1 = MathF.Min(o.Y + o.Height, r.yMax);
                    r = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
                }
                int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
                var scissor = new Rectangle(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
                _clips.Add(scissor);
                _ops.Add(new Op(OpKind.BeginClip, default, default, scissor, default, 0, default));
            }
            _g.BeginClip(screenRect);
        }

        public void EndClip()
        {
            if (_record)
            {
                if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                _ops.Add(new Op(OpKind.EndClip, default, default, default, default, 0, default));
            }
            _g.EndClip();
        }

        static Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

        static Raylib_cs.Color ToRl(EColor c)
        {
            var (r, g, b, a) = c.ToBytes();
            return new Raylib_cs.Color(r, g, b, a);
        }
    }
}
