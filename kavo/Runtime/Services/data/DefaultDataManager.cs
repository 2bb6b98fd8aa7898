using Engine;
using Kavo.Internal;

namespace Kavo;

/// <summary>
/// Typed values as JSON text under string keys in the engine's settings store. A stored text that
/// does not read as the type (a damaged entry) reads as the default, with a log line; the entry is
/// left as it is until the next write replaces it.
/// </summary>
public sealed class DefaultDataManager : IDataManager
{
    IJsonConverter? _impl;

    /// <summary>Chooses the converter anew on every call.</summary>
    public Task<bool> Initialize()
    {
        var library = new JsonLibraryConverter();
        _impl = library.Initialize() ? library : new JsonEngineConverter();
        return Task.FromResult(true);
    }

    /// <summary>Uses the given converter (tests).</summary>
    internal void UseConverter(IJsonConverter converter) => _impl = converter;

    public T Get<T>(string key, T defaultValue)
    {
        var converter = Converter;
        var text = SettingsStore.Default.GetString(key, "");
        if (text.Length == 0) return defaultValue;
        try
        {
            var value = converter.Deserialize<T>(text);
            if (value is null)
            {
                Log.Error($"DefaultDataManager: the stored value of '{key}' is null; using its default");
                return defaultValue;
            }
            return value;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A JSON error quotes the stored text.
            Log.Error($"DefaultDataManager: the stored value of '{Log.Escape(key)}' is damaged ({ex.GetType().Name}: {Log.Escape(ex.Message)}); using its default");
            return defaultValue;
        }
    }

    public void Set<T>(string key, T value) => SettingsStore.Default.SetString(key, Converter.Serialize(value));

    public void Destroy() { }

    IJsonConverter Converter => _impl
        ?? throw new InvalidOperationException("DefaultDataManager: Initialize must run before Get and Set");
}
