namespace Engine;

/// <summary>
/// The one synchronization context of the main thread.
/// Guarantees:
/// - <see cref="Post"/> from any thread appends to one queue under a lock; nothing runs inline.
/// - <see cref="Send"/> on the main thread runs inline; from another thread it posts and blocks until run.
/// - <see cref="Drain"/> runs on the main thread once per frame, in posting order, outside the lock.
///   Work posted while draining (an await chain that continues) runs in the same drain, up to a
///   bound per frame so a chain that re-posts for ever cannot freeze the frame.
/// - A failing callback is logged and the drain continues with the next one.
/// - A drain asked for from inside a callback returns at once (0), so the order above holds.
/// Continuations of tasks awaited on the main thread resume here because this context is current there.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    const int MaxPerDrain = 100_000;

    readonly object _gate = new();
    bool _draining;
    Queue<(SendOrPostCallback cb, object? state)> _queue = new();
    Queue<(SendOrPostCallback cb, object? state)> _spare = new();

    public int MainThreadId { get; }

    public static MainThreadContext? Instance { get; private set; }

    public MainThreadContext()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Installs a new context on the calling thread, which becomes the main thread.</summary>
    public static MainThreadContext Install()
    {
        var ctx = new MainThreadContext();
        SetSynchronizationContext(ctx);
        Instance = ctx;
        return ctx;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int Pending { get { lock (_gate) return _queue.Count; } }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); } catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs everything queued; returns how many callbacks ran.</summary>
    public int Drain()
    {
        if (_draining) return 0;
        _draining = true;
        try { return DrainQueued(); }
        finally { _draining = false; }
    }

    int DrainQueued()
    {
        int ran = 0;
        while (ran < MaxPerDrain)
        {
            Queue<(SendOrPostCallback cb, object? state)> batch;
            lock (_gate)
            {
                if (_queue.Count == 0) break;
                batch = _queue;
                _queue = _spare;
                _spare = batch;
            }
            while (batch.Count > 0)
            {
                var (cb, state) = batch.Dequeue();
                ran++;
                try { cb(state); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        return ran;
    }
}
