using System.Text.Json;
using Engine;
using Kavo.Internal;

namespace Desktop.Cloud;

/// <summary>
/// Remote values on the desktop. A fetch reads the optional JSON object in the file (text values
/// as they are, other values as their JSON text); activation makes the fetched values active.
/// A value is the active one, else the default, else empty. A missing file is a successful fetch
/// of nothing; a damaged one, or one that cannot be read (no regular file, or past
/// <see cref="MaxFileBytes"/>), is a failed fetch with a log line, and the defaults stay.
/// </summary>
public sealed class LocalRemoteConfig : IFirebaseRemoteConfig
{
    /// <summary>
    /// The largest file read: the advert configuration and a few flags take a few kilobytes; past
    /// this a file is no values of ours, and reading it whole would take memory the game needs.
    /// </summary>
    public const long MaxFileBytes = 1024 * 1024;

    readonly object _gate = new();
    readonly string _path;
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    ConfigInfo _info = new(LastFetchStatus.Pending, DateTime.UnixEpoch);

    public LocalRemoteConfig(string path) => _path = path;

    public string FilePath => _path;

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) copy[k] = v?.ToString() ?? "";
        lock (_gate) _defaults = copy;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() =>
    {
        var values = Read(out var failure, out var unreadable);
        lock (_gate)
        {
            if (values != null) _fetched = values;
            _info = new ConfigInfo(values != null ? LastFetchStatus.Success : LastFetchStatus.Failure, DateTime.UtcNow);
        }
        // The path comes from the data folder's argument or variable, and a JSON error quotes the file.
        if (unreadable != null) Log.Error($"DesktopCloud: the remote values file {Log.Escape(_path)} cannot be read: {Log.Escape(unreadable)}; the defaults stay in force");
        else if (failure != null) Log.Error($"DesktopCloud: the remote values file {Log.Escape(_path)} is damaged ({Log.Escape(failure)}); the defaults stay in force");
    });

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var value)) return new ConfigValue(value);
            return new ConfigValue(_defaults.TryGetValue(key, out var d) ? d : "");
        }
    }

    /// <summary>The file's values; null with <paramref name="unreadable"/> or <paramref name="failure"/> (its JSON) saying why.</summary>
    Dictionary<string, string>? Read(out string? failure, out string? unreadable)
    {
        failure = unreadable = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? text;
        try { text = RegularFile.ReadText(_path, MaxFileBytes, "remote values file"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unreadable = ex.Message;
            return null;
        }
        if (text == null) return values;
        try
        {
            using var doc = JsonDocument.Parse(text,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                failure = "it does not hold a JSON object";
                return null;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return values;
        }
        catch (JsonException ex)
        {
            failure = ex.Message;
            return null;
        }
    }
}
