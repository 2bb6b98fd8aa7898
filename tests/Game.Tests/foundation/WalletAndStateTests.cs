/*
 * Exercises how coins, run counts and change events behave on top of the settings store. A
 * StoreFixture supplies the store; tests plant raw text in it, act through StoreListener or the
 * save layer, then compare both the value the game reads and the text left behind. Reads clamp bad
 * entries without rewriting them, while wallet changes do replace the text. Saving to disk waits
 * for the end of a frame, so that test also needs a GameHarness to tick.
 */
using velmora;
using static velmora.Preferences;

namespace GameTests.Foundation;

[Collection("Game")]
public class WalletAndStateTests
{
    /// <summary>
    /// Amounts of 0 skip the call, so such a row tests the other operation alone. Clamping the
    /// stored text comes before the arithmetic: "-40" counts as 0, and a gift of 5 then gives 5
    /// rather than -35.
    /// </summary>
    public static TheoryData<string, string?, int, int, int> WalletLimits => new()
    {
        // case, stored Coin text (null: none), coins given, coins taken, the balance after
        { "coins are given and taken over the stored entry", null, 30, 10, 20 },
        { "a gift past the integer limit stops at the limit", "2147483647", 5, 0, int.MaxValue },
        { "a gift just under the limit fills it", "2147483640", 100, 0, int.MaxValue },
        { "taking more than the balance stops at 0", "20", 0, 45, 0 },
        { "a negative stored balance reads as 0", "-40", 5, 0, 5 },
        { "a stored balance beyond the integer range reads as the limit", "99999999999", 0, 1, int.MaxValue - 1 },
        { "a negative gift takes, and stops at 0", "3", -10, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(WalletLimits))]
    public void The_wallet_saturates_at_its_limits_instead_of_wrapping(string name, string? stored, int give, int take, int expected)
    {
        using var f = new StoreFixture();
        // With null no entry is written, so the wallet has to start from a missing Coin text.
        if (stored != null) f.Store.SetString("Coin", stored);
        var wallet = StoreListener.Instance();
        if (give != 0) wallet.GiveCoin(give);
        if (take != 0) wallet.TakeCoin(take);
        Assert.True(wallet.GetCoin() == expected, $"{name}: the player sees {wallet.GetCoin()} coins, expected {expected}");
        // The balance is checked as stored text too, because a clamp made only while reading would
        // satisfy the check above and still leave a wrong entry.
        Assert.True(f.Raw("Coin") == expected.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"{name}: the stored balance is {f.Raw("Coin")}");
    }

    [Fact]
    public void Coins_granted_are_saved_at_the_end_of_the_frame_not_with_the_next_batch()
    {
        using var game = new GameHarness();
        using var f = new StoreFixture();
        StoreListener.Instance().GiveCoin(25);
        // No file may exist before the tick; otherwise the check after it would not show that the
        // frame's end did the saving.
        Assert.False(File.Exists(f.Store.FilePath));
        game.Tick();
        Assert.True(File.Exists(f.Store.FilePath), "coins just granted were still only in memory after their frame");
        // A second store opened on the same path reads what reached the disk, not what the
        // fixture's store holds in memory.
        Assert.Equal("25", new Engine.SettingsStore(f.Store.FilePath).GetString("Coin"));
    }

    public static TheoryData<string, string, int> OutOfRangeCounts => new()
    {
        // stored entry, its text, what the game reads
        { "CurrentLives", "-3", 0 },
        { "CurrentLives", "250", StoredCounts.MaxLives },
        { "CurrentLives", "99999999999", StoredCounts.MaxLives },
        { "CurrentScore", "2147483647", StoredCounts.MaxScore },
        { "CurrentScore", "-1200", 0 },
        { "CurrentSuperPower", "-2", 0 },
        { "CurrentSuperPower", "4", 4 },
        { "CurrentSuperPower", "2147483647", StoredCounts.MaxStars },
        { "Coin", "-5", 0 },
        { "CurrentLives", "4", 4 },
        { "CurrentScore", "1200", 1200 },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeCounts))]
    public void A_stored_count_outside_its_sense_reads_as_the_nearest_sound_value_with_one_line(string key, string text, int expected)
    {
        using var f = new StoreFixture();
        f.Store.SetString(key, text);
        var lines = new List<Engine.LogEntry>();
        void Listen(Engine.LogEntry e) => lines.Add(e);
        Engine.Log.MessageLogged += Listen;
        try
        {
            // The row's key is both the stored entry's name and the DataFieldId member's name, so
            // a new row must use a text that is spelled the same in both.
            var id = Enum.Parse<DataFieldId>(key);
            // Each pass reads the count twice, since the failure message is built even when the
            // check holds. Six reads in all must still log a single line.
            for (int frame = 0; frame < 3; frame++)
                Assert.True(f.Save.LoadGame<int>(id) == expected, $"stored {key} = {text} reads as {f.Save.LoadGame<int>(id)}, expected {expected}");
        }
        finally { Engine.Log.MessageLogged -= Listen; }
        // A row counts as out of range when its expected number differs from its text: "-3" read
        // as 0 must log one line, "4" read as 4 none.
        bool outOfRange = text != expected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(outOfRange ? 1 : 0, lines.Count(l => l.Message.Contains(key)));
        Assert.Equal(text, f.Raw(key)); // the stored text is left for the player's next save to replace
    }

    [Fact]
    public void The_bus_calls_each_event_kind_in_order()
    {
        using var f = new StoreFixture();
        var seen = new List<string>();
        // A named local function, so that RemoveEvent below can be given the same handler that
        // AddEvent received.
        void One(Data d) => seen.Add("1:" + d);
        DataHandler.AddEvent(One);
        DataHandler.AddEvent((Data d, int v) => seen.Add($"2:{d}:{v}"));
        // Without a value only the one-argument handler answers; with a value, only the
        // two-argument one. The third Set comes after One is removed, so it adds nothing and the
        // list stays at two entries.
        DataHandler.Set(Data.current_superpower);
        DataHandler.Set(Data.current_language, 0);
        DataHandler.RemoveEvent(One);
        DataHandler.Set(Data.current_controller);
        Assert.Equal(new[] { "1:current_superpower", "2:current_language:0" }, seen);
    }

    [Fact]
    public void ResetData_clears_the_runs_carry_over_but_keeps_amphibious()
    {
        using var f = new StoreFixture();
        // All three fields get values other than 0 or false first, so that a reset which cleared
        // nothing, or cleared too much, would show.
        f.Save.SaveGame(DataFieldId.CurrentScore, 1200);
        f.Save.SaveGame(DataFieldId.CurrentSuperPower, 2);
        f.Save.SaveGame(DataFieldId.CurrentAmphibiousAbility, true);
        Preferences.Instance().ResetData();
        Assert.Equal(0, f.Save.LoadGame<int>(DataFieldId.CurrentScore));
        Assert.Equal(0, f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower));
        Assert.True(f.Save.LoadGame<bool>(DataFieldId.CurrentAmphibiousAbility));
        Assert.Equal("False", f.Raw("GameDataHasSavedGame"));
    }
}
