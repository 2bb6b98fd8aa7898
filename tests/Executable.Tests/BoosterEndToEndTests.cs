/*
 * Drives the game executable with autoplay scripts and checks what it leaves in its engine log and
 * settings.json. Each test makes a temporary data folder, writes the seeded settings and the
 * script there, starts the game through GameProcess and polls the log for the lines it needs. The
 * first test buys a star and plays within one launch. The second makes three launches over the
 * same folder, because it checks what one launch leaves for the next. The folder is deleted only
 * after the game has ended or been killed.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The real executable opened on the booster screen: a star bought with the mouse, Play pressed,
/// and the battle of the stored stage opens with the star and without the coins paid.
/// </summary>
public class BoosterEndToEndTests
{
    readonly ITestOutputHelper _output;
    public BoosterEndToEndTests(ITestOutputHelper output) => _output = output;

    // Window pixels (1280 x 720, y down): the star card's buy button and Play.
    // Each step waits for the screen it acts on and counts game seconds (every frame 1/64 s), so a
    // slow machine only makes the run longer.
    const string Script = """
        frame-rate 64
        wait BoosterScene loaded
        +1.2 move 136 504
        +0.1 click 136 504
        +0.6 mark bought
        +0.2 click 640 650
        wait GameScene: stage 4 started
        +0.5 mark battle
        +0.5 quit
        """;

    [SkippableFact]
    public void A_star_bought_with_the_mouse_goes_into_the_battle_that_play_opens()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-booster-e2e").FullName;
        // These values fix the numbers checked at the end: 10 coins cover the star and the entry,
        // CurrentSuperPower starts at 0 so that a stored 1 shows the purchase, and stage 4 is the
        // stage the script and the log checks name.
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"AppOpenCount":"1","Coin":"10","CampaignCurrentLevel":"4","CurrentLives":"3","CurrentSuperPower":"0","CurrentLanguage":"en","TutorialEnabled":"False"}""");
        var script = Path.Combine(data, "autoplay.txt");
        File.WriteAllText(script, Script);

        using var game = GameProcess.Start(data, ["--scene", "BoosterScene", "--autoplay-script", script]);
        string Log() => GameProcess.ReadLog(data);
        void WaitFor(string line, int seconds)
        {
            // The loop also ends when the game exits, so a crash fails the test at once and not
            // after the full timeout. The log is read once more below, since the line may have
            // been written just before the exit.
            var clock = Stopwatch.StartNew();
            while (!Log().Contains(line) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(20);
            Assert.True(Log().Contains(line), $"the game never logged '{line}'; its log:\n{Log()}");
        }
        try
        {
            WaitFor("first frame drawn", 60);
            // The marks must stand in the script's order: each screenshot shows the screen at the
            // moment its mark is seen, so waiting for "battle" first would let the purchase go by
            // unpictured.
            foreach (var mark in new[] { "bought", "battle" })
            {
                WaitFor("autoplay mark " + mark, 30);
                var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", $"booster-e2e-{mark}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
                var (code, text) = TestDisplay.RunTool("import", "-window", "root", shot);
                Assert.True(code == 0, $"screenshot failed: {text}");
                _output.WriteLine($"saved {shot}");
            }
            Assert.True(game.WaitForExit(30_000), "the game did not close at the script's quit");
            Assert.Equal(0, game.ExitCode);

            var log = Log();
            Assert.Contains("opening BoosterScene", log);
            int started = log.IndexOf("BoosterScene: the battle of stage 4 starts", StringComparison.Ordinal);
            // A missing start line gives -1, which fails here because the "bought" mark has
            // already been seen in the log. That also keeps the next search from being given a
            // negative start index, which would throw.
            Assert.True(started > log.IndexOf("autoplay mark bought", StringComparison.Ordinal), "Play did not start the battle of the stored stage after the purchase");
            Assert.True(log.IndexOf("Level Start", started, StringComparison.Ordinal) > started, "the battle's stage was not built after Play");
            Assert.DoesNotContain("Exception", log);

            // Read after the exit, so the file holds what the whole run left, shutdown included.
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            string Stored(string key) => settings.RootElement.GetProperty(key).GetString()!;
            Assert.True(Stored("Coin") == "4", $"after a star (5) and the entry (1) from 10 coins, {Stored("Coin")} are left");
            Assert.Equal("1", Stored("CurrentSuperPower"));
            Assert.Equal("4", Stored("CampaignCurrentLevel"));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            Directory.Delete(data, true);
        }
    }

    [SkippableFact]
    public void A_launch_on_another_stage_by_the_stage_option_leaves_the_players_own_stage_even_when_it_crashes()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-stage-option").FullName;
        var settingsFile = Path.Combine(data, "settings.json");
        File.WriteAllText(settingsFile,
            """{"AppOpenCount":"3","Coin":"10","CampaignCurrentLevel":"4","CurrentLives":"3","CurrentLanguage":"en","TutorialEnabled":"False"}""");
        var script = Path.Combine(data, "autoplay.txt");
        // Parses the file anew on each call, because the launches rewrite it in between. A key
        // that is absent comes back as "(missing)", which the last assertion relies on.
        string Stored(string key)
        {
            using var settings = JsonDocument.Parse(File.ReadAllText(settingsFile));
            return settings.RootElement.TryGetProperty(key, out var v) ? v.GetString()! : "(missing)";
        }
        void Play(string[] args, string steps, bool crash)
        {
            File.WriteAllText(script, steps);
            // The log of the launch before may hold the very line waited for below, such as "clean
            // shutdown", and would end the wait at once. On the first launch there is no log, and
            // File.Delete then does nothing.
            File.Delete(Path.Combine(data, "engine.log"));
            using var game = GameProcess.Start(data, [.. args, "--autoplay-script", script]);
            try
            {
                var clock = Stopwatch.StartNew();
                string until = crash ? "autoplay mark stored" : "clean shutdown";
                while (!GameProcess.ReadLog(data).Contains(until) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
                Assert.True(GameProcess.ReadLog(data).Contains(until), $"the game never logged '{until}'; its log:\n{GameProcess.ReadLog(data)}");
                if (crash)
                {
                    // Shows that stage 9 really was on disk at the kill. Otherwise the next plain
                    // launch would find stage 4 untouched and the test would pass without anything
                    // being put back.
                    Assert.True(Stored("CampaignCurrentLevel") == "9", $"the launch on stage 9 stored stage {Stored("CampaignCurrentLevel")} for its battle");
                    // The crash script quits only 30 game seconds after its mark, which leaves
                    // time to kill the game before it can shut down by itself.
                    game.Kill(true);
                }
                // Waited for after a kill too, so that the next launch does not share the data
                // folder with a process still ending.
                Assert.True(game.WaitForExit(30_000), "the game did not end");
            }
            finally { if (!game.HasExited) game.Kill(true); }
        }
        try
        {
            Play(["--scene", "BoosterScene", "--stage", "9"], "wait BoosterScene loaded\n+1 quit\n", crash: false);
            Assert.Contains("opening BoosterScene on stage 9", File.ReadAllText(Path.Combine(data, "engine.log")));
            Assert.True(Stored("CampaignCurrentLevel") == "4", $"after a launch on stage 9 the player's stage 4 became {Stored("CampaignCurrentLevel")}");

            // Killed while on stage 9, after its settings reached the disk: the next plain launch puts stage 4 back.
            Play(["--scene", "BoosterScene", "--stage", "9"], "wait BoosterScene loaded\n+2.5 mark stored\n+30 quit\n", crash: true);
            Play(["--scene", "BoosterScene"], "wait BoosterScene loaded\n+1 quit\n", crash: false);
            Assert.True(Stored("CampaignCurrentLevel") == "4", $"after a crash on stage 9 and a plain launch the player's stage 4 became {Stored("CampaignCurrentLevel")}");
            // Only an absent key reads as "(missing)", so a leftover empty value would fail here
            // as well.
            Assert.Equal("(missing)", Stored("StageBeforeStageOption"));
        }
        finally { Directory.Delete(data, true); }
    }
}
