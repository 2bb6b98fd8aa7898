using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace velmora;

/// <summary>One stored skin record; fields are written in this order.</summary>
[Serializable]
public sealed class DataSkin
{
    public string? name;
    public string? classname;
    public int index;
    public int price;
    public bool isbought;
    public int trystate;
    public long timestarttrying;
    public int trytimescount;
}

/// <summary>The stored skin list.</summary>
[Serializable]
public sealed class DataSkins
{
    public List<DataSkin> data = new();

    public string ToJson() => Json.Serialize(this);

    public static DataSkins FromJson(string text) => Json.Deserialize<DataSkins>(text) ?? new DataSkins();

    /// <summary>
    /// The list a stored text stands for. A sound list (an object whose "data" holds records, each
    /// a whole one of a skin in the table, no skin twice) reads as it is, a record without its
    /// name or class taking the table's. Anything else is damaged: it reads as the default list,
    /// each skin whose record was whole keeping that record, and <paramref name="damage"/> says
    /// what was wrong (null for a sound list). Never throws.
    /// </summary>
    public static DataSkins Read(string? text, out string? damage)
    {
        damage = null;
        JsonArray? records;
        try { records = (JsonNode.Parse(text ?? "") as JsonObject)?["data"] as JsonArray; }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException) { records = null; }
        if (records == null)
        {
            damage = "it is not an object holding a \"data\" list";
            return SaveDataManager.CreateDefaultDataSkin();
        }
        var whole = new List<DataSkin>();
        int damaged = 0;
        foreach (var node in records)
        {
            var record = WholeRecord(node);
            if (record == null || whole.Any(r => r.index == record.index)) damaged++;
            else whole.Add(record);
        }
        if (damaged == 0 && whole.Count > 0)
            return new DataSkins { data = whole };
        damage = whole.Count == 0 && damaged == 0 ? "its list is empty"
            : $"{damaged} of its {records.Count} records are damaged or repeated";
        var list = SaveDataManager.CreateDefaultDataSkin();
        for (int i = 0; i < list.data.Count; i++)
            if (whole.FirstOrDefault(r => r.index == list.data[i].index) is { } kept) list.data[i] = kept;
        return list;
    }

    static DataSkin? WholeRecord(JsonNode? node)
    {
        if (node is not JsonObject) return null;
        DataSkin? record;
        try { record = node.Deserialize<DataSkin>(Json.Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException) { return null; }
        if (record == null || record.index < 0 || record.index >= Constant.skin.names.Length) return null;
        record.name ??= Constant.skin.names[record.index];
        record.classname ??= Constant.skin.classes[record.index];
        return record;
    }
}

/// <summary>A component whose state is one stored skin record.</summary>
public abstract class Persistable : Behaviour
{
    public abstract DataSkin Save();
    public abstract void Load(DataSkin data);
}

/// <summary>Typed stored values by key; a missing value reads as the type's default, which is then written back.</summary>
public abstract class ISaveDataManager
{
    public abstract void SaveGame<T>(Preferences.DataFieldId info, T value);
    public abstract T LoadGame<T>(Preferences.DataFieldId info);
    public abstract void SaveGame<T>(Preferences.DataFieldId info, int key, T value);
    public abstract T LoadGame<T>(Preferences.DataFieldId info, int key);

    /// <summary>
    /// Progress the player earned (a stage passed, coins granted, a purchase) goes to disk at the
    /// end of this frame, in one write with everything else the frame stored, instead of with the
    /// next batch a second later. Call it once the whole change is stored.
    /// </summary>
    public virtual void SaveProgress() { }

    /// <summary>The stored skin list; a damaged one reads as the default list with its whole records (<see cref="DataSkins.Read"/>).</summary>
    public virtual DataSkins LoadSkins() => DataSkins.Read(LoadGame<string>(Preferences.DataFieldId.SkinTank), out _);
}

/// <summary>
/// The stored settings over the engine's settings store: one text entry per key, named by the
/// key's member name (with a stage key appended in decimal). Booleans are "True"/"False".
/// A stored text that does not convert to the asked type reads as the default with a log line
/// (once per key and text, however often it is read) instead of throwing into the game, and the
/// damaged text is left as it is. The counts of <see cref="StoredCounts"/> read within their range,
/// the stage to play is always a playable one, and a damaged skin list is repaired (<see cref="LoadSkins"/>).
/// </summary>
public sealed partial class SaveDataManager : ISaveDataManager
{
    readonly SettingsStore _store;

    public SaveDataManager() : this(SettingsStore.Default) { }

    public SaveDataManager(SettingsStore store)
    {
        _store = store;
        // The manager is the game's one way to its settings: nothing in bringing the stored
        // values up to date may leave a launch without it.
        try { UpdateStoredSkins(); }
        catch (Exception ex) { Log.Error($"Stored settings: the skin list was not brought up to date ({ex.GetType().Name}: {Log.Escape(ex.Message)}); the game goes on with it as it is"); }
    }

    /// <summary>
    /// A launch puts the first skin back on in place of any shop skin, but for one on a trial that
    /// still runs and is not owned: that trial was paid for (coins or an advert), its battles
    /// count from the next Play, and a shop card would end it the moment it was not equipped.
    /// Skins 4 to 8 are added to a list stored before they existed.
    /// </summary>
    void UpdateStoredSkins()
    {
        var current = LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex);
        if (Constant.skin.displayedIndexes.Contains(current) && !OnRunningTrial(current))
            SaveGame(Preferences.DataFieldId.CurrentSkinIndex, 0);
        foreach (var i in new[] { 4, 5, 6, 7, 8 }) AddSkin(i);
    }

    bool OnRunningTrial(int index) =>
        LoadSkins().data.FirstOrDefault(d => d.index == index) is { isbought: false } record
        && record.trystate == (int)try_state.TRYING
        && SkinTank.RemainSaleTime(record.timestarttrying, GameHooks.UtcNowSeconds()) > 0;

    public override void SaveGame<T>(Preferences.DataFieldId info, T value) => _store.SetString(KeyOf(info), ToText(value));

    public override void SaveGame<T>(Preferences.DataFieldId info, int key, T value) =>
        _store.SetString(KeyOf(info) + key.ToString(CultureInfo.InvariantCulture), ToText(value));

    public override void SaveProgress() => _store.SaveThisFrame();

    // The store's key of each field, named once: the battle reads some every frame.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Preferences.DataFieldId, string> Keys = new();

    static string KeyOf(Preferences.DataFieldId info) => Keys.GetOrAdd(info, static i => i.ToString());

    public override T LoadGame<T>(Preferences.DataFieldId info)
    {
        var name = KeyOf(info);
        var text = _store.GetString(name, "");
        if (info == Preferences.DataFieldId.CampaignCurrentLevel && typeof(T) == typeof(int)) return (T)(object)LoadStage(text);
        (int min, int max) range = default;
        bool counted = typeof(T) == typeof(int) && StoredCounts.TryGetRange(info, out range);
        if (text.Length > 0 && counted && StoredCounts.TryRead(name, text, range, out var count))
            return (T)(object)count;
        if (text.Length > 0 && TryFromText(name, text, out T parsed)) return parsed;
        T result = DefaultOf<T>(name);
        if (text.Length > 0) return result; // damaged: keep the text, answer the default
        SaveGame(info, result);
        return result;
    }

    public override T LoadGame<T>(Preferences.DataFieldId info, int key)
    {
        var name = KeyOf(info) + key.ToString(CultureInfo.InvariantCulture);
        var text = _store.GetString(name, "");
        if (text.Length > 0 && TryFromText(name, text, out T parsed)) return parsed;
        T result = default!;
        if (typeof(T) == typeof(string)) result = (T)(object)null!;
        if (text.Length > 0) return result;
        SaveGame(info, key, result);
        return result;
    }

    /// <summary>
    /// The stage to play. Anything but a stage of 1 to 250 (a damaged or hand-edited file) reads
    /// as the furthest stage the player unlocked, so a damaged entry neither costs the player
    /// their progress nor leaves them before a stage that cannot be played.
    /// </summary>
    int LoadStage(string text)
    {
        const Preferences.DataFieldId id = Preferences.DataFieldId.CampaignCurrentLevel;
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stage)
            && stage >= Level.MinLevel && stage <= Level.MaxLevel)
            return stage;
        int furthest = Level.MinLevel;
        for (int n = Level.MaxLevel; n > Level.MinLevel; n--)
            if (_store.GetString(nameof(Preferences.DataFieldId.UnlockLevel) + n.ToString(CultureInfo.InvariantCulture), "").Trim().Equals("True", StringComparison.OrdinalIgnoreCase))
            {
                furthest = n;
                break;
            }
        if (text.Length == 0) SaveGame(id, furthest);
        else if (ReportedDamage.Add((nameof(Preferences.DataFieldId.CampaignCurrentLevel), text)))
            Log.Error($"Stored CampaignCurrentLevel = \"{Log.Shorten(text, 40)}\" is no stage of {Level.MinLevel} to {Level.MaxLevel}; it reads as {furthest}, the furthest stage unlocked");
        return furthest;
    }

    T DefaultOf<T>(string name)
    {
        if (name.Contains("SkinTank") && typeof(T) == typeof(string))
            return (T)(object)GetDefaultValue(Preferences.DataFieldId.SkinTank).ToJson();
        return default!;
    }

    /// <summary>Makes sure the skin list holds a record for that skin index.</summary>
    public void AddSkin(int addIndex)
    {
        var list = LoadSkins();
        if (list.data.Any(d => d.index == addIndex)) return;
        list.data.Add(new SkinTank(addIndex).Save());
        SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
    }

    /// <summary>
    /// A damaged list is said once, its text is copied to a file beside the settings file (the
    /// player's purchases may be read from it by hand), and the list it reads as is stored in its place.
    /// </summary>
    public override DataSkins LoadSkins()
    {
        var json = LoadGame<string>(Preferences.DataFieldId.SkinTank);
        var list = DataSkins.Read(json, out var damage);
        if (damage == null) return list;
        if (ReportedDamage.Add((nameof(Preferences.DataFieldId.SkinTank), json)))
            Log.Error($"Stored SkinTank is damaged ({damage}); it reads as the default list with its whole records kept, {SetAside(nameof(Preferences.DataFieldId.SkinTank), json)}: {Log.Shorten(json)}");
        SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
        return list;
    }

    /// <summary>
    /// Copies a damaged value to a file of its own beside the settings file, unless an earlier
    /// launch already did (a repair that could not be saved meets the same text again); says where, or why not.
    /// </summary>
    string SetAside(string key, string text)
    {
        var content = System.Text.Encoding.UTF8.GetBytes(text);
        if (_store.CopyHolding($"{key}.damaged", content) is { } earlier) return $"and the damaged value is already set aside in {Log.Escape(earlier)}";
        var path = $"{_store.FilePath}.{key}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(path); i++) path = $"{_store.FilePath}.{key}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        try
        {
            _store.WriteFile(path, content);
            return $"and the damaged value is set aside in {Log.Escape(path)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"and the damaged value could not be set aside ({Log.Escape(ex.Message)})";
        }
    }

    public DataSkins GetDefaultValue(Preferences.DataFieldId info) =>
        info == Preferences.DataFieldId.SkinTank ? CreateDefaultDataSkin() : new DataSkins();

    public static DataSkins CreateDefaultDataSkin()
    {
        var skins = new DataSkins();
        for (int i = 0; i < Constant.skin.names.Length; i++)
        {
            var s = new SkinTank(i);
            if (i == 0) s.isbought = true;
            skins.data.Add(s.Save());
        }
        return skins;
    }

    static string ToText<T>(T value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static bool TryFromText<T>(string name, string text, out T value)
    {
        value = default!;
        var t = typeof(T);
        try
        {
            object result;
            if (t == typeof(string)) result = text;
            else if (t == typeof(bool))
            {
                var s = text.Trim();
                if (s.Equals("True", StringComparison.OrdinalIgnoreCase)) result = true;
                else if (s.Equals("False", StringComparison.OrdinalIgnoreCase)) result = false;
                else throw new FormatException("not True or False");
            }
            else if (t == typeof(int))
            {
                // As the conversion below reads it, without boxing: some ints are read every frame.
                int n = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
                value = (T)(object)n;
                return true;
            }
            else if (t.IsEnum) result = Enum.ToObject(t, int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
            else result = Convert.ChangeType(text, t, CultureInfo.InvariantCulture);
            value = (T)result;
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            // Read every frame by some callers: said once, not sixty times a second.
            if (ReportedDamage.Add((name, text)))
                Log.Error($"Stored value {name} = \"{Log.Shorten(text)}\" is not a {t.Name}; the default is used ({Log.Escape(ex.Message)})");
            return false;
        }
    }

    static readonly HashSet<(string, string)> ReportedDamage = new();

    /// <summary>Forgets which damaged values were reported (tests).</summary>
    internal static void ResetReportsForTests()
    {
        ReportedDamage.Clear();
        StoredCounts.ResetForTests();
    }
}
