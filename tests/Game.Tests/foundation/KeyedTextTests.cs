using System.Text.Json.Nodes;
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
        var dialog = entry.Open?.Invoke(scene.Canvas)
            ?? (Dialog)EngineObject.Instantiate(Resources.Require<Template>(entry.Path)).GetComponent(entry.Component)!;
        dialog.Show(scene.Canvas, 0);
        scene.Run(0.7f);
        AssertKeysInTables(dialog.gameObject, $"'{path}'");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_key_a_screen_shows_is_in_every_table(string name)
    {
        using var f = new HostFixture(start: false);
        SceneManager.LoadScene(name);
        f.Run(2f);
        var keyed = 0;
        foreach (var root in SceneManager.activeScene.GetRootGameObjects())
            keyed += AssertKeysInTables(root, $"the scene '{name}'");
        Assert.True(keyed > 0, $"the scene '{name}' shows no keyed text: its words would not follow the language");
    }

    [Fact]
    public void A_keyed_text_follows_a_language_change_and_words_set_over_it_stay()
    {
        using var scene = new DialogScene();
        var shown = UiKit.Label("Shown", scene.Canvas.transform, UiText.Key("button_play_key"), new(200, 40), role: TextRole.Button);
        var hidden = UiKit.Label("Hidden", scene.Canvas.transform, UiText.Key("revive_recover_star_key", 2), new(200, 40));
        hidden.gameObject.SetActive(false);
        var replaced = UiKit.Label("Replaced", scene.Canvas.transform, UiText.Key("button_yes_key"), new(200, 40));
        KeyedText.Show(replaced, "42");

        scene.Texts.ChangeLanguage("th");
        var thai = Table("th");
        Assert.Equal((string)thai["button_play_key"]!, shown.text);
        Assert.Equal(UiText.ThaiFont, shown.font!.name);
        Assert.Equal(UiText.Size(TextRole.Button, shown.font), shown.fontSize);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, (string)thai["revive_recover_star_key"]!, 2), hidden.text);
        Assert.Equal("42", replaced.text);
    }

    static readonly Dictionary<string, JsonObject> Tables = new();

    static JsonObject Table(string code)
    {
        lock (Tables)
        {
            if (!Tables.TryGetValue(code, out var table))
                Tables[code] = table = Json.ParseObject(Resources.Require<TextAsset>("configs/" + code + ".lproj/strings").text)!;
            return table;
        }
    }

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
