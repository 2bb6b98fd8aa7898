/*
 * Checks that damaged stored values and missing sprites degrade to something playable instead of
 * breaking the battle. The first three tests start a whole game through ControllerFixture with a
 * bad entry already in the store, then read the HUD, the log or the tank. The last one swaps the
 * atlas in a temporary assets folder before the stage is built. Log, Resources and the sprite
 * caches are static, so the class belongs to the "Game" collection, whose tests do not run in
 * parallel with one another.
 */
using System.Text.Json.Nodes;
using Engine;
using velmora;

namespace GameTests.Battle;

/// <summary>What the player sees of stored values and sprites that are not what they should be.</summary>
[Collection("Game")]
public class BadStoredValuesTests
{
    /// <summary>
    /// Rows that damage the score still expect 3 lives, the fixture's own number, and rows that
    /// damage the lives expect an empty score. The score is padded to five digits but may grow to
    /// seven: int's maximum, 2147483647, shows as 9999999.
    /// </summary>
    public static TheoryData<string, string, string, string, string> HudCounts => new()
    {
        // case, stored entry, its text, HUD lives, HUD score
        { "negative lives", "CurrentLives", "-3", "0", "00000" },
        { "lives beyond the HUD", "CurrentLives", "100000", "99", "00000" },
        { "a score of ten digits", "CurrentScore", "2147483647", "3", "9999999" },
        { "a negative score", "CurrentScore", "-500", "3", "00000" },
    };

    [Theory]
    [MemberData(nameof(HudCounts))]
    public void The_HUD_shows_stored_counts_within_their_sense(string why, string key, string text, string lives, string score)
    {
        using var f = new ControllerFixture(stage: 2, lives: 3, stored: s => s.SetString(key, text));
        f.Tick(2);
        Assert.True(f.Game._textPlayerLive!.text == lives, $"{why}: the HUD shows {f.Game._textPlayerLive.text} lives");
        Assert.True(f.Game._textScore!.text == score, $"{why}: the HUD shows the score {f.Game._textScore.text}");
    }

    [Fact]
    public void A_damaged_control_scheme_read_every_frame_is_logged_once()
    {
        // The log is static and keeps entries from earlier tests, so it is emptied before the
        // fixture starts; entries logged during start-up count too.
        Log.ClearRecent();
        using var f = new ControllerFixture(stage: 2, stored: s => s.SetString("CurrentController", "abc"));
        f.Tick(120);
        var lines = Log.RecentEntries().Where(e => e.Message.Contains("CurrentController")).ToList();
        Assert.True(lines.Count == 1, $"two seconds of play logged the damaged control scheme {lines.Count} times");
        Assert.Contains("\"abc\"", lines[0].Message);
    }

    [Fact]
    public void Negative_stored_stars_give_a_tank_with_no_star_not_a_broken_one()
    {
        // Clamping is checked both on the tank and in the store, so the bad -4 must not survive
        // for the next load.
        using var f = new ControllerFixture(stage: 2, stored: s => s.SetString("CurrentSuperPower", "-4"));
        Assert.Equal(0, f.Player._superPowers);
        Assert.Equal(0, f.Save.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower));
    }

    [Fact]
    public void A_tank_whose_sprites_are_missing_from_the_atlas_draws_the_placeholder_and_each_name_is_logged_once()
    {
        // Left unbuilt so that nothing loads the real atlas before the damaged one is in place.
        using var w = BattleWorld.Fixture(MapFixture.Standard(), "{\"basic\":1}", build: false);
        var sprites = Path.Combine(w.AssetsFolder, "sprites");
        var realSprites = new DirectoryInfo(sprites).LinkTarget!;
        // Removes only the link to the real sprites. It must go before the folder is created, or
        // the writes below would land in the real assets.
        Directory.Delete(sprites);
        Directory.CreateDirectory(sprites);
        try
        {
            // The atlas without the first skin's tanks: the player's own sprites are gone.
            var atlas = JsonNode.Parse(File.ReadAllText(Path.Combine(realSprites, "atlas.json")))!.AsObject();
            var names = atlas["sprites"]!.AsObject();
            // The names are copied to a list first, because removing entries while enumerating the
            // object would throw.
            foreach (var name in names.Select(p => p.Key).Where(n => n.StartsWith("tank-c-red-")).ToList()) names.Remove(name);
            File.WriteAllText(Path.Combine(sprites, "atlas.json"), atlas.ToJsonString());
            File.CreateSymbolicLink(Path.Combine(sprites, "atlas.png"), Path.Combine(realSprites, "atlas.png"));
            Resources.ClearCache();
            BattleSprites.Clear();
            ResourcesManager.ResetForTests();

            Log.ClearRecent();
            w.Build(1);
            w.StartAndSpawn();
            for (int i = 0; i < 30; i++)
            {
                w.Player.NextMove = i < 15 ? Common.Direction.DIR_RIGHT : Common.Direction.DIR_LEFT;
                w.Tick(1);
            }

            var drawn = w.Player.SpriteRenderer!.sprite;
            Assert.True(drawn != null, "the player's tank is invisible");
            Assert.Same(ResourcesManager.Placeholder, drawn);
            Assert.Equal((32f, 32f), (drawn!.rect.width, drawn.rect.height));
            var missing = Log.RecentEntries().Where(e => e.Message.StartsWith("The Provided atlas `tank-c-red-")).Select(e => e.Message).ToList();
            Assert.NotEmpty(missing);
            Assert.True(missing.Count == missing.Distinct().Count(), "a missing sprite name was logged more than once: " + string.Join(", ", missing));
        }
        finally
        {
            // The link is put back because BattleWorld's Dispose deletes "sprites" without
            // recursion; a filled folder there would make that fail and leave the temporary assets
            // behind.
            Directory.Delete(sprites, true);
            Directory.CreateSymbolicLink(sprites, realSprites);
            ResourcesManager.ResetForTests();
        }
    }
}
