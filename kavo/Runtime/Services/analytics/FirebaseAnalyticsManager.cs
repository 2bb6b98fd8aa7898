using Engine;
using Kavo.Internal;

namespace Kavo;

/// <summary>
/// Analytics through the cloud SDK. Events logged before the SDK is ready wait in a bounded queue
/// and are replayed in order once the start-up gate opens; <see cref="Initialize"/> reports true
/// within a second whatever the SDK does. Main thread only.
/// </summary>
public sealed class FirebaseAnalyticsManager : IAnalyticsManager
{
    readonly IFirebaseAnalyticsImpl _impl;
    readonly PendingCalls _pendingActions = new(nameof(FirebaseAnalyticsManager));
    Task<bool>? _initializer;
    bool _initialized;

    public FirebaseAnalyticsManager() : this(new FirebaseAnalyticsImpl()) { }

    internal FirebaseAnalyticsManager(IFirebaseAnalyticsImpl impl) => _impl = impl;

    public Task<bool> Initialize() => _initializer ??= CloudStartup.WithinOneSecond(InitializeInner());

    async Task<bool> InitializeInner()
    {
        if (!await CloudStartup.PassGate(nameof(FirebaseAnalyticsManager), "events stay queued")) return false;
        _initialized = true;
        _pendingActions.Replay();
        return true;
    }

    internal bool IsReady => _initialized;
    internal int Pending => _pendingActions.Count;

    public void LogEvent(string name)
    {
        if (!_initialized) { _pendingActions.Enqueue(() => LogEvent(name)); return; }
        _impl.LogEvent(name);
    }

    public void LogEvent(IAnalyticsEvent analyticsEvent)
    {
        if (!_initialized) { _pendingActions.Enqueue(() => LogEvent(analyticsEvent)); return; }
        var list = new List<(string, object?)>();
        foreach (var pair in analyticsEvent.Parameters) list.Add((pair.Key, pair.Value));
        _impl.LogEvent(analyticsEvent.EventName, list);
    }

    public void Destroy() { }
}
