using System.Text.Json;
using Engine;

namespace Kavo;

/// <summary>
/// Settings of the services and of the platform's stand-ins that do not belong in the player's
/// settings: an optional JSON object of text values in "services.json" in the data folder, each
/// overridden by the environment variable "VELMORA_" and the key in upper case. Values are
/// never logged (some are keys). A damaged file, or one that cannot be read (no regular file, or
/// past <see cref="MaxFileBytes"/>), is reported in one line and ignored: the start goes on with
/// the defaults.
/// </summary>
public sealed class ServicesSettings
{
    public const string FileName = "services.json";
    public const string EnvironmentPrefix = "VELMORA_";

    /// <summary>
    /// The largest file read: a few dozen short values take a few kilobytes; past this a file is
    /// no settings of ours, and reading it whole would take memory the game needs.
    /// </summary>
    public const long MaxFileBytes = 1024 * 1024;

    static ServicesSettings? _current;

    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    readonly Func<string, string?> _environment;

    /// <summary>The settings of the data folder, read on first use.</summary>
    public static ServicesSettings Current
    {
        get => _current ??= Load(Path.Combine(Paths.DataFolder, FileName));
        set => _current = value;
    }

    public ServicesSettings(IReadOnlyDictionary<string, string>? values = null, Func<string, string?>? environment = null)
    {
        if (values != null) foreach (var (k, v) in values) _values[k] = v;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public static ServicesSettings Load(string path, Func<string, string?>? environment = null)
    {
        var settings = new ServicesSettings(null, environment);
        string? text;
        try { text = RegularFile.ReadText(path, MaxFileBytes, "services settings file"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Services settings {Log.Escape(path)} cannot be read: {Log.Escape(ex.Message)}; its values are ignored and the defaults used");
            return settings;
        }
        if (text == null) return settings;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                settings._values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException ex)
        {
            // Only the kind of fault: the parser's message quotes the text, and values may be keys.
            settings._values.Clear();
            Log.Error($"Services settings {Log.Escape(path)} cannot be read ({ex.GetType().Name}); its values are ignored and the defaults used");
        }
        return settings;
    }

    /// <summary>The value of the key: the environment first, then the file; null when neither has it.</summary>
    public string? Get(string key)
    {
        var fromEnvironment = _environment(EnvironmentPrefix + key.ToUpperInvariant());
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return _values.TryGetValue(key, out var value) ? value : null;
    }

    public string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    public bool GetBool(string key, bool defaultValue) => Get(key)?.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => defaultValue,
    };
}
