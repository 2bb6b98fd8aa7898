using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The game as a player goes through it: the real executable from a fresh data folder, driven
/// only by the pointer and the keys. Every script waits for the screen it acts on (a line of the
/// engine log), so a slow start or a busy machine only makes it slower; the screen is captured at
/// the script's marks (bin/screenshots/journeys).
/// </summary>
public class JourneyTests(ITestOutputHelper output) : JourneyRunner(output)
{
    [SkippableFact]
    public void A_lost_battle_with_the_revive_and_the_second_chance_declined_ends_on_the_result_and_the_same_stage()
    {
        TestDisplay.Get(_output);
        var returning = ReturningOnStage4(coins: 20);
        const string script = ReturningToBooster + """

            +1.2 seed 7
            +0 click 640 650
            wait GameScene: stage 4 started
            +1.5 press RightArrow
            +0 press Space
            +1 mark battle
            wait revive offered
            +0 release Space
            +0 release RightArrow
            wait ReviveDialog shown
            +1 mark revive
            wait ReviveDialog hides
            wait SpineReviveDialog shown
            +0.8 mark second-chance
            +0.1 click 765 530
            wait ResultLayer loaded
            +6 mark result
            +0.1 click 640 650
            wait BoosterScene loaded
            +1.2 mark same-stage
            +0.3 quit
            """;
        Journey(2, script, ["battle", "revive", "second-chance", "result", "same-stage"], (log, stored) =>
        {
            InOrder(log, "MenuScene loaded", "BoosterScene loaded", "BoosterScene: the battle of stage 4 starts", "GameScene loaded",
                "GameScene: stage 4 started", "GameScene: stage lost; revive offered", "ReviveDialog shown", "ReviveDialog hides",
                "GameScene: revive declined", "SpineReviveDialog shown", "SpineReviveDialog hides", "GameScene: stage 4 lost; to the result screen",
                "ResultLayer loaded", "ResultLayer: stage 4 lost", "BoosterScene loaded");
            Assert.DoesNotContain("GameScene: revived", log);
            Assert.DoesNotContain("LuckyWheelDialog shown", log);
            Assert.True(stored("CampaignCurrentLevel") == "4", $"after the lost stage 4 the stored stage is {stored("CampaignCurrentLevel")}, not the same stage");
            Assert.True(stored("UnlockLevel5") == "(missing)", "a lost stage 4 unlocked stage 5");
            // 20 + 5 (gift) - 1 (entry); a lost stage pays nothing and no revive was bought.
            Assert.True(stored("Coin") == "24", $"after the gift, the entry and a lost stage the player has {stored("Coin")} coins, not 24");
            Assert.True(stored("CurrentScore") == "0" && stored("CurrentSuperPower") == "0",
                $"the lost stage carried a score of {stored("CurrentScore")} and {stored("CurrentSuperPower")} stars over to the next try");
            Assert.True(stored("CurrentLives") == "3", $"the tank still had its 3 lives when the base fell, but {stored("CurrentLives")} are stored");
            Assert.True(stored("CampaignOver") == "True", "the run is not stored as over after the game over");
        }, returning);
    }

    /// <summary>
    /// A returning player on stage 4 with no coins takes the gift (5) and pays the entry (1): the
    /// battle runs with 4. The helmet on the booster bar costs 5, so the not-enough-coin dialog comes
    /// up; its advert is watched to the end (5 coins), the watch-again offer follows, and Escape
    /// closes it. The battle stood still behind both dialogs: it resumes at the stage time at which
    /// it was held.
    /// </summary>
    [SkippableFact]
    public void A_booster_bought_short_of_coins_in_battle_stops_the_battle_behind_the_coin_dialogs_until_Escape_closes_the_last()
    {
        TestDisplay.Get(_output);
        var returning = ReturningOnStage4(coins: 0);
        const string script = ReturningToBooster + """

            +1.2 click 640 650
            wait GameScene: stage 4 started
            +2 click 1197 421
            wait NotEnoughCoinDialog shown
            +0.8 mark short
            +0.1 click 775 472
            wait stand-in advert watched to the end
            wait WatchAgainDialog shown
            +0.8 mark again
            +0.1 press Escape
            +0.1 release Escape
            wait WatchAgainDialog hides
            wait after the dialogs
            +1 mark resumed
            +0.3 quit
            """;
        Journey(5, script, ["short", "again", "resumed"], (log, stored) =>
        {
            InOrder(log, "GameScene: stage 4 started", "GameScene: held behind NotEnoughCoinDialog", "NotEnoughCoinDialog shown",
                "stand-in advert watched to the end", "NotEnoughCoinDialog hides", "WatchAgainDialog shown", "WatchAgainDialog hides",
                "after the dialogs");
            Assert.DoesNotContain("GameScene: paused", log);
            var held = System.Text.RegularExpressions.Regex.Match(log, @"held behind NotEnoughCoinDialog at stage time ([0-9.]+) s");
            var resumed = System.Text.RegularExpressions.Regex.Match(log, @"resumed at stage time ([0-9.]+) s after the dialogs");
            Assert.True(held.Success && resumed.Success, $"the log does not tell when the battle was held and resumed:\n{log}");
            Assert.True(held.Groups[1].Value == resumed.Groups[1].Value,
                $"the stage clock read {held.Groups[1].Value} s when the dialogs came up and {resumed.Groups[1].Value} s when the battle resumed: it ran on behind them");
            Assert.True(double.Parse(held.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 1.5,
                "the battle had not run before the booster was pressed, so a stopped clock shows nothing");
            // 0 + 5 (gift) - 1 (entry) + 5 (the advert of the not-enough-coin dialog); the helmet was not bought.
            Assert.True(stored("Coin") == "9", $"after the gift, the entry and the advert the player has {stored("Coin")} coins, not 9");
        }, returning);
    }

    [SkippableFact]
    public void A_rewarded_advert_watched_to_the_end_grants_its_coins_once_and_one_closed_early_grants_nothing()
    {
        TestDisplay.Get(_output);
        var script = FirstLaunchToMenu + """

            +0.1 click 640 370
            wait BoosterScene loaded
            +1.2 click 340 42
            wait stand-in advert on screen
            +0.5 mark advert
            wait stand-in advert watched to the end
            wait WatchAgainDialog shown
            +0.8 mark granted
            +0.1 click 900 189
            wait WatchAgainDialog hides
            +1 click 340 42
            wait stand-in advert on screen
            +0.3 press Escape
            +0.1 release Escape
            wait stand-in advert closed early
            +1 mark early
            +0.3 quit
            """;
        Journey(3, script, ["privacy", "menu", "advert", "granted", "early"], (log, stored) =>
        {
            InOrder(log, "BoosterScene loaded", "stand-in advert watched to the end", "WatchAgainDialog shown", "stand-in advert closed early");
            Assert.True(Count(log, "DesktopNative: stand-in advert watched to the end") == 1, "the advert watched once was counted as watched more than once");
            // 5 + 5 (gift) + 5 (the watched advert); the one closed early gives nothing.
            Assert.True(stored("Coin") == "15", $"after one watched advert and one closed early the player has {stored("Coin")} coins, not 15");
        });
    }

    [SkippableFact]
    public void Quitting_from_the_exit_dialog_keeps_the_coins_stage_language_and_switches_for_the_next_launch()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-journey-4").FullName;
        try
        {
            var first = FirstLaunchToMenu + """

                +0.1 click 62 658
                wait SettingsDialog shown
                +0.8 click 680 259
                +0.4 click 680 349
                +0.4 click 680 439
                +0.6 mark settings
                +0.1 click 990 70
                wait SettingsDialog hides
                +0.8 click 1218 658
                wait ExitDialog shown
                +0.8 mark exit
                +0.1 click 540 424
                """;
            Run(data, 4, first, ["privacy", "menu", "settings", "exit"], out var log1);
            Assert.Contains("clean shutdown", log1);
            var before = Settings(data);
            Assert.True(before["CurrentController"] == "0", "the control button did not switch the stored scheme to the joystick");
            Assert.True(Switches(before) == (true, false), $"with the sound switched off and the music left on, the player quit with {before.GetValueOrDefault("kavo_audio")} stored");

            // The relaunch shows the switches as the player left them, and one press of the sound
            // switch turns the sound on: a switch that came up as a copy of the music's would turn it off.
            var second = """
                frame-rate 64
                wait PromoteDialog shown
                +0.7 click 910 195
                wait AppRatingDialog shown
                +0.7 click 909 202
                wait AppRatingDialog hides
                +0.5 click 62 658
                wait SettingsDialog shown
                +0.8 mark second
                +0.1 click 680 259
                +0.6 mark sound-on
                +0.1 click 990 70
                wait SettingsDialog hides
                +0.3 quit
                """;
            Run(data, 4, second, ["second", "sound-on"], out var log2);
            Assert.DoesNotContain("popup PRIVACY", log2);
            var after = Settings(data);
            foreach (var key in new[] { "Coin", "CampaignCurrentLevel", "SkinTank", "CurrentLanguage", "CurrentController", "AcceptPrivacyPolicy" })
                Assert.True(before.GetValueOrDefault(key) == after.GetValueOrDefault(key), $"{key} was {before.GetValueOrDefault(key)} when the player quit and {after.GetValueOrDefault(key)} at the next launch");
            Assert.Equal("10", after["Coin"]);
            Assert.Equal("en", after["CurrentLanguage"]);
            Assert.True(Switches(after) == (true, true),
                $"the relaunched settings showed the sound on although it was off when the player quit: one press left {after.GetValueOrDefault("kavo_audio")} stored");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// The first launch's journey through a won stage 1: the longest (the battle runs about 140 game
/// seconds), so it runs on a display of its own beside the other tests of the executable.
/// </summary>
[Collection(Name)]
public sealed class FirstLaunchJourneyTests(ITestOutputHelper output, FirstLaunchJourneyTests.Display display)
    : JourneyRunner(output, display.Private), IClassFixture<FirstLaunchJourneyTests.Display>
{
    public const string Name = "First launch journey";

    public sealed class Display : IDisposable
    {
        public readonly TestDisplay.PrivateDisplay? Private = TestDisplay.StartPrivate();
        public void Dispose() => Private?.Dispose();
    }

    [SkippableFact]
    public void A_first_launch_goes_from_the_start_up_through_a_won_stage_1_to_the_booster_screen_of_stage_2()
    {
        TestDisplay.Get(_output);
        var script = FirstLaunchToMenu + $"""

            +0.1 click 640 370
            wait BoosterScene loaded
            +1.2 mark booster
            +0.1 click 640 504
            +1 mark bought
            +0.1 click 640 650
            wait BoosterScene: the battle of stage 1 starts
            +0 seed {BattlePlay.Stage1Route.Seed}
            {BattlePlay.Stage1Route.Keys.Trim()}
            wait ResultLayer loaded
            +8 mark result
            +0.1 click 485 648
            wait BoosterScene loaded
            +1.2 mark stage2
            +0.3 quit
            """;
        Journey(1, script, ["privacy", "menu", "booster", "bought", "result", "stage2"], (log, stored) =>
        {
            InOrder(log, "SplashScene loaded", "MenuScene loaded", "MenuScene: popup PRIVACY opened", "BoosterScene loaded",
                "BoosterScene: the battle of stage 1 starts", "GameScene loaded", "GameScene: stage 1 started",
                "GameScene: stage 1 passed", "ResultLayer loaded", "ResultLayer: stage 1 passed", "BoosterScene loaded");
            Assert.True(stored("CampaignCurrentLevel") == "2", $"after stage 1 was won and the reward claimed, the stored stage is {stored("CampaignCurrentLevel")}");
            // 5 + 5 (gift) - 5 (extra life) - 1 (entry) + 5 (reward).
            Assert.True(stored("Coin") == "9", $"the coins after the gift, a life, the entry and the reward read {stored("Coin")}, not 9");
            Assert.DoesNotContain("revive offered", log);
        });
    }

    /// <summary>
    /// A returning player on stage 4 (the second chance on the wheel comes only after stage 3, so
    /// the journey starts from a settings file seeded as such a player's: privacy accepted, the
    /// rating done, 20 coins, three lives, stages 1 to 4 open). From the menu to the battle, where
    /// the tank drives into its own base's wall firing until the base falls. The revive offer is
    /// left to run out: online it has no way to decline but its 7 s time bar (its close button is
    /// for the offline offer). The second chance is declined with its no-thanks button; the game
    /// is over, and the result screen of the lost stage leads back to the same stage. The seed goes
    /// in with the press on Play: from stage 2 on the wave's order is drawn while the battle's scene
    /// is built, before a step after the battle's start could run.
    /// </summary>
}

/// <summary>What the journeys share: the first launch's way to the menu, one launch run to its script's end, the log and the stored values.</summary>
public abstract class JourneyRunner(ITestOutputHelper output, TestDisplay.PrivateDisplay? display = null)
{
    protected readonly ITestOutputHelper _output = output;
    readonly TestDisplay.PrivateDisplay? _display = display;

    /// <summary>A first launch up to the menu: the privacy notice accepted, the promotion closed, the free gift taken (5 coins).</summary>
    protected const string FirstLaunchToMenu = """
        frame-rate 64
        wait MenuScene: popup PRIVACY opened
        +0.7 mark privacy
        +0.1 click 770 465
        wait PromoteDialog shown
        +0.7 click 910 195
        wait DailyGift shown
        +0.7 click 505 485
        wait DailyGift hides
        +1 mark menu
        """;

    /// <summary>A returning player's store on stage 4 (stages 2 to 4 unlocked): English, the d-pad, three lives, a rating and the consent given.</summary>
    public static Dictionary<string, string> ReturningOnStage4(int coins) => new()
    {
        ["AcceptPrivacyPolicy"] = "True", ["AppOpenCount"] = "6", ["RateApp"] = "True",
        ["DayOfUserOpenApp"] = DateTime.Now.AddDays(-5).ToString("d/M/yyyy", System.Globalization.CultureInfo.InvariantCulture),
        ["CurrentLanguage"] = "en", ["CurrentController"] = "1", ["Coin"] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["CurrentLives"] = "3", ["CampaignCurrentLevel"] = "4",
        ["UnlockLevel2"] = "True", ["UnlockLevel3"] = "True", ["UnlockLevel4"] = "True",
    };

    /// <summary>A returning launch up to the booster screen: the promotion closed, the gift taken (5 coins), the stage button pressed.</summary>
    public const string ReturningToBooster = """
        frame-rate 64
        wait PromoteDialog shown
        +0.7 click 910 195
        wait DailyGift shown
        +0.7 click 505 485
        wait DailyGift hides
        +1 click 640 370
        wait BoosterScene loaded
        """;

    protected void Journey(int n, string script, string[] marks, Action<string, Func<string, string>> check, Dictionary<string, string>? seeded = null)
    {
        var data = Directory.CreateTempSubdirectory($"velmora-journey-{n}").FullName;
        try
        {
            if (seeded != null) File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(seeded));
            Run(data, n, script, marks, out var log);
            var settings = Settings(data);
            check(log, key => settings.GetValueOrDefault(key) ?? "(missing)");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>One launch with the script, to its quit; the engine log lines this launch wrote.</summary>
    protected void Run(string data, int journey, string script, string[] marks, out string log)
    {
        File.WriteAllText(Path.Combine(data, "services.json"), """{"ads_countdown":"2","ads_load_delay":"0.05","ads_seed":"3"}""");
        var scriptFile = Path.Combine(data, "autoplay.txt");
        File.WriteAllText(scriptFile, script);
        int offset = GameProcess.ReadLog(data).Length;
        using var game = GameProcess.Start(data, ["--autoplay-script", scriptFile], display: _display);
        string Log() => GameProcess.ReadLog(data)[offset..];
        try
        {
            foreach (var mark in marks)
            {
                // Generous: several test hosts may share the machine, and a debug build draws the
                // first launch's 140 s battle far slower than real time; the script itself waits for each screen.
                var clock = Stopwatch.StartNew();
                while (!Log().Contains("autoplay mark " + mark) && !game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(10)) Thread.Sleep(20);
                Assert.True(Log().Contains("autoplay mark " + mark), $"journey {journey} never reached '{mark}'; its log:\n{Log()}");
                var shot = Path.Combine(Shots, $"journey-{journey}-{mark}.png");
                var (code, text) = _display?.RunTool("import", "-window", "root", shot) ?? TestDisplay.RunTool("import", "-window", "root", shot);
                Assert.True(code == 0, $"screenshot failed: {text}");
                _output.WriteLine($"saved {shot}");
            }
            Assert.True(game.WaitForExit(60_000), $"journey {journey}: the game did not close at the end of its script");
            Assert.Equal(0, game.ExitCode);
            log = Log();
            Assert.DoesNotContain("Exception", log);
            Assert.DoesNotContain("[error]", log);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }

    /// <summary>The stored music and sound switches.</summary>
    protected static (bool music, bool sound) Switches(Dictionary<string, string> settings)
    {
        using var audio = JsonDocument.Parse(settings.GetValueOrDefault("kavo_audio") ?? "{}");
        bool On(string name) => audio.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
        return (On("music_enabled"), On("sound_enabled"));
    }

    protected static Dictionary<string, string> Settings(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());
    }

    protected static void InOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{line}' did not follow in the log where the player's way leads; log:\n{log}");
            at = i + line.Length;
        }
    }

    protected static int Count(string log, string line)
    {
        int n = 0;
        for (int i = log.IndexOf(line, StringComparison.Ordinal); i >= 0; i = log.IndexOf(line, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    static string Shots
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "journeys");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
