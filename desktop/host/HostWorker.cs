using System.Collections.Concurrent;
using Engine;

namespace Desktop.Host;

/// <summary>
/// The native side's own thread: callbacks into the library leave from here, one after another
/// in the order they were posted, as a device's would from its native thread.
/// </summary>
public sealed class HostWorker : IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly System.Threading.Thread _thread;
    volatile bool _stopped;

    public HostWorker(string name)
    {
        _thread = new System.Threading.Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action action)
    {
        try { _work.Add(action); }
        catch (InvalidOperationException) { Log.Warning($"{_thread.Name}: a callback was posted after shut-down and is dropped"); }
    }

    void Run()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            // A host that has shut down answers nothing more: the library it served may be gone.
            if (_stopped) continue;
            try { action(); }
            catch (Exception ex) { Log.Error($"{_thread.Name}: a callback into the library failed: {ex.GetType().Name}: {Log.Escape(ex.Message)}"); }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _work.CompleteAdding();
        if (System.Threading.Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
