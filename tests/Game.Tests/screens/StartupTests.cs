/*
 * Drives the game's start-up from stored settings to the menu and checks what it writes, keeps,
 * logs and sends. Each test builds a LaunchFixture, whose callback seeds the settings store or
 * replaces a GameHooks entry before the start-up runs. The test then starts the game, moves frames
 * on with calls such as Run, Tick and WaitUntil, and reads the outcome from the save data, the
 * files on disk, the log or the recorded events. GameStartup, GameHooks and SettingsStore.Default
 * are static, so a second launch inside one test has to call GameStartup.ResetForTests first.
 */
using Engine;
using Kavo;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>A crash-log service whose start the test holds back or fails.</summary>
sealed class HeldLog : ILogManager
{
    /// <summary>
    /// Initialize hands out this task, so the cloud services stay unfinished until a test calls
    /// SetResult or SetException. A test that does neither holds them for its whole run, which
    /// leaves only the time limit to open the menu.
    /// </summary>
    public readonly TaskCompletionSource<bool> Started = new();
    public Task<bool> Initialize() => Started.Task;
    public void Destroy() { }
    public void Log(string message, string memberName = "", string sourceFilePath = "", int sourceLineNumber = 0) { }
}

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because they
/// swap static hooks and the default settings store, which a parallel test would see.
/// </summary>
[Collection("Game")]
public class StartupTests
{
    /// <summary>
    /// Swaps the factory inside the fixture's callback, so it is in place before Launch builds the
    /// cloud services. Only the crash log is held; the analytics are the fixture's own and the
    /// remote config gets the arguments the start-up passes.
    /// </summary>
    internal static LaunchFixture Held(HeldLog log) => new(f => GameHooks.CreateCloudServices = (data, defaults) =>
        new CloudServices(log, f.Analytics, new FirebaseRemoteConfigManager(data, defaults)));

    [Fact]
    public void A_first_launch_writes_the_first_run_values_and_every_launch_the_per_launch_values()
    {
        using var f = new LaunchFixture();
        f.Launch();
        var save = f.Save;
        Assert.Equal(5, save.LoadGame<int>(DataFieldId.Coin));
        Assert.Equal(3, save.LoadGame<int>(DataFieldId.CurrentLives));
        Assert.Equal("vi", save.LoadGame<string>(DataFieldId.CurrentLanguage));
        Assert.Equal(1, save.LoadGame<int>(DataFieldId.CampaignCurrentLevel));
        Assert.Equal(1, save.LoadGame<int>(DataFieldId.CurrentController));
        Assert.Equal(1, save.LoadGame<int>(DataFieldId.AppOpenCount));
        // An empty store has no progress to lose, so a first run must not leave a copy behind.
        Assert.True(Directory.GetFiles(f.Store.Folder, "settings.json.before-*").Length == 0, "a first launch on a fresh store copied its settings aside");

        // The player plays on: the next launch keeps what was earned and set, and resets the per-launch values.
        save.SaveGame(DataFieldId.Coin, 42);
        save.SaveGame(DataFieldId.CurrentLanguage, "th");
        save.SaveGame(DataFieldId.CampaignCurrentLevel, 9);
        save.SaveGame(DataFieldId.CurrentController, 0);
        // False is the opposite of what a launch writes, so reading true after the second launch
        // proves that launch set the flags again.
        foreach (var id in new[] { DataFieldId.TutorialEnabled, DataFieldId.TutorialStage2Enabled, DataFieldId.TutorialStage3Enabled, DataFieldId.FreeFirstGrenade })
            save.SaveGame(id, false);
        save.SaveGame(DataFieldId.CurrentMaxActiveBullets, 3);
        // Without the reset the second Launch would not start anything: GameStartup.StartServices
        // returns the task it already has when called again.
        GameStartup.ResetForTests();
        f.Launch();
        save = f.Save;
        Assert.True((42, "th", 9, 0) == (save.LoadGame<int>(DataFieldId.Coin), save.LoadGame<string>(DataFieldId.CurrentLanguage),
            save.LoadGame<int>(DataFieldId.CampaignCurrentLevel), save.LoadGame<int>(DataFieldId.CurrentController)),
            "a second launch put the first-run coins, language, stage or controls back over the player's own");
        foreach (var id in new[] { DataFieldId.TutorialEnabled, DataFieldId.TutorialStage2Enabled, DataFieldId.TutorialStage3Enabled, DataFieldId.FreeFirstGrenade })
            Assert.True(save.LoadGame<bool>(id), $"{id} was not set again at the launch");
        Assert.Equal(1, save.LoadGame<int>(DataFieldId.CurrentMaxActiveBullets));
        // The first launch stored 1 and the second adds one to it, so the count itself survives
        // while the per-launch values are reset.
        Assert.Equal(2, save.LoadGame<int>(DataFieldId.AppOpenCount));
    }

    /// <summary>
    /// Only a missing key or the exact text "0" makes a first run. The last four rows would all
    /// parse to 0 with int.Parse, yet they count as damaged, so the start-up has to judge the
    /// stored text and not just its number.
    /// </summary>
    [Theory]
    [InlineData("a store that never counted a launch", null, true)]
    [InlineData("a count of 0", "0", true)]
    [InlineData("letters", "abc", false)]
    [InlineData("a negative count", "-4", false)]
    [InlineData("a fraction", "3.5", false)]
    [InlineData("more than 32 bits hold", "99999999999", false)]
    [InlineData("blanks", "  ", false)]
    [InlineData("an empty text", "", false)]
    [InlineData("a zero after a blank", " 0", false)]
    [InlineData("a negative zero", "-0", false)]
    [InlineData("a signed zero", "+0", false)]
    [InlineData("two zeros", "00", false)]
    public void Only_a_store_without_a_launch_count_is_a_first_run_and_a_damaged_count_keeps_the_players_progress(string name, string? stored, bool firstRun)
    {
        // The invariant culture keeps "/" as the separator on any machine, as "/" in a format
        // string otherwise becomes the culture's own. Nine days back makes the date differ from
        // today, so a launch that rewrote it would be noticed.
        var firstDay = DateTime.Now.AddDays(-9).ToString("d/M/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        using var f = new LaunchFixture(f =>
        {
            // Writes raw text past the save layer, which lets a row store a count that is no
            // number. The values below differ from the first-run ones (5 coins, stage 1, "vi",
            // controller 1), so the result shows which side won.
            var store = f.Store.Store;
            if (stored != null) store.SetString(nameof(DataFieldId.AppOpenCount), stored);
            foreach (var (key, value) in new[] { ("Coin", "500"), ("CampaignCurrentLevel", "40"), ("CurrentLanguage", "en"), ("CurrentController", "0"), ("DayOfUserOpenApp", firstDay) })
                store.SetString(key, value);
        });
        var splash = f.Launch();
        // The later checks include that no FTUE event was sent. That proves something only once
        // the start-up has finished, hence the wait.
        Assert.True(f.WaitUntil(() => splash.IsReturnLoading), "the start-up never reported ready");
        var save = f.Save;
        var seen = (save.LoadGame<int>(DataFieldId.Coin), save.LoadGame<int>(DataFieldId.CampaignCurrentLevel), save.LoadGame<string>(DataFieldId.CurrentLanguage), save.LoadGame<int>(DataFieldId.CurrentController));
        var copies = Directory.GetFiles(f.Store.Folder, "settings.json.before-first-run-*");
        if (firstRun)
        {
            Assert.True(seen == (5, 1, "vi", 1), $"{name}: the first run did not start on its first-run values but on {seen}");
            // The coins and stage it replaced are kept in a copy of the settings, and the log says where.
            Assert.True(copies.Length == 1, $"{name}: the first run replaced 500 coins and stage 40 with {copies.Length} copies of the settings kept");
            // The store keeps numbers as JSON strings. GetString throws on a JSON number, so this
            // also checks that the copy has the same form as the settings file.
            using var copy = System.Text.Json.JsonDocument.Parse(File.ReadAllText(copies[0]));
            Assert.True((copy.RootElement.GetProperty("Coin").GetString(), copy.RootElement.GetProperty("CampaignCurrentLevel").GetString()) == ("500", "40"),
                $"{name}: the copy kept aside does not hold the player's 500 coins and stage 40: {copy.RootElement}");
            // One single message has to name the copy's path and both replaced values; three
            // separate messages would not pass.
            Assert.Contains(f.Messages, m => m.Contains(copies[0]) && m.Contains("Coin \"500\"") && m.Contains("CampaignCurrentLevel \"40\""));
            return;
        }
        Assert.True(copies.Length == 0, $"{name}: a returning player's launch copied the settings aside");
        Assert.True(seen == (500, 40, "en", 0), $"{name}: a damaged launch count turned the player's 500 coins, stage 40, English and joystick into {seen}");
        Assert.True(firstDay == save.LoadGame<string>(DataFieldId.DayOfUserOpenApp), $"{name}: the first day of play was moved");
        Assert.DoesNotContain(f.Events("track_iap"), p => Equals(p["iap_name"], "FTUE"));
        // A damaged count is replaced by DamagedLaunchCount and the current launch is then added,
        // which gives the plus one. The result is an ordinary count, so the next launch does not
        // meet the damage again.
        Assert.Equal(ServicesUtils.DamagedLaunchCount + 1, save.LoadGame<int>(DataFieldId.AppOpenCount));
        Assert.True(f.Errors.Count(e => e.Contains("AppOpenCount")) == 1,
            $"{name}: the damaged count was logged {f.Errors.Count(e => e.Contains("AppOpenCount"))} times, not once: {string.Join(" | ", f.Errors)}");
    }

    /// <summary>A settings file on a disk with no room left: nothing the store writes gets there.</summary>
    static void FullDisk(string path, ReadOnlySpan<byte> content) => throw new IOException("No space left on device");

    /// <summary>The next launch over the settings file as the disk holds it, writing through <paramref name="write"/>.</summary>
    static GameSplashScene Relaunch(LaunchFixture f, FileWriter write)
    {
        // The path is read before the default store is replaced below, so the new store opens the
        // same file.
        var file = SettingsStore.Default.FilePath;
        GameStartup.ResetForTests();
        GameHooks.FilesDirectory = () => f.Store.Folder;
        // A new store reads the file again, so anything the previous launch held only in memory is
        // lost, as in a real restart. WriteFile is set before Launch so that the start-up's own
        // writes already go through it.
        SettingsStore.Default = new SettingsStore(file) { WriteFile = write };
        var splash = f.Launch();
        Assert.True(f.WaitUntil(() => splash.IsReturnLoading), "the start-up never reported ready");
        return splash;
    }

    /// <summary>
    /// A store of 500 coins and stage 40 (stage 40 unlocked when asked) that a rule would replace:
    /// a first run's, or with <paramref name="launches"/> an earlier version's save file of 5 coins
    /// and stage 1.
    /// </summary>
    static Action<LaunchFixture> ProgressARuleWouldReplace(string? launches, bool unlocked = false) => f =>
    {
        // With no launch count the first-run rule applies. With a count the player is a returning
        // one, and the old save file written below is what would replace the progress.
        var store = f.Store.Store;
        if (launches != null)
        {
            store.SetString(nameof(DataFieldId.AppOpenCount), launches);
            // The old file holds the same 5 coins and stage 1 that a first run writes, so a test
            // can expect one result for both rules. The stage is a JSON string and the coins a
            // number, so the import has to read both forms.
            File.WriteAllText(Path.Combine(f.Store.Folder, ServicesUtils.OldSaveFileName), """{"Coin":5,"CampaignCurrentLevel":"1"}""" + "\n");
        }
        store.SetString(nameof(DataFieldId.Coin), "500");
        store.SetString(nameof(DataFieldId.CampaignCurrentLevel), "40");
        if (unlocked) store.SetString(nameof(DataFieldId.UnlockLevel) + "40", "True");
        // Relaunch opens a new store from the disk, so progress left only in memory would never
        // reach the launch under test.
        Assert.True(store.Save());
    };

    [Theory]
    [InlineData("a first run", null)]
    [InlineData("an earlier version's save file", "4")]
    public void A_launch_that_cannot_copy_the_progress_it_would_replace_replaces_none_and_a_later_launch_with_room_does_both(string rule, string? launches)
    {
        using var f = new LaunchFixture(ProgressARuleWouldReplace(launches, unlocked: true));
        // Both local functions look things up at each call, so after a relaunch they report the
        // new launch's values and the files present then.
        string Progress() => $"{f.Save.LoadGame<int>(DataFieldId.Coin)} coins, stage {f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel)}";
        string[] Copies() => Directory.GetFiles(f.Store.Folder, "settings.json.before-*");

        // The disk is full at the start.
        Relaunch(f, FullDisk);
        // The order the start-up must keep is copy first, replace second. When the copy fails the
        // replacement is skipped, so the player goes on with 500 coins and stage 40.
        Assert.True(Progress() == "500 coins, stage 40", $"{rule} on a full disk left the player {Progress()}, with no copy of their 500 coins and stage 40");
        // The "-" is the default returned for a missing key. Were the import marked as done here,
        // the later launch with room would skip it.
        Assert.True(SettingsStore.Default.GetString(ServicesUtils.OldSaveImportedKey, "-") == "-", $"{rule}: the old save file is marked as imported");
        Assert.Empty(Copies());
        Assert.True(f.Errors.Count(e => e.Contains("cannot be copied aside") && e.Contains("nothing is replaced")) == 1,
            $"{rule}: the log does not say once that nothing was replaced for want of a copy: {string.Join(" | ", f.Errors)}");

        // Room comes back during the session: what is saved is the player's own progress.
        SettingsStore.Default.WriteFile = SettingsStore.WriteAtomically;
        // Nothing here calls Save: six seconds of play have to be enough for the game to write its
        // settings by itself, now that writing works again.
        f.Run(6f);
        // A second store on the same path reads what is on the disk; the default store would
        // answer from its memory.
        var disk = new SettingsStore(SettingsStore.Default.FilePath);
        Assert.True((disk.GetString("Coin"), disk.GetString("CampaignCurrentLevel")) == ("500", "40"), $"{rule}: once there was room the disk holds {disk.GetString("Coin")} coins and stage {disk.GetString("CampaignCurrentLevel")}");

        // The next launch, with room, copies the settings aside and then applies the rule.
        Relaunch(f, SettingsStore.WriteAtomically);
        // Both rules end at 5 coins and stage 1, because the old save file was seeded with the
        // first run's values.
        Assert.True(Progress() == "5 coins, stage 1", $"{rule}: the launch with room did not apply the rule but left {Progress()}");
        var copy = Assert.Single(Copies());
        using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(copy));
        Assert.True((kept.RootElement.GetProperty("Coin").GetString(), kept.RootElement.GetProperty("CampaignCurrentLevel").GetString()) == ("500", "40"),
            $"{rule}: the copy does not hold the player's 500 coins and stage 40: {kept.RootElement}");
        // The import leaves its mark only now. For a first run the count is 1 and not 2, so the
        // launch that replaced nothing did not use up the first run.
        if (launches != null) Assert.Equal("True", SettingsStore.Default.GetString(ServicesUtils.OldSaveImportedKey));
        else Assert.Equal(1, f.Save.LoadGame<int>(DataFieldId.AppOpenCount));
    }

    [Theory]
    [InlineData("a first run", null)]
    [InlineData("an earlier version's save file", "4")]
    public void A_settings_file_that_refuses_writes_has_the_same_settings_copied_once_over_three_launches(string rule, string? launches)
    {
        using var f = new LaunchFixture(ProgressARuleWouldReplace(launches));
        // Taken once before the relaunches and compared in ReadOnly below, so only the settings
        // file itself is refused while copies beside it are written normally.
        var file = f.Store.Store.FilePath;
        // Read-only: every save of the file fails; the files beside it can be written.
        void ReadOnly(string path, ReadOnlySpan<byte> content)
        {
            // UnauthorizedAccessException does not derive from IOException, so a handler that
            // catches only the latter would let this one through. The full-disk test covers the
            // other kind.
            if (path == file) throw new UnauthorizedAccessException($"Access to the path '{file}' is denied.");
            SettingsStore.WriteAtomically(path, content);
        }
        // The file on disk never changes, so each round starts from the same progress and the same
        // rule applies again. Without reuse of the earlier copy, three rounds would leave three
        // files.
        for (int launch = 0; launch < 3; launch++)
        {
            Relaunch(f, ReadOnly);
            f.Run(2f);
        }
        var copies = Directory.GetFiles(f.Store.Folder, "settings.json.before-*");
        Assert.True(copies.Length == 1, $"{rule}: three launches over a read-only settings file left {copies.Length} copies of the same settings");
        // The log gathers the messages of all three launches. Each has to name the one copy,
        // including the two launches that found it already there.
        var named = f.Messages.Where(m => m.Contains("copied to " + copies[0])).ToList();
        Assert.True(named.Count == 3, $"{rule}: {named.Count} of the three launches said where the settings are copied");
    }

    /// <summary>
    /// The last three rows end in "vi" for different reasons: a real language without a table, a
    /// locale without a language, and text that is no locale. None of them may fail the launch.
    /// </summary>
    [Theory]
    [InlineData("Russian", "ru_RU.UTF-8", "ru")]
    [InlineData("Brazilian Portuguese", "pt_BR.UTF-8", "pt")]
    [InlineData("Thai", "th_TH.UTF-8", "th")]
    [InlineData("English", "en_GB.UTF-8", "en")]
    [InlineData("German, which has no table", "de_DE.UTF-8", "vi")]
    [InlineData("a C locale", "C.UTF-8", "vi")]
    [InlineData("a locale name that names no language", "garbage!!@@##", "vi")]
    public void A_first_run_is_in_the_systems_language_when_a_table_has_it_and_else_in_vietnamese(string name, string locale, string expected)
    {
        using var f = new LaunchFixture();
        // Only LANG is answered; any other variable reads as unset. It must be set before Launch,
        // since the language is chosen during the start-up.
        f.Native.LocaleVariable = v => v == "LANG" ? locale : null;
        f.Launch();
        var language = f.Save.LoadGame<string>(DataFieldId.CurrentLanguage);
        Assert.True(language == expected, $"on a system in {name} the first launch is in \"{language}\", not \"{expected}\"");

        // A returning player's own choice stays whatever the system says.
        f.Save.SaveGame(DataFieldId.CurrentLanguage, "tr");
        // "tr" is neither a language any row expects nor the fallback "vi", so finding it after
        // the next launch can only mean that the stored choice was kept.
        GameStartup.ResetForTests();
        f.Launch();
        Assert.Equal("tr", f.Save.LoadGame<string>(DataFieldId.CurrentLanguage));
    }

    [Fact]
    public void A_launch_hands_over_what_the_launch_before_it_still_owed()
    {
        // An index into Constant.amount, not a number of coins; the assertion on the table further
        // down ties it to 50.
        const int fiftyCoins = 6;
        using var f = new LaunchFixture(f =>
        {
            // The launch count of 4 makes this a returning player. As a first run the launch would
            // replace the 10 coins and the sum at the end would be wrong.
            var store = f.Store.Store;
            store.SetString(nameof(DataFieldId.AppOpenCount), "4");
            store.SetString(nameof(DataFieldId.Coin), "10");
            // Killed while the wheel turned, and again after paying a stage's entry before its battle was built.
            store.SetString(PaidGoods.WheelPrizeKey, fiftyCoins.ToString());
            store.SetString(PaidGoods.EntryKey, "5:" + Constant.cost_to_play);
        });
        // Guards the test's own premise: if the prize table is reordered, this fails here and not
        // as a puzzling coin total.
        Assert.Equal(50, Constant.amount[fiftyCoins]);
        f.Launch();
        var coins = f.Save.LoadGame<int>(DataFieldId.Coin);
        Assert.True(coins == 10 + 50 + Constant.cost_to_play, $"after the start-up the player has {coins} coins: the wheel's 50 or the unplayed stage's entry was not handed over");
        // Null means the key is gone. A key left behind would be paid out again at every later
        // launch.
        Assert.True(f.Store.Raw(PaidGoods.WheelPrizeKey) == null && f.Store.Raw(PaidGoods.EntryKey) == null, "the start-up left the goods it handed over owed for the next launch");
    }

    [Fact]
    public void A_launch_on_a_given_stage_gives_the_player_their_own_stage_back_at_the_quit_and_after_a_kill()
    {
        using var f = new LaunchFixture(f =>
        {
            f.Store.Store.SetString(nameof(DataFieldId.AppOpenCount), "3");
            f.Store.Store.SetString(nameof(DataFieldId.CampaignCurrentLevel), "4");
        });
        var file = f.Store.Store.FilePath;
        // Opens the file anew at each call, so it reports what a restart would find and not what
        // the running game holds in memory.
        string OnDisk() => new SettingsStore(file).GetString(nameof(DataFieldId.CampaignCurrentLevel), "-");
        // As a launch with --scene and --stage readies its scene, over the settings file as the disk holds it.
        void Launch(int? stage)
        {
            // The reset and the new store come first, so that StartServices loads from the disk.
            // The stage is set after the services are up, and a plain launch makes the same call
            // with null.
            GameStartup.ResetForTests();
            SettingsStore.Default = new SettingsStore(file);
            GameStartup.StartServices();
            GameStartup.SetLaunchStage(stage, SettingsStore.Default);
        }
        // Launch reads from the file, so the seeded stage 4 has to be on the disk before the first
        // one.
        Assert.True(f.Store.Store.Save());

        Launch(9);
        Assert.Equal(9, f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel));
        // Stands for a regular quit: the player's own stage has to be put back and written before
        // the process ends.
        GameLoop.Shutdown();
        Assert.True(OnDisk() == "4", $"after a launch on stage 9 and a quit the player's stage 4 became {OnDisk()}");

        Launch(9);
        Assert.True(SettingsStore.Default.Save());   // killed once its settings reached the disk
        // There was no Shutdown after the launch on stage 9, so the disk still holds 9 along with
        // the player's stage under OwnStageKey. This launch has to restore 4 from there.
        Launch(null);
        Assert.True(f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel) == 4,
            $"after a launch on stage 9 was killed, the next plain launch plays stage {f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel)}, not the player's 4");
        GameLoop.Shutdown();
        // The kept stage must be removed as well as restored. If it stayed, a later launch could
        // put stage 4 back over progress made since.
        Assert.True(OnDisk() == "4" && new SettingsStore(file).GetString(GameStartup.OwnStageKey, "-") == "-",
            $"after the plain launch quit the disk holds stage {OnDisk()} and still a stage kept aside");
    }

    [Fact]
    public void An_old_save_file_found_on_the_first_launch_replaces_the_first_run_values()
    {
        // The stage "7_x" has to come out as 7, so the import takes the number before the
        // underscore.
        using var f = new LaunchFixture(f => File.WriteAllText(Path.Combine(f.Store.Folder, ServicesUtils.OldSaveFileName),
            """{"Coin":120,"CampaignCurrentLevel":"7_x"}""" + "\n"));
        f.Launch();
        Assert.Equal(120, f.Save.LoadGame<int>(DataFieldId.Coin));
        Assert.Equal(7, f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel));
        // The old file has no lives, so the first-run value stands: the import replaces only what
        // the file holds and does not clear the rest.
        Assert.Equal(3, f.Save.LoadGame<int>(DataFieldId.CurrentLives));
    }

    /// <summary>
    /// The count is judged after the launch has been added: a missing count becomes 1 and sends the
    /// event, while a stored 1 becomes 2 and does not.
    /// </summary>
    [Theory]
    [InlineData("first launch", null, true)]
    [InlineData("second launch", "1", false)]
    [InlineData("a later launch", "6", false)]
    [InlineData("an old save file that had never counted a launch", "0:old", true)]
    public void The_FTUE_event_is_sent_only_while_the_open_count_is_0_or_1(string name, string? stored, bool sent)
    {
        using var f = new LaunchFixture(f =>
        {
            // "0:old" is only a marker for this test and is never stored. It selects a store with
            // no count beside an old save file whose count is 0.
            if (stored == "0:old")
                File.WriteAllText(Path.Combine(f.Store.Folder, ServicesUtils.OldSaveFileName), """{"AppOpenCount":0}""");
            else if (stored != null) f.Store.Store.SetString(nameof(DataFieldId.AppOpenCount), stored);
        });
        var splash = f.Launch();
        Assert.True(f.WaitUntil(() => splash.IsReturnLoading), "the start-up never reported ready");
        var ftue = f.Events("track_iap").Where(p => Equals(p["iap_name"], "FTUE")).ToList();
        Assert.True(sent == (ftue.Count == 1), $"{name}: the FTUE event was sent {ftue.Count} times");
        if (sent)
        {
            var p = ftue[0];
            // Convert.ToInt32 accepts any boxed number type, while a cast from object to int
            // throws unless the value is exactly an int.
            Assert.Equal(("scene_splash", "iap_buy_done", "", "source_coin", 5),
                ((string?)p["category"], (string?)p["result"], (string?)p["sink_type"], (string?)p["source_type"], Convert.ToInt32(p["value"])));
        }
    }

    [Fact]
    public void The_stored_settings_come_first_and_the_advert_service_only_after_the_cloud_services_reported()
    {
        var log = new HeldLog();
        using var f = Held(log);
        var splash = f.Launch();
        // The crash log is still held here, so the save manager and the per-launch values cannot
        // depend on the cloud services having reported.
        Assert.IsType<SaveDataManager>(f.Save);
        Assert.True(f.Save.LoadGame<bool>(DataFieldId.TutorialEnabled));
        // Gives the background work a second in which it could wrongly go ahead; checked at once,
        // the missing advert service would prove little.
        f.Run(1f);
        // GetService throws for a type that is not registered, so the exception is the sign that
        // the advert service is not there yet.
        Assert.Throws<ArgumentException>(() => velmora.ServiceLocator.Instance().GetService<AdsInterface>());
        Assert.False(splash.IsReturnLoading);

        log.Started.SetResult(true);
        Assert.True(f.WaitUntil(() => splash.IsReturnLoading), "the start-up never reported ready after the crash log started");
        Assert.IsType<MultiAds>(velmora.ServiceLocator.Instance().GetService<AdsInterface>());
    }

    [Fact]
    public void The_start_up_screen_opens_the_menu_as_soon_as_the_start_up_reports_ready()
    {
        using var f = new LaunchFixture();
        var splash = f.Launch();
        Assert.Equal(GameSplashScene.Name, f.ActiveScene);
        Assert.True(f.WaitUntil(() => f.ActiveScene == MenuScene.Name, 5), "the menu never came although the start-up was ready");
        Assert.True(splash.IsDestroyed);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Without_a_report_the_menu_comes_on_the_first_frame_after_more_than_six_seconds_and_only_once()
    {
        var log = new HeldLog();
        using var f = Held(log);
        var splash = f.Launch();
        // Advances by exactly what is left, so Elapsed lands on MaxWait. The rule is "more than",
        // and the extra millisecond below is what opens the menu.
        splash.Advance(GameSplashScene.MaxWait - splash.Elapsed);
        Assert.False(splash.IsOpenScene, "6.0 s exactly opened the menu: the start-up gets more than 6 s");
        splash.Advance(0.001f);
        Assert.True(splash.IsOpenScene, "just past 6 s the menu was not opened");
        // IsOpenScene is already set, so this further step must not ask for the menu again; a
        // second request would show up as two MenuScene objects.
        splash.Advance(LaunchFixture.Frame);
        f.Tick(2);
        Assert.Equal(MenuScene.Name, f.ActiveScene);
        Assert.Single(GameObject.FindObjectsOfType<MenuScene>());
    }

    [Fact]
    public void A_quit_question_asked_on_the_start_up_screen_holds_the_menu_until_it_is_answered()
    {
        var log = new HeldLog();
        using var f = Held(log);
        var splash = f.Launch();
        f.Tap(KeyCode.Escape);
        var question = Assert.IsType<ExitDialog>(Dialog.TopOn(splash.canvas_));
        log.Started.SetResult(true);
        Assert.True(f.WaitUntil(() => splash.IsReturnLoading), "the start-up never reported ready");
        // By now both reasons to open the menu hold: the start-up has reported ready and the time
        // limit has passed. The open question has to hold back both.
        f.Run(GameSplashScene.MaxWait + 0.5f);
        Assert.True(f.ActiveScene == GameSplashScene.Name && !question.IsDestroyed, "the menu swept the quit question away before it was answered");
        f.Click(question.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.name == "BtnNo"));
        // Leaves time for the dialog to close and the scene to change. No further trigger is
        // given, so the menu that was held back has to come by itself.
        f.Run(0.6f);
        Assert.True(f.ActiveScene == MenuScene.Name, "once the player said No the menu did not come");
        Assert.False(GameLoop.QuitRequested, "No quit the game");
    }

    /// <summary>
    /// A loaded machine runs long frames, so the Escape and the moment the menu is due land in one
    /// frame: the question asked then holds the menu as any other does.
    /// </summary>
    [Fact]
    public void A_quit_question_asked_in_the_frame_the_menu_is_due_holds_the_menu_until_it_is_answered()
    {
        var log = new HeldLog();
        using var f = Held(log);
        var splash = f.Launch();
        // Stops one frame short: Elapsed is not yet past MaxWait, but adding one more frame takes
        // it there.
        Assert.True(f.RunUntil(() => splash.Elapsed + LaunchFixture.Frame > GameSplashScene.MaxWait, 600), "the start-up screen never came near its six seconds");
        Assert.False(splash.IsOpenScene, "the menu was opened before its six seconds");
        // Pressed before the tick, so the one frame that passes the limit also sees the key. Were
        // the key handled a frame later, the menu would already be on its way.
        f.Input.Press(KeyCode.Escape);
        f.Tick();
        f.Input.Release(KeyCode.Escape);
        f.Tick(3);
        var question = LaunchFixture.DialogsOn(splash.canvas_).OfType<ExitDialog>().SingleOrDefault();
        Assert.True(f.ActiveScene == GameSplashScene.Name && question != null,
            "the quit question asked in the frame the menu was due was swept away with the start-up screen");
        f.Click(question!.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.name == "BtnNo"));
        f.Run(0.6f);
        Assert.True(f.ActiveScene == MenuScene.Name, "once the player said No the menu did not come");
    }

    [Fact]
    public void A_held_start_up_reaches_the_menu_by_the_six_second_rule_and_a_rewarded_show_there_answers_not_initialised()
    {
        var log = new HeldLog();
        using var f = Held(log);
        f.Launch();
        // 5.9 s stays under the six-second limit and the further 0.3 s makes 6.2 s, so the change
        // of scene is caught between the two checks.
        f.Run(5.9f);
        Assert.Equal(GameSplashScene.Name, f.ActiveScene);
        f.Run(0.3f);
        Assert.Equal(MenuScene.Name, f.ActiveScene);
        AssertRewardedShowAnswersNotInitialised(f);
    }

    [Fact]
    public void A_fault_in_the_background_work_is_logged_reports_not_ready_and_leaves_the_advert_buttons_answering()
    {
        var log = new HeldLog();
        using var f = Held(log);
        var splash = f.Launch();
        // Fails the task the start-up is waiting on, so the fault appears in the background work
        // and not in a start-up step.
        log.Started.SetException(new InvalidOperationException("crash log broke"));
        f.Run(0.5f);
        Assert.False(splash.IsReturnLoading);
        Assert.Contains(f.Errors, e => e.Contains("Start-up: the background work stopped") && e.Contains("crash log broke"));
        // Together with the 0.5 s above this makes 6.5 s. The start-up never reports ready after
        // the fault, so the time limit has to open the menu.
        f.Run(6f);
        Assert.Equal(MenuScene.Name, f.ActiveScene);
        AssertRewardedShowAnswersNotInitialised(f);
    }

    [Fact]
    public void A_fault_in_a_start_up_step_is_logged_and_the_other_steps_still_run()
    {
        // The factory itself throws, so the fault hits the step while it runs, unlike a held log
        // whose task fails later.
        using var f = new LaunchFixture(f => GameHooks.CreateCloudServices = (_, _) => throw new InvalidOperationException("no cloud today"));
        var splash = f.Launch();
        Assert.Contains(f.Errors, e => e.Contains("'cloud services' failed") && e.Contains("no cloud today"));
        Assert.True(f.Save.LoadGame<bool>(DataFieldId.FreeFirstGrenade), "the steps after the failed one did not run");
        Assert.Equal(1, f.Save.LoadGame<int>(DataFieldId.AppOpenCount));
        Assert.False(string.IsNullOrEmpty(splash.loadingTxt_.text), "the loading text was not shown");
        f.Run(6.2f);
        Assert.Equal(MenuScene.Name, f.ActiveScene);
    }

    [Fact]
    public void The_opening_time_and_the_gift_interval_are_counted_in_64_bits_after_2038()
    {
        // Above the largest 32-bit value, 2,147,483,647. Cut to an int it would become
        // -1,294,967,296, and a time kept that way would fail the comparison below.
        const long after2038 = 3_000_000_000;
        using var f = new LaunchFixture(f => GameHooks.UtcNowSeconds = () => after2038);
        var menu = f.OpenMenu();
        Assert.Equal(after2038, Preferences.Instance()._timeOpenGame);
        f.Save.SaveGame(DataFieldId.LastTimeDailyGift, after2038 - 1000);
        Assert.False(menu.CanOpenDailyGift(), "a gift taken 1000 s ago is offered again");
        // 1000 s is too soon and 1200 s is enough, so the interval lies above the first and at
        // most at the second. The stored text at the end is 3,000,000,000 - 1200 = 2,999,998,800.
        f.Save.SaveGame(DataFieldId.LastTimeDailyGift, after2038 - 20 * 60);
        Assert.True(menu.CanOpenDailyGift(), "a gift taken 20 minutes ago is not offered");
        Assert.Equal("2999998800", f.Store.Raw(nameof(DataFieldId.LastTimeDailyGift)));
    }

    [Fact]
    public void A_gift_taken_through_the_menus_dialog_after_2038_is_not_due_again_and_an_older_builds_time_reads_right()
    {
        // The hook captures this variable and not its value, so adding to now moves the game's
        // clock while the menu stays open.
        long now = 3_000_000_000;
        using var f = new LaunchFixture(f => GameHooks.UtcNowSeconds = () => now);
        var menu = f.OpenMenu();
        f.Save.SaveGame(DataFieldId.LastTimeDailyGift, now - 7200);
        Assert.True(menu.OpenDailyGift(true, null), "the gift dialog did not open");
        f.Run(1f);
        var gift = Scenes.Find<DailyGift>();
        gift.OnButtonPressed();
        f.Run(1f);
        Assert.True(gift.RewardCoin == Constant.daily_gift_rewarded_coin, "the press did not take the gift");
        now += 60;
        Assert.False(menu.CanOpenDailyGift(), "a minute after taking the gift the menu offers it again");
        // The stored time is that of the take, from before the clock was moved on by 60 s.
        Assert.Equal("3000000000", f.Store.Raw(nameof(DataFieldId.LastTimeDailyGift)));

        // An older build kept the time of its take in 32 bits: negative after 2038.
        f.Save.SaveGame(DataFieldId.LastTimeDailyGift, unchecked((int)(now - 600)));
        // The clock is at 3,000,000,060, so the time stored above is 2,999,999,460 cut to 32 bits:
        // -1,294,967,836. The menu has to add 4,294,967,296 back to see that only 600 s have
        // passed.
        Assert.False(menu.CanOpenDailyGift(), "a gift an older build stored ten minutes ago is offered again");
        // 600 s and a further 900 s make 1500 s, which is past the interval.
        now += 15 * 60;
        Assert.True(menu.CanOpenDailyGift(), "a gift an older build stored 25 minutes ago is not offered");
    }

    /// <summary>
    /// The first two lie on either side of 2,147,483,647, the last second a signed 32-bit time can
    /// hold. Year is a length in seconds, 31,536,000, and not a point in time.
    /// </summary>
    const long Before2038 = 1_900_000_000, After2038 = 3_000_000_000, Year = 365 * 86_400L;

    /// <summary>Stored times of the last gift, the clock, and whether a gift is due at once (one interval later it always is).</summary>
    public static TheoryData<string, long, long, bool> StoredGiftTimes => new()
    {
        { "taken ten minutes ago", Before2038, Before2038 - 600, false },
        { "taken a day ago", Before2038, Before2038 - 86_400, true },
        { "\"-1\" (no older build wrote one before 2038)", Before2038, -1, true },
        { "\"-1\" after 2038 (2106 is in the future)", After2038, -1, true },
        { "the smallest 64-bit value", Before2038, long.MinValue, true },
        { "a take a year ahead (counts as now)", Before2038, Before2038 + Year, false },
        { "the largest 64-bit value (counts as now)", Before2038, long.MaxValue, false },
        { "an older build's 32-bit time from after 2038", After2038, unchecked((int)(After2038 - 600)), false },
        { "a 64-bit time from after 2038", After2038, After2038 - 86_400, true },
    };

    /// <summary>
    /// Read as a 32-bit time, -1 means 4,294,967,295, which is later than both clocks used here. It
    /// therefore cannot be a real take, and the gift is due, while the cut-off time from ten
    /// minutes ago reads back as a past one and withholds it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredGiftTimes))]
    public void The_menu_offers_the_gift_by_its_stored_time_and_no_stored_time_withholds_it_past_one_interval(string name, long now, long stored, bool due)
    {
        using var f = new LaunchFixture(f =>
        {
            GameHooks.UtcNowSeconds = () => now;
            f.Store.Store.SetString(nameof(DataFieldId.LastTimeDailyGift), stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        var menu = f.OpenMenu();
        Assert.True(menu.CanOpenDailyGift() == due, $"{name}: the menu {(due ? "withholds the gift" : "offers a gift taken less than an interval ago")}");
        // Read after the menu has looked at the gift. A time in the future must by then be lowered
        // in the store itself, or it would withhold the gift until that time came.
        Assert.True(long.Parse(f.Store.Raw(nameof(DataFieldId.LastTimeDailyGift))!) <= now, $"{name}: the stored take stays after now");
        // For a take counted as now, exactly one interval has passed after this step, so the gift
        // has to be due at the interval and not only beyond it.
        now += DailyGift.IntervalSeconds;
        Assert.True(menu.CanOpenDailyGift(), $"{name}: one interval later the menu still withholds the gift");
    }

    [Fact]
    public void A_direct_scene_launch_runs_the_same_start_up_once()
    {
        using var f = new LaunchFixture();
        var first = GameStartup.StartServices();
        // A second call has to return the running task. A new one would count the launch twice and
        // create a second ServicesManager, which the checks below would show.
        Assert.Same(first, GameStartup.StartServices());
        f.OpenMenu();
        Assert.Equal(1, f.Save.LoadGame<int>(DataFieldId.AppOpenCount));
        Assert.Single(GameObject.FindObjectsOfType<ServicesManager>());
        // The result must be true as well, since a task can complete without error and still
        // report that the start-up is not ready.
        Assert.True(f.WaitUntil(() => first.IsCompletedSuccessfully && first.Result), "the start-up's background work did not end well");
    }

    /// <summary>
    /// With no setting at all the switch is sent as "true", so only an explicit "false" or "off"
    /// turns it off.
    /// </summary>
    [Theory]
    [InlineData(null, "true")]
    [InlineData("false", "false")]
    [InlineData("off", "false")]
    [InlineData("on", "true")]
    public void Attribution_starts_with_its_debug_switch_from_the_services_settings(string? setting, string sent)
    {
        using var f = new LaunchFixture(services: setting == null ? null : new() { ["attribution_debug"] = setting });
        f.Launch();
        List<(string tag, string message)> calls;
        // The list is copied under its lock, so a native call recorded on another thread cannot
        // change it while the assertions go through it.
        lock (f.NativeCalls) calls = f.NativeCalls.ToList();
        Assert.Contains(("AppsFlyerBridgeStartTracking", ""), calls);
        // Single fails when the switch was sent more than once, as well as when it was never sent.
        Assert.Equal(sent, calls.Single(c => c.tag == "AppsFlyerBridgeSetDebugEnabled").message);
        Assert.DoesNotContain(f.Messages, m => m.Contains(AttributionSettings.DevKey));
    }

    /// <summary>What the player sees from an advert button when no advert service is there: an answer, no overlay, the music back.</summary>
    static void AssertRewardedShowAnswersNotInitialised(LaunchFixture f)
    {
        // Needs the menu scene to be open already, because the advert component is attached to its
        // canvas.
        var menu = Scenes.Find<MenuScene>();
        var ad = RewardedVideoAdComponent.CreateComponent(menu._canvas.gameObject, "scene_menu", "reward");
        // Starts as null, so a callback that never comes is told apart from any real result.
        AdResult? answer = null;
        ad.ShowAd(r => answer = r);
        f.Run(0.3f);
        Assert.Equal(AdResult.NotInitialized, answer);
        // The loading overlay is found by its tag. If it were left up after the answer, it would
        // still cover the menu.
        Assert.Null(GameObject.FindWithTag(Utils.LoadingTag));
    }
}
