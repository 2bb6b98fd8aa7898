using System.Numerics;
using Engine;
using Engine.UI;
using velmora;

namespace TestSupport;

/// <summary>
/// The game headless for one test, which the game's fixtures build on: the one reset of engine,
/// game and input router (<see cref="GameStartup.ResetForTests"/>) when made and when disposed
/// (the services library and its native side stopped first, <see cref="TestServices.StopLibrary"/>),
/// a scripted pointer and keyboard as the engine's input, and the game stepped a frame of fixed
/// length at a time, so a test's clock adds up the same however fast the machine runs it.
/// </summary>
public class GameHarness : IDisposable
{
    /// <summary>The length of a frame unless a fixture asks for another.</summary>
    public const float Frame = 1f / 60f;

    public readonly ScriptedInput Input = new();
    readonly float _step;
    PendingWorkDrainer? _drainer;

    public GameHarness(float step = Frame)
    {
        _step = step;
        GameStartup.ResetForTests();
        Engine.Input.Source = Input;
    }

    /// <summary>The game's objects that live across scenes, made as a launch makes them, with the string tables loaded in the stored language.</summary>
    public static void CreatePersistentObjects()
    {
        GameStartup.CreatePersistentObjects();
        Multilingual.Instance!.Initialize();
    }

    /// <summary>Frames of the fixture's length, as fast as they run.</summary>
    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Tick(_step);
    }

    /// <summary>Frames for about that much game time.</summary>
    public void Run(float seconds) => Tick((int)MathF.Round(seconds / _step));

    /// <summary>Frames until the condition holds; false when the frame cap came first.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            GameLoop.Tick(_step);
        }
        return done();
    }

    /// <summary>
    /// Frames in real time until the condition holds, or false after the fail-safe: the services'
    /// work ends on task delays as well as on frames, so frames go on while the clock runs.
    /// </summary>
    public bool WaitUntil(Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            GameLoop.Tick(Frame);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Frames in real time for that long, for work that ends on task delays.</summary>
    public void Wait(double seconds) => WaitUntil(static () => false, seconds);

    /// <summary>A press and release of the pointer at a point of UI space (pixels, y up), a frame each.</summary>
    public void Click(Vector2 ui)
    {
        Input.PressPointer(new Vector2(ui.X, Screen.height - ui.Y));
        Tick();
        Input.ReleasePointer();
        Tick();
    }

    /// <summary>A press of a control as the player makes it: through the pointer, at its centre.</summary>
    public void Click(Component target) => Click(Centre(target.GetComponent<RectTransform>()!));

    /// <summary>The centre of a rectangle in UI space.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>A key pressed for one frame and released on the next.</summary>
    public void Tap(KeyCode key)
    {
        Input.Press(key);
        Tick();
        Input.Release(key);
        Tick();
    }

    /// <summary>
    /// Runs the work posted to the engine's main thread for as long as the test lives, once no
    /// frame has run for half a second: after a test returns the test framework waits for what was
    /// posted to the synchronisation context, and no frame drains it any more.
    /// </summary>
    protected void DrainPendingWorkWhenIdle() => _drainer ??= new PendingWorkDrainer();

    /// <summary>Ends the draining that <see cref="DrainPendingWorkWhenIdle"/> began, before a fixture takes down what the work might reach.</summary>
    protected void StopDraining()
    {
        _drainer?.Dispose();
        _drainer = null;
    }

    public virtual void Dispose()
    {
        StopDraining();
        TestServices.StopLibrary();
        Engine.Input.Source = new ScriptedInput(); // no key or press held over into the next test
        GameStartup.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
