/*
 * Checks the words on registered dialogs and scenes against the string tables. AssertKeysInTables
 * looks up each keyed text's key in the table of every language code, while LooseWords collects
 * visible words that no key gave. The theories draw their cases from GameContent, open the dialog
 * or scene, let it run for a while and then walk its object tree. The last test changes the
 * language under labels in different states and compares them with the Thai table. Parsed tables
 * sit in a static cache that the tests share.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using GameTests.Dialogs;
using GameTests.Screens;
using velmora;

namespace GameTests.Foundation;

/// <summary>
/// Every text given by a key, on every dialog and screen the game registers, has that key in all
/// seven string tables (a missing one shows the bare key to the player), and a keyed text takes
/// the new words and font by itself when the language changes.
/// </summary>
[Collection("Game")]
public class KeyedTextTests
{
    /// <summary>
    /// Cases carry the path rather than the entry, and the tests look the entry up again with
    /// Single, so a path must be registered exactly once: two entries with the same path would
    /// throw there.
    /// </summary>
    public static TheoryData<string> Dialogs()
    {
        var data = new TheoryData<string>();
        foreach (var d in GameContent.Dialogs) data.Add(d.Path);
        return data;
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in GameContent.Scenes) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Every_key_a_dialog_shows_is_in_every_table(string path)
    {
        using var scene = new DialogScene();
        var entry = GameContent.Dialogs.Single(d => d.Path == path);
        // An entry with its own Open builds the dialog. When Open is null, or returns null, the
        // template at the path is instantiated and the dialog is fetched from it by the entry's
        // component type.
        var dialog = entry.Open?.Invoke(scene.Canvas)
            ?? (Dialog)EngineObject.Instantiate(Resources.Require<Template>(entry.Path)).GetComponent(entry.Component)!;
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        // The returned count is dropped here: a dialog without keyed texts passes, whereas a scene
        // without them fails in the test below.
        AssertKeysInTables(dialog.gameObject, $"'{path}'");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_key_a_screen_shows_is_in_every_table(string name)
    {
        using var f = new HostFixture(start: false);
        SceneManager.LoadScene(name);
        f.Run(2f);
        // Both results are gathered over all the root objects before anything is asserted, so a
        // root without keyed text is fine as long as another root has some.
        var keyed = 0;
        var loose = new List<string>();
        foreach (var root in SceneManager.activeScene.GetRootGameObjects())
        {
            keyed += AssertKeysInTables(root, $"the scene '{name}'");
            loose.AddRange(LooseWords(root));
        }
        Assert.True(keyed > 0, $"the scene '{name}' shows no keyed text: its words would not follow the language");
        Assert.True(loose.Count == 0, $"the scene '{name}' shows words no string table gave, the same in every language: {string.Join(", ", loose)}");
    }

    /// <summary>
    /// Pairs each dialog with each language code, so the number of cases is the product of the two:
    /// 10 dialogs in 7 languages would give 70.
    /// </summary>
    public static TheoryData<string, string> DialogsInLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var d in GameContent.Dialogs)
            foreach (var code in Multilingual.Codes) data.Add(d.Path, code);
        return data;
    }

    [Theory]
    [MemberData(nameof(DialogsInLanguages))]
    public void Every_word_a_dialog_shows_comes_from_the_string_tables(string path, string language)
    {
        using var scene = new DialogScene(language);
        var entry = GameContent.Dialogs.Single(d => d.Path == path);
        var dialog = entry.Open?.Invoke(scene.Canvas)
            ?? (Dialog)EngineObject.Instantiate(Resources.Require<Template>(entry.Path)).GetComponent(entry.Component)!;
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        var loose = LooseWords(dialog.gameObject);
        Assert.True(loose.Count == 0, $"'{path}' in {language} shows words no string table gave, the same in every language: {string.Join(", ", loose)}");
    }

    /// <summary>The names shown as they stand in every language: the skins'.</summary>
    static readonly HashSet<string> Names = Constant.skin.names.Select(n => n.ToUpperInvariant()).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The texts shown under the root that no key gave, but for those that need none: words without
    /// a letter (a number, a price, a time, a sign; an "x" for times counts as a sign: "x2", "X")
    /// and the names of <see cref="Names"/>.
    /// </summary>
    static List<string> LooseWords(GameObject root)
    {
        var loose = new List<string>();
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            // Inactive, disabled or blank texts put no words before the player, so they cannot be
            // loose.
            if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
            // Only a key that is not empty excuses a text. A label whose words were written over
            // has an empty key and is still examined.
            if (text.GetComponent<KeyedText>() is { Key.Length: > 0 }) continue;
            // Removes an x that stands alone, before a number or after one, then looks for a
            // letter in what is left. "x2" becomes "2" and counts as a sign; "x2 coins" becomes "2
            // coins", still has letters and goes on to the name check.
            bool sign = !Regex.Replace(text.text.Trim(), @"^[xX]$|^[xX](?=\s*\d)|(?<=\d\s*)[xX]$", "").Any(char.IsLetter);
            if (sign || Names.Contains(text.text)) continue;
            loose.Add($"'{text.text}' ({text.name})");
        }
        return loose;
    }

    [Fact]
    public void A_keyed_text_follows_a_language_change_shown_hidden_or_not_yet_shown_and_words_set_over_it_stay()
    {
        using var scene = new DialogScene();
        var shown = UiKit.Label("Shown", scene.Canvas.transform, UiText.Key("button_play_key"), new(200, 40), role: TextRole.Button);
        var hidden = UiKit.Label("Hidden", scene.Canvas.transform, UiText.Key("revive_recover_star_key", 2), new(200, 40));
        hidden.gameObject.SetActive(false);
        var replaced = UiKit.Label("Replaced", scene.Canvas.transform, UiText.Key("button_yes_key"), new(200, 40));
        // Words can be put over a keyed label through KeyedText.Show, as here, or by assigning
        // text directly, as for the countdown below. The language change must leave both alone.
        KeyedText.Show(replaced, "42");
        var written = UiKit.Label("Written", scene.Canvas.transform, UiText.Key("daily_gift_dialog_content_key"), new(200, 40));
        written.text = "00:42";
        // Built inside a hidden panel, shown only after the change.
        var panel = UiKit.Rect("Panel", scene.Canvas.transform);
        panel.gameObject.SetActive(false);
        var unseen = UiKit.Label("Unseen", panel, UiText.Key("button_no_key"), new(200, 40), role: TextRole.Button);

        // The panel is activated only after the change, so the label inside it has to pick up the
        // Thai words and font when it first becomes active.
        scene.Texts.ChangeLanguage("th");
        panel.gameObject.SetActive(true);
        var thai = Table("th");
        Assert.Equal((string)thai["button_play_key"]!, shown.text);
        Assert.Equal(UiText.ThaiFont, shown.font!.name);
        // The expected size is worked out from the font now on the label, so it follows the Thai
        // font and not the one the label was built with.
        Assert.Equal(UiText.Size(TextRole.Button, shown.font), shown.fontSize);
        // The table entry is a format string: the argument 2 given when the label was built must
        // be kept and put into the Thai words, even though the label is still inactive.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, (string)thai["revive_recover_star_key"]!, 2), hidden.text);
        Assert.True((string)thai["button_no_key"]! == unseen.text && unseen.font!.name == UiText.ThaiFont,
            $"a text first shown after a change of language shows '{unseen.text}' in {unseen.font?.name}: the words of the language before");
        Assert.Equal("42", replaced.text);
        Assert.True(written.text == "00:42", $"a countdown written over a keyed text turned into '{written.text}' at a change of language");
        // An empty key marks a label that no longer follows the tables; AssertKeysInTables and
        // LooseWords both depend on that meaning.
        Assert.True(written.GetComponent<KeyedText>()!.Key == "", "a text written over keeps its old key");
    }

    static readonly Dictionary<string, JsonObject> Tables = new();

    static JsonObject Table(string code)
    {
        // Lookup and insertion share one lock because a Dictionary does not support concurrent
        // writers. The file is parsed at the first request for a code: "th" reads
        // configs/th.lproj/strings.
        lock (Tables)
        {
            if (!Tables.TryGetValue(code, out var table))
                Tables[code] = table = Json.ParseObject(Resources.Require<TextAsset>("configs/" + code + ".lproj/strings").text)!;
            return table;
        }
    }

    /// <summary>
    /// Returns how many texts had a key, so that a caller can tell "every key was found" from
    /// "there were no keys to check". Texts with an empty key are neither checked nor counted.
    /// </summary>
    static int AssertKeysInTables(GameObject root, string what)
    {
        int count = 0;
        foreach (var keyed in root.GetComponentsInChildren<KeyedText>(true))
        {
            if (keyed.Key.Length == 0) continue;
            count++;
            foreach (var code in Multilingual.Codes)
                Assert.True(Table(code).ContainsKey(keyed.Key),
                    $"{what} shows '{keyed.Key}' on '{keyed.name}', which the {code} table lacks: a player in that language reads the bare key");
        }
        return count;
    }
}
