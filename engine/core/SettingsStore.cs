using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value store of strings that holds the player's progress and settings.
/// Guarantees:
/// - One JSON file (an object of string values). Writes are atomic: the whole store goes to a
///   temporary file beside it, is flushed to disk, and then renamed over the old file, so a
///   process killed at any moment leaves either the old or the new file whole.
/// - Writes are batched: <see cref="SetString"/> changes memory only; the file is written by
///   <see cref="Save"/>, which the loop calls at scene changes, at exit, and a second after the
///   last change (and, for values that change all the time, no later than five seconds after the
///   first unsaved one).
/// - A file that cannot be read as such an object is never overwritten: it is renamed aside
///   ("settings.json.damaged-...") with a log line naming both files, and the store starts empty.
/// - All operations are safe from any thread (one lock); saves are taken and written one at a
///   time, so the file never goes back to an older state. The game uses it from the main thread.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    const float AutoSaveDelay = 1f;
    const float AutoSaveLongest = 5f;

    static SettingsStore? _default;
    static readonly object DefaultGate = new();

    readonly object _gate = new();
    readonly object _saveGate = new();
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    bool _dirty;
    float _dirtySince;
    float _lastChange;

    public string FilePath { get; }

    /// <summary>Path of the damaged file that was set aside at load, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The store in the data folder, opened on first use.</summary>
    public static SettingsStore Default
    {
        get { lock (DefaultGate) return _default ??= new SettingsStore(Path.Combine(Paths.DataFolder, FileName)); }
        set { lock (DefaultGate) _default = value; }
    }

    public SettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    void Load()
    {
        RemoveStaleTemporaries();
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { SetAside($"cannot be read: {ex.Message}"); return; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { SetAside("is not a JSON object"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) { SetAside($"holds a non-text value under '{p.Name}'"); _values.Clear(); return; }
                _values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException ex) { SetAside($"is not valid JSON: {ex.Message}"); }
    }

    void SetAside(string reason)
    {
        var aside = $"{FilePath}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{FilePath}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Error($"Settings file {FilePath} {reason}; it was set aside as {aside} and the game starts with default settings.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {FilePath} {reason} and could not be set aside ({ex.Message}); changes this session will not be saved over it.");
            _readOnly = true;
        }
    }

    bool _readOnly;

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool TryGetString(string key, out string value)
    {
        lock (_gate) return _values.TryGetValue(key, out value!);
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            MarkDirty();
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        lock (_gate) { if (_values.Count == 0) return; _values.Clear(); MarkDirty(); }
    }

    public IReadOnlyDictionary<string, string> Snapshot()
    {
        lock (_gate) return new Dictionary<string, string>(_values);
    }

    public bool IsDirty { get { lock (_gate) return _dirty; } }

    void MarkDirty()
    {
        _lastChange = Time.unscaledTime;
        if (!_dirty) _dirtySince = _lastChange;
        _dirty = true;
    }

    /// <summary>Writes the store to disk if it changed. Failures are logged; the data stays in memory.</summary>
    public void Save()
    {
        // One save at a time: a snapshot taken earlier can never be renamed over a later one.
        lock (_saveGate)
        {
            string text;
            lock (_gate)
            {
                if (!_dirty || _readOnly) return;
                text = JsonSerializer.Serialize(_values, Json.Indented);
                _dirty = false;
            }
            try
            {
                WriteAtomically(FilePath, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lock (_gate) MarkDirty();
                Log.Error($"Settings could not be saved to {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>Called once a frame: saves a second after the last change, or five after the first unsaved one.</summary>
    public void SaveIfDue()
    {
        bool due;
        lock (_gate)
        {
            var now = Time.unscaledTime;
            // A clock reset (tests) must not leave a change waiting for ever.
            if (now < _dirtySince) _dirtySince = _lastChange = now;
            due = _dirty && (now - _lastChange >= AutoSaveDelay || now - _dirtySince >= AutoSaveLongest);
        }
        if (due) Save();
    }

    /// <summary>
    /// Removes temporary files that a process killed mid-write left behind. The real file is
    /// whole (the rename never happened), so they hold nothing that is not older than it.
    /// </summary>
    void RemoveStaleTemporaries()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(dir)) return;
            foreach (var temp in Directory.GetFiles(dir, $".{Path.GetFileName(FilePath)}.*.tmp"))
            {
                var pid = Path.GetFileName(temp).Split('.')[^2];
                if (pid == Environment.ProcessId.ToString()) continue;
                try { File.Delete(temp); } catch (IOException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Temporary file, flush to disk, rename over the target.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        bool created = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                created = true;
                w.Write(text);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(temp, path, true);
        }
        catch when (created)
        {
            // A half-written temporary file (a full disk) is not left lying about.
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
