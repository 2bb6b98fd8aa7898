using System.Globalization;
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
}

/// <summary>
/// The stored settings over the engine's settings store: one text entry per key, named by the
/// key's member name (with a stage key appended in decimal). Booleans are "True"/"False".
/// A stored text that does not convert to the asked type reads as the default with a log line
/// (once per key and text, however often it is read) instead of throwing into the game, and the
/// damaged text is left as it is. The counts of <see cref="StoredCounts"/> read within their range.
/// </summary>
public sealed partial class SaveDataManager : ISaveDataManager
{
    readonly SettingsStore _store;

    public SaveDataManager() : this(SettingsStore.Default) { }

    public SaveDataManager(SettingsStore store)
    {
        _store = store;
        var current = LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex);
        if (Constant.skin.displayedIndexes.Contains(current))
            SaveGame(Preferences.DataFieldId.CurrentSkinIndex, 0);
        foreach (var i in new[] { 4, 5, 6, 7, 8 }) AddSkin(i);
    }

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
        if (text.Length > 0 && typeof(T) == typeof(int) && StoredCounts.TryGetRange(info, out var range)
            && StoredCounts.TryRead(name, text, range, out var count))
            return (T)(object)count;
        if (text.Length > 0 && TryFromText(name, text, out T parsed)) return parsed;
        if (text.Length > 0) return DefaultOf<T>(name); // damaged: keep the text, answer the default

        T result = DefaultOf<T>(name);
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

    T DefaultOf<T>(string name)
    {
        if (name.Contains("SkinTank") && typeof(T) == typeof(string))
            return (T)(object)GetDefaultValue(Preferences.DataFieldId.SkinTank).ToJson();
        return default!;
    }

    /// <summary>Makes sure the skin list holds a record for that skin index.</summary>
    public void AddSkin(int addIndex)
    {
        var list = ReadSkins();
        if (list.data.Any(d => d.index == addIndex)) return;
        list.data.Add(new SkinTank(addIndex).Save());
        SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
    }

    DataSkins ReadSkins()
    {
        var json = LoadGame<string>(Preferences.DataFieldId.SkinTank);
        if (Json.TryDeserialize<DataSkins>(json, out var skins) && skins != null) return skins;
        if (ReportedDamage.Add(("SkinTank", json)))
            Log.Error($"Stored SkinTank is not a skin list; the default list is used: {Log.Shorten(json)}");
        return CreateDefaultDataSkin();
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
            else if (t.IsEnum) result = Enum.ToObject(t, int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
            else result = Convert.ChangeType(text, t, CultureInfo.InvariantCulture);
            value = (T)result;
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            // Read every frame by some callers: said once, not sixty times a second.
            if (ReportedDamage.Add((name, text)))
                Log.Error($"Stored value {name} = \"{Log.Shorten(text)}\" is not a {t.Name}; the default is used ({ex.Message})");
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
