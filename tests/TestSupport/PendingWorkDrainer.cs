using Engine;

namespace TestSupport;

/// <summary>
/// After a test returns, the test framework waits for what was posted to the synchronisation
/// context during it; the services' late continuations go to the engine's main-thread context,
/// which no frame drains any more. While it lives, this drains that context once no frame has run
/// for half a second.
/// </summary>
public sealed class PendingWorkDrainer : IDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly Thread _thread;

    public PendingWorkDrainer()
    {
        _thread = new Thread(Drain) { IsBackground = true, Name = "pending work drainer" };
        _thread.Start();
    }

    void Drain()
    {
        var context = GameLoop.Context;
        int lastFrame = -1;
        var idleSince = DateTime.UtcNow;
        while (!_stop.IsCancellationRequested)
        {
            Thread.Sleep(50);
            var frame = Time.frameCount;
            if (frame != lastFrame) { lastFrame = frame; idleSince = DateTime.UtcNow; continue; }
            if (DateTime.UtcNow - idleSince > TimeSpan.FromMilliseconds(500) && context is { Pending: > 0 }) context.Drain();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (Thread.CurrentThread != _thread) _thread.Join();
    }
}
