using System.Runtime.CompilerServices;
using Kavo.Internal;

namespace Kavo;

/// <summary>
/// Crash-log lines through the cloud SDK; lines logged before it is ready wait in a bounded queue
/// and are replayed in order once the start-up gate opens. Main thread only.
/// </summary>
public sealed class FirebaseLogManager : ILogManager
{
    readonly IFirebaseCrashlyticsImpl _impl;
    readonly PendingCalls _pendingActions = new(nameof(FirebaseLogManager));
    Task<bool>? _initializer;
    bool _initialized;

    public FirebaseLogManager() : this(new FirebaseCrashlyticsImpl()) { }

    internal FirebaseLogManager(IFirebaseCrashlyticsImpl impl) => _impl = impl;

    public Task<bool> Initialize() => _initializer ??= CloudStartup.WithinOneSecond(InitializeInner());

    async Task<bool> InitializeInner()
    {
        if (!await CloudStartup.PassGate(nameof(FirebaseLogManager), "crash-log lines stay queued")) return false;
        _initialized = true;
        _pendingActions.Replay();
        return true;
    }

    internal bool IsReady => _initialized;
    internal int Pending => _pendingActions.Count;

    public void Log(string message,
        [CallerMemberName] string memberName = "",
        [CallerFilePath] string sourceFilePath = "",
        [CallerLineNumber] int sourceLineNumber = 0)
    {
        if (!_initialized)
        {
            _pendingActions.Enqueue(() => Log(message, memberName, sourceFilePath, sourceLineNumber));
            return;
        }
        _impl.Log(LogLine.Format(message, memberName, sourceFilePath, sourceLineNumber));
    }

    public void Destroy() { }
}
