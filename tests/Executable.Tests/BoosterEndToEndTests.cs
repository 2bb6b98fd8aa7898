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
    // Each step waits for the screen it acts on, so a slow start-up only makes the run longer.
    const string Script = """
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
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"AppOpenCount":"1","Coin":"10","CampaignCurrentLevel":"4","CurrentLives":"3","CurrentSuperPower":"0","CurrentLanguage":"en","TutorialEnabled":"False"}""");
        var script = Path.Combine(data, "autoplay.txt");
        File.WriteAllText(script, Script);

        using var game = GameProcess.Start(data, ["--scene", "BoosterScene", "--autoplay-script", script]);
        string Log() => GameProcess.ReadLog(data);
        void WaitFor(string line, int seconds)
        {
            var clock = Stopwatch.StartNew();
            while (!Log().Contains(line) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(20);
            Assert.True(Log().Contains(line), $"the game never logged '{line}'; its log:\n{Log()}");
        }
        try
        {
            WaitFor("first frame drawn", 60);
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
            Assert.True(started > log.IndexOf("autoplay mark bought", StringComparison.Ordinal), "Play did not start the battle of the stored stage after the purchase");
            Assert.True(log.IndexOf("Level Start", started, StringComparison.Ordinal) > started, "the battle's stage was not built after Play");
            Assert.DoesNotContain("Exception", log);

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
}
