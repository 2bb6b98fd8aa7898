using Engine;
using Kavo.Internal;

namespace Kavo;

/// <summary>
/// Remote-configuration values: the local defaults until the SDK is in use, then the SDK's active
/// values (with the defaults beneath them). A fetch that completes within the first second of
/// <see cref="Initialize"/> is activated at once; a slower one is activated at the next launch.
/// Main thread only.
/// </summary>
public sealed class FirebaseRemoteConfigManager : IRemoteConfigManager
{
    public const string DataKey = "kavo_firebase_remote_config";

    readonly IDataManager _dataManager;
    readonly IDictionary<string, object> _defaults;
    readonly IFirebaseRemoteConfigImpl _impl;
    Task<bool>? _initializer;
    bool _initialized;
    Data _data = new();
    bool _fetched;

    public FirebaseRemoteConfigManager(IDataManager dataManager, IDictionary<string, object> defaults)
        : this(dataManager, defaults, new FirebaseRemoteConfigImpl()) { }

    internal FirebaseRemoteConfigManager(IDataManager dataManager, IDictionary<string, object> defaults, IFirebaseRemoteConfigImpl impl)
    {
        _dataManager = dataManager;
        _defaults = defaults;
        _impl = impl;
    }

    public Task<bool> Initialize() => _initializer ??= InitializeImpl();

    async Task<bool> InitializeImpl()
    {
        await _dataManager.Initialize();
        var inner = InitializeInner();
        inner.Forget();
        await Task.WhenAny(inner, Task.Delay(CloudStartup.Bound));
        if (_fetched) await Activate();
        return true;
    }

    async Task<bool> InitializeInner()
    {
        if (!await _dataManager.Initialize()) return false;
        if (!await CloudStartup.PassGate(nameof(FirebaseRemoteConfigManager), "values come from the defaults")) return false;
        _data = _dataManager.Get(DataKey, new Data());
        _impl.Initialize();
        await Activate();
        await _impl.SetDefaultsAsync(_defaults);
        _initialized = true;
        await _impl.FetchAsync(TimeSpan.Zero);
        _fetched = true;
        return true;
    }

    async Task Activate()
    {
        if (!_impl.IsLastFetchSuccessful) return;
        if (!await _impl.ActivateAsync()) return;
        _data.fetch_time = (long)Math.Floor((_impl.FetchTime.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
        _dataManager.Set(DataKey, _data);
    }

    public string? GetString(string key)
    {
        if (_initialized) return _impl.GetString(key);
        return _defaults.TryGetValue(key, out var value) ? value?.ToString() : null;
    }

    internal bool IsSdkBacked => _initialized;
    internal bool HasFetched => _fetched;

    public void Destroy() { }

    /// <summary>The record under "kavo_firebase_remote_config": the last activated fetch in Unix seconds.</summary>
    public sealed class Data
    {
        public long fetch_time;
    }
}
