using System.Diagnostics;
using System.Numerics;
using Engine;
using Desktop.Host;
using Kavo;
using Raylib_cs;
using BattlePlay;
using velmora;
using EColor = Engine.Color;

namespace Benchmarks;

/// <summary>
/// The frame of each screen the player spends time on, the menu (bare, and with a dialog standing
/// over it), the booster screen and a battle with its booster bar, run by the game as it runs (the
/// services started, a returning player's store, raylib's sound device) in a 1280 x 720 raylib
/// window without a frame cap: the real loop's whole frame (the window's events, the step, the UI's
/// layout, the drawing and the sound's update) against bare raylib drawing the naive list of one of its frames, in
/// order: every map cell and every other sprite with DrawTexturePro from the same atlas, the same
/// filled and outlined rectangles, the same clips and the same greyscale draws, and each text line
/// as a texture made once (as a bare program would keep its texts; a text whose scale is in
/// motion, as in a dialog's pop-in, keeps the line of its settled size and draws it scaled, as the
/// window does); and against the floor, an
/// empty frame of the same window (its clear and its present only), so every figure is also a
/// multiple of it. Rounds alternate, so a change of the machine's load falls on all three.
/// Then where the naive list's time goes (bare raylib drawing parts of it), and the garbage of
/// frames that made nothing (no object, routine or new text line: see <see cref="Objects"/>). Last, stage 1 played to its end along the
/// recorded route that wins it (see <see cref="PlayedBattle"/>).
/// Goals: the standing battle at most 0.7 times the naive list, the played one, the menu, its
/// dialog and the booster screen at most 1.0; no garbage in a steady frame of any of them.
/// </summary>
public sealed class ScreenFrameBenchmark : IBenchmark
{
    const int Warmup = 150, FramesPerRound = 150, ProfileFrames = 60, Rounds = 3;
    // The battle draws mostly map cells that change only when a shot breaks a wall: drawn once and
    // kept, it can beat the naive list by far; the screens' lists are short already.
    const double BattleRatio = 0.7, ScreenRatio = 1.0;

    public string Name => "screen-frames";
    public bool NeedsWindow => true;

    // The promotion opens over the menu at every launch and stays until the player closes it.
    static readonly (string label, string scene, bool promotion)[] Screens =
    [
        ("menu", MenuScene.Name, false),
        ("menu with its promotion dialog standing", MenuScene.Name, true),
        ("booster screen", MenuScene.NextScene, false),
        ("battle with its booster bar", GameLayer.Name, false),
    ];

    /// <summary>
    /// The window as the real loop runs it, each frame 1/64 s of game time: exact in binary, so
    /// the game's clock adds up the same however many frames came before, and the played battle
    /// replays its route as it was recorded.
    /// </summary>
    sealed class SteppedWindow(RaylibWindow window) : IWindow
    {
        public IGraphics Graphics => window.Graphics;
        public bool ShouldClose => false;
        public float FrameTime => 1f / Stage1Route.FrameRate;
        public void PollEvents() => window.PollEvents();
        public void Close() { }
    }

    static SteppedWindow? _loop;

    /// <summary>One frame of the real loop.</summary>
    static void LoopFrame() => GameLoop.RunFrame(_loop!);

    public void Run(TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("velmora-bench-screens").FullName;
        var previousStore = SettingsStore.Default;
        bool console = Log.WriteToConsole;
        DesktopNative? native = null;
        try
        {
            using var window = new RaylibWindow(1280, 720, "screen benchmark", frameLimit: false);
            _loop = new SteppedWindow(window);
            var recorder = new Recorder(window.RaylibGraphics);
            Log.WriteToConsole = false;
            GameStartup.ResetForTests();
            GameLoop.Initialize(recorder, RaylibAudioDevice.Open());
            output.WriteLine($"  sound: {(Audio.Device.Available ? "raylib's device, open" : "no device could be opened (its update returns at once, as in the game on such a machine)")}");
            Input.Source = new ScriptedInput();
            SettingsStore.Default = new SettingsStore(Path.Combine(data, SettingsStore.FileName));
            SeedReturningPlayer(SettingsStore.Default);
            native = DesktopNative.Install(new ServicesSettings(new Dictionary<string, string> { ["cloud_sdk"] = "off" }, _ => null));
            GameStartup.StartServices();
            // The start-up turns the tutorial on at every launch; these are the screens without it.
            velmora.ServiceLocator.Instance().GetService<ISaveDataManager>().SaveGame(Preferences.DataFieldId.TutorialEnabled, false);
            Preferences.Instance()._isPromotion = false;
            var ready = Stopwatch.StartNew();
            while (GameObject.FindObjectOfType<SoundManager>()?.IsReady != true && ready.Elapsed < TimeSpan.FromSeconds(5)) LoopFrame();

            foreach (var (label, scene, promotion) in Screens) Measure(label, scene, promotion, recorder, output);
            PlayedBattle(recorder, output);
        }
        finally
        {
            GameStartup.ResetForTests();
            Audio.Device.Close();
            Audio.Device = new SilentAudioDevice();
            _loop = null;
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

    static void Measure(string label, string scene, bool promotion, Recorder recorder, TextWriter output)
    {
        Preferences.Instance()._isPromotion = promotion;
        int rasterised = recorder.Window.TextPageUse.rasterised;
        SceneManager.LoadScene(scene);
        for (int i = 0; i < Warmup; i++) LoopFrame();
        // A dialog's pop-in scales its texts: each keeps the line of its settled size, as in the executable.
        rasterised = recorder.Window.TextPageUse.rasterised - rasterised;
        var frame = recorder.RecordFrame(LoopFrame);
        using var bare = new BareFrame(frame);
        using var floor = new BareFrame(frame with { ops = [] });
        bare.Draw(); // the texts' textures are made here, once
        floor.Draw();

        var engine = new Round(LoopFrame, FramesPerRound);
        var naive = new Round(bare.Draw, FramesPerRound);
        var empty = new Round(floor.Draw, FramesPerRound);
        // Nothing drawn, not even the clear: what presenting alone costs, below any frame that draws.
        var untouched = new Round(() => { Raylib.BeginDrawing(); Raylib.EndDrawing(); }, ProfileFrames);
        // The game's own frame without its drawing, the window presented empty as the floor does.
        // The map kept in a picture, or drawn cell by cell: whichever the renderer does not choose.
        var graphics = recorder.Window;
        bool keeps = graphics.keepPictures;
        var maps = GameObject.FindObjectsOfType<Engine.Tilemaps.TilemapRenderer>();
        var other = new Round(LoopFrame, ProfileFrames);
        // The step is timed on its own clock, round the blank drawing, rather than as the round less
        // the floor: two noisy figures a few microseconds apart gave a step of less than nothing.
        var stepClock = new Stopwatch();
        var step = new Round(() =>
        {
            stepClock.Start();
            _loop!.PollEvents();
            GameLoop.Tick(_loop.FrameTime);
            stepClock.Stop();
            RenderPipeline.RenderBlank(GameLoop.Graphics);
            stepClock.Start();
            Audio.Device.Update();
            stepClock.Stop();
        }, ProfileFrames);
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
        double stepMs = stepClock.Elapsed.TotalMilliseconds / (ProfileFrames * Rounds);
        double bytes = allocated / (double)(FramesPerRound * Rounds);
        var (steadyFrames, steadyBytes, threadsBytes, setAside) = SteadyGarbage(recorder.Window);
        var still = SceneManager.activeScene?.name == scene ? "" : $" (the screen left for {SceneManager.activeScene?.name} while measured)";
        if (promotion && GameObject.FindObjectOfType<PromoteDialog>() == null) still += " (its dialog was not standing)";
        output.WriteLine($"  {label}: game frame {e:0.000} ms ({e / f:0.00} floors), bare raylib {b:0.000} ms ({b / f:0.00} floors; {frame.Summary}), " +
                         $"empty frame (the floor: clear and present) {f:0.000} ms, of which {untouched.Ms:0.000} ms a frame with nothing drawn, not even cleared, costs{still}");
        output.WriteLine($"    the game's frame: its step (the window's events, updates, the UI's routing and layout, the sound's update) {stepMs:0.000} ms, its drawing and presenting {e - stepMs:0.000} ms, the floor {f:0.000} ms; " +
                         $"{rasterised} text lines rasterised while the screen opened (its first {Warmup} frames)");
        if (maps.Length > 0)
            output.WriteLine($"    the map's cells {(keeps ? "kept in a picture" : "drawn one by one")} (the renderer: {RaylibGraphics.RendererName()}): the frame {e:0.000} ms; " +
                             $"{(keeps ? "drawn one by one" : "kept in a picture")} instead: {other.Ms:0.000} ms");
        output.WriteLine($"    {Profile(frame)}");
        output.WriteLine($"    allocated: {steadyBytes:0} B a steady frame ({steadyFrames} of {AllocationFrames} frames made nothing; of the others {setAside}), {bytes:0} B a frame over all the timed ones; " +
                         $"on every thread (the services' workers too) {threadsBytes:0} B a frame over the {AllocationFrames}");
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
    /// Also what every thread allocated over all the frames: garbage of the services' workers
    /// fills the same heap.
    /// </summary>
    static (int frames, double bytesPerFrame, double threadsBytesPerFrame, string setAside) SteadyGarbage(RaylibGraphics graphics)
    {
        LoopFrame();
        int steady = 0;
        long bytes = 0;
        var objects = new Objects(graphics);
        objects.Start();
        long everywhere = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < AllocationFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            LoopFrame();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (objects.Take()) { steady++; bytes += made; }
        }
        everywhere = GC.GetTotalAllocatedBytes(precise: true) - everywhere;
        return (steady, steady == 0 ? double.NaN : bytes / (double)steady, everywhere / (double)AllocationFrames, objects.Summary);
    }

    /// <summary>
    /// What a frame made, taken between frames to tell the steady ones: the objects of the scenes
    /// (created or destroyed), the routines started (each is a handle its owner may keep and wait
    /// on, and its body's state) and the text lines rasterised for the first time (a line's shape
    /// and picture, made once per distinct line). A frame that made any of these is not steady,
    /// and the counts say which of the three it was.
    /// </summary>
    sealed class Objects(RaylibGraphics graphics)
    {
        HashSet<Engine.Transform> _then = new(ReferenceEqualityComparer.Instance), _now = new(ReferenceEqualityComparer.Instance);
        long _routines = GameLoop.RoutinesStarted;
        int _lines = graphics.TextPageUse.rasterised;

        /// <summary>Frames that created or destroyed an object, started a routine, rasterised a new line (one frame may do several).</summary>
        public int madeObjects, startedRoutines, rasterisedLines;

        /// <summary>Takes what is there now; whether nothing was made since the last take. Makes no garbage, which would count on the threads' figure.</summary>
        public bool Take(bool counted = true)
        {
            _now.Clear();
            Walk(SceneManager.activeScene);
            Walk(SceneManager.persistentScene);
            bool same = _now.SetEquals(_then);
            (_then, _now) = (_now, _then);
            long routines = GameLoop.RoutinesStarted;
            int lines = graphics.TextPageUse.rasterised;
            bool noRoutine = routines == _routines, noLine = lines == _lines;
            (_routines, _lines) = (routines, lines);
            if (counted)
            {
                if (!same) madeObjects++;
                if (!noRoutine) startedRoutines++;
                if (!noLine) rasterisedLines++;
            }
            return same && noRoutine && noLine;
        }

        /// <summary>Marks where measuring starts.</summary>
        public void Start() => Take(counted: false);

        public string Summary => $"{madeObjects} created or destroyed an object, {startedRoutines} started a routine, {rasterisedLines} rasterised a line for the first time";

        void Walk(Scene? scene)
        {
            if (scene == null) return;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform);
        }

        void Walk(Engine.Transform t)
        {
            _now.Add(t);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) Walk(children[i]);
        }
    }

    const int SampleEvery = 128, BareRepeats = 24, RouteFrameCap = Stage1Route.FrameRate * 60 * 5;

    /// <summary>
    /// Stage 1 played to its end along the recorded route that wins it, as the executable plays it
    /// (the first launch's battle stored, the random numbers seeded on the frame after the battle
    /// loads, 1/64 s a frame as every frame here, the route's keys through the scripted input): the tank moves and
    /// fires, walls break, enemies burst, bonuses appear. Every frame of the run is the real
    /// loop's and is timed, but one in <see cref="SampleEvery"/>, which records its naive list,
    /// and the one after it (recording draws the map cell by cell and lets its picture go, so the
    /// next frame draws the picture anew). Each recorded list is replayed by bare raylib at once,
    /// alternating with the empty frame, so a change of the machine's load falls on all three. The
    /// steady garbage is that of the timed frames in which no object was created or destroyed.
    /// </summary>
    static void PlayedBattle(Recorder recorder, TextWriter output)
    {
        var input = new ScriptedInput();
        Input.Source = input;
        Preferences.Instance()._isPromotion = false;
        RouteKeys.StoreFirstBattle(velmora.ServiceLocator.Instance().GetService<ISaveDataManager>());
        try
        {
            SceneManager.LoadScene(GameLayer.Name);
            LoopFrame();
            Rng.Seed(Stage1Route.Seed);
            var level = GameObject.FindObjectOfType<Game>()?._level ?? throw new InvalidOperationException("the battle has no level");
            var keys = new RouteKeys(input);
            var objects = new Objects(recorder.Window);
            var shots = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
            var bonuses = new HashSet<Bonus>(ReferenceEqualityComparer.Instance);
            long gameTicks = 0, made = 0, steadyMade = 0, steadyMost = 0;
            int timed = 0, steady = 0, steadyMaking = 0, frame = 0;
            var lists = new List<Frame>();
            double bareMs = 0, floorMs = 0;
            objects.Start();
            for (; frame < RouteFrameCap && level._levelState != Level.State.END; frame++)
            {
                keys.BeforeFrame();
                int phase = frame % SampleEvery;
                if (phase == 0)
                {
                    var list = recorder.RecordFrame(LoopFrame);
                    lists.Add(list);
                    var (b, f) = Replay(list);
                    bareMs += b;
                    floorMs += f;
                }
                else if (phase == 1) LoopFrame();
                else
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    LoopFrame();
                    gameTicks += Stopwatch.GetTimestamp() - start;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    timed++;
                    made += bytes;
                    if (objects.Take())
                    {
                        steady++;
                        steadyMade += bytes;
                        if (bytes > 0) steadyMaking++;
                        steadyMost = Math.Max(steadyMost, bytes);
                    }
                }
                if (phase <= 1) objects.Take(counted: false);
                foreach (var s in level._bullets) shots.Add(s);
                foreach (var b in level._bonuses) bonuses.Add(b);
            }
            double e = Stopwatch.GetElapsedTime(0, gameTicks).TotalMilliseconds / Math.Max(1, timed);
            double bMs = bareMs / (lists.Count * BareRepeats), fMs = floorMs / (lists.Count * BareRepeats), ratio = e / bMs;
            double steadyBytes = steady == 0 ? double.NaN : steadyMade / (double)steady;
            int Count(Frame l, OpKind k) => l.ops.Count(o => o.kind == k);
            var sprites = lists.Select(l => Count(l, OpKind.Texture)).ToList();
            var texts = lists.Select(l => Count(l, OpKind.Text)).ToList();
            string outcome = level._levelState != Level.State.END ? $"not ended after {RouteFrameCap / Stage1Route.FrameRate} s: not the route's battle"
                : level._done ? "won, as the route wins it" : "lost: the battle is not the one the route was recorded in";
            int kills = level._defeatedEnemies.Values.Sum();
            output.WriteLine($"  played battle: game frame {e:0.000} ms ({e / fMs:0.00} floors), bare raylib {bMs:0.000} ms ({bMs / fMs:0.00} floors; the naive lists of {lists.Count} frames along the route, " +
                             $"{sprites.Min()} to {sprites.Max()} sprites, {texts.Min()} to {texts.Max()} text lines, each replayed {BareRepeats} times), empty frame (the floor: clear and present) {fMs:0.000} ms");
            output.WriteLine($"    the route: {frame} frames of 1/{Stage1Route.FrameRate} s ({frame / (double)Stage1Route.FrameRate:0} s of play), stage 1 {outcome}; {kills} enemies destroyed, " +
                             $"{bonuses.Count} bonuses appeared, {shots.Count} shots fired; {timed} frames timed (not the {lists.Count} recorded, nor the one after each)");
            output.WriteLine($"    allocated: {steadyBytes:0} B a steady frame ({steady} of the {timed} timed frames made nothing; of the others {objects.Summary}: a shot, a burst, an enemy or a bonus that comes or goes, " +
                             $"a wall's blinking or a new count in the HUD makes garbage of its own; {steadyMaking} steady frames allocated anything, the most {steadyMost} B), {made / (double)Math.Max(1, timed):0} B a frame over all the timed ones");
            output.WriteLine($"  goal: played battle at most {ScreenRatio:0.0} times bare raylib: {ratio:0.00}, {e / fMs:0.00} floors (bare is {bMs / fMs:0.00}): {Benchmarks.Goal.Verdict(ratio <= ScreenRatio && level._done)}");
            output.WriteLine($"  goal: 0 bytes allocated a steady frame of the played battle: {steadyBytes:0} B: {Benchmarks.Goal.Verdict(steady > 0 && steadyBytes == 0)}");
        }
        finally
        {
            Input.Source = new ScriptedInput();
        }
    }

    /// <summary>A recorded list replayed by bare raylib and the empty frame, alternating: the milliseconds of each over <see cref="BareRepeats"/> frames.</summary>
    static (double bare, double floor) Replay(Frame list)
    {
        using var bare = new BareFrame(list);
        using var floor = new BareFrame(list with { ops = [] });
        bare.Draw(); // the texts' textures are made here, once
        floor.Draw();
        var b = new Round(bare.Draw, BareRepeats / 3);
        var f = new Round(floor.Draw, BareRepeats / 3);
        for (int r = 0; r < 3; r++) { b.Run(); f.Run(); }
        return (b.Ms * BareRepeats, f.Ms * BareRepeats);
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
        Part part = Part.Sprite, Rectangle scissor = default, bool opaque = false, float scale = 1f);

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
        // Each text line's texture, rasterised at its settled size, and its origin in the texture.
        readonly (Texture2D texture, Vector2 origin)?[] _texts;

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
                        if (_texts[i] is not { } t || t.texture.Id == 0) break;
                        if (o.scale == 1f)
                            Raylib.DrawTextureV(t.texture, new Vector2(MathF.Round(o.destination.X), MathF.Round(o.destination.Y)) - t.origin, o.tint);
                        else
                        {
                            // A text whose scale is in motion: its settled line, scaled about its point.
                            var at = new Vector2(o.destination.X, o.destination.Y) - t.origin * o.scale;
                            Raylib.DrawTexturePro(t.texture, new Rectangle(0, 0, t.texture.Width, t.texture.Height),
                                new Rectangle(at.X, at.Y, t.texture.Width * o.scale, t.texture.Height * o.scale), Vector2.Zero, 0, o.tint);
                        }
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
                return (t, bitmap.LineOrigin);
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
        public Frame RecordFrame(Action frame)
        {
            _ops.Clear();
            _record = true;
            var maps = GameObject.FindObjectsOfType<Engine.Tilemaps.TilemapRenderer>();
            foreach (var m in maps) m.cached = false;
            try { frame(); }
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

        // A popping or pulsing text: the line of its settled size, drawn scaled, as the window draws it.
        public void DrawText(Engine.Font font, string text, Vector2 position, float fontSize, EColor color, float scale)
        {
            if (_record && text.Length > 0 && scale > 0f)
                _ops.Add(new Op(OpKind.Text, default, default, new Rectangle(position.X, position.Y, 0, 0), default, 0, ToRl(color), font: font, text: text, size: fontSize,
                    part: Part.Text, scissor: Scissor, scale: scale));
            _g.DrawText(font, text, position, fontSize, color, scale);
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
