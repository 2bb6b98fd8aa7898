/*
 * Tests ProgressCopy.BeforeWriting, which a rule calls before it overwrites stored values. It
 * copies the settings aside when coins, the stage or an unlocked stage would change, and its
 * result says whether the rule may write. The theory stores the "before" values, passes the
 * planned writes and looks for a copy; the writes themselves are not carried out. The last test
 * makes the copy fail and expects a refusal.
 */
using velmora;

namespace GameTests.Foundation;

[Collection("Game")]
public class ProgressCopyTests
{
    public static TheoryData<string, string, string, bool> Rules => new()
    {
        // case, stored before, what the rule writes (key=text, ...), whether the settings are copied aside first
        { "the coins alone", "Coin=500 CampaignCurrentLevel=1", "Coin=5 CampaignCurrentLevel=1", true },
        { "the stage alone", "Coin=5 CampaignCurrentLevel=40", "Coin=5 CampaignCurrentLevel=1", true },
        { "an unlocked stage alone", "Coin=5 UnlockLevel7=True", "Coin=5 UnlockLevel7=False", true },
        { "lives, language and controls", "CurrentLives=9 CurrentLanguage=en CurrentController=0", "CurrentLives=3 CurrentLanguage=vi CurrentController=1", false },
        { "progress written as it stands", "Coin=500 CampaignCurrentLevel=40", "Coin=500 CampaignCurrentLevel=40", false },
        { "progress never stored", "", "Coin=5 CampaignCurrentLevel=1", false },
    };

    /// <summary>
    /// Turns "Coin=5 UnlockLevel7=True" into the pairs (Coin, 5) and (UnlockLevel7, True). An empty
    /// string gives no pairs, which is how the "never stored" case starts from nothing.
    /// </summary>
    static (string key, string text)[] Values(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => (v.Split('=')[0], v.Split('=')[1])).ToArray();

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_rule_that_replaces_a_progress_value_copies_the_settings_aside_first(string name, string before, string written, bool copied)
    {
        var (stored, writes) = (Values(before), Values(written));
        using var f = new StoreFixture();
        foreach (var (key, text) in stored) f.Store.SetString(key, text);
        using var log = new TestSupport.TestLog();
        // Permission is expected in every case, with or without a copy: having nothing to copy is
        // no reason to refuse.
        Assert.True(ProgressCopy.BeforeWriting(f.Store, "A rule", "rule", writes), $"{name}: the rule may not write");
        var copies = Directory.GetFiles(f.Folder, "settings.json.before-rule-*");
        Assert.True(copies.Length == (copied ? 1 : 0), $"{name}: {copies.Length} copies of the settings were kept before the rule wrote");
        if (!copied) return;
        var kept = Engine.Json.Deserialize<Dictionary<string, string>>(File.ReadAllText(copies[0]))!;
        foreach (var (key, text) in stored)
            Assert.True(kept.GetValueOrDefault(key) == text, $"{name}: the copy holds {key} = {kept.GetValueOrDefault(key)}, not the {text} it replaced");
        Assert.Contains(log.Messages, m => m.Contains("A rule replaces the stored") && m.Contains(copies[0]));
    }

    [Fact]
    public void A_copy_that_cannot_be_made_keeps_the_rule_from_writing_and_is_said()
    {
        using var f = new StoreFixture();
        f.Store.SetString("Coin", "500");
        // The failing writer is set only after the 500 coins are stored, so the setup does not run
        // into it.
        f.Store.WriteFile = (_, _) => throw new IOException("No space left on device");
        using var log = new TestSupport.TestLog();
        Assert.False(ProgressCopy.BeforeWriting(f.Store, "A rule", "rule", ("Coin", "5")), "the rule may replace 500 coins of which no copy was made");
        Assert.Empty(Directory.GetFiles(f.Folder, "settings.json.before-*"));
        // Exactly one error is expected, and it must name the old value, the new value and the
        // cause of the failure.
        var line = Assert.Single(log.Errors);
        Assert.True(line.Contains("Coin \"500\" with \"5\"") && line.Contains("No space left on device"), $"the line does not say what was kept and why: {line}");
    }
}
