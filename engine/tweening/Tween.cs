namespace Engine.Tweening;

/// <summary>How a tween that loops begins each loop after the first.</summary>
public enum LoopType
{
    /// <summary>From the start again (the start value taken when the tween first began).</summary>
    Restart,
    /// <summary>Back and forth: every second loop plays backwards.</summary>
    Yoyo,
}

/// <summary>
/// A running change over time: a <see cref="Tweener{T}"/> of one value, or a <see cref="Sequence"/>
/// of tweens and callbacks. Tweens start themselves when made and are stepped once a frame on game
/// time (or real time after <c>SetUpdate(true)</c>) by <see cref="Tweens"/>.
///
/// Timing: nothing happens during the delay; the start value is read when the delay has passed;
/// each loop lasts the duration; a finished tween takes its end value (the start value after an
/// even number of yoyo loops), calls <c>OnComplete</c> once and is gone.
/// A tween ends silently, without its callbacks, when it is killed or when its target (an engine
/// object, or any target of a tween inside a sequence) is destroyed. <c>Kill(true)</c> jumps to the
/// end first and calls back.
/// </summary>
public abstract class Tween
{
    internal object? target;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = Tweens.defaultEase;
    internal bool unscaled;
    internal Action? onComplete, onUpdate;
    internal bool killed, completed, started, nested;
    internal float elapsed;
    // The sequence playing a nested tween; a sequence killed stops its tweens without marking them.
    internal Tween? parent;

    /// <summary>Whether the tween moves its value now: begun, not yet at its end, and nothing above it killed.</summary>
    internal bool Moving
    {
        get
        {
            if (!started || completed) return false;
            for (var t = this; t != null; t = t.parent)
                if (t.killed) return false;
            return true;
        }
    }

    /// <summary>What the tween animates (kill by target finds it); null for free tweens.</summary>
    public object? Target => target;

    public bool IsActive() => !killed;
    public bool IsComplete() => completed;

    /// <summary>Seconds from start to end, with the delay and all loops (infinity for endless loops).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : delay + duration * Math.Max(1, loops);

    /// <summary>Seconds played so far, the delay included.</summary>
    public float Elapsed => elapsed;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls <c>OnComplete</c>.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !nested)
        {
            try { CompleteNow(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        killed = true;
    }

    /// <summary>Jumps to the end and calls back; the tween is then gone.</summary>
    public void Complete() => Kill(true);

    // --- stepping ------------------------------------------------------------------------------

    /// <summary>A top-level step: the tween ends silently if its target died, else plays on.</summary>
    internal void Advance(float dt)
    {
        if (killed) return;
        if (HasDeadTarget()) { killed = true; return; }
        elapsed += dt;
        Goto(elapsed, true);
        if (completed) killed = true;
    }

    internal virtual bool HasDeadTarget() => target is EngineObject { IsDestroyed: true };

    /// <summary>Where in its loops the tween stands at a time (delay included): loop index and linear position.</summary>
    internal void Locate(float time, out int loop, out float pos, out bool done)
    {
        float t = time - delay;
        float total = loops < 0 ? float.PositiveInfinity : duration * Math.Max(1, loops);
        if (duration <= 0f || t >= total)
        {
            done = loops >= 0;
            loop = loops < 0 ? 0 : Math.Max(1, loops) - 1;
            pos = EndPosition(loop);
            return;
        }
        done = false;
        loop = (int)MathF.Floor(t / duration);
        float local = (t - loop * duration) / duration;
        pos = Backwards(loop) ? 1f - local : local;
    }

    /// <summary>Linear position at the end of a loop.</summary>
    internal float EndPosition(int loop) => Backwards(loop) ? 0f : 1f;

    internal bool Backwards(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>Plays to a time (delay included); before the delay a started tween shows its start.</summary>
    internal abstract void Goto(float time, bool fireCallbacks);

    /// <summary>Rewinds to the start (inside a restarting sequence); callbacks may fire again after.</summary>
    internal abstract void Rewind();

    /// <summary>Jumps to the end now and calls back.</summary>
    internal abstract void CompleteNow();

    internal void FireUpdate()
    {
        if (onUpdate == null) return;
        try { onUpdate(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void FireComplete()
    {
        if (completed) return;
        completed = true;
        if (onComplete == null) return;
        try { onComplete(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>A tween of one value from where it is when it starts to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    readonly T _end;
    T _start = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter; _setter = setter; _end = end; _lerp = lerp;
        this.duration = Math.Max(0f, duration);
    }

    public T startValue => _start;
    public T endValue => _end;

    internal override void Goto(float time, bool fireCallbacks)
    {
        if (time < delay)
        {
            if (started) Apply(0f);
            return;
        }
        if (!started) { started = true; _start = _getter(); }
        Locate(time, out _, out float pos, out bool done);
        Apply(pos);
        if (killed) return;
        FireUpdate();
        if (done && fireCallbacks) FireComplete();
        else if (done) completed = true;
    }

    internal override void Rewind()
    {
        if (started) Apply(0f);
        completed = false;
    }

    internal override void CompleteNow()
    {
        if (!started) { started = true; _start = _getter(); }
        Apply(loops < 0 ? 1f : EndPosition(Math.Max(1, loops) - 1));
        FireComplete();
    }

    void Apply(float linear)
    {
        try { _setter(_lerp(_start, _end, Easing.Evaluate(ease, linear))); }
        catch (Exception ex)
        {
            // A target that throws stops its own tween, not the others.
            Log.Exception(ex);
            killed = true;
        }
    }
}
