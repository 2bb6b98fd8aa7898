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
/// layout and the drawing) against bare raylib drawing the naive list of one of its frames, in
/// order: every map cell and every other sprite with DrawTexturePro from the same atlas, the same
/// filled and outlined rectangles, the same clips and the same greyscale draws, and each text line
/// as a texture made once (as a bare program would keep its texts); and against the floor, an
/// empty frame of the same window (its clear and its present only), so every figure is also a
/// multiple of it. Rounds alternate, so a change of the machine's load falls on all three.
/// Then where the naive list's time goes (bare raylib drawing parts of it), and the garbage of
/// frames in which nothing was created or destroyed.
/// Goals: the battle at most 0.7 times the naive list, the menu and the booster screen at most
/// 1.0; no garbage in a steady frame of any of them.
/// </summary>
public sealed class ScreenFrameBenchmark : IBenchmark
{
    const int Warmup = 150, FramesPerRound = 150, ProfileFrames = 60, Rounds = 3;
    // The battle draws mostly map cells that change only when a shot breaks a wall: drawn once and
    // kept, it can beat the naive list by far; the screens' lists are short already.
    const double BattleRatio = 0.7, ScreenRatio = 1.0;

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

            foreach (var (label, scene) in Screens) Measure(label, scene, recorder, output);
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

    static void Measure(string label, string scene, Recorder recorder, TextWriter output)
    {
        SceneManager.LoadScene(scene);
        for (int i = 0; i < Warmup; i++) GameLoop.Frame(1f / 60f);
        var frame = recorder.RecordFrame();
        using var bare = new BareFrame(frame);
        using var floor = new BareFrame(frame with { ops = [] });
        bare.Draw(); // the texts' textures are made here, once
        floor.Draw();

        var engine = new Round(() => GameLoop.Frame(1f / 60f), FramesPerRound);
        var naive = new Round(bare.Draw, FramesPerRound);
        var empty = new Round(floor.Draw, FramesPerRound);
        // Nothing drawn, not even the clear: what presenting alone costs, below any frame that draws.
        var untouched = new Round(() => { Raylib.BeginDrawing(); Raylib.EndDrawing(); }, ProfileFrames);
        // The game's own frame without its drawing, the window presented empty as the floor does.
        // The map kept in a picture, or drawn cell by cell: whichever the renderer does not choose.
        var graphics = recorder.Window;
        bool keeps = graphics.keepPictures;
        var maps = GameObject.FindObjectsOfType<Engine.Tilemaps.TilemapRenderer>();
        var other = new Round(() => GameLoop.Frame(1f / 60f), ProfileFrames);
        var step = new Round(() => { GameLoop.Tick(1f / 60f); RenderPipeline.RenderBlank(GameLoop.Graphics); }, ProfileFrames);
        long allocated = 0;
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Run();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            naive.Run();
            empty.Run();
            untouched.Run();
            step.Run();
            if (maps.Length > 0)
            {
                graphics.keepPictures = !keeps;
                other.Run();
                graphics.keepPictures = keeps;
            }
        }
        double e = engine.Ms, b = naive.Ms, f = empty.Ms, ratio = e / b;
        double bytes = allocated / (double)(FramesPerRound * Rounds);
        var (steadyFrames, steadyBytes) = SteadyGarbage();
        var still = SceneManager.activeScene?.name == scene ? "" : $" (the screen left for {SceneManager.activeScene?.name} while measured)";
        output.WriteLine($"  {label}: game frame {e:0.000} ms ({e / f:0.00} floors), bare raylib {b:0.000} ms ({b / f:0.00} floors; {frame.Summary}), " +
                         $"empty frame (the floor: clear and present) {f:0.000} ms, of which {untouched.Ms:0.000} ms a frame with nothing drawn, not even cleared, costs{still}");
        output.WriteLine($"    the game's frame: its step (updates, the UI's routing and layout) {Math.Max(0, step.Ms - f):0.000} ms, its drawing {Math.Max(0, e - step.Ms):0.000} ms, the floor {f:0.000} ms");
        if (maps.Length > 0)
            output.WriteLine($"    the map's cells {(keeps ? "kept in a picture" : "drawn one by one")} (the renderer: {RaylibGraphics.RendererName()}): the frame {e:0.000} ms; " +
                             $"{(keeps ? "drawn one by one" : "kept in a picture")} instead: {other.Ms:0.000} ms");
        output.WriteLine($"    {Profile(frame)}");
        output.WriteLine($"    allocated: {steadyBytes:0} B a steady frame ({steadyFrames} of {AllocationFrames} frames created or destroyed nothing), {bytes:0} B a frame over all the timed ones");
        double goal = scene == GameLayer.Name ? BattleRatio : ScreenRatio;
        output.WriteLine($"  goal: {label} at most {goal:0.0} times bare raylib: {ratio:0.00}, {e / f:0.00} floors (bare is {b / f:0.00}): {Benchmarks.Goal.Verdict(ratio <= goal)}");
        output.WriteLine($"  goal: 0 bytes allocated a steady frame of the {label}: {steadyBytes:0} B: {Benchmarks.Goal.Verdict(steadyFrames > 0 && steadyBytes == 0)}");
    }

    const int AllocationFrames = 120;

    /// <summary>
    /// Frames one at a time, the garbage of those in which no object was created or destroyed
    /// (told outside the frame): a shot fired or an enemy arriving makes garbage of its own. The
    /// objects themselves are compared, not their count: a shot bursting in the frame in which
    /// another's burst ends leaves the count as it was. The first frame after the timed rounds is
    /// not counted: it draws anew the map's picture that the rounds drawn without one let go.
    /// </summary>
    static (int frames, double bytesPerFrame) SteadyGarbage()
    {
        GameLoop.Frame(1f / 60f);
        int steady = 0;
        long bytes = 0;
        var objects = Objects();
        for (int i = 0; i < AllocationFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            GameLoop.Frame(1f / 60f);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = Objects();
            if (now.SetEquals(objects)) { steady++; bytes += made; }
            objects = now;
        }
        return (steady, steady == 0 ? double.NaN : bytes / (double)steady);
    }

    static HashSet<Engine.Transform> Objects()
    {
        var all = new HashSet<Engine.Transform>(ReferenceEqualityComparer.Instance);
        void Walk(Engine.Transform t) { all.Add(t); foreach (var c in t.Children) Walk(c); }
        foreach (var scene in new[] { SceneManager.activeScene, SceneManager.persistentScene })
            if (scene != null) foreach (var root in scene.Roots) Walk(root.transform);
        return all;
    }

    /// <summary>
    /// Where the naive list's time goes: bare raylib replaying it in parts (nothing, the map's cells,
    /// then the other sprites and shapes, then the texts) and without the draws an opaque one above
    /// covers whole, each as a share of the whole list.
    /// </summary>
    static string Profile(Frame frame)
    {
        bool[] hidden = frame.Hidden();
        Op[] Only(Func<Op, int, bool> keep) => frame.ops.Where((o, i) => o.kind is OpKind.BeginClip or OpKind.EndClip || keep(o, i)).ToArray();
        var parts = new[]
        {
            Array.Empty<Op>(),
            Only((o, _) => o.part == Part.Cell),
            Only((o, _) => o.part != Part.Text),
            frame.ops,
            Only((_, i) => !hidden[i]),
        };
        var bares = parts.Select(p => new BareFrame(frame with { ops = p })).ToArray();
        try
        {
            foreach (var x in bares) x.Draw();
            var rounds = bares.Select(x => new Round(x.Draw, ProfileFrames)).ToArray();
            for (int r = 0; r < Rounds; r++)
                foreach (var x in rounds) x.Run();
            double floorMs = rounds[0].Ms, cells = rounds[1].Ms, untexted = rounds[2].Ms, all = rounds[3].Ms, unhidden = rounds[4].Ms;
            string Share(double ms) => $"{100 * Math.Max(0, ms) / all:0}%";
            int cellCount = frame.ops.Count(o => o.part == Part.Cell);
            return $"the naive list's {all:0.000} ms: clear and present {Share(floorMs)}, map cells ({cellCount}) {Share(cells - floorMs)}, " +
                   $"other sprites and shapes {Share(untexted - cells)}, texts {Share(all - untexted)}; overdraw: {hidden.Count(h => h)} draws " +
                   $"covered whole by an opaque one above cost {Share(all - unhidden)}, {frame.FilledPixels() / (double)(frame.width * frame.height):0.00} window areas filled";
        }
        finally
        {
            foreach (var x in bares) x.Dispose();
        }
    }

    /// <summary>Frames of one kind, timed round after round; <see cref="Ms"/> is the mean.</summary>
    sealed class Round(Action frame, int frames)
    {
        double _ms;
        int _count;
        readonly Stopwatch _clock = new();

        public void Run()
        {
            _clock.Restart();
            for (int i = 0; i < frames; i++) frame();
            _ms += _clock.Elapsed.TotalMilliseconds;
            _count += frames;
        }

        public double Ms => _ms / _count;
    }

    enum OpKind { Texture, Rectangle, RectangleLines, Text, BeginClip, EndClip }

    /// <summary>What drew an op: a map's cell, another sprite or shape, a text.</summary>
    enum Part { Cell, Sprite, Text }

    readonly record struct Op(OpKind kind, Texture2D texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation,
        Raylib_cs.Color tint, bool grey = false, float thickness = 0, Engine.Font? font = null, string? text = null, float size = 0,
        Part part = Part.Sprite, Rectangle scissor = default, bool opaque = false);

    /// <summary>One frame's draws, in order.</summary>
    sealed record Frame(Op[] ops, Raylib_cs.Color clear, int width, int height)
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

        /// <summary>The part of an op's rectangle that reaches the window (its scissor and the window's edges).</summary>
        Rectangle Reach(in Op o)
        {
            var d = o.destination;
            float x0 = MathF.Max(MathF.Max(d.X, o.scissor.X), 0), y0 = MathF.Max(MathF.Max(d.Y, o.scissor.Y), 0);
            float x1 = MathF.Min(MathF.Min(d.X + d.Width, o.scissor.X + o.scissor.Width), width);
            float y1 = MathF.Min(MathF.Min(d.Y + d.Height, o.scissor.Y + o.scissor.Height), height);
            return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        static bool Boxed(in Op o) => o.kind is OpKind.Texture or OpKind.Rectangle or OpKind.RectangleLines && o.rotation == 0;

        /// <summary>Draws whose pixels one later opaque draw covers whole.</summary>
        public bool[] Hidden()
        {
            var hidden = new bool[ops.Length];
            for (int i = 0; i < ops.Length; i++)
            {
                if (!Boxed(ops[i])) continue;
                var a = Reach(ops[i]);
                for (int j = i + 1; j < ops.Length && !hidden[i]; j++)
                {
                    if (!ops[j].opaque) continue;
                    var c = Reach(ops[j]);
                    hidden[i] = a.Width <= 0 || (c.X <= a.X && c.Y <= a.Y && c.X + c.Width >= a.X + a.Width && c.Y + c.Height >= a.Y + a.Height);
                }
            }
            return hidden;
        }

        /// <summary>Pixels the draws fill, counting a pixel once for each draw over it (texts counted by their position only).</summary>
        public double FilledPixels() => (double)width * height + ops.Where(o => Boxed(o)).Sum(o => { var r = Reach(o); return (double)r.Width * r.Height; });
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

        public RaylibGraphics Window => _g;

        /// <summary>Runs one frame of the game and returns the naive list it drew: every map cell on its own.</summary>
        public Frame RecordFrame()
        {
            _ops.Clear();
            _record = true;
            var maps = GameObject.FindObjectsOfType<Engine.Tilemaps.TilemapRenderer>();
            foreach (var m in maps) m.cached = false;
            try { GameLoop.Frame(1f / 60f); }
            finally
            {
                _record = false;
                foreach (var m in maps) m.cached = true;
            }
            return new Frame(_ops.ToArray(), _clear, _g.ScreenWidth, _g.ScreenHeight);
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
            {
                bool grey = material?.name == RaylibGraphics.DisableMaterial;
                // Asked once a recorded frame: the caller of this method is the renderer that drew.
                bool cell = new StackFrame(1, false).GetMethod()?.DeclaringType == typeof(Engine.Tilemaps.TilemapRenderer);
                var tintRl = ToRl(tint);
                _ops.Add(new Op(OpKind.Texture, t, ToRl(source), ToRl(destination), origin, rotationDegrees, tintRl, grey: grey,
                    part: cell ? Part.Cell : Part.Sprite, scissor: Scissor,
                    opaque: !grey && rotationDegrees == 0 && tintRl.A == 255 && Opaque(t, source)));
            }
            _g.DrawTexture(texture, source, destination, origin, rotationDegrees, tint, material);
        }

        public void DrawRectangle(Rect destination, EColor color)
        {
            if (_record) _ops.Add(new Op(OpKind.Rectangle, default, default, ToRl(destination), default, 0, ToRl(color), scissor: Scissor, opaque: color.a >= 1f));
            _g.DrawRectangle(destination, color);
        }

        public void DrawRectangleLines(Rect destination, float thickness, EColor color)
        {
            if (_record) _ops.Add(new Op(OpKind.RectangleLines, default, default, ToRl(destination), default, 0, ToRl(color), thickness: thickness, scissor: Scissor));
            _g.DrawRectangleLines(destination, thickness, color);
        }

        public void DrawText(Engine.Font font, string text, Vector2 position, float fontSize, EColor color)
        {
            if (_record && text.Length > 0)
                _ops.Add(new Op(OpKind.Text, default, default, new Rectangle(position.X, position.Y, 0, 0), default, 0, ToRl(color), font: font, text: text, size: fontSize,
                    part: Part.Text, scissor: Scissor));
            _g.DrawText(font, text, position, fontSize, color);
        }

        Rectangle Scissor => _clips.Count > 0 ? _clips[^1] : new Rectangle(0, 0, _g.ScreenWidth, _g.ScreenHeight);

        // Each texture's alpha, read back once, to tell which draws cover what is under them whole.
        readonly Dictionary<uint, (byte[] alpha, int width, int height)> _alpha = new();

        unsafe bool Opaque(Texture2D t, Rect source)
        {
            if (!_alpha.TryGetValue(t.Id, out var a))
            {
                var image = Raylib.LoadImageFromTexture(t);
                var colors = Raylib.LoadImageColors(image);
                var alpha = new byte[image.Width * image.Height];
                for (int i = 0; i < alpha.Length; i++) alpha[i] = colors[i].A;
                Raylib.UnloadImageColors(colors);
                _alpha[t.Id] = a = (alpha, image.Width, image.Height);
                Raylib.UnloadImage(image);
            }
            int x0 = (int)MathF.Min(source.x, source.xMax), x1 = (int)MathF.Max(source.x, source.xMax);
            int y0 = (int)MathF.Min(source.y, source.yMax), y1 = (int)MathF.Max(source.y, source.yMax);
            if (x0 < 0 || y0 < 0 || x1 > a.width || y1 > a.height || x1 <= x0 || y1 <= y0) return false;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (a.alpha[y * a.width + x] != 255) return false;
            return true;
        }

        public bool KeepsPictures => _g.KeepsPictures;
        public RenderTexture? CreateRenderTexture(int width, int height) => _g.CreateRenderTexture(width, height);
        public void DestroyRenderTexture(RenderTexture target) => _g.DestroyRenderTexture(target);
        public void BeginTarget(RenderTexture target) => _g.BeginTarget(target);
        public void EndTarget() => _g.EndTarget();
        public void ClearTarget(Rect area) => _g.ClearTarget(area);
        public void DrawTarget(RenderTexture target, Rect part) => _g.DrawTarget(target, part);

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
