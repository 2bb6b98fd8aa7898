/*
 * Checks how saved fields become text and are read back, how a damaged skin list is repaired, and
 * what a launch does to the equipped skin. Each test builds a StoreFixture, which opens an empty
 * settings store in a temp folder and registers a manager over it. Values go in through the
 * manager or straight into the store, and Raw returns the stored text. Building another manager
 * over the store plays a new launch, and the repairs happen during that construction. The service
 * locator, clock hook and log are static, so these tests belong to the non-parallel Game
 * collection.
 */
using velmora;
using static velmora.Preferences;

namespace GameTests.Foundation;

[Collection("Game")]
public class SaveDataManagerTests
{
    /// <summary>
    /// The storage key is the enum member's own name, so renaming a member would cut players off
    /// from the value stored under the old name.
    /// </summary>
    [Fact]
    public void Every_key_is_stored_under_its_exact_member_name()
    {
        using var f = new StoreFixture();
        foreach (DataFieldId id in Enum.GetValues<DataFieldId>())
        {
            // The skin list is stored as JSON, so a plain number is no fitting value for it.
            if (id == DataFieldId.SkinTank) continue;
            f.Save.SaveGame(id, 7);
            Assert.True(f.Raw(id.ToString()) == "7", $"{id} was not stored under the name '{id}'");
        }
        // Adding or removing a member fails here, and so does a shift in either of the two numbers
        // below, which the name check above would not notice.
        Assert.Equal(66, Enum.GetValues<DataFieldId>().Length);
        Assert.Equal(522, (int)DataFieldId.TrackAppInfo);
        Assert.Equal(118, (int)DataFieldId.CurrentSkinIndex);
    }

    [Fact]
    public void A_first_read_returns_the_default_and_writes_it_back()
    {
        using var f = new StoreFixture();
        // Nothing is stored yet, so the read falls back to zero and creates the key as a side
        // effect.
        Assert.Equal(0, f.Save.LoadGame<int>(DataFieldId.Coin));
        Assert.Equal("0", f.Raw("Coin"));

        // The extra argument is appended to the key, giving each level its own entry and leaving
        // the bare name unused.
        Assert.False(f.Save.LoadGame<bool>(DataFieldId.UnlockLevel, 7));
        Assert.Equal("False", f.Raw("UnlockLevel7"));
        Assert.Null(f.Raw("UnlockLevel"));

        Assert.Null(f.Save.LoadGame<string>(DataFieldId.CurrentLanguage));
        Assert.Equal("", f.Raw("CurrentLanguage"));
        // This read finds the key the first one wrote, so it takes the stored-value path rather
        // than the missing-key path and must still give null.
        Assert.Null(f.Save.LoadGame<string>(DataFieldId.CurrentLanguage));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData(" false ", false)]
    [InlineData("TRUE", true)]
    public void Booleans_read_in_any_letter_case(string stored, bool expected)
    {
        using var f = new StoreFixture();
        // Written through the store because SaveGame produces only its own spelling of a boolean.
        f.Store.SetString("RateApp", stored);
        Assert.Equal(expected, f.Save.LoadGame<bool>(DataFieldId.RateApp));
    }

    [Fact]
    public void Text_forms_are_True_False_and_decimal()
    {
        using var f = new StoreFixture();
        f.Save.SaveGame(DataFieldId.AcceptPrivacyPolicy, true);
        f.Save.SaveGame(DataFieldId.Coin, -12);
        f.Save.SaveGame(DataFieldId.CurrentDifficultyLevel, Constant.Difficulty.Hard);
        f.Save.SaveGame(DataFieldId.CurrentLanguage, (string?)null);
        Assert.Equal("True", f.Raw("AcceptPrivacyPolicy"));
        Assert.Equal("-12", f.Raw("Coin"));
        // Reading as an int works only if the difficulty was stored as a number; its name would
        // count as a damaged value and read as 0.
        Assert.Equal(2, f.Save.LoadGame<int>(DataFieldId.CurrentDifficultyLevel));
        Assert.Equal("", f.Raw("CurrentLanguage"));
    }

    /// <summary>
    /// The rows fail to parse in three ways: digits followed by letters, a word that is no boolean,
    /// and a number above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("Coin", "12abc")]
    [InlineData("RateApp", "yes")]
    [InlineData("CurrentController", "99999999999")]
    public void A_damaged_value_reads_as_the_default_without_throwing_and_is_kept(string key, string damaged)
    {
        using var f = new StoreFixture();
        f.Store.SetString(key, damaged);
        var id = Enum.Parse<DataFieldId>(key);
        if (key == "RateApp") Assert.False(f.Save.LoadGame<bool>(id));
        else Assert.Equal(0, f.Save.LoadGame<int>(id));
        // Unlike a missing key, a damaged one does not get the default written back, so the
        // player's text survives.
        Assert.Equal(damaged, f.Raw(key));
    }

    [Fact]
    public void The_default_skin_list_has_nine_skins_with_the_first_owned()
    {
        using var f = new StoreFixture();
        var json = f.Save.LoadGame<string>(DataFieldId.SkinTank);
        Assert.Equal(json, f.Raw("SkinTank"));
        // Pins the JSON field names and their order, which comparing parsed objects would not
        // catch.
        Assert.StartsWith("{\"data\":[{\"name\":\"red\",\"classname\":\"c\",\"index\":0,\"price\":50,\"isbought\":true,\"trystate\":0,\"timestarttrying\":0,\"trytimescount\":0}", json);
        var list = DataSkins.FromJson(json);
        Assert.Equal(new[] { "red", "yellow", "dragon", "freedom", "wolf", "phoenix", "panther", "savior", "justice" }, list.data.Select(d => d.name));
        Assert.Equal(new[] { 50, 50, 150, 150, 200, 300, 300, 200, 500 }, list.data.Select(d => d.price));
        Assert.Equal(new[] { true, false, false, false, false, false, false, false, false }, list.data.Select(d => d.isbought));
    }

    [Fact]
    public void A_skin_list_without_the_later_skins_gains_them_in_order_once()
    {
        using var f = new StoreFixture();
        var old = SaveDataManager.CreateDefaultDataSkin();
        // Leaves skins 0 to 3, so the launch has to add 4 to 8.
        old.data.RemoveAll(d => d.index > 3);
        f.Store.SetString("SkinTank", old.ToJson());
        f.Relaunch();
        var after = f.Raw("SkinTank")!;
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, DataSkins.FromJson(after).data.Select(d => d.index));
        // A second launch finds a full list and must leave the text identical, or skins would pile
        // up with every start.
        f.Relaunch();
        Assert.Equal(after, f.Raw("SkinTank"));
    }

    /// <summary>
    /// Ownership can be rescued only from a whole record: the cut-off row also mentions skin 3, but
    /// its record never closes, so the skin is lost.
    /// </summary>
    public static TheoryData<string, string, bool> DamagedSkinLists => new()
    {
        // case, stored list, skin 3 (bought before the damage) still owned
        { "a null list", "{\"data\":null}", false },
        { "a list of null", "{\"data\":[null]}", false },
        { "an empty list", "{\"data\":[]}", false },
        { "cut off", "{\"data\":[{\"index\":3", false },
        { "a bought record among damaged ones", "{\"data\":[null,7,{\"index\":3,\"isbought\":true},{\"index\":\"x\"},{\"index\":99}]}", true },
        { "a bought record twice", "{\"data\":[{\"index\":3,\"isbought\":true},{\"index\":3}]}", true },
    };

    [Theory]
    [MemberData(nameof(DamagedSkinLists))]
    public void A_damaged_skin_list_reads_as_the_default_list_with_its_whole_records_said_once_and_set_aside(string why, string stored, bool kept)
    {
        using var f = new StoreFixture();
        f.Store.SetString("SkinTank", stored);
        // Drops what was logged before the launch, so the count below covers only the launch and
        // the purchase after it.
        Engine.Log.ClearRecent();
        f.Relaunch();

        var list = DataSkins.FromJson(f.Raw("SkinTank")!);
        Assert.True(list.data.Select(d => d.index).SequenceEqual(Enumerable.Range(0, 9)), $"{why}: the shop's skins after the launch are {string.Join(",", list.data.Select(d => d.index))}");
        Assert.True(list.data[0].isbought, $"{why}: the first skin is no longer the player's");
        // Where skin 3 is stored twice, first bought and then not, it must appear once and stay
        // owned.
        Assert.True(list.data[3].isbought == kept, $"{why}: the bought skin 3 is {(kept ? "lost" : "owned")}");
        Assert.Null(SkinTank.GetSkin(99));
        // Buying reads and writes the list again, so a repeated report or a second copy would show
        // in the counts below.
        SkinTank.GetSkin(2)!.Buy();

        var said = Engine.Log.RecentEntries().Where(e => e.Message.Contains("SkinTank")).ToList();
        Assert.True(said.Count == 1, $"{why}: the damaged list was said {said.Count} times");
        var aside = Directory.GetFiles(f.Folder, "settings.json.SkinTank.damaged-*");
        Assert.True(aside.Length == 1 && File.ReadAllText(aside[0]) == stored, $"{why}: the damaged list was not set aside whole");
        Assert.Contains(aside[0], said[0].Message);
    }

    [Fact]
    public void A_damaged_skin_list_whose_repair_is_never_saved_is_set_aside_once_over_many_launches()
    {
        using var f = new StoreFixture();
        // The blanks are legal JSON whitespace: they make the text long without changing what it
        // holds.
        var damaged = "{\"data\":[null,{\"index\":3,\"isbought\":true}," + new string(' ', 5000) + "]}";
        f.Store.SetString("SkinTank", damaged);
        Assert.True(f.Store.Save());
        var said = new List<string>();
        void Listen(Engine.LogEntry e) { if (e.Message.Contains("SkinTank")) said.Add(e.Message); }
        // The event is static, so the finally block must detach the handler or it would go on
        // hearing later tests.
        Engine.Log.MessageLogged += Listen;
        try
        {
            // Each launch reads the damaged text from disk again: the repaired list never got there.
            for (int launch = 0; launch < 3; launch++)
            {
                // Forgets which damage was already reported, as a new process would, so each of
                // the three launches is expected to log again.
                SaveDataManager.ResetReportsForTests();
                new SaveDataManager(new Engine.SettingsStore(f.Store.FilePath));
            }
        }
        finally { Engine.Log.MessageLogged -= Listen; }
        var aside = Directory.GetFiles(f.Folder, "settings.json.SkinTank.damaged-*");
        Assert.True(aside.Length == 1, $"three launches over the same damaged skin list left {aside.Length} copies of it");
        // Launches that make no new copy must still name the existing one.
        Assert.True(said.Count == 3 && said.All(m => m.Contains(aside[0])), $"a launch did not say where the damaged list is kept: {string.Join(" | ", said)}");
    }

    [Theory]
    [InlineData("the same damaged list again", "{\"data\":[null,{\"index\":3,\"isbought\":true}]}", 1)]
    [InlineData("another damaged list of the same length", "{\"data\":[null,{\"index\":4,\"isbought\":true}]}", 2)]
    public void A_damaged_skin_list_is_set_aside_once_for_each_damaged_text(string name, string later, int copies)
    {
        const string first = "{\"data\":[null,{\"index\":3,\"isbought\":true}]}";
        // With equal lengths, a check by size alone could not tell the two texts apart.
        Assert.Equal(first.Length, later.Length);
        using var f = new StoreFixture();
        foreach (var text in new[] { first, later })
        {
            // A launch over a file that holds this damaged list.
            var disk = new Engine.SettingsStore(f.Store.FilePath);
            // Saved through a separate store, so the launch below has to read this text from disk.
            disk.SetString("SkinTank", text);
            Assert.True(disk.Save());
            SaveDataManager.ResetReportsForTests();
            new SaveDataManager(new Engine.SettingsStore(f.Store.FilePath));
        }
        var aside = Directory.GetFiles(f.Folder, "settings.json.SkinTank.damaged-*").Select(File.ReadAllText).ToList();
        Assert.True(aside.Count == copies, $"{name}: {aside.Count} copies were set aside, not {copies}");
        Assert.Contains(later, aside);
    }

    /// <summary>
    /// The default list owns only skin 0, yet 2 and 3 stay on, so ownership does not decide here;
    /// skin 5 goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void A_launch_resets_an_equipped_shop_skin_to_the_first(int stored, int after)
    {
        using var f = new StoreFixture();
        f.Store.SetString("CurrentSkinIndex", stored.ToString());
        f.Relaunch();
        Assert.Equal(after.ToString(), f.Raw("CurrentSkinIndex"));
    }

    /// <summary>
    /// A trial runs for 86,400 seconds: at 86,399 it is kept, at exactly 86,400 it is over. Owning
    /// the skin ends the exception even while its trial is running.
    /// </summary>
    public static TheoryData<string, int, bool, int, long, int> TrialsAtLaunch => new()
    {
        // case, skin equipped, owned, trial state, seconds since the trial began, skin equipped after the launch
        { "an unexpired trial of a skin not owned", 8, false, (int)try_state.TRYING, 3600, 8 },
        { "a trial with a second left", 4, false, (int)try_state.TRYING, 86_399, 4 },
        { "a trial begun after now (the clock set back)", 6, false, (int)try_state.TRYING, -600, 6 },
        { "an expired trial", 8, false, (int)try_state.TRYING, 86_400, 0 },
        { "a trial of a skin owned since", 5, true, (int)try_state.TRYING, 3600, 0 },
        { "an owned skin", 7, true, (int)try_state.NOT_TRY_YET, 0, 0 },
        { "a skin whose trial ended in its sale window", 8, false, (int)try_state.NOT_TRY_YET, 3600, 0 },
        { "a skin an old save marks as tried", 8, false, (int)try_state.TRIED, 3600, 0 },
    };

    [Theory]
    [MemberData(nameof(TrialsAtLaunch))]
    public void A_launch_keeps_a_running_trial_equipped_and_puts_the_first_skin_on_for_any_other_shop_skin(string name, int skin, bool owned, int trial, long since, int after)
    {
        const long now = 1_800_000_000;
        using var f = new StoreFixture();
        GameHooks.UtcNowSeconds = () => now;
        var list = SaveDataManager.CreateDefaultDataSkin();
        // The start is stored as now minus the age, so an age of -600 puts it ten minutes ahead of
        // the clock.
        var record = list.data.Single(d => d.index == skin);
        (record.isbought, record.trystate, record.timestarttrying) = (owned, trial, now - since);
        f.Store.SetString("SkinTank", list.ToJson());
        f.Store.SetString("CurrentSkinIndex", skin.ToString());
        f.Relaunch();
        Assert.True(f.Raw("CurrentSkinIndex") == after.ToString(), $"{name}: after the launch skin {f.Raw("CurrentSkinIndex")} is on, not skin {after}");
    }

    [Fact]
    public void The_locator_names_a_missing_type_and_keeps_the_last_registration()
    {
        ServiceLocator.ResetForTests();
        var ex = Assert.Throws<ArgumentException>(() => ServiceLocator.Instance().GetService<ISaveDataManager>());
        Assert.Equal("Type 'ISaveDataManager' has not been registered", ex.Message);
        using var f = new StoreFixture();
        // Registers a second manager for the same interface, which must replace the fixture's.
        var second = f.Relaunch();
        Assert.Same(second, ServiceLocator.Instance().GetService<ISaveDataManager>());
    }
}
