/*
 * Plays each purchase through scripted clicks in a real game process, ends that process, starts
 * another over the same data folder and compares what is stored. NewData seeds settings.json,
 * Launch runs one process up to a named mark in its log, and Settings reads the file back between
 * launches. The folder is the only thing the two launches share, so whatever survives must have
 * been written to disk. Launches must therefore run one after the other, and Settings is read only
 * when no game is running.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The real executable stopped right after a payment, by a kill or by closing its window, and
/// started again: what was paid for is the player's at the next launch, once.
/// </summary>
public class PaidGoodsEndToEndTests
{
    readonly ITestOutputHelper _output;
    public PaidGoodsEndToEndTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Ten coins cover one purchase of 5 and the battle's entry of 1. Level 4 is what makes the
    /// scripts wait for "stage 4 started", so the two must change together.
    /// </summary>
    const string Start = """{"AppOpenCount":"1","Coin":"10","CampaignCurrentLevel":"4","CurrentLives":"3","CurrentSuperPower":"0","CurrentLanguage":"en","TutorialEnabled":"False"}""";

    // Window pixels (1280 x 720, y down): the buy buttons of the wheel's and the shield's cards, and Play.
    const string BuyWheel = "388 504", BuyShield = "892 504", Play = "640 650";
    // The trial card's buy button and the skin shop's button.
    const string BuySkinTrial = "1144 504", SkinShop = "1216 42";

    // The wheel's slices as the game stores their prizes: which stored count grows, and by how much.
    static readonly (string key, int amount)[] Slices =
    {
        ("CurrentSuperPower", 3), ("CurrentLives", 1), ("CurrentSuperPower", 1), ("Coin", 1), ("CurrentSuperPower", 2),
        ("CurrentLives", 5), ("Coin", 50), ("CurrentSuperPower", 1), ("CurrentLives", 10), ("Coin", 1),
    };

    /// <summary>
    /// Both cases stop the game with the wheel still turning: "killed" ends the process from
    /// outside at the mark, "closed" lets the script quit 0.1 s after it.
    /// </summary>
    [SkippableTheory]
    [InlineData("killed")]
    [InlineData("closed")]
    public void A_lucky_wheel_stopped_mid_spin_gives_its_prize_once_at_the_next_launch(string how)
    {
        TestDisplay.Get(_output);
        var data = NewData("velmora-wheel-" + how);
        try
        {
            // The slice is logged as the spin starts, so the test knows the prize although the
            // spin is cut short two seconds later. In the killed case the mark 30 s on is never
            // meant to be reached: it keeps the script from ending before the kill.
            var first = $"""
                frame-rate 64
                wait BoosterScene loaded
                +1.2 move {BuyWheel}
                +0.1 click {BuyWheel}
                wait LuckyWheel: the spin from slice
                +2 mark spinning
                {(how == "closed" ? "+0.1 quit" : "+30 mark never")}
                """;
            var log1 = Launch(data, first, "spinning", how == "killed");
            var drawn = Regex.Match(log1, @"LuckyWheel: the spin from slice \d+ stops on slice (\d+)");
            Assert.True(drawn.Success, $"the wheel never said which slice it stops on; its log:\n{log1}");
            // The logged number indexes the table directly, counting from 0, so the table must
            // keep the game's order. Slice 6, for example, is 50 coins.
            var (key, amount) = Slices[int.Parse(drawn.Groups[1].Value)];

            // This launch buys nothing, so any change in the stored counts comes from the prize
            // owed by the first.
            Launch(data, "frame-rate 64\nwait BoosterScene loaded\n+0.5 mark again\n+0.2 quit\n", "again", kill: false);
            var stored = Settings(data);
            // The counts before the prize: 10 coins less 5 for the wheel, with lives and super
            // power as seeded. With slice 6, coins become 5 + 50 = 55 and the other two must not
            // move. A prize given twice would show 105.
            var expected = new Dictionary<string, int> { ["Coin"] = 5, ["CurrentLives"] = 3, ["CurrentSuperPower"] = 0 };
            expected[key] += amount;
            foreach (var (k, v) in expected)
                Assert.True(stored.GetValueOrDefault(k) == v.ToString(), $"a wheel {how} two seconds into its spin: {k} is {stored.GetValueOrDefault(k)} at the next launch instead of {v} ({amount} from its prize)");
            Assert.False(stored.ContainsKey("LuckyWheelPrize"), "the prize given is still owed, for a second time");
        }
        finally { Directory.Delete(data, true); }
    }

    [SkippableFact]
    public void A_helmet_bought_before_a_kill_shields_the_tank_of_the_battle_after_the_restart()
    {
        TestDisplay.Get(_output);
        var data = NewData("velmora-helmet");
        try
        {
            var first = $"""
                frame-rate 64
                wait BoosterScene loaded
                +1.2 move {BuyShield}
                +0.1 click {BuyShield}
                +0.6 mark bought
                +30 mark never
                """;
            Launch(data, first, "bought", kill: true);
            // A killed process gets no chance to save on its way out, so the price must have been
            // written within the 0.6 s between the click and the mark.
            Assert.True(Settings(data).GetValueOrDefault("Coin") == "5", "the helmet's price is not on disk after the kill");

            var second = $"""
                frame-rate 64
                wait BoosterScene loaded
                +1.2 move {Play}
                +0.1 click {Play}
                wait GameScene: stage 4 started
                +1.5 mark battle
                +0.2 quit
                """;
            var log2 = Launch(data, second, "battle", kill: false);
            Assert.True(log2.Contains("Level: the helmet bought on the booster screen shields the first spawn"),
                $"the battle after the restart did not get the helmet paid for before it; its log:\n{log2}");
            var stored = Settings(data);
            Assert.True(stored.GetValueOrDefault("Coin") == "4", $"after a helmet (5) and the entry (1) from 10 coins, {stored.GetValueOrDefault("Coin")} are left");
            // The stored purchase must be gone once a battle has used it, or the next battle would
            // get a helmet for free.
            Assert.False(stored.ContainsKey("BoughtBonuses"), "the helmet its battle took still waits for another battle");
        }
        finally { Directory.Delete(data, true); }
    }

    [SkippableFact]
    public void A_skin_trial_bought_before_a_quit_is_worn_and_counted_in_the_next_launchs_battle()
    {
        TestDisplay.Get(_output);
        var data = NewData("velmora-trial");
        try
        {
            var first = $"""
                frame-rate 64
                wait BoosterScene loaded
                +1.2 move {BuySkinTrial}
                +0.1 click {BuySkinTrial}
                +0.6 mark bought
                +0.2 quit
                """;
            Launch(data, first, "bought", kill: false);
            var skin = Settings(data).GetValueOrDefault("CurrentSkinIndex");
            // The seed has no CurrentSkinIndex, so null means that nothing was stored, and "0" is
            // refused as well. The value found here is the skin that the later checks look for.
            Assert.True(skin is not (null or "0"), $"the trial bought for 5 coins put on skin {skin}");
            // Reads the disk again at each call, so the same text can be compared before and after
            // the relaunch. SkinTank is a string that itself holds JSON, hence the second parse.
            // Single throws unless exactly one record has the trial's index.
            string Trial()
            {
                var stored = Settings(data);
                using var list = JsonDocument.Parse(stored["SkinTank"]);
                var record = list.RootElement.GetProperty("data").EnumerateArray().Single(r => r.GetProperty("index").GetInt32().ToString() == skin);
                return $"skin {stored.GetValueOrDefault("CurrentSkinIndex")} on, trial state {record.GetProperty("trystate").GetInt32()} with {record.GetProperty("trytimescount").GetInt32()} battles";
            }
            Assert.Equal($"skin {skin} on, trial state 1 with 0 battles", Trial());

            // The next launch: the skin shop's cards refresh, then Play.
            var second = $"""
                frame-rate 64
                wait BoosterScene loaded
                +1.2 move {SkinShop}
                +0.1 click {SkinShop}
                wait SkinDialog shown
                +0.8 press Escape
                +0.1 release Escape
                wait SkinDialog hides
                +1 move {Play}
                +0.1 click {Play}
                wait GameScene: stage 4 started
                +1.5 mark battle
                +0.2 quit
                """;
            Launch(data, second, "battle", kill: false);
            // One battle moves the count from 0 to 1 while the skin stays on and the trial state
            // stays 1.
            Assert.True(Trial() == $"skin {skin} on, trial state 1 with 1 battles", $"the battle after the relaunch left {Trial()}, not the trial of skin {skin} worn with 1 battle counted");
        }
        finally { Directory.Delete(data, true); }
    }

    static string NewData(string name)
    {
        var data = Directory.CreateTempSubdirectory(name).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), Start);
        return data;
    }

    /// <summary>One launch on the booster screen until its mark, then killed or left to its script's quit; the log lines it wrote.</summary>
    string Launch(string data, string script, string mark, bool kill)
    {
        var scriptFile = Path.Combine(data, "autoplay.txt");
        File.WriteAllText(scriptFile, script);
        // The log carries over from one launch to the next, so its length beforehand marks where
        // this launch's lines begin. Without the offset, a mark or an exception from the first
        // launch would count for the second.
        int offset = GameProcess.ReadLog(data).Length;
        using var game = GameProcess.Start(data, ["--scene", "BoosterScene", "--autoplay-script", scriptFile]);
        string Log() => GameProcess.ReadLog(data)[offset..];
        try
        {
            // Polls every 20 ms and gives up when the game exits or after 90 s. The log is read
            // afresh afterwards, so a mark written just before an exit still counts.
            var clock = Stopwatch.StartNew();
            while (!Log().Contains("autoplay mark " + mark) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(20);
            Assert.True(Log().Contains("autoplay mark " + mark), $"the game never reached '{mark}'; its log:\n{Log()}");
            if (kill)
            {
                // Waiting for the end matters: the caller reads settings.json, or starts the next
                // launch, as soon as this returns.
                game.Kill(true);
                game.WaitForExit(10_000);
            }
            else
            {
                Assert.True(game.WaitForExit(30_000), "the game did not close at its script's quit");
                Assert.Equal(0, game.ExitCode);
            }
            var log = Log();
            Assert.DoesNotContain("Exception", log);
            return log;
        }
        finally
        {
            // Reached with the game still running when a check above fails; it is stopped here so
            // that it does not outlive the test and keep using the folder the caller deletes.
            if (!game.HasExited) game.Kill(true);
        }
    }

    static Dictionary<string, string> Settings(string data)
    {
        // Values come back as text whatever their JSON type, so the number 5 and the string "5"
        // compare alike. A key that is absent is missing from the result, which the callers use to
        // tell that nothing is owed.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());
    }
}
