/*
 * Pins down when a scene change takes effect and what goes, stays or is written to disk along with
 * it. LoadScene and LoadSceneAsync only record a request; the swap comes at the end of a GameLoop
 * frame, which tears down the old scene and then runs the registered builder of the new one. The
 * tests step frames by hand and watch through Probe's journal and hooks, coroutines, or what was
 * drawn. Because of that delay, a test needs one frame after a request before it can look at the
 * new scene.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class SceneTests
{
    /// <summary>
    /// The builders run at the swap, not here. Tests must call this before asking for "Menu" or
    /// "Battle", since an unregistered name throws.
    /// </summary>
    static void RegisterScenes()
    {
        SceneManager.Register("Menu", () => Probe.On(new GameObject("menu"), "menu", false));
        SceneManager.Register("Battle", () =>
        {
            var field = new GameObject("field");
            Probe.On(field, "field", false);
            var tank = new GameObject("tank");
            tank.transform.SetParent(field.transform);
            Probe.On(tank, "tank", false);
        });
    }

    [Fact]
    public void A_scene_asked_for_during_Update_swaps_in_at_the_end_of_that_frame()
    {
        using var scope = new EngineScope();
        RegisterScenes();
        SceneManager.LoadScene("Menu");
        // Brings Menu in at the end of the frame, so its objects have woken but not started; that
        // is why menu.Start opens the journal checked below.
        GameLoop.Tick(0.02f);
        Assert.Equal("Menu", SceneManager.activeScene.name);

        var menu = GameObject.Find("menu")!;
        var probe = menu.GetComponent<Probe>()!;
        string? sceneSeenInLate = null;
        bool menuAliveInRoutine = false;
        probe.onUpdate = _ => SceneManager.LoadScene("Battle");
        probe.onLate = _ => sceneSeenInLate = SceneManager.activeScene.name;
        // Runs Watch up to its first yield at once; the rest runs within the next tick, after the
        // swap was requested.
        probe.StartCoroutine(Watch());
        // Drops the Awake and OnEnable entries from the tick that built Menu.
        Probe.Journal.Clear();

        GameLoop.Tick(0.02f);

        Assert.Equal("Menu", sceneSeenInLate);
        Assert.True(menuAliveInRoutine, "the old screen vanished before the frame that asked for the swap had finished");
        // The old scene is fully torn down before the new one is built. No Start appears for field
        // or tank, as that waits for the next frame.
        Assert.Equal(new[] { "menu.Start", "menu.OnDisable", "menu.OnDestroy", "field.Awake", "field.OnEnable", "tank.Awake", "tank.OnEnable" }, Probe.Journal);
        Assert.Equal("Battle", SceneManager.activeScene.name);
        Assert.Null(GameObject.Find("menu"));
        Assert.NotNull(GameObject.Find("field/tank"));

        IEnumerator Watch()
        {
            yield return null;
            menuAliveInRoutine = GameObject.Find("menu") != null && SceneManager.activeScene.name == "Menu";
        }
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_keep_running()
    {
        using var scope = new EngineScope();
        RegisterScenes();
        var keeper = new GameObject("services");
        var kept = Probe.On(keeper, "services", false);
        var child = new GameObject("audio");
        child.transform.SetParent(keeper.transform);
        Probe.On(child, "audio", false);
        EngineObject.DontDestroyOnLoad(child); // marks the whole tree from its root
        var screen = new GameObject("screen");
        Probe.On(screen, "screen", false);
        int ticks = 0;
        kept.InvokeRepeating("beat", () => ticks++, 0f, 0.02f);
        GameLoop.Tick(0.02f);

        SceneManager.LoadScene("Battle");
        GameLoop.Tick(0.02f);
        SceneManager.LoadScene("Menu");
        GameLoop.Tick(0.02f);
        // Counted from after the second swap, so three frames must add exactly three updates.
        int before = kept.updates;
        int ticksBefore = ticks;
        EngineScope.Frames(3, 0.02f);

        Assert.False(keeper.IsDestroyed || child.IsDestroyed, "the kept services were torn down by a scene change");
        Assert.DoesNotContain("OnDestroy", Probe.Of("services"));
        Assert.DoesNotContain("OnDestroy", Probe.Of("audio"));
        Assert.Contains("OnDestroy", Probe.Of("screen"));
        Assert.Equal(before + 3, kept.updates);
        Assert.True(ticks > ticksBefore, "a kept object's repeating call stopped at the scene change");
        // Finding the child by its path from the root shows that the hierarchy was kept too.
        Assert.Same(child, GameObject.Find("services/audio"));
        Assert.Contains(keeper, SceneManager.persistentScene.Roots);
    }

    [Fact]
    public void An_asynchronous_load_completes_after_the_swap_and_routines_and_awaits_can_wait_on_it()
    {
        using var scope = new EngineScope();
        RegisterScenes();
        var host = new GameObject("loader");
        // Otherwise the swap that the routine waits for would destroy the routine's own host.
        EngineObject.DontDestroyOnLoad(host);
        var runner = host.AddComponent<RoutineHost>();
        var seen = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        AsyncOperation? op = null;
        bool callbackSawSwap = false;

        // The routine runs to its first yield inside this call, so op is already set on the next
        // line.
        runner.StartCoroutine(Load());
        Assert.NotNull(op);
        op!.completed += o => callbackSawSwap = SceneManager.activeScene.name == "Battle" && o.isDone;
        // The task is dropped on purpose: its effect is read from the seen list.
        _ = Await(op);
        Assert.False(op.isDone);

        GameLoop.Tick(0.02f);
        Assert.True(op.isDone);
        Assert.True(callbackSawSwap, "the completion callback ran before the new scene was in");
        Assert.Equal(1f, op.progress);
        // Gives the routine and the await time to resume, as neither has to do so in the swapping
        // frame itself.
        EngineScope.Frames(2);

        // Sorted before comparing, so the order in which the await and the routine resume is left
        // open. "Untitled" is the active scene's name before any load.
        Assert.Equal(new[] { "asked in Untitled", "await resumed in Battle on main", "routine resumed in Battle" }, seen.OrderBy(s => s));

        IEnumerator Load()
        {
            op = SceneManager.LoadSceneAsync("Battle");
            seen.Add("asked in " + SceneManager.activeScene.name);
            yield return op;
            seen.Add("routine resumed in " + SceneManager.activeScene.name);
        }

        async Task Await(AsyncOperation o)
        {
            await o.Task;
            seen.Add($"await resumed in {SceneManager.activeScene.name} on {(Environment.CurrentManagedThreadId == mainThread ? "main" : "worker")}");
        }
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_being_built_waits_for_its_own_swap()
    {
        using var scope = new EngineScope();
        RegisterScenes();
        AsyncOperation? second = null;
        SceneManager.Register("Splash", () =>
        {
            var go = new GameObject("splash");
            var p = Probe.On(go, "splash", false);
            // Awake runs while the swap to Splash is still building, so this request arrives in
            // the middle of another one.
            p.onAwake = _ => second = SceneManager.LoadSceneAsync("Menu");
        });
        SceneManager.LoadScene("Splash");
        GameLoop.Tick(0.02f);
        Assert.Equal("Splash", SceneManager.activeScene.name);
        Assert.NotNull(second);
        // Finishing the Splash swap must complete only the requests made for it, not one added
        // meanwhile.
        Assert.False(second!.isDone, "a load reported done before its scene had been swapped in");
        GameLoop.Tick(0.02f);
        Assert.Equal("Menu", SceneManager.activeScene.name);
        Assert.True(second.isDone);
    }

    [Fact]
    public void The_settings_are_written_to_disk_at_a_scene_change()
    {
        using var scope = new EngineScope();
        RegisterScenes();
        string? onDiskWhenOldSceneWentDown = null;
        var go = new GameObject("screen");
        var p = Probe.On(go, "screen", false);
        // Runs during the swap and checks both sides of the teardown: the file must exist already
        // when the old scene goes down, and what is stored here must be on disk afterwards. One
        // save, before or after, would fail one of the two checks.
        p.onDestroy = _ =>
        {
            onDiskWhenOldSceneWentDown = File.Exists(SettingsStore.Default.FilePath) ? File.ReadAllText(SettingsStore.Default.FilePath) : null;
            SettingsStore.Default.SetString("LastScreen", "screen"); // a screen that stores its state as it goes
        };
        GameLoop.Tick(0.02f);

        SettingsStore.Default.SetString("Coins", "1200");
        SceneManager.LoadScene("Menu");
        // Neither SetString nor the request touches the disk; the swap does.
        Assert.False(File.Exists(SettingsStore.Default.FilePath));
        GameLoop.Tick(0.02f);

        Assert.NotNull(onDiskWhenOldSceneWentDown);
        // A second store on the same path reads what was really written, not the values the
        // default store holds in memory.
        var onDisk = new SettingsStore(SettingsStore.Default.FilePath);
        Assert.Equal("1200", onDisk.GetString("Coins"));
        Assert.True(onDisk.GetString("LastScreen") == "screen", "what a closing screen stored was not written at the scene change");
        Assert.False(SettingsStore.Default.IsDirty);
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        using var scope = new EngineScope();
        RegisterScenes();
        var go = new GameObject("screen");
        var p = Probe.On(go, "screen", false);
        // The object is born in a scene that is already being torn down, so it could slip past the
        // teardown or leak into Menu.
        p.onDestroy = _ => Probe.On(new GameObject("effect"), "effect", false);
        GameLoop.Tick(0.02f);

        SceneManager.LoadScene("Menu");
        GameLoop.Tick(0.02f);
        EngineScope.Frames(2);

        // There is no Start: the effect was destroyed in the same swap, and the two further frames
        // brought nothing more.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, Probe.Of("effect"));
        Assert.Null(GameObject.Find("effect"));
    }

    [Fact]
    public void Loading_an_unknown_scene_names_it_and_the_known_ones()
    {
        using var scope = new EngineScope();
        RegisterScenes();
        // The name is checked at the call, so the mistake surfaces where it was made and not at
        // the end of the frame.
        var ex = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Shop"));
        Assert.Contains("'Shop'", ex.Message);
        Assert.Contains("Battle", ex.Message);
    }

    /// <summary>Draws one quad and notes whether its object had started when it was drawn.</summary>
    sealed class StartAwareRenderer : Renderer
    {
        /// <summary>
        /// Static because the scene builder creates the renderer out of the test's reach; it must
        /// be cleared before use.
        /// </summary>
        public static readonly List<bool> Drawn = new();
        bool _started;
        protected override void Start() => _started = true;
        public override void Render(RenderContext context) => Drawn.Add(_started);
    }

    [Fact]
    public void A_new_scene_is_first_drawn_once_its_objects_have_started()
    {
        using var scope = new EngineScope();
        GameLoop.Initialize(new Engine.Tests.Tilemaps.RecordingGraphics());
        SceneManager.Register("Stage", () =>
        {
            new GameObject("Main Camera").AddComponent<Camera>();
            new GameObject("base").AddComponent<StartAwareRenderer>();
        });
        StartAwareRenderer.Drawn.Clear();
        SceneManager.LoadScene("Stage");
        // Unlike the ticks used elsewhere in this class, Frame also draws. This one swaps the
        // scene in and must skip drawing, as Start has not run yet.
        GameLoop.Frame(1 / 60f);
        Assert.True(GameLoop.SceneSwappedThisFrame);
        Assert.True(StartAwareRenderer.Drawn.Count == 0, "the frame that swapped the scene drew it before its objects started: the stage's first picture is incomplete");
        GameLoop.Frame(1 / 60f);
        // One entry, true: the second frame starts the renderer first and then draws it once.
        Assert.Equal(new[] { true }, StartAwareRenderer.Drawn);
    }

    /// <summary>
    /// A window that never asks to close and reports a fixed frame time, so RunFrame can be stepped
    /// without a display.
    /// </summary>
    sealed class StillWindow : IWindow
    {
        public IGraphics Graphics { get; } = new HeadlessGraphics();
        public bool ShouldClose => false;
        public float FrameTime => 1 / 60f;
        public void PollEvents() { }
        public void Close() { }
    }

    [Fact]
    public void The_real_loops_frame_that_swaps_scenes_hands_the_loadings_garbage_back_at_once()
    {
        using var scope = new EngineScope();
        // A weak reference lets the test see whether the buffer was collected without keeping it
        // alive itself.
        WeakReference? buffer = null;
        // A load that reads a file into a buffer it drops once the scene is built.
        SceneManager.Register("Stage", () =>
        {
            // At 256 KB the array lands on the large object heap, which only a full collection
            // clears; a quick young-generation pass would leave it alive. It is created inside the
            // builder so that no local of the test holds on to it.
            buffer = new WeakReference(new byte[256 * 1024]);
            new GameObject("stage");
        });
        var window = new StillWindow();
        GameLoop.RunFrame(window);
        // No collection may come by chance while the swap is watched: only the loop's own.
        Assert.True(GC.TryStartNoGCRegion(16 * 1024 * 1024), "the collector would not hold off for the test");
        try
        {
            SceneManager.LoadScene("Stage");
            GameLoop.RunFrame(window);
            Assert.True(buffer is { IsAlive: false }, "what the new screen's loading let go is still held after the swap: the game's memory grows from screen to screen");
        }
        finally
        {
            // A forced collection ends the no-GC region by itself, and EndNoGCRegion throws when
            // none is active. The region is therefore closed only if it still stands, for example
            // when the loop did not collect.
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
