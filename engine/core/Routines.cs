using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the routine should stay suspended.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitForSeconds : CustomYieldInstruction
{
    readonly float _seconds;
    float _from = float.NaN;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal void Begin() => _from = Time.time;
    // Elapsed time against the wait, not the clock against a sum: the same frames end the same
    // wait at any clock reading.
    public override bool keepWaiting => Time.time - _from < _seconds;
}

/// <summary>Waits the given seconds of real time, ignoring the game clock's scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    readonly float _seconds;
    float _from = float.NaN;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal void Begin() => _from = Time.unscaledTime;
    public override bool keepWaiting => Time.unscaledTime - _from < _seconds;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>
/// A running resumable routine. It advances once a frame after Update (when what it waits on is
/// done) and ends when its enumerator ends, when it is stopped, when it throws (logged), or when
/// its owner is destroyed.
/// </summary>
public sealed class Routine : CustomYieldInstruction
{
    readonly Stack<IEnumerator> _stack = new();
    object? _waitingOn;
    internal Component Owner { get; }
    internal int LastFrame = -1;

    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public override bool keepWaiting => IsRunning;

    public void Stop() => IsRunning = false;

    bool Waiting => _waitingOn switch
    {
        null => false,
        CustomYieldInstruction y => y.keepWaiting,
        Task t => !t.IsCompleted,
        _ => false,
    };

    /// <summary>Runs until the next suspension. Returns false when the routine has ended.</summary>
    internal bool Advance()
    {
        if (!IsRunning) return false;
        if (Owner.IsDestroyed) { IsRunning = false; return false; }
        if (Waiting) return true;
        _waitingOn = null;
        LastFrame = Time.frameCount;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                IsRunning = false;
                return false;
            }
            if (!IsRunning) return false;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    w.Begin(); _waitingOn = w; return true;
                case WaitForSecondsRealtime w:
                    w.Begin(); _waitingOn = w; return true;
                case CustomYieldInstruction y:
                    if (!y.keepWaiting) continue;
                    _waitingOn = y; return true;
                case Task t:
                    if (t.IsCompleted) continue;
                    _waitingOn = t; return true;
                default:
                    return true; // any other value waits one frame
            }
        }
        IsRunning = false;
        return false;
    }
}

internal static class Routines
{
    // Room from the start for a busy scene's routines (dozens at once), so that neither list grows in play.
    static readonly List<Routine> Running = new(64);
    static readonly List<Routine> Snapshot = new(64);

    internal static int Count => Running.Count;

    /// <summary>Routines started since the process began (each made its routine and its body's enumerator).</summary>
    internal static long Started;

    internal static void Reset() => Running.Clear();

    internal static Routine Start(Component owner, IEnumerator body)
    {
        Started++;
        var r = new Routine(owner, body);
        if (owner.IsDestroyed) { r.Stop(); return r; }
        if (r.Advance()) Running.Add(r);
        return r;
    }

    internal static void StopAll(Component owner)
    {
        foreach (var r in Running) if (r.Owner == owner) r.Stop();
    }

    internal static void StopOwner(Component owner) => StopAll(owner);

    internal static void Step()
    {
        Snapshot.Clear();
        Snapshot.AddRange(Running);
        foreach (var r in Snapshot)
            if (r.LastFrame != Time.frameCount) r.Advance(); // started this frame: its next step is next frame
        Running.RemoveAll(static r => !r.IsRunning);
    }
}
