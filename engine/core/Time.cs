using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame time. Everything here is read on the main thread and changes once per frame, before any
/// callback of that frame runs. <see cref="deltaTime"/> is the raw frame time clamped to
/// <see cref="maximumDeltaTime"/> (so a stall cannot make one step leap far) and scaled by
/// <see cref="timeScale"/>; the unscaled values ignore the scale but are clamped too.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime { get; private set; }
    /// <summary>
    /// Scaled game time in ticks of 100 ns, summed frame by frame as whole ticks: a game stepped
    /// with the same frame times reaches the same count, whatever the machine's speed. For the
    /// game's short gaps, which must not read the real clock.
    /// </summary>
    public static long ticks { get; private set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public const float DefaultMaximumDeltaTime = 0.1f;
    public static float maximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;
    /// <summary>0 stops game time; timers and routines wait, real time goes on.</summary>
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }
    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    static readonly Stopwatch Monotonic = Stopwatch.StartNew();

    /// <summary>A monotonic clock in ticks of 100 ns, for throttles that must not jump with the wall clock.</summary>
    public static long MonotonicTicks => MonotonicClock?.Invoke() ?? Monotonic.Elapsed.Ticks;

    /// <summary>Stands in for the monotonic clock (tests step it by hand); null is the real one, as after a reset.</summary>
    public static Func<long>? MonotonicClock { get; set; }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0;
        ticks = 0;
        frameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = DefaultMaximumDeltaTime;
        inFixedTimeStep = false;
        MonotonicClock = null;
    }

    internal static void Advance(float rawSeconds)
    {
        // A backend's NaN counts as no time at all rather than poisoning every clock.
        var dt = float.IsNaN(rawSeconds) ? 0f : Math.Clamp(rawSeconds, 0f, maximumDeltaTime);
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        unscaledTime += dt;
        time += deltaTime;
        ticks += (long)Math.Round((double)deltaTime * TimeSpan.TicksPerSecond);
        frameCount++;
    }

    /// <summary>During fixed steps deltaTime reads as the fixed step, as callbacks there expect.</summary>
    internal static void EnterFixed(out float savedDelta)
    {
        savedDelta = deltaTime;
        deltaTime = fixedDeltaTime;
        inFixedTimeStep = true;
    }

    internal static void ExitFixed(float savedDelta)
    {
        deltaTime = savedDelta;
        inFixedTimeStep = false;
    }
}
