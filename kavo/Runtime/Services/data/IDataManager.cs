namespace Kavo;

/// <summary>Typed values stored as JSON text by key in the engine's settings store.</summary>
[Service("KavoIDataManager")]
public interface IDataManager : IService
{
    T Get<T>(string key, T defaultValue);
    void Set<T>(string key, T value);
}
