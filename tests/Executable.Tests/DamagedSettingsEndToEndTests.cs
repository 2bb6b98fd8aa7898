using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The real executable over a returning player's settings file whose skin list is damaged: the
/// launch reaches the menu and a battle, says so once, sets the damaged list aside, stores the
/// repaired one and keeps every other field.
/// </summary>
public class DamagedSettingsEndToEndTests(ITestOutputHelper output)
{
    const string Script = JourneyRunner.ReturningToBooster + """

        +1.2 click 640 650
        wait GameScene: stage 4 started
        +1.5 mark battle
        +0.2 quit
        """;

    [SkippableTheory]
    [InlineData("a null list", """{"data":null}""")]
    [InlineData("a list of null", """{"data":[null]}""")]
    public void A_damaged_skin_list_still_launches_into_a_battle_and_is_repaired(string why, string skins)
    {
        TestDisplay.Get(output);
        var data = Directory.CreateTempSubdirectory("velmora-damaged-skins").FullName;
        try
        {
            var seeded = JourneyRunner.ReturningOnStage4(coins: 20);
            seeded["SkinTank"] = skins;
            File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(seeded));
            File.WriteAllText(Path.Combine(data, "services.json"), """{"ads_countdown":"2","ads_load_delay":"0.05","ads_seed":"3"}""");
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, Script);

            using var game = GameProcess.Start(data, ["--autoplay-script", script]);
            var clock = Stopwatch.StartNew();
            while (!GameProcess.ReadLog(data).Contains("autoplay mark battle") && !game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(50);
            var exited = game.WaitForExit(60_000);
            if (!exited) game.Kill(true);
            var log = GameProcess.ReadLog(data);
            output.WriteLine(log);
            Assert.True(exited && game.ExitCode == 0, $"{why}: the game ended with {(exited ? game.ExitCode.ToString() : "no exit")}, not 0 at its quit");
            Assert.True(log.Contains("GameScene: stage 4 started"), $"{why}: the player never got into the battle of stage 4");
            Assert.DoesNotContain("Exception", log);
            Assert.DoesNotContain("   at ", log);
            Assert.DoesNotContain("failed and was skipped", log);
            var said = log.Split('\n').Where(l => l.Contains("Stored SkinTank is damaged")).ToList();
            Assert.True(said.Count == 1, $"{why}: the damaged list was said {said.Count} times");

            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            var stored = settings.RootElement;
            using var list = JsonDocument.Parse(stored.GetProperty("SkinTank").GetString()!);
            Assert.True(list.RootElement.GetProperty("data").GetArrayLength() == 9, $"{why}: the stored skin list was not repaired: {stored.GetProperty("SkinTank")}");
            var aside = Directory.GetFiles(data, "settings.json.SkinTank.damaged-*");
            Assert.True(aside.Length == 1 && File.ReadAllText(aside[0]) == skins, $"{why}: the damaged list was not set aside");
            // 20 and the gift's 5, less the entry's 1.
            Assert.Equal("24", stored.GetProperty("Coin").GetString());
            Assert.Equal("4", stored.GetProperty("CampaignCurrentLevel").GetString());
            Assert.Equal("en", stored.GetProperty("CurrentLanguage").GetString());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
