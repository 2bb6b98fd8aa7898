/*
 * Plays one scripted session over a sound settings file and again with a single field replaced,
 * then compares what the two runs leave in the store. LivedIn supplies the sound values, Damage
 * turns the field lists into test rows, and Play writes the file, walks through the screens and
 * returns snapshots from the menu and the battle with the log. The sound run is kept in a static
 * field, and whichever test comes first fills it. The comparison only works because both runs
 * share the same pinned clocks and the same steps, so a change to Play must treat both runs alike.
 */
using System.Text.Json.Nodes;
using Engine;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>
/// A returning player's settings file with one field damaged, launched headless as the desktop
/// launches it: the start-up, the menu and its settings dialog, the stage button, the booster screen and its skin shop,
/// Play, and the battle's first seconds. Whatever the damage, the player gets there, and every
/// other field holds what a launch over the sound file leaves in it.
/// </summary>
[Collection("Game")]
public class DamagedSettingsTests
{
    /// <summary>
    /// Both clocks are pinned, so stored times and day counters come out the same in each run and
    /// can be compared as text.
    /// </summary>
    const long Now = 1_800_000_000;
    static readonly DateTime LocalNow = new(2027, 1, 15, 10, 0, 0, DateTimeKind.Local);

    /// <summary>Every field the game keeps in the settings file, as a player on stage 4 has them.</summary>
    static Dictionary<string, string> LivedIn()
    {
        // The skin records start from the game's own defaults, then get one bought skin, which is
        // the one in use below, and one whose trial is over.
        var skins = SaveDataManager.CreateDefaultDataSkin();
        skins.data[1].isbought = true;
        skins.data[6].trystate = (int)try_state.TRIED;
        skins.data[6].timestarttrying = Now - 1000;
        // Values are kept as text, the form in which they are compared later. The last gift lies
        // 300 seconds before the pinned time, and the skins, audio settings and remote settings
        // are JSON packed into a string.
        var values = new Dictionary<string, string>
        {
            [nameof(DataFieldId.AcceptPrivacyPolicy)] = "True",
            [nameof(DataFieldId.AppOpenCount)] = "6",
            [nameof(DataFieldId.CampaignCurrentLevel)] = "4",
            [nameof(DataFieldId.CampaignOver)] = "False",
            [nameof(DataFieldId.Coin)] = "120",
            [nameof(DataFieldId.ConversionBuyBoosterByAd)] = "2",
            [nameof(DataFieldId.ConversionBuyBoosterByCoin)] = "3",
            [nameof(DataFieldId.ConversionClickAd)] = "1",
            [nameof(DataFieldId.ConversionLuckyWheelNTimes)] = "2",
            [nameof(DataFieldId.ConversionWatchAdExtraLive)] = "1",
            [nameof(DataFieldId.ConversionWatchAdLuckyWheel)] = "1",
            [nameof(DataFieldId.CurrentAmphibiousAbility)] = "False",
            [nameof(DataFieldId.CurrentController)] = "1",
            [nameof(DataFieldId.CurrentDifficultyLevel)] = "0",
            [nameof(DataFieldId.CurrentLanguage)] = "en",
            [nameof(DataFieldId.CurrentLives)] = "4",
            [nameof(DataFieldId.CurrentMaxActiveBullets)] = "1",
            [nameof(DataFieldId.CurrentScore)] = "0",
            [nameof(DataFieldId.CurrentSkinIndex)] = "1",
            [nameof(DataFieldId.CurrentSuperPower)] = "0",
            [nameof(DataFieldId.DailyGiftTimes)] = "3",
            [nameof(DataFieldId.DayOfUserOpenApp)] = "1/1/2020",
            [nameof(DataFieldId.DayOfUserOpenAppD1)] = "2",
            [nameof(DataFieldId.DayOfUserOpenAppD2)] = "1",
            [nameof(DataFieldId.DayOfUserOpenAppD3)] = "1",
            [nameof(DataFieldId.DayOfUserOpenAppD1AndD2)] = "3",
            [nameof(DataFieldId.DayOfUserOpenAppD1AndD2D3)] = "4",
            [nameof(DataFieldId.FreeFirstGrenade)] = "True",
            [nameof(DataFieldId.GameDataHasSavedGame)] = "False",
            [nameof(DataFieldId.LastTimeDailyGift)] = (Now - 300).ToString(),
            [nameof(DataFieldId.RateApp)] = "True",
            [nameof(DataFieldId.SkinTank)] = skins.ToJson(),
            [nameof(DataFieldId.TimeOfUserOpenApp)] = "30000",
            [nameof(DataFieldId.TutorialEnabled)] = "False",
            [nameof(DataFieldId.TutorialStage2Enabled)] = "False",
            [nameof(DataFieldId.TutorialStage3Enabled)] = "False",
            [nameof(DataFieldId.UnlockLevel) + "4"] = "True",
            [nameof(DataFieldId.WatchAdTimes)] = "7",
            [ServicesUtils.OldSaveImportedKey] = "True",
            [Kavo.DefaultAudioManager.DataKey] = """{"music_enabled":true,"sound_enabled":false,"music_volume":0.5,"sound_volume":1.0}""",
            [Kavo.FirebaseRemoteConfigManager.DataKey] = """{"fetch_time":1799990000}""",
        };
        return values;
    }

    /// <summary>
    /// Fields read as whole numbers. Each gets five kinds of damage below, so 25 names make 125
    /// rows, and a new numeric field needs its name here and a sound value in LivedIn.
    /// </summary>
    static readonly string[] Counts =
    {
        nameof(DataFieldId.AppOpenCount), nameof(DataFieldId.CampaignCurrentLevel), nameof(DataFieldId.Coin),
        nameof(DataFieldId.ConversionBuyBoosterByAd), nameof(DataFieldId.ConversionBuyBoosterByCoin), nameof(DataFieldId.ConversionClickAd),
        nameof(DataFieldId.ConversionLuckyWheelNTimes), nameof(DataFieldId.ConversionWatchAdExtraLive), nameof(DataFieldId.ConversionWatchAdLuckyWheel),
        nameof(DataFieldId.CurrentController), nameof(DataFieldId.CurrentDifficultyLevel), nameof(DataFieldId.CurrentLives),
        nameof(DataFieldId.CurrentMaxActiveBullets), nameof(DataFieldId.CurrentScore), nameof(DataFieldId.CurrentSkinIndex),
        nameof(DataFieldId.CurrentSuperPower), nameof(DataFieldId.DailyGiftTimes), nameof(DataFieldId.DayOfUserOpenAppD1),
        nameof(DataFieldId.DayOfUserOpenAppD2), nameof(DataFieldId.DayOfUserOpenAppD3), nameof(DataFieldId.DayOfUserOpenAppD1AndD2),
        nameof(DataFieldId.DayOfUserOpenAppD1AndD2D3), nameof(DataFieldId.LastTimeDailyGift), nameof(DataFieldId.TimeOfUserOpenApp),
        nameof(DataFieldId.WatchAdTimes),
    };

    /// <summary>
    /// Fields read as true or false, which get three kinds of damage each. The unlock field carries
    /// its stage number in the name, here stage 4.
    /// </summary>
    static readonly string[] Switches =
    {
        nameof(DataFieldId.AcceptPrivacyPolicy), nameof(DataFieldId.CampaignOver), nameof(DataFieldId.CurrentAmphibiousAbility),
        nameof(DataFieldId.FreeFirstGrenade), nameof(DataFieldId.GameDataHasSavedGame), nameof(DataFieldId.RateApp),
        nameof(DataFieldId.TutorialEnabled), nameof(DataFieldId.TutorialStage2Enabled), nameof(DataFieldId.TutorialStage3Enabled),
        nameof(DataFieldId.UnlockLevel) + "4", ServicesUtils.OldSaveImportedKey,
    };

    /// <summary>Case, field, and the damaged value as it stands in the file (raw JSON).</summary>
    public static TheoryData<string, string, string> Damage()
    {
        var rows = new TheoryData<string, string, string>();
        // The field name goes into the label so that a failing row can be recognised in the
        // report.
        void Add(string key, string why, string json) => rows.Add($"{key}: {why}", key, json);
        foreach (var key in Counts)
        {
            Add(key, "unparsable text", "\"12abc\"");
            Add(key, "null", "null");
            Add(key, "a list", "[4]");
            // Twenty digits go past even a 64-bit number, whose largest value has nineteen, so
            // parsing itself overflows.
            Add(key, "far past its end", "\"99999999999999999999\"");
            // This is the smallest 32-bit number. It parses without trouble, so only a check of
            // the range can catch it.
            Add(key, "far below 0", "\"-2147483648\"");
        }
        foreach (var key in Switches)
        {
            Add(key, "unparsable text", "\"maybe\"");
            Add(key, "null", "null");
            // A bare 7 is valid JSON of the wrong type, unlike the quoted text two rows up.
            Add(key, "a number", "7");
        }
        // These two fields are free text, so any string parses. The damage lies in the type, the
        // meaning or the length.
        foreach (var key in new[] { nameof(DataFieldId.CurrentLanguage), nameof(DataFieldId.DayOfUserOpenApp) })
        {
            Add(key, "null", "null");
            Add(key, "an object", "{}");
            Add(key, "no such value", "\"99/99/zz\"");
            Add(key, "ten thousand characters", "\"" + new string('x', 10_000) + "\"");
        }
        // The skin field holds JSON inside a JSON string, hence the double escaping: the first row
        // below reaches the game as the text {"data":null}. The file itself stays well formed.
        const string skin = nameof(DataFieldId.SkinTank);
        Add(skin, "a null list", "\"{\\\"data\\\":null}\"");
        Add(skin, "a list of null", "\"{\\\"data\\\":[null]}\"");
        Add(skin, "an empty list", "\"{\\\"data\\\":[]}\"");
        Add(skin, "unparsable text", "\"{\\\"data\\\":[{\"");
        Add(skin, "null", "null");
        Add(skin, "a list where the text belongs", "[1,2]");
        Add(skin, "records of the wrong shape", "\"{\\\"data\\\":[1,\\\"x\\\",{\\\"index\\\":\\\"two\\\"},{\\\"index\\\":99},{\\\"index\\\":-1}]}\"");
        // The trial starts at 9000000000000, thousands of times later than the pinned time of
        // 1800000000, so the time elapsed since then is negative.
        Add(skin, "a trial started in the far future", "\"{\\\"data\\\":[{\\\"index\\\":6,\\\"trystate\\\":1,\\\"timestarttrying\\\":9000000000000,\\\"price\\\":-300,\\\"trytimescount\\\":-5}]}\"");
        // The start time is the smallest 64-bit number. Subtracting it from the present time
        // overflows, which would make the elapsed time meaningless.
        Add(skin, "a record outside every sense", "\"{\\\"data\\\":[{\\\"index\\\":1,\\\"isbought\\\":true,\\\"trystate\\\":77,\\\"price\\\":2147483647,\\\"trytimescount\\\":2147483647,\\\"timestarttrying\\\":-9223372036854775808}]}\"");
        foreach (var key in new[] { Kavo.DefaultAudioManager.DataKey, Kavo.FirebaseRemoteConfigManager.DataKey })
        {
            Add(key, "unparsable text", "\"{\\\"music\"");
            Add(key, "null", "null");
            Add(key, "a number", "7");
        }
        Add(Kavo.DefaultAudioManager.DataKey, "volumes outside every sense", "\"{\\\"music_enabled\\\":true,\\\"sound_enabled\\\":true,\\\"music_volume\\\":1e30,\\\"sound_volume\\\":-5}\"");
        // The fetch time is the largest 64-bit number, so adding any interval to it overflows.
        Add(Kavo.FirebaseRemoteConfigManager.DataKey, "a fetch time far in the future", "\"{\\\"fetch_time\\\":9223372036854775807}\"");
        return rows;
    }

    /// <summary>
    /// What one run leaves behind: copies of the store at two moments, so a fault can be placed
    /// before or after the menu, and the log lines of the whole run.
    /// </summary>
    sealed record Outcome(Dictionary<string, string> AtMenu, Dictionary<string, string> InBattle, List<LogEntry> Lines);

    /// <summary>Fields whose values move with the clock of the machine, not with the game.</summary>
    static readonly string[] Volatile = { Kavo.FirebaseRemoteConfigManager.DataKey };

    /// <summary>
    /// Static because the test framework builds a new instance of the class for each test. Without
    /// it the sound session would be played again for every damaged row.
    /// </summary>
    static Outcome? _sound;

    /// <summary>The launch, the menu, the booster screen with its skin shop, and a battle, over the file given.</summary>
    static Outcome Play(Dictionary<string, string> values, string? key = null, string? json = null)
    {
        // Opened before the fixture, so lines logged while the fixture is set up are caught. It is
        // also disposed after the fixture.
        using var log = new TestLog();
        using var f = new LaunchFixture(f =>
        {
            // The hooks and the store are set in this callback, ahead of Launch, so the start-up
            // already sees the pinned time and the prepared file.
            GameHooks.UtcNowSeconds = () => Now;
            GameHooks.Now = () => LocalNow;
            Preferences.Instance()._isPromotion = false;
            SceneManager.Register(global::MenuScene.NextScene, () => BoosterScene.Build());
            var file = new JsonObject();
            // The chosen field gets its raw JSON, and the others are written as strings. With no
            // key given nothing matches and the file stays sound.
            foreach (var (k, v) in values) file[k] = k == key ? JsonNode.Parse(json!) : JsonValue.Create(v);
            var path = Path.Combine(f.Store.Folder, "played", SettingsStore.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file.ToJsonString());
            // The default store is replaced by one that reads the file just written, which is the
            // way the damage reaches the game.
            SettingsStore.Default = new SettingsStore(path);
        });
        var splash = f.Launch();
        Assert.True(f.WaitUntil(() => f.ActiveScene == MenuScene.Name, 10), $"{key}: the game never reached the menu");
        f.Run(1f);
        var menu = Scenes.Find<global::MenuScene>();
        // A copy, taken before the settings dialog opens, so later saves cannot change what was
        // seen at the menu.
        var atMenu = new Dictionary<string, string>(SettingsStore.Default.Snapshot());
        menu.OnSettingsButtonPressed();
        f.Run(0.8f);
        var settings = GameObject.FindObjectOfType<SettingsDialog>();
        Assert.True(settings != null, $"{key}: the settings dialog did not open");
        settings!.Hide();
        // The dialog needs this time to close before the stage button is pressed.
        f.Run(0.8f);

        menu.OnStageClicked();
        f.Run(0.5f);
        Assert.True(f.ActiveScene == BoosterScene.Name, $"{key}: the stage button led to '{f.ActiveScene}', not the booster screen");
        var booster = Scenes.Find<BoosterScene>();
        booster.OnSkinClicked();
        f.Run(0.8f);
        var shop = GameObject.FindObjectOfType<SkinDialog>();
        Assert.True(shop != null, $"{key}: the skin shop did not open");
        // An open shop is not enough. Damaged skin records could leave it empty, so at least one
        // item must be visible.
        Assert.True(shop!.Container.Items.Any(i => i.gameObject.activeSelf), $"{key}: the skin shop shows no skin");
        shop.Hide();
        f.Run(0.8f);

        // A wallet that read as empty is filled by the need-coin dialog's advert; that is not under test here.
        if (StoreListener.Instance().GetCoin() < Constant.cost_to_play) StoreListener.Instance().GiveCoin(Constant.cost_to_play);
        booster.OnPlayClicked();
        f.Run(1.5f);
        Assert.True(f.ActiveScene == GameLayer.Name, $"{key}: Play led to '{f.ActiveScene}', not the battle");
        var game = Scenes.Find<global::velmora.Game>();
        // Null until the level exists and has a player, so the wait below can ask from the first
        // frame.
        Player? Tank() => game._level?.GetPlayers() is { Count: > 0 } players ? players[0] : null;
        // Waits up to 300 frames and stops as soon as the tank is alive. A missing tank counts as
        // not alive, so the loop keeps going.
        for (int i = 0; i < 300 && Tank()?.State != TankState.STATE_ALIVE; i++) f.Run(LaunchFixture.Frame);
        Assert.True(game._level != null && game.isInitialized_, $"{key}: the battle did not start");
        Assert.True(Tank()?.State == TankState.STATE_ALIVE, $"{key}: the player's tank never appeared");
        // Two more seconds of play show that the battle goes on, where a damaged count of lives
        // might end it at once.
        f.Run(2f);
        Assert.True(f.ActiveScene == GameLayer.Name, $"{key}: the battle ended at once, on '{f.ActiveScene}'");
        var inBattle = new Dictionary<string, string>(SettingsStore.Default.Snapshot());
        return new Outcome(atMenu, inBattle, log.Lines.ToList());
    }

    [Fact]
    public void The_lived_in_file_launches_into_a_battle_without_an_error()
    {
        _sound ??= Play(LivedIn());
        // The sound run must be free of errors itself, otherwise the comparison would measure
        // damaged runs against a broken one.
        Assert.Empty(_sound.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void One_damaged_field_still_reaches_the_menu_and_a_battle_and_every_other_field_is_kept(string why, string key, string json)
    {
        _sound ??= Play(LivedIn());
        var damaged = Play(LivedIn(), key, json);

        Assert.DoesNotContain(damaged.Lines, l => l.Type == LogType.Exception);
        // Some failures are caught by the game and only logged. Their messages are searched for
        // here, because no exception line would reveal them.
        Assert.DoesNotContain(damaged.Lines, l => l.Message.Contains("failed and was skipped") || l.Message.Contains("background work stopped"));
        // Both moments are compared over the union of keys, so a field that vanished or newly
        // appeared is found as well as a changed one. The damaged field and the volatile ones are
        // left out.
        foreach (var (at, sound, now) in new[] { ("at the menu", _sound.AtMenu, damaged.AtMenu), ("in the battle", _sound.InBattle, damaged.InBattle) })
            foreach (var other in sound.Keys.Union(now.Keys).Where(k => k != key && !Volatile.Contains(k)))
            {
                // A missing field gives null, so a field absent from both runs' snapshots at this
                // moment would be equal, while one absent from a single run fails.
                sound.TryGetValue(other, out var expected);
                now.TryGetValue(other, out var actual);
                Assert.True(expected == actual, $"{why}: {at} {other} is \"{Log.Shorten(actual ?? "(none)", 80)}\", not \"{Log.Shorten(expected ?? "(none)", 80)}\" as after a sound launch");
            }
    }
}
