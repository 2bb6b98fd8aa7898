/*
 * Records what the code under test sends to analytics, in call order: events with only a name go
 * to one list, events with parameters to the other.
 */
using Kavo;

namespace GameTests.Foundation;

/// <summary>Records what the game sends to analytics and the crash log.</summary>
public sealed class FakeAnalytics : IAnalyticsManager
{
    public readonly List<string> Bare = new();
    public readonly List<(string name, IDictionary<string, object?> parameters)> Events = new();
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Destroy() { }
    public void LogEvent(string name) => Bare.Add(name);
    public void LogEvent(IAnalyticsEvent analyticsEvent) => Events.Add((analyticsEvent.EventName, analyticsEvent.Parameters));

    public static FakeAnalytics Install()
    {
        // Resets first, so the fake is provided on the state the reset leaves.
        KavoForTests.Reset();
        var fake = new FakeAnalytics();
        Kavo.ServiceLocator.Provide(fake);
        return fake;
    }
}
