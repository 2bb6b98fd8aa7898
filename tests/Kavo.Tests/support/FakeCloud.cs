/*
 * Stands in for the cloud SDK by returning one object for the app, analytics and crash roles, and
 * a separate object for remote config. A test completes the gate, then reads back the events and
 * crash lines that were recorded. Remote values move in stages: a fetch copies the server values
 * into a pending set, and only activation merges that set into the values that lookups read.
 */
using Kavo.Internal;

namespace Kavo.Tests;

/// <summary>A cloud SDK under the test's control: the gate opens when the test says so.</summary>
public sealed class FakeCloud : IFirebaseSdk, IFirebaseApp, IFirebaseAnalytics, ICrashlytics
{
    /// <summary>
    /// Asynchronous continuations keep code awaiting the gate from running inline on the thread
    /// that completes it.
    /// </summary>
    public TaskCompletionSource<DependencyStatus> Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public int GateChecks;
    public readonly List<(string name, IReadOnlyList<Parameter?>? parameters)> Events = new();
    public readonly List<string> CrashLines = new();
    public Func<string, bool> FailOn { get; set; } = _ => false;
    public FakeRemoteConfig Remote { get; } = new();

    public IFirebaseApp? App => this;
    public IFirebaseAnalytics? Analytics => this;
    public ICrashlytics? Crashlytics => this;
    public IFirebaseRemoteConfig? RemoteConfig => Remote;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Counts calls, not openings, so a check still waiting on the gate is already included.
        Interlocked.Increment(ref GateChecks);
        return Gate.Task;
    }

    public object DefaultInstance => this;

    public void LogEvent(string name)
    {
        // Throws before recording, so a refused event never appears in the list.
        if (FailOn(name)) throw new InvalidOperationException("the SDK refused " + name);
        Events.Add((name, null));
    }

    public void LogEvent(string name, IReadOnlyList<Parameter?> parameters)
    {
        if (FailOn(name)) throw new InvalidOperationException("the SDK refused " + name);
        Events.Add((name, parameters));
    }

    public void Log(string message) => CrashLines.Add(message);

    public IEnumerable<string> EventNames => Events.Select(e => e.name);
}

/// <summary>Remote values: defaults, a fetch that completes when the test says, and activation.</summary>
public sealed class FakeRemoteConfig : IFirebaseRemoteConfig
{
    public Dictionary<string, string> Server { get; } = new();
    public Dictionary<string, string> Active { get; } = new();
    public Dictionary<string, string> Defaults { get; } = new();
    /// <summary>
    /// Null means nothing awaits activation.
    /// </summary>
    Dictionary<string, string>? _fetched;
    public TimeSpan FetchDelay { get; set; } = TimeSpan.Zero;
    public ConfigInfo Info { get; set; } = new(LastFetchStatus.Pending, DateTime.UnixEpoch);
    public DateTime FetchedAt { get; set; } = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    public int Activations;

    /// <summary>Values fetched by an earlier launch, waiting to be activated.</summary>
    public void FetchedEarlier(Dictionary<string, string> values)
    {
        _fetched = values;
        Info = new ConfigInfo(LastFetchStatus.Success, FetchedAt);
    }

    public Task<bool> ActivateAsync()
    {
        Activations++;
        // The call is counted even when nothing is pending and the answer is false.
        if (_fetched == null) return Task.FromResult(false);
        // Merges rather than replaces: with a=1, b=2 active and a=3 fetched, the result is a=3,
        // b=2.
        foreach (var (k, v) in _fetched) Active[k] = v;
        _fetched = null;
        return Task.FromResult(true);
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        foreach (var (k, v) in defaults) Defaults[k] = v.ToString()!;
        return Task.CompletedTask;
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        await Task.Delay(FetchDelay).ConfigureAwait(false);
        // Copied after the delay, so server edits made during the wait are included and later ones
        // are not. The expiration argument has no effect here.
        _fetched = new Dictionary<string, string>(Server);
        Info = new ConfigInfo(LastFetchStatus.Success, FetchedAt);
    }

    public ConfigValue GetValue(string key) =>
        new(Active.TryGetValue(key, out var v) ? v : Defaults.TryGetValue(key, out var d) ? d : "");
}
