/*
 * Formats analytics events as bracketed text and writes them through the injected log service.
 * Initialize runs its work once and caches the task; the ready flag is set only after the log
 * service has started, which can be later than the moment Initialize reports true.
 */
using System.Globalization;
using System.Text;

namespace Kavo;

/// <summary>Analytics that sends nothing outside: events become lines of a log service. Events before it is ready are dropped.</summary>
public sealed class NullAnalyticsManager : IAnalyticsManager
{
    const string SourceFilePath = "kavo/Runtime/Services/analytics/NullAnalyticsManager.cs";

    readonly ILogManager _logManager;
    Task<bool>? _initializer;
    bool _initialized;

    public NullAnalyticsManager(ILogManager logManager) => _logManager = logManager;

    public Task<bool> Initialize() => _initializer ??= Internal.CloudStartup.WithinOneSecond(InitializeInner());

    async Task<bool> InitializeInner()
    {
        // If this throws, the flag stays false and later events are dropped too, though Initialize
        // still reports true.
        await _logManager.Initialize();
        _initialized = true;
        return true;
    }

    public void LogEvent(string name)
    {
        if (!_initialized) return;
        _logManager.Log("[" + name + "]", "LogEvent", SourceFilePath, 70);
    }

    public void LogEvent(IAnalyticsEvent analyticsEvent)
    {
        if (!_initialized) return;
        // An event "win" with level 3 becomes "[win] [level=3]"; a null value prints as
        // "[level=]".
        var text = new StringBuilder("[" + analyticsEvent.EventName + "]");
        foreach (var (key, value) in analyticsEvent.Parameters)
            text.Append(' ').Append(string.Format(CultureInfo.InvariantCulture, "[{0}={1}]", key, value));
        _logManager.Log(text.ToString(), "LogEvent", SourceFilePath, 83);
    }

    public void Destroy() { }
}
