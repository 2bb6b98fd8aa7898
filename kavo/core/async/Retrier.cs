using Engine;

namespace Kavo.Internal;

public interface IRetrier
{
    Task Process(Func<Task<bool>> processor);
    void Stop();
}

/// <summary>
/// Tries after growing waits: base, then min(previous × multiplier, limit), with no random part;
/// the first try comes after the first wait. Main thread only.
/// The schedule comes from configuration, so it is clamped: waits between 1 s and an hour and a
/// multiplier between 1 and 10 (a zero or shrinking schedule would retry in a tight loop).
/// A processor that fails ends the run with its failure and leaves the retrier idle.
/// </summary>
public sealed class Retrier : IRetrier
{
    public const float MinDelay = 1f, MaxDelay = 3600f, MinMultiplier = 1f, MaxMultiplier = 10f;

    readonly float _baseDelay;
    readonly float _multiplier;
    readonly float _limit;
    bool _processing;
    bool _stopRequested;
    readonly Func<int, Task> _delay;

    public Retrier(float baseDelay, float multiplier, float limit) : this(baseDelay, multiplier, limit, Task.Delay) { }

    internal Retrier(float baseDelay, float multiplier, float limit, Func<int, Task> delay)
    {
        _baseDelay = Clamp("base delay", baseDelay, MinDelay, MaxDelay);
        _multiplier = Clamp("multiplier", multiplier, MinMultiplier, MaxMultiplier);
        _limit = Clamp("limit", limit, MinDelay, MaxDelay);
        _delay = delay;
    }

    internal static float Clamp(string what, float value, float min, float max)
    {
        var clamped = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
        if (clamped != value) Log.Warning($"Retrier: {what} {value} is out of range; using {clamped}");
        return clamped;
    }

    public async Task Process(Func<Task<bool>> processor)
    {
        if (_processing) return;
        _processing = true;
        try
        {
            var delay = _baseDelay;
            while (true)
            {
                await _delay((int)(delay * 1000));
                if (_stopRequested)
                {
                    _stopRequested = false;
                    return;
                }
                if (await processor()) return;
                delay = Math.Min(delay * _multiplier, _limit);
            }
        }
        finally
        {
            _processing = false;
        }
    }

    public void Stop()
    {
        if (_processing) _stopRequested = true;
    }
}

public sealed class NullRetrier : IRetrier
{
    public Task Process(Func<Task<bool>> processor) => Task.CompletedTask;
    public void Stop() { }
}
