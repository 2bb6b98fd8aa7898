using System.Collections;
using Engine;

namespace Kavo.Internal;

/// <summary>
/// The library's per-frame drain of work handed over from other threads.
/// Guarantees:
/// - <see cref="Dispatch(Action)"/> may be called from any thread; it only appends to the queue,
///   under the queue's lock.
/// - Once a frame, on the main thread, the queue is drained completely in dispatch order. Each
///   action runs as the first step of a routine on this object, so an action that fails ends only
///   its own routine (the engine logs the failure) and the drain goes on.
/// - Actions run outside the lock: a thread that dispatches while the drain runs never waits for
///   the game's work. An action dispatched while the drain runs (by a drained action or another
///   thread) runs in the same drain, up to a bound per frame so that an action that re-dispatches
///   itself for ever cannot freeze the frame; the rest waits for the next frame.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour, IDispatcher
{
    const int MaxPerDrain = 100_000;

    readonly Queue<Action> _actions = new();

    public void Dispatch(Action action)
    {
        lock (_actions) _actions.Enqueue(() => StartCoroutine(RunOnce(action)));
    }

    public void Dispatch(IEnumerator routine) => StartCoroutine(routine);

    readonly List<Action> _batch = new();

    protected override void Update() => Drain();

    void Drain()
    {
        int ran = 0;
        while (ran < MaxPerDrain)
        {
            _batch.Clear();
            lock (_actions)
            {
                if (_actions.Count == 0) return;
                while (_actions.Count > 0 && ran + _batch.Count < MaxPerDrain) _batch.Add(_actions.Dequeue());
            }
            foreach (var entry in _batch)
            {
                ran++;
                try { entry(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        _batch.Clear();
    }

    static IEnumerator RunOnce(Action action)
    {
        action();
        yield return null;
    }
}
