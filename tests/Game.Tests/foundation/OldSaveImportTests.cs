/*
 * Exercises ServicesUtils.ImportOldSave, which reads an old JSON save from the fixture's folder
 * and writes its values into the settings store. Each test puts a file there with Write, except
 * the one for a missing file, then runs the import and inspects the store. The tests also pin down
 * what happens on damaged input, on a second launch and when stored progress is about to be
 * replaced.
 */
using Engine;
using velmora;

namespace GameTests.Foundation;

[Collection("Game")]
public class OldSaveImportTests
{
    static void Write(StoreFixture f, string content) => File.WriteAllText(Path.Combine(f.Folder, ServicesUtils.OldSaveFileName), content);

    [Fact]
    public void Values_are_taken_over_and_unknown_members_ignored()
    {
        using var f = new StoreFixture();
        // Holds two JSON objects, of which only the first counts: Coin ends as 120, not 999.
        // Numbers and quoted numbers are both accepted, and "7_x" is stored as stage 7.
        Write(f, "{\"Coin\":120,\"CampaignCurrentLevel\":\"7_x\",\"Foo\":3,\"AppOpenCount\":\"12\"}\n{\"Coin\":999}");
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        Log.MessageLogged += Listen;
        try { ServicesUtils.ImportOldSave(f.Folder, f.Store); }
        finally { Log.MessageLogged -= Listen; }

        Assert.Equal("120", f.Raw("Coin"));
        Assert.Equal("7", f.Raw("CampaignCurrentLevel"));
        Assert.Equal("12", f.Raw("AppOpenCount"));
        Assert.Null(f.Raw("Foo"));
        Assert.Contains("coin Coin;value = 120", lines);
        Assert.Contains("CampaignCurrentLevel CampaignCurrentLevel;value = 7", lines);
        Assert.Contains("AppOpenCount AppOpenCount;value = 12", lines);
    }

    [Fact]
    public void The_skin_list_is_replaced_by_the_files_records_in_order()
    {
        using var f = new StoreFixture();
        Write(f, "{\"SkinTank\":[{\"a0\":\"wolf\",\"a1\":\"s\",\"a2\":4,\"a3\":200,\"a4\":true,\"a5\":0,\"a6\":1600000000,\"a7\":1},{\"a2\":0,\"a4\":true}]}");
        ServicesUtils.ImportOldSave(f.Folder, f.Store);
        // The fields a0 to a7 become name, classname, index, price, isbought, trystate,
        // timestarttrying and trytimescount. Fields absent from the second record come out as null
        // for the two strings and 0 for the numbers.
        Assert.Equal("{\"data\":[{\"name\":\"wolf\",\"classname\":\"s\",\"index\":4,\"price\":200,\"isbought\":true,\"trystate\":0,\"timestarttrying\":1600000000,\"trytimescount\":1},{\"name\":null,\"classname\":null,\"index\":0,\"price\":0,\"isbought\":true,\"trystate\":0,\"timestarttrying\":0,\"trytimescount\":0}]}", f.Raw("SkinTank"));
    }

    /// <summary>
    /// Members are taken in file order up to the first bad one. In the second case Coin 50 is
    /// stored, CurrentLives "70000" stops the import, and CurrentScore 9 is never reached. In the
    /// third the coin itself is the fault, so nothing is stored for it.
    /// </summary>
    [Theory]
    [InlineData("not json at all", null)]
    [InlineData("{\"Coin\":50,\"CurrentLives\":\"70000\",\"CurrentScore\":9}", "50")]
    [InlineData("{\"Coin\":\"lots\"}", null)]
    public void A_damaged_file_stops_at_the_fault_and_keeps_what_was_taken(string content, string? coin)
    {
        using var f = new StoreFixture();
        Write(f, content);
        ServicesUtils.ImportOldSave(f.Folder, f.Store);
        Assert.Equal(coin, f.Raw("Coin"));
        Assert.Null(f.Raw("CurrentScore"));
    }

    [Fact]
    public void A_second_launch_does_not_import_again_over_newer_progress()
    {
        using var f = new StoreFixture();
        Write(f, "{\"Coin\":120,\"CampaignCurrentLevel\":\"3\"}");
        ServicesUtils.ImportOldSave(f.Folder, f.Store);
        f.Save.SaveGame(Preferences.DataFieldId.Coin, 400);
        f.Save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 9);
        // The relaunch stands between the two imports, so whatever holds the second one back has
        // to outlast a launch. The file still says 120 coins and stage 3.
        f.Relaunch();
        ServicesUtils.ImportOldSave(f.Folder, f.Store);
        Assert.Equal("400", f.Raw("Coin"));
        Assert.Equal("9", f.Raw("CampaignCurrentLevel"));
    }

    [Fact]
    public void A_file_that_replaces_stored_coins_or_stage_first_copies_the_settings_aside()
    {
        using var f = new StoreFixture();
        f.Save.SaveGame(Preferences.DataFieldId.Coin, 500);
        f.Save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 40);
        Write(f, "{\"Coin\":5,\"CampaignCurrentLevel\":\"1\"}");
        using var log = new TestSupport.TestLog();
        ServicesUtils.ImportOldSave(f.Folder, f.Store);

        Assert.Equal("5", f.Raw("Coin"));
        // The end of the copy's name varies, so it is found by pattern.
        var copies = Directory.GetFiles(f.Folder, "settings.json.before-old-save-import-*");
        Assert.True(copies.Length == 1, $"the import replaced 500 coins and stage 40 with {copies.Length} copies of the settings kept");
        using var copy = System.Text.Json.JsonDocument.Parse(File.ReadAllText(copies[0]));
        // The copy holds 500 and 40, not the file's 5 and 1, which shows that it was taken before
        // the import wrote.
        Assert.Equal(("500", "40"), (copy.RootElement.GetProperty("Coin").GetString(), copy.RootElement.GetProperty("CampaignCurrentLevel").GetString()));
        Assert.Contains(log.Messages, m => m.Contains(copies[0]) && m.Contains("Coin \"500\""));

        // A file that holds what the store holds replaces nothing: no copy.
        using var same = new StoreFixture();
        same.Save.SaveGame(Preferences.DataFieldId.Coin, 120);
        // The number 120 in the file matches the coins already stored, so no progress is lost by
        // writing it.
        Write(same, "{\"Coin\":120,\"SoundEnabled\":\"False\"}");
        ServicesUtils.ImportOldSave(same.Folder, same.Store);
        Assert.Empty(Directory.GetFiles(same.Folder, "settings.json.before-*"));
    }

    [Fact]
    public void No_file_changes_nothing()
    {
        using var f = new StoreFixture();
        // Comparing the number of stored entries also catches an import that adds a key of its own
        // when there was no file to read.
        var before = f.Store.Snapshot().Count;
        ServicesUtils.ImportOldSave(f.Folder, f.Store);
        Assert.Equal(before, f.Store.Snapshot().Count);
    }
}
