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

    // Literal keys handed to the localisation, and the key constants the screens use.
    static readonly Regex KeyLiteral = new(@"(?:GetText|SetText|SetLocalizedText)\s*\(\s*""([^""]+)""", RegexOptions.Compiled);
    static readonly Regex KeyField = new(@"\bkey\s*=\s*""([^""]+)""", RegexOptions.Compiled);
    static readonly Regex KeyConstant = new(@"public const string \w+ = ""([^""]+)"";", RegexOptions.Compiled);
    static readonly Regex SoundPath = new(@"""(sounds/[^""{}]+)""", RegexOptions.Compiled);

    public static IEnumerable<(string key, string where)> KeysAskedFor()
    {
        foreach (var (file, code) in GameSources())
        {
            foreach (Match m in KeyLiteral.Matches(code)) yield return (m.Groups[1].Value, file);
            foreach (Match m in KeyField.Matches(code)) yield return (m.Groups[1].Value, file);
            if (Path.GetFileName(file) == "MultilingualConfig.cs")
                foreach (Match m in KeyConstant.Matches(code)) yield return (m.Groups[1].Value, file);
        }
    }

    [Fact]
    public void The_scan_finds_the_games_key_constants_and_sound_paths()
    {
        // Guards the scan itself: if the patterns stop matching, the checks below prove nothing.
        Assert.True(KeysAskedFor().Count() >= 100, "the key scan found too few keys");
        Assert.True(GameSources().Sum(s => SoundPath.Matches(s.code).Count) >= 15, "the sound scan found too few sounds");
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
