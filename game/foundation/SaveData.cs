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
}

/// <summary>
/// The stored settings over the engine's settings store: one text entry per key, named by the
/// key's member name (with a stage key appended in decimal). Booleans are "True"/"False".
/// A stored text that does not convert to the asked type reads as the default with a log line
/// instead of throwing into the game, and the damaged text is left as it is.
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

    public override void SaveGame<T>(Preferences.DataFieldId info, T value) => _store.SetString(info.ToString(), ToText(value));

    public override void SaveGame<T>(Preferences.DataFieldId info, int key, T value) =>
        _store.SetString(info.ToString() + key.ToString(CultureInfo.InvariantCulture), ToText(value));

    public override T LoadGame<T>(Preferences.DataFieldId info)
    {
        var name = info.ToString();
        var text = _store.GetString(name, "");
        if (text.Length > 0 && TryFromText(name, text, out T parsed)) return parsed;
        if (text.Length > 0) return DefaultOf<T>(name); // damaged: keep the text, answer the default

        T result = DefaultOf<T>(name);
        SaveGame(info, result);
        return result;
    }

    public override T LoadGame<T>(Preferences.DataFieldId info, int key)
    {
        var name = info.ToString() + key.ToString(CultureInfo.InvariantCulture);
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
        Log.Error($"Stored SkinTank is not a skin list; the default list is used: {json}");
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
            Log.Error($"Stored value {name} = \"{text}\" is not a {t.Name}; the default is used ({ex.Message})");
            return false;
        }
    }
}
