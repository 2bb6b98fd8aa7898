using Engine;

namespace Kavo.Internal;

public interface ICapper
{
    bool IsCapped { get; }
    void Cap();
    void Lock();
    void Unlock();
}

/// <summary>
/// Capped for an interval after each <see cref="Cap"/> (the first timer to end clears it), and
/// locked between <see cref="Lock"/> and <see cref="Unlock"/>; the two are independent.
/// The interval comes from configuration and is clamped to between 0 and one day.
/// </summary>
public sealed class Capper : ICapper
{
    public const float MaxInterval = 86400f;

    readonly float _interval;
    bool _capped;
    bool _locked;

    public Capper(float interval)
    {
        _interval = float.IsNaN(interval) ? 0f : Math.Clamp(interval, 0f, MaxInterval);
        if (_interval != interval) Log.Warning($"Capper: interval {interval} is out of range; using {_interval}");
    }

    public bool IsCapped => _capped || _locked;

    public void Cap()
    {
        _capped = true;
        Utils.NoAwait(async () =>
        {
            await Task.Delay((int)(_interval * 1000));
            _capped = false;
        });
    }

    public void Lock() => _locked = true;
    public void Unlock() => _locked = false;
}

/// <summary>Capped only while locked; <see cref="Cap"/> unlocks, like <see cref="Unlock"/>.</summary>
public sealed class LockCapper : ICapper
{
    bool _locked;

    public bool IsCapped => _locked;
    public void Cap() => _locked = false;
    public void Lock() => _locked = true;
    public void Unlock() => _locked = false;
}
