using Engine;

namespace Kavo.Internal;

/// <summary>
/// Calls that wait for the cloud SDK, first in first out. The queue is bounded: when it is full
/// the oldest call is dropped, with a log line giving the count (the first drop and every
/// hundredth after it, so a session without the SDK does not flood the log). A call that fails
/// on replay is logged and the replay goes on with the next one.
/// </summary>
public sealed class PendingCalls
{
    public const int DefaultCapacity = 1000;

    readonly Queue<Action> _queue = new();
    readonly string _owner;
    readonly int _capacity;
    int _dropped;

    public PendingCalls(string owner, int capacity = DefaultCapacity)
    {
        _owner = owner;
        _capacity = Math.Max(1, capacity);
    }

    public int Count => _queue.Count;

    public void Enqueue(Action call)
    {
        if (_queue.Count >= _capacity)
        {
            _queue.Dequeue();
            _dropped++;
            if (_dropped == 1 || _dropped % 100 == 0)
                Log.Warning($"{_owner}: {_capacity} calls are waiting for the cloud SDK; dropped the oldest ({_dropped} dropped so far)");
        }
        _queue.Enqueue(call);
    }

    public void Replay()
    {
        while (_queue.TryDequeue(out var call))
        {
            try { call(); }
            catch (Exception ex) { Log.Error($"{_owner}: a queued call failed on replay ({ex.GetType().Name}: {ex.Message}); going on with the rest"); }
        }
    }
}
