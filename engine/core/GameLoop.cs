namespace Engine;

/// <summary>
/// A window (or its headless stand-in) that the loop runs in.
/// </summary>
public interface IWindow
{
    IGraphics Graphics { get; }
    bool ShouldClose { get; }
    /// <summary>Seconds since the previous frame, as measured by the backend.</summary>
    float FrameTime { get; }
    /// <summary>Reads the window's events (size, focus, input) before the frame's callbacks.</summary>
    void PollEvents();
    void Close();
}

/// <summary>
/// The main loop. One frame, in this order:
/// 1. time advances (clamped, scaled);
/// 2. the main-thread context runs what other threads and finished tasks posted;
/// 3. input hooks run (<see cref="BeforeUpdate"/>);
/// 4. pending Start calls; fixed steps of 0.02 s as time has accrued (at most 5 per frame);
/// 5. pending Start calls again; Update; delayed and repeating calls; routines; LateUpdate;
/// 6. destruction asked for during the frame completes (OnDestroy);
/// 7. a requested scene swap happens (the settings store is flushed before the old scene goes,
///    and again after, for what its OnDestroy calls stored);
/// 8. <see cref="BeforeDraw"/> hooks run: the UI lays out its canvases (also in frames stepped
///    without drawing);
/// 9. the settings store saves if a change is a second old; the frame is drawn. A frame that
///    swapped scenes is drawn blank (the camera's background only): the new scene's objects have
///    woken but not started, and a scene is first drawn once its objects have started.
/// The window's loop (<see cref="RunFrame"/>) reads the window's events before it and updates the
/// sound after it; after a frame that swapped scenes it hands the swap's memory back.
/// </summary>
public static class GameLoop
{
    const int MaxFixedStepsPerFrame = 5;
    static float _fixedAccumulator;
    static bool _initialized;

    public static MainThreadContext? Context { get; private set; }
    public static IGraphics Graphics { get; private set; } = new HeadlessGraphics();
    public static bool IsRunning { get; private set; }
    public static bool QuitRequested { get; private set; }

    /// <summary>Runs after the context drain and before any component step (input polling).</summary>
    public static event Action? BeforeUpdate;
    /// <summary>
    /// Runs once a frame after everything that changes the scene (updates, destruction, a scene
    /// swap) and before the frame is drawn, in frames stepped without drawing too (the UI's layout pass).
    /// </summary>
    public static event Action? BeforeDraw;
    /// <summary>Runs once when the application quits, after components' OnApplicationQuit.</summary>
    public static event Action? Quitting;

    /// <summary>
    /// Prepares the engine on the calling thread, which becomes the main thread.
    /// </summary>
    public static void Initialize(IGraphics? graphics = null, IAudioDevice? audio = null)
    {
        Context = MainThreadContext.Install();
        Graphics = graphics ?? new HeadlessGraphics();
        Screen.SetSize(Graphics.ScreenWidth, Graphics.ScreenHeight);
        if (audio != null) Audio.Device = audio;
        if (!_initialized)
        {
            _initialized = true;
            Resources.RegisterLoader<AudioClip>(p =>
            {
                var f = Resources.FindFile(p, ".wav", ".ogg", ".mp3");
                return f == null ? null : Audio.Device.LoadClip(p, f);
            });
            Resources.RegisterLoader<Material>(p => Resources.FindFile(p, ".mat", ".json", "") != null || p.StartsWith("materials/") ? new Material(p) : null);
            RenderResources.Register();
            SceneManager.sceneUnloading += _ => SettingsStore.Default.Save();
            SceneManager.sceneUnloaded += _ => SettingsStore.Default.Save();
            Tilemaps.TmxImporter.Register();
        }
        QuitRequested = false;
    }

    /// <summary>Steps one frame without drawing (tests and headless simulations).</summary>
    public static void Tick(float rawDeltaSeconds)
    {
        Time.Advance(rawDeltaSeconds);
        Context?.Drain();
        Input.Source.Poll();
        try { BeforeUpdate?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }

        World.RunStarts();
        _fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.fixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            steps++;
            Time.EnterFixed(out var saved);
            World.RunFixed();
            Time.ExitFixed(saved);
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, Time.fixedDeltaTime);

        World.RunStarts();
        World.RunUpdate();
        Timers.Step();
        Routines.Step();
        World.RunLate();
        World.ProcessDestroys();
        SceneSwappedThisFrame = SceneManager.HasPending;
        if (SceneManager.HasPending)
        {
            SceneManager.ProcessPending();
            // A new scene's fixed steps count from its own first frame, whatever part of a step the
            // old scene left: a scene stepped at a fixed frame rate replays the same however long the
            // screens before it ran.
            _fixedAccumulator = 0;
        }
        try { BeforeDraw?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        SettingsStore.Default.SaveIfDue();
    }

    /// <summary>Whether the last frame stepped swapped scenes (it is drawn blank).</summary>
    public static bool SceneSwappedThisFrame { get; private set; }

    /// <summary>Steps a frame and draws it.</summary>
    public static void Frame(float rawDeltaSeconds)
    {
        Tick(rawDeltaSeconds);
        Screen.SetSize(Graphics.ScreenWidth, Graphics.ScreenHeight);
        if (SceneSwappedThisFrame) RenderPipeline.RenderBlank(Graphics);
        else RenderPipeline.Render(Graphics);
    }

    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called, then shuts down.</summary>
    public static void Run(IWindow window, int maxFrames = int.MaxValue)
    {
        IsRunning = true;
        try
        {
            for (int frame = 0; frame < maxFrames && !window.ShouldClose && !QuitRequested; frame++) RunFrame(window);
        }
        finally
        {
            IsRunning = false;
            Shutdown();
            window.Close();
        }
    }

    /// <summary>
    /// One frame of <see cref="Run"/>: the window's events, the frame stepped and drawn, the
    /// sound's streams refilled; after a frame that swapped scenes, the memory the swap let go is
    /// handed back (<see cref="MemoryRelease"/>).
    /// </summary>
    public static void RunFrame(IWindow window)
    {
        window.PollEvents();
        Screen.SetSize(window.Graphics.ScreenWidth, window.Graphics.ScreenHeight);
        Frame(window.FrameTime);
        Audio.Device.Update();
        if (SceneSwappedThisFrame) MemoryRelease.AfterSceneSwap();
    }

    /// <summary>Asks the loop to end after this frame (the game's quit).</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Quit callbacks, then the settings store is saved and the log closed.</summary>
    public static void Shutdown()
    {
        World.QuitAll();
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        SettingsStore.Default.Save();
        Audio.Device.Close();
        Log.CloseFile();
    }

    /// <summary>Runs frames of fixed length until the predicate holds or the limit passes (tests).</summary>
    public static bool RunUntil(Func<bool> done, float seconds, float step = 1f / 60f)
    {
        for (float t = 0; t <= seconds; t += step)
        {
            if (done()) return true;
            Tick(step);
        }
        return done();
    }

    /// <summary>Forgets every object, scene, timer and routine; time starts again (between tests).</summary>
    public static void ResetForTests()
    {
        World.Reset();
        Timers.Reset();
        Routines.Reset();
        SceneManager.Reset();
        Time.Reset();
        _fixedAccumulator = 0;
        QuitRequested = false;
        BeforeUpdate = null;
        BeforeDraw = null;
        Quitting = null;
        if (Graphics is HeadlessGraphics headless) headless.Reset();
        Initialize(Graphics is HeadlessGraphics ? Graphics : new HeadlessGraphics(), Audio.Device);
    }

    /// <summary>
    /// Routines started since the process began. Starting one makes garbage by nature (the routine
    /// the caller may keep and wait on, and the enumerator its body's method returns), as making
    /// an object does: a frame in which this grows is not a steady one.
    /// </summary>
    public static long RoutinesStarted => Routines.Started;

    internal static int LiveTimers => Timers.Count;
    internal static int LiveRoutines => Routines.Count;
}
