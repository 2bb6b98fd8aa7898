using System.Text.Json.Nodes;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>The languages; a member's name is its language code. cn and kr have no table.</summary>
public enum Language { vi = 0, cn = 1, en = 2, kr = 3, ru = 4, es = 5, th = 6, pt = 7, tr = 8 }

/// <summary>
/// Text by key in the current language (the stored CurrentLanguage, read anew on every call), and
/// the font for that language. The tables are loaded once, at start-up.
/// </summary>
public sealed class Multilingual : Behaviour
{
    /// <summary>The table codes, in load order.</summary>
    public static readonly string[] Codes = { "en", "pt", "ru", "es", "th", "tr", "vi" };

    readonly Dictionary<string, JsonObject> jsonLanguages_ = new();
    Task? _initializer = null;

    public static Multilingual? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Forgets the loaded tables' object (tests: an engine reset drops objects without destroying them).</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        KeyedText.ResetForTests();
    }

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    /// <summary>Loads the seven tables; a missing or damaged table stops the load at that language.</summary>
    public void Initialize()
    {
        _ = _initializer;
        foreach (var code in Codes)
        {
            var path = "configs/" + code + ".lproj/strings";
            var asset = Resources.Require<TextAsset>(path);
            jsonLanguages_[code] = Json.ParseObject(asset.text)
                ?? throw new FormatException($"String table '{path}' is not a JSON object");
        }
        ChangeLanguage(GetCurrentLanguages());
    }

    /// <summary>
    /// The text of key in the current language; a key missing from the table is logged and shown
    /// as itself. A language without a table falls back to English with a log line rather than
    /// failing the screen that asked.
    /// </summary>
    public string GetText(string key)
    {
        var code = GetCurrentLanguages() ?? "";
        if (!jsonLanguages_.TryGetValue(code, out var table))
        {
            Log.Warning($"no string table for language '{Log.Shorten(code, 40)}'; English is shown");
            if (!jsonLanguages_.TryGetValue("en", out table)) return key;
        }
        if (table.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var text)) return text;
        Log.Info("multi key :" + key);
        return key;
    }

    /// <summary>Stores the language; every keyed text takes its words and font at once.</summary>
    public void ChangeLanguage(string? code)
    {
        Store.SaveGame(Preferences.DataFieldId.CurrentLanguage, code);
        KeyedText.FollowLanguage();
    }

    public string? GetCurrentLanguages() => Store.LoadGame<string>(Preferences.DataFieldId.CurrentLanguage);

    public string GetSuitableFontName()
    {
        if (GetCurrentLanguages() == "en") return Constant.pretty_font_name;
        if (GetCurrentLanguages() == "th") return Constant.thai_font_name;
        return Constant.universal_font_name;
    }
}
