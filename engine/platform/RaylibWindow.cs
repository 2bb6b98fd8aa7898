using Raylib_cs;

namespace Engine;

/// <summary>
/// The game's native window through raylib: resizable, 1280 x 720 unless asked otherwise,
/// synchronised to the display or held to 60 frames a second. Escape does not close the
/// window: it is the application's to read (<see cref="Engine.UI.BackKey"/>). <see cref="RequestClose"/> may be called from any thread
/// (a signal handler); the loop sees it at the start of the next frame. A window that cannot
/// open (no display, no OpenGL) throws <see cref="WindowUnavailableException"/> before raylib
/// is touched (<see cref="DisplayCheck"/>).
/// </summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    volatile bool _closeRequested;
    bool _open;
    readonly RaylibGraphics _graphics;

    public IGraphics Graphics => _graphics;
    public RaylibGraphics RaylibGraphics => _graphics;
    public RaylibInput Input { get; } = new();

    /// <param name="frameLimit">False lifts the vsync and the 60 fps cap (benchmarks).</param>
    public RaylibWindow(int width = DefaultWidth, int height = DefaultHeight, string title = "Window", bool frameLimit = true)
    {
        if (DisplayCheck.Problem() is { } problem) throw new WindowUnavailableException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (frameLimit) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("Cannot open a window: the window system refused it");
        _open = true;
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        // Vsync is only a hint (Xvfb has none), so the cap holds the rate where it is missing.
        Raylib.SetTargetFPS(frameLimit ? 60 : 0);
        _graphics = new RaylibGraphics();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public bool ShouldClose => _closeRequested || !_open || Raylib.WindowShouldClose();

    public float FrameTime => Raylib.GetFrameTime();

    /// <summary>Asks the loop to end; safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// raylib reads the window's events when a frame is presented; here the size is passed on.
    /// Input is polled by the loop through <see cref="Engine.Input.Source"/>.
    /// </summary>
    public void PollEvents() => Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Close()
    {
        if (!_open) return;
        _graphics.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }

    public void Dispose() => Close();
}
