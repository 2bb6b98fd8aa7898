using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Content.Tests;

/// <summary>
/// Every text key and sound the game's code asks for exists: each key in all seven string tables
/// with a real text, each sound as a file. Scans game/**/*.cs, so new screens are covered as
/// they are written.
/// </summary>
public class GameReferencesTests
{
    static readonly string[] Languages = { "en", "pt", "ru", "es", "th", "tr", "vi" };

    static IEnumerable<(string file, string code)> GameSources() =>
        Directory.EnumerateFiles(Path.Combine(AtlasRepo.Root, "game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(f => (Path.GetRelativePath(AtlasRepo.Root, f), File.ReadAllText(f)));

    static readonly Regex SoundPath = new(@"""(sounds/[^""{}]+)""", RegexOptions.Compiled);

    static readonly Lazy<TextKeyScan.Result> KeyScan = new(() => TextKeyScan.Scan(GameSources()));

    /// <summary>Every key the game's code names, by any of the ways it names one (see <see cref="TextKeyScan"/>).</summary>
    public static IEnumerable<(string key, string where)> KeysAskedFor() => KeyScan.Value.Keys.Select(k => (k.Key, k.File));

    [Fact]
    public void The_scan_finds_the_games_key_constants_and_sound_paths()
    {
        // Guards the scan itself: if the patterns stop matching, the checks below prove nothing.
        Assert.True(KeysAskedFor().Count() >= 100, "the key scan found too few keys");
        Assert.True(GameSources().Sum(s => SoundPath.Matches(s.code).Count) >= 15, "the sound scan found too few sounds");
    }

    public static TheoryData<string, string, string> KeyRoutes => new()
    {
        // how the key is named, the key, the file that names it
        { "a literal given to the UI kit's localised text", "THANKS", "game/dialogs/DialogFactory.cs" },
        { "either side of a conditional", "dialog_skin_button_equipped_key", "game/dialogs/skin/SkinItem.cs" },
        { "a constant of the screen's own", PromoteContentKey, "game/dialogs/promote/PromoteDialog.Template.cs" },
        { "a label maker of the screen's own that passes its key on, two calls deep", "setting_sound_key", "game/screens/pause/PauseLayer.Template.cs" },
        { "a lookup of a template's own", "button_play_key", "game/screens/booster/BoosterScene.Template.cs" },
        { "a string table constant", "exit_dialog_title_key", "game/foundation/MultilingualConfig.cs" },
    };

    const string PromoteContentKey = "promote_dialog_content_key";

    [Theory]
    [MemberData(nameof(KeyRoutes))]
    public void The_key_scan_sees_every_way_the_game_names_a_text(string how, string key, string file)
    {
        // Guards the scan itself: a way of naming a key that it stops seeing would go unchecked.
        Assert.True(KeysAskedFor().Contains((key, file)), $"the key scan no longer sees '{key}' named in {file} by {how}");
    }

    [Fact]
    public void No_text_key_is_built_at_run_time_where_the_scan_cannot_check_it()
    {
        Assert.True(KeyScan.Value.Unreadable.Count == 0, "keys no test can check exist:\n" + string.Join("\n", KeyScan.Value.Unreadable));
    }

    [Fact]
    public void Every_key_the_game_asks_for_has_a_real_text_in_all_seven_languages()
    {
        var tables = Languages.ToDictionary(l => l, l =>
            JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(AtlasRepo.Root, "assets", "configs", l + ".lproj", "strings")))!);
        var missing = new List<string>();
        foreach (var (key, where) in KeysAskedFor().Distinct())
            foreach (var l in Languages)
                if (!tables[l].TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text) || text == key)
                    missing.Add($"{where}: '{key}' has no {l} text (the player would see the key itself)");
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct().Take(30)));
    }

    [Fact]
    public void Every_sound_the_game_plays_exists()
    {
        var missing = new List<string>();
        foreach (var (file, code) in GameSources())
            foreach (Match m in SoundPath.Matches(code))
            {
                var path = m.Groups[1].Value;
                // The unused music tracks are declared in the path table only; nothing plays them.
                if (path.StartsWith("sounds/bg-")) continue;
                if (!File.Exists(Path.Combine(AtlasRepo.Root, "assets", path + ".wav")) && !File.Exists(Path.Combine(AtlasRepo.Root, "assets", path + ".ogg")))
                    missing.Add($"{file}: {path}");
            }
        Assert.True(missing.Count == 0, "sounds the game would play silently:\n" + string.Join("\n", missing));
    }
}
