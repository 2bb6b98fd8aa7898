namespace Kavo;

/// <summary>Remote-configuration values by key.</summary>
[Service("KavoIRemoteConfigManager")]
public interface IRemoteConfigManager : IService
{
    /// <summary>The value of the key, or null when it has none.</summary>
    string? GetString(string key);
}
