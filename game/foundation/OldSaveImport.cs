using System.Globalization;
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
    /// (a full disk) it is neither imported nor marked, and a later launch does both.
    /// </summary>
    public static void ImportOldSave(string directory, SettingsStore store)
    {
        var file = directory + "/" + OldSaveFileName;
        if (directory.Length == 0 || !File.Exists(file)) return;
        if (store.GetString(OldSaveImportedKey, "") == "True") return;
        try
        {
            string firstLine;
            using (var reader = new StreamReader(file)) firstLine = reader.ReadLine() ?? "";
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
