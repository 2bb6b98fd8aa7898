/*
 * Checks each language's JSON text table for missing keys, broken placeholders and text in the
 * wrong script. The theories take a language code from the member data and call Table, which
 * reads, checks and caches the file on first use, so the tests need no set order. A malformed
 * table fails inside Table, in whichever test asks for it. Required keys come from the scan in
 * GameReferencesTests, while English is the yardstick for the key set and the placeholders.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Content.Tests;

/// <summary>
/// The string tables under assets/configs: one JSON object of key → text per language, at the
/// resource path "configs/" + code + ".lproj/strings" that the localisation loads at start-up.
/// </summary>
public class StringsTests
{
    /// <summary>
    /// A code added here enters the AllLanguages and OtherLanguages theories, but the script and
    /// diacritic tests name their languages themselves.
    /// </summary>
    public static readonly string[] Languages = ["en", "pt", "ru", "es", "th", "tr", "vi"];

    /// <summary>
    /// English is left out because comparing it with itself would prove nothing.
    /// </summary>
    public static TheoryData<string> OtherLanguages => new(Languages.Where(l => l != "en"));
    public static TheoryData<string> AllLanguages => new(Languages);

    /// <summary>
    /// The tables are read from beside the test binaries, so the build has to place the assets
    /// there.
    /// </summary>
    static readonly string AssetsRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    static string TablePath(string code) => Path.Combine(AssetsRoot, "configs", code + ".lproj", "strings");

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case; the lock in Table
    /// guards it.
    /// </summary>
    static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Cache = new();

    /// <summary>The table of a language, parsed strictly: an object of texts without repeated keys.</summary>
    static IReadOnlyDictionary<string, string> Table(string code)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(code, out var cached)) return cached;
            // The default options refuse comments and trailing commas. The document is disposed on
            // return, so the table keeps strings, not JSON elements.
            using var doc = JsonDocument.Parse(File.ReadAllText(TablePath(code)));
            Assert.True(doc.RootElement.ValueKind == JsonValueKind.Object,
                $"{code}: the table is not a JSON object, so the game would fail to start");
            var table = new Dictionary<string, string>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                Assert.True(member.Value.ValueKind == JsonValueKind.String,
                    $"{code}: \"{member.Name}\" is not a text, so its label would show JSON instead of words");
                // EnumerateObject yields a repeated name each time it occurs, so TryAdd returns
                // false on the second one.
                Assert.True(table.TryAdd(member.Name, member.Value.GetString()!),
                    $"{code}: \"{member.Name}\" appears twice; one of its texts would silently win");
            }
            // Stored only after every member has passed, so a bad table is never cached and fails
            // again in the next test that asks for it.
            return Cache[code] = table;
        }
    }

    // Every key the code names, found by the scan (a key built at run time is refused there).
    static readonly string[] GameKeys = GameReferencesTests.KeysAskedFor().Select(k => k.key).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Table_sits_at_its_resource_path_and_parses(string code)
    {
        // Tested before Table is called, so a missing file gives this message and not a bare read
        // exception.
        Assert.True(File.Exists(TablePath(code)),
            $"{code}: no file at configs/{code}.lproj/strings; the game would not start in any language");
        // An empty object parses without error and is caught only here.
        Assert.NotEmpty(Table(code));
    }

    [Fact]
    public void The_scan_finds_the_games_keys()
    {
        // A scan broken into finding nothing would pass every table below.
        Assert.True(GameKeys.Length >= 90, $"the key scan found only {GameKeys.Length} keys in the game's code");
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_game_key_has_a_text(string code)
    {
        var missing = GameKeys.Where(k => !Table(code).ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0,
            $"{code}: these keys would show as raw keys on screen: {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Every_table_holds_the_same_keys_as_english(string code)
    {
        // Keys compare by exact case, so "Play" against "play" is reported as both missing and
        // extra.
        var en = Table("en").Keys.ToHashSet();
        var other = Table(code).Keys.ToHashSet();
        var missing = en.Except(other).Order().ToList();
        var extra = other.Except(en).Order().ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{code}: missing [{string.Join(", ", missing)}], not in English [{string.Join(", ", extra)}]");
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void No_text_is_empty_or_the_key_itself(string code)
    {
        foreach (var (key, text) in Table(code))
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code}: \"{key}\" would show an empty label");
            Assert.True(text == text.Trim(), $"{code}: \"{key}\" has leading or trailing blanks that shift centred labels");
            // Case is ignored, so the key "play" with the text "PLAY" fails, in English too.
            Assert.False(string.Equals(text, key, StringComparison.OrdinalIgnoreCase),
                $"{code}: \"{key}\" would show its own key, as if untranslated");
            // U+FFFD is what ReadAllText puts in place of bytes that are not valid UTF-8, so this
            // catches a table saved in another encoding.
            Assert.DoesNotContain('\uFFFD', text);
        }
    }

    /// <summary>
    /// Matches {0}, {1,5} and {0:N0}; the whole match is compared, so a changed width or format
    /// counts as a difference.
    /// </summary>
    static readonly Regex Placeholder = new(@"\{(\d+)(?:[,:][^}]*)?\}");

    /// <summary>
    /// Sorting lets a translation reorder its placeholders while repeats still count: "{1} of {0}"
    /// and "{0}/{1}" both give {0}, {1}.
    /// </summary>
    static List<string> Placeholders(string text) =>
        Placeholder.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToList();

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Placeholders_match_the_english_text(string code)
    {
        foreach (var (key, english) in Table("en"))
        {
            if (!Table(code).TryGetValue(key, out var text)) continue; // reported by the key-set test
            Assert.True(Placeholders(english).SequenceEqual(Placeholders(text)),
                $"{code}: \"{key}\" has placeholders [{string.Join(" ", Placeholders(text))}] but English has " +
                $"[{string.Join(" ", Placeholders(english))}]; the number would be lost or the format would throw");
        }
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_formats_without_error(string code)
    {
        // A stray brace makes string.Format throw where the game fills a number in.
        var args = Enumerable.Range(0, 10).Select(i => (object)(7 + i)).ToArray();
        foreach (var (key, text) in Table(code))
        {
            // Ten integers, 7 to 16, fill indexes 0 to 9; a text with {10} throws. Recording the
            // exception lets the message name the key.
            var ex = Record.Exception(() => string.Format(text, args));
            Assert.True(ex == null, $"{code}: \"{key}\" is not a valid format text: {ex?.Message}");
        }
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Texts_are_in_composed_form(string code)
    {
        // Per-codepoint drawing places a separate accent badly; tables keep precomposed letters.
        foreach (var (key, text) in Table(code))
            Assert.True(text.IsNormalized(NormalizationForm.FormC), $"{code}: \"{key}\" holds decomposed accents");
    }

    public static TheoryData<string, string, string> Scripts => new()
    {
        // code, the script every text with letters must use, the script it must not use
        { "ru", "Cyrillic", "Latin" },
        { "th", "Thai", "Latin" },
    };

    static bool IsCyrillic(char c) => c is >= '\u0400' and <= '\u04FF';
    static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';
    /// <summary>
    /// ASCII letters only, so an accented letter such as é is not counted as Latin.
    /// </summary>
    static bool IsLatin(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z');

    /// <summary>
    /// An unlisted name falls through to Latin, so a new script in Scripts needs its own arm here
    /// first.
    /// </summary>
    static Func<char, bool> Script(string name) => name switch
    {
        "Cyrillic" => IsCyrillic,
        "Thai" => IsThai,
        _ => IsLatin,
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Texts_are_written_in_the_languages_own_script(string code, string script, string foreign)
    {
        foreach (var (key, text) in Table(code))
        {
            // Texts such as "{0}/{1}" have no letters and so no script to check.
            if (!text.Any(char.IsLetter)) continue;
            // One letter of the script is enough here, while a single foreign letter fails the
            // next check.
            Assert.True(text.Any(Script(script)), $"{code}: \"{key}\" has no {script} letters: \"{text}\" looks untranslated");
            Assert.False(text.Any(Script(foreign)), $"{code}: \"{key}\" mixes in {foreign} letters: \"{text}\"");
        }
    }

    [Fact]
    public void Vietnamese_and_turkish_texts_use_their_own_letters()
    {
        // A table typed without its diacritics reads as broken to a native speaker.
        Assert.Contains(Table("vi").Values, t => t.Any(c => "ăâđêôơưĂÂĐÊÔƠƯ".Contains(c)));
        // One text with one of these letters satisfies the whole table. Letters shared with other
        // languages, such as ö and ü, are not listed because they would prove less.
        Assert.Contains(Table("tr").Values, t => t.Any(c => "ıİşŞğĞ".Contains(c)));
    }
}
