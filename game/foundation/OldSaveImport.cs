using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace velmora;

/// <summary>
/// Start-up steps of the game. The import of an earlier version's save file lives here with the
/// open-day and play-time steps.
/// </summary>
public sealed partial class ServicesUtils
{
    public const string OldSaveFileName = "tank_game_data.json";

    /// <summary>
    /// Settings key that records that the old save file was taken over. The file itself is left
    /// alone; importing it again on a later launch would put old coins and stages back over
    /// newer progress.
    /// </summary>
    public const string OldSaveImportedKey = "OldSaveImported";

    /// <summary>
    /// The longest first line read. A real old save (six values and a skin list) is a few
    /// kilobytes; a line past this is no save of ours, and reading on would take memory the game
    /// needs (a link to /dev/zero never ends its line).
    /// </summary>
    public const int MaxFirstLineLength = 1024 * 1024;

    /// <summary>The folder where an earlier version kept its files: the game's data folder.</summary>
    public void LoadOldDataFrom()
    {
        string directory;
        try
        {
            directory = GameHooks.FilesDirectory();
            if (!string.IsNullOrEmpty(directory)) Log.Info("Got internal path: " + Log.Escape(directory));
            else { Log.Info("Using fallback path"); directory = Paths.DataFolder; }
        }
        catch (Exception ex)
        {
            Log.Error(Log.Escape(ex.Message));
            directory = "";
        }
        ImportOldSave(directory, SettingsStore.Default);
    }

    /// <summary>
    /// Imports the file once per settings store; faults end the import at that member. A file that
    /// would replace stored progress first has the settings copied aside; when they cannot be
    /// (a full disk) it is neither imported nor marked, and a later launch does both. A path that
    /// cannot be read as a save (no regular file, a first line past <see cref="MaxFirstLineLength"/>,
    /// a read that fails) is said in one line and neither imported nor marked, and the file is left
    /// as it is.
    /// </summary>
    public static void ImportOldSave(string directory, SettingsStore store)
    {
        var file = directory + "/" + OldSaveFileName;
        if (directory.Length == 0) return;
        if (store.GetString(OldSaveImportedKey, "") == "True") return;
        var firstLine = ReadFirstLine(file, out var unreadable);
        if (unreadable != null)
        {
            Log.Error($"Start-up: the old save file {Log.Escape(file)} cannot be read: {Log.Escape(unreadable)}; it is not imported and is left as it is");
            return;
        }
        if (firstLine == null) return;
        try
        {
            if (JsonNode.Parse(firstLine) is not JsonObject obj) throw new FormatException($"{OldSaveFileName}: the first line is not a JSON object");
            var members = obj.Select(m => (key: KeyOf(m.Key), value: ValueOf(m.Value), json: "{\"" + m.Key + "\":" + (m.Value?.ToJsonString() ?? "null") + "}")).ToList();
            // A file met late (the settings were lost, or came from another machine) may hold less than the store.
            if (!ProgressCopy.BeforeWriting(store, $"Start-up: the old save file {Log.Escape(file)}", "old-save-import", Writes(members)))
                return;
            foreach (var (key, value, json) in members) SaveDataManager.ParseTypeFromOldData(key, value, json);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException or InvalidOperationException or IOException)
        {
            Log.Error($"Old save file {Log.Escape(file)} could not be fully imported: {Log.Escape(ex.Message)}");
        }
        // Marked even after a fault: what was taken stays, and a later launch must not go back over it.
        store.SetString(OldSaveImportedKey, "True");
    }

    /// <summary>
    /// The file's first line; null when there is no file, or with <paramref name="unreadable"/>
    /// saying why it cannot be read. Only a regular file is opened: a named pipe would hold the
    /// start until something wrote into it.
    /// </summary>
    static string? ReadFirstLine(string file, out string? unreadable)
    {
        unreadable = null;
        if (RegularFile.NotRegular(file) is { } what)
        {
            unreadable = $"it is {what}, not a regular file";
            return null;
        }
        if (!File.Exists(file)) return null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var line = new StringBuilder();
            for (int c; (c = reader.Read()) >= 0 && c != '\n' && c != '\r';)
            {
                if (line.Length == MaxFirstLineLength)
                {
                    unreadable = $"its first line runs past {MaxFirstLineLength} characters, longer than any save of an earlier version";
                    return null;
                }
                line.Append((char)c);
            }
            return line.ToString();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unreadable = ex.Message;
            return null;
        }
    }

    /// <summary>A member's key; a name that is no member reads as SoundEnabled, which is ignored.</summary>
    static Preferences.DataFieldId KeyOf(string name) =>
        Enum.TryParse<Preferences.DataFieldId>(name, false, out var k) && Enum.IsDefined(k) && !int.TryParse(name, out _) ? k : Preferences.DataFieldId.SoundEnabled;

    static string ValueOf(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString() ?? "null";

    /// <summary>What the import stores, key and text, as far as the first member it cannot take (where it stops).</summary>
    static (string key, string text)[] Writes(List<(Preferences.DataFieldId key, string value, string json)> members)
    {
        var writes = new List<(string, string)>();
        foreach (var (key, value, json) in members)
        {
            string? text;
            try { text = SaveDataManager.StoredTextOfOldData(key, value, json); }
            catch (Exception ex) when (ex is JsonException or FormatException or OverflowException or InvalidOperationException) { break; }
            if (text != null) writes.Add((key.ToString(), text));
        }
        return writes.ToArray();
    }
}

public sealed partial class SaveDataManager
{
    /// <summary>Stores one member of the old save file.</summary>
    public static void ParseTypeFromOldData(Preferences.DataFieldId key, string value, string json)
    {
        var text = StoredTextOfOldData(key, value, json);
        if (text == null) return;
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        switch (key)
        {
            case Preferences.DataFieldId.SkinTank:
                store.SaveGame(Preferences.DataFieldId.SkinTank, text);
                break;
            default:
                short n = short.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
                store.SaveGame(key, n);
                Log.Info((key == Preferences.DataFieldId.Coin ? "coin " : key + " ") + key + ";value = " + n);
                break;
        }
    }

    /// <summary>
    /// The text one member of the old save file is stored as, or none for a member that is not
    /// taken; throws for a value that cannot be taken (a number outside 16 bits, a skin list that
    /// is no list of objects).
    /// </summary>
    internal static string? StoredTextOfOldData(Preferences.DataFieldId key, string value, string json)
    {
        switch (key)
        {
            case Preferences.DataFieldId.AppOpenCount:
            case Preferences.DataFieldId.Coin:
                return Short(value).ToString(CultureInfo.InvariantCulture);
            case Preferences.DataFieldId.CampaignCurrentLevel:
            case Preferences.DataFieldId.CurrentScore:
            case Preferences.DataFieldId.CurrentLives:
            {
                var cut = value.IndexOf('_');
                return Short(cut >= 0 ? value[..cut] : value).ToString(CultureInfo.InvariantCulture);
            }
            case Preferences.DataFieldId.SkinTank:
            {
                var obj = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("SkinTank is not an object");
                var array = obj.First().Value as JsonArray ?? throw new FormatException("SkinTank is not an array");
                var skins = new DataSkins();
                foreach (var element in array)
                {
                    if (element is not JsonObject o) throw new FormatException("SkinTank holds a non-object");
                    skins.data.Add(new DataSkin
                    {
                        name = o["a0"]?.GetValue<string>(),
                        classname = o["a1"]?.GetValue<string>(),
                        index = o["a2"]?.GetValue<int>() ?? 0,
                        price = o["a3"]?.GetValue<int>() ?? 0,
                        isbought = o["a4"]?.GetValue<bool>() ?? false,
                        trystate = o["a5"]?.GetValue<int>() ?? 0,
                        timestarttrying = o["a6"]?.GetValue<int>() ?? 0,
                        trytimescount = o["a7"]?.GetValue<int>() ?? 0,
                    });
                }
                return skins.ToJson();
            }
            default:
                return null;
        }
    }

    static short Short(string text) => checked((short)int.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture));
}
