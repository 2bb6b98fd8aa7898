/*
 * Passes remote-configuration calls to one SDK instance, which Initialize captures and every other
 * member reaches through the Instance property. Initialize must therefore run first;
 * FirebaseRemoteConfigManager does so once the start-up gate has passed, then activates, sets the
 * defaults and fetches.
 */
namespace Kavo.Internal;

public interface IFirebaseRemoteConfigImpl
{
    bool IsLastFetchSuccessful { get; }
    DateTime FetchTime { get; }
    void Initialize();
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    Task<bool> ActivateAsync();
    string GetString(string key);
}

/// <summary>The SDK's remote configuration; its one piece of state is the SDK's instance.</summary>
public sealed class FirebaseRemoteConfigImpl : IFirebaseRemoteConfigImpl
{
    IFirebaseRemoteConfig? _instance;

    /// <summary>
    /// When the lookup throws, nothing is assigned, so an instance captured earlier stays in use.
    /// </summary>
    public void Initialize() =>
        _instance = FirebaseSdk.Current?.RemoteConfig
            ?? throw new InvalidOperationException("Cannot find Firebase.RemoteConfig.FirebaseRemoteConfig");

    IFirebaseRemoteConfig Instance => _instance
        ?? throw new InvalidOperationException("FirebaseRemoteConfigImpl: Initialize must run first");

    public bool IsLastFetchSuccessful => Instance.Info.LastFetchStatus == LastFetchStatus.Success;
    public DateTime FetchTime => Instance.Info.FetchTime;

    /// <summary>
    /// Being async, a call before Initialize fails the returned task instead of throwing at the
    /// call.
    /// </summary>
    public async Task SetDefaultsAsync(IDictionary<string, object> defaults) =>
        await Instance.SetDefaultsAsync(defaults).ConfigureAwait(false);

    public async Task FetchAsync(TimeSpan cacheExpiration) =>
        await Instance.FetchAsync(cacheExpiration).ConfigureAwait(false);

    public async Task<bool> ActivateAsync() => await Instance.ActivateAsync().ConfigureAwait(false);

    public string GetString(string key) => Instance.GetValue(key).StringValue;
}
