using System.Text;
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
///   Progress the player earned asks for <see cref="SaveThisFrame"/>: it is written at the end of
///   that frame, in one write with everything else the frame changed.
/// - A file that cannot be read as such an object is never overwritten: it is renamed aside
///   ("settings.json.damaged-...") with a log line naming both files, and the store starts empty.
///   Only a regular file of up to <see cref="MaxFileBytes"/> is read: anything else at the path
///   (a named pipe, a device) cannot be read, and is set aside so.
/// - A value of the wrong type in an otherwise sound file (a JSON number, true or false, null, an
///   object or a list where text belongs) costs that value only: a number reads as its text,
///   true and false as "True" and "False", anything else as missing (its default). Every other
///   value is kept; one log line names the keys, and the file as it was is copied aside first.
/// - A save that fails (a full disk, a settings path that is a folder) is said once, with the
///   reason, and retried on the usual schedule; the changes stay in memory, <see cref="IsDirty"/>
///   stays true and <see cref="Save"/> returns false until a save works, which is said too. Nothing
///   claims a save that did not happen.
/// - All operations are safe from any thread (one lock); saves are taken and written one at a
///   time, so the file never goes back to an older state. The game uses it from the main thread.
/// </summary>
public sealed partial class SettingsStore
{
    public const string FileName = "settings.json";
    const float AutoSaveDelay = 1f;
    const float AutoSaveLongest = 5f;

    static SettingsStore? _default;
    static readonly object DefaultGate = new();

    readonly object _gate = new();
    readonly object _saveGate = new();
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    // Keys the file held with a value no text stands for (null, a list, an object): they read as
    // missing, yet a caller can tell them from keys that were never written.
    readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    bool _dirty;
    bool _saveRequested;
    float _dirtySince;
    float _lastChange;
    string? _saveProblem;

    public string FilePath { get; }

    // The path as log lines show it: it comes from an argument or the environment.
    string Shown => Log.Escape(FilePath);

    /// <summary>Path of the damaged file that was set aside (or copied aside) at load, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why the last save failed (said once in the log); null when the file holds what was last saved.</summary>
    public string? SaveProblem { get { lock (_saveGate) return _saveProblem; } }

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
        if (Directory.Exists(FilePath))
        {
            _saveProblem = "it is a folder, not a file";
            Log.Error($"Settings path {Shown} is a folder, not a file: settings cannot be read or saved; the game starts with default settings and keeps changes only while it runs.");
            return;
        }
        string? text;
        try { text = ReadFile(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { SetAside($"cannot be read: {ex.Message}"); return; }
        if (text == null) return;
        var odd = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { SetAside("is not a JSON object"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var kept = AsText(p.Value);
                if (kept != null) _values[p.Name] = kept;
                else _unreadable.Add(p.Name);
                if (p.Value.ValueKind != JsonValueKind.String) odd.Add(OddValue(p.Name, p.Value.ValueKind, kept));
            }
        }
        catch (JsonException ex)
        {
            _values.Clear();
            _unreadable.Clear();
            SetAside($"is not valid JSON: {ex.Message}");
            return;
        }
        if (odd.Count > 0) ReportOddValues(odd);
    }

    /// <summary>The text a stored JSON value stands for: text as it is, a number as written, true and false as the store writes them; none for the rest.</summary>
    static string? AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => null,
    };

    static string OddValue(string key, JsonValueKind kind, string? kept)
    {
        var name = $"'{Log.Shorten(key, 60)}'";
        return kind switch
        {
            JsonValueKind.Number => $"{name} (a number, read as the text \"{Log.Shorten(kept!, 40)}\")",
            JsonValueKind.True or JsonValueKind.False => $"{name} ({kept!.ToLowerInvariant()}, read as \"{kept}\")",
            JsonValueKind.Null => $"{name} (null, reads as its default)",
            JsonValueKind.Array => $"{name} (a list, reads as its default)",
            _ => $"{name} (an object, reads as its default)",
        };
    }

    /// <summary>One line for all the odd values; the file as it was is copied aside, as the next save rewrites it.</summary>
    void ReportOddValues(List<string> odd)
    {
        const int Named = 10;
        var list = string.Join(", ", odd.Take(Named)) + (odd.Count > Named ? $" and {odd.Count - Named} more" : "");
        string copy;
        try
        {
            // A launch whose saves fail reads the same file again: it is copied once.
            if (CopyHolding("damaged", File.ReadAllBytes(FilePath)) is { } earlier)
            {
                SetAsidePath = earlier;
                copy = $"the file as it was is already copied to {Log.Escape(earlier)}";
            }
            else
            {
                var aside = AsidePath();
                File.Copy(FilePath, aside);
                SetAsidePath = aside;
                copy = $"the file as it was is copied to {Log.Escape(aside)}";
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            copy = $"the file as it was could not be copied aside ({Log.Escape(ex.Message)})";
        }
        Log.Warning($"Settings file {Shown} holds values that are not text: {list}; every other value is kept, and {copy}.");
    }

    /// <summary>A free name beside the settings file: "settings.json.LABEL-time", numbered when taken.</summary>
    string AsidePath(string label = "damaged")
    {
        var aside = $"{FilePath}.{label}-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{FilePath}.{label}-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        return aside;
    }

    /// <summary>
    /// Writes the values as they stand now to a file of their own beside the settings file
    /// ("settings.json.LABEL-time", in the settings file's form), for a rule about to write over
    /// values the player may want back, and returns its path. When a copy of that label already
    /// holds these very values (a launch whose saves fail meets them again), that copy's path
    /// comes back and nothing is written: <paramref name="earlier"/>. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.
    /// </summary>
    public string CopyAside(string label, out bool earlier)
    {
        string text;
        lock (_gate) text = JsonSerializer.Serialize(_values, Json.Indented);
        var content = Encoding.UTF8.GetBytes(text);
        if (CopyHolding(label, content) is { } found)
        {
            earlier = true;
            return found;
        }
        earlier = false;
        var aside = AsidePath(label);
        WriteFile(aside, content);
        return aside;
    }

    /// <summary>
    /// A file beside the settings file named for <paramref name="label"/> ("settings.json.LABEL-...")
    /// that holds exactly <paramref name="content"/>; null when there is none (one that cannot be
    /// read is not it).
    /// </summary>
    public string? CopyHolding(string label, ReadOnlySpan<byte> content)
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(folder)) return null;
            foreach (var file in Directory.EnumerateFiles(folder, $"{Path.GetFileName(FilePath)}.{label}-*"))
            {
                try
                {
                    if (new FileInfo(file).Length == content.Length && content.SequenceEqual(File.ReadAllBytes(file))) return file;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    void SetAside(string reason)
    {
        var aside = AsidePath();
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Error($"Settings file {Shown} {Log.Escape(reason)}; it was set aside as {Log.Escape(aside)} and the game starts with default settings.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {Shown} {Log.Escape(reason)} and could not be set aside ({Log.Escape(ex.Message)}); changes this session will not be saved over it.");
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

    /// <summary>Whether the file held this key with a value that reads as no text (null, a list, an object) and nothing was stored over it since.</summary>
    public bool WasUnreadable(string key)
    {
        lock (_gate) return _unreadable.Contains(key) && !_values.ContainsKey(key);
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

    /// <summary>
    /// Writes the store to disk now if it changed. True when the file then holds every value in
    /// memory; false when the save failed (said once in the log, the data stays in memory and is
    /// tried again) or the store may not write over a damaged file it could not set aside.
    /// </summary>
    public bool Save()
    {
        // One save at a time: a snapshot taken earlier can never be renamed over a later one.
        lock (_saveGate)
        {
            lock (_gate)
            {
                _saveRequested = false;
                if (!_dirty) return true;
                if (_readOnly) return false;
                SerializeValues();
                _dirty = false;
            }
            try
            {
                if (Directory.Exists(FilePath)) throw new IOException("it is a folder, not a file");
                WriteFile(FilePath, _saved.WrittenSpan);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lock (_gate) MarkDirty();
                if (_saveProblem == null)
                    Log.Error($"Settings cannot be saved to {Shown}: {Log.Escape(ex.Message.TrimEnd('.'))}. They are kept while the game runs and saved as soon as that works.");
                _saveProblem = ex.Message;
                return false;
            }
            if (_saveProblem != null) Log.Info($"Settings are saved to {Shown} again");
            _saveProblem = null;
            return true;
        }
    }

    /// <summary>
    /// Asks for a save at the end of this frame (the loop's <see cref="SaveIfDue"/>), instead of a
    /// second later: for progress the player earned, so it is on disk before anything can kill the
    /// game, and in the same write as the rest of what the frame stores (a purchase's price and
    /// its goods never land apart). Off the loop, call <see cref="Save"/>.
    /// </summary>
    public void SaveThisFrame()
    {
        lock (_gate) _saveRequested = true;
    }

    /// <summary>Called once a frame: saves when asked this frame, a second after the last change, or five after the first unsaved one.</summary>
    public void SaveIfDue()
    {
        bool due;
        lock (_gate)
        {
            var now = Time.unscaledTime;
            // A clock reset (tests) must not leave a change waiting for ever.
            if (now < _dirtySince) _dirtySince = _lastChange = now;
            due = _dirty && (_saveRequested || now - _lastChange >= AutoSaveDelay || now - _dirtySince >= AutoSaveLongest);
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
}
