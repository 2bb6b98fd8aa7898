namespace Kavo.Internal;

// The cloud SDK as the library's adapters use it: the operations, in the order of use, that the
// library relies on, and nothing more. A platform installs its SDK in FirebaseSdk.Current; where
// none is installed the SDK is absent and the cloud services keep their queues and defaults.

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The SDK's application (Firebase.FirebaseApp).</summary>
public interface IFirebaseApp
{
    /// <summary>Checks the SDK's dependencies and fixes them where it can; may complete on any thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    object DefaultInstance { get; }
}

/// <summary>One analytics parameter: a 64-bit integer, a double or a string.</summary>
public sealed class Parameter
{
    public string Name { get; }
    public object Value { get; }

    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }
    public Parameter(string name, string value) { Name = name; Value = value; }

    public override string ToString() => $"{Name}={Value}";
}

/// <summary>The SDK's analytics (Firebase.Analytics.FirebaseAnalytics). A null entry in a parameter list is an empty slot.</summary>
public interface IFirebaseAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<Parameter?> parameters);
}

/// <summary>The SDK's crash reporter (Firebase.Crashlytics.Crashlytics).</summary>
public interface ICrashlytics
{
    void Log(string message);
}

public enum LastFetchStatus { Success, Failure, Pending }

public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, DateTime FetchTime);

public sealed record ConfigValue(string StringValue);

/// <summary>The SDK's remote configuration instance (Firebase.RemoteConfig.FirebaseRemoteConfig.DefaultInstance).</summary>
public interface IFirebaseRemoteConfig
{
    ConfigInfo Info { get; }
    Task<bool> ActivateAsync();
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    ConfigValue GetValue(string key);
}

/// <summary>An installed cloud SDK; a part it does not offer is null.</summary>
public interface IFirebaseSdk
{
    IFirebaseApp? App { get; }
    IFirebaseAnalytics? Analytics { get; }
    ICrashlytics? Crashlytics { get; }
    IFirebaseRemoteConfig? RemoteConfig { get; }
}

public static class FirebaseSdk
{
    /// <summary>The installed SDK, or null when it is absent.</summary>
    public static IFirebaseSdk? Current { get; set; }
}
