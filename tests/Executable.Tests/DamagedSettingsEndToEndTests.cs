/*
 * Launches the game over stored data that is damaged or is no regular file, and checks that it
 * still runs its script to the quit with exit code 0. Each test puts the bad data into a temporary
 * folder before the launch, reads the engine log once the process has ended, and then looks at the
 * files left behind. The lines that report the problem are counted, so silence fails as well as
 * repetition. NoFile makes the unusual paths and describes them for a comparison.
 */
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
    /// <summary>
    /// The blank first line matters: ReturningToBooster ends without a line break, so without it
    /// the first click would join the step "wait BoosterScene loaded" on one line.
    /// </summary>
    const string Script = JourneyRunner.ReturningToBooster + """

        +1.2 click 640 650
        wait GameScene: stage 4 started
        +1.5 mark battle
        +0.2 quit
        """;

    /// <summary>
    /// Both texts are valid JSON, so parsing alone does not show the damage: the first has no array
    /// under "data", the second an array whose one element is null.
    /// </summary>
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
            // The list is stored as a string inside the settings. Serializing escapes its quotes,
            // so settings.json itself stays well formed and only this one value is damaged.
            seeded["SkinTank"] = skins;
            File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(seeded));
            File.WriteAllText(Path.Combine(data, "services.json"), """{"ads_countdown":"2","ads_load_delay":"0.05","ads_seed":"3"}""");
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, Script);

            using var game = GameProcess.Start(data, ["--autoplay-script", script]);
            // Running out of time or an early exit is not asserted here. The checks below catch
            // both, after the log has gone to the test output.
            var clock = Stopwatch.StartNew();
            while (!GameProcess.ReadLog(data).Contains("autoplay mark battle") && !game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(50);
            // Remembers whether the game ended by itself, which HasExited could no longer tell
            // after the kill. ExitCode is read only when this is true.
            var exited = game.WaitForExit(60_000);
            if (!exited) game.Kill(true);
            var log = GameProcess.ReadLog(data);
            output.WriteLine(log);
            Assert.True(exited && game.ExitCode == 0, $"{why}: the game ended with {(exited ? game.ExitCode.ToString() : "no exit")}, not 0 at its quit");
            Assert.True(log.Contains("GameScene: stage 4 started"), $"{why}: the player never got into the battle of stage 4");
            Assert.DoesNotContain("Exception", log);
            // Lines of a .NET stack trace start this way, so a trace logged without the word
            // "Exception" is caught too.
            Assert.DoesNotContain("   at ", log);
            Assert.DoesNotContain("failed and was skipped", log);
            var said = log.Split('\n').Where(l => l.Contains("Stored SkinTank is damaged")).ToList();
            Assert.True(said.Count == 1, $"{why}: the damaged list was said {said.Count} times");

            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            var stored = settings.RootElement;
            // The stored value is JSON text within JSON, so it takes a second parse.
            using var list = JsonDocument.Parse(stored.GetProperty("SkinTank").GetString()!);
            // Neither damaged list has nine entries, so this count shows that the list was
            // rewritten.
            Assert.True(list.RootElement.GetProperty("data").GetArrayLength() == 9, $"{why}: the stored skin list was not repaired: {stored.GetProperty("SkinTank")}");
            // Exactly one file must match, and it must hold the damaged text unchanged.
            var aside = Directory.GetFiles(data, "settings.json.SkinTank.damaged-*");
            Assert.True(aside.Length == 1 && File.ReadAllText(aside[0]) == skins, $"{why}: the damaged list was not set aside");
            // 20 and the gift's 5, less the entry's 1.
            Assert.Equal("24", stored.GetProperty("Coin").GetString());
            // Together with the language, this shows that the repair kept the player's store and
            // did not start a fresh one.
            Assert.Equal("4", stored.GetProperty("CampaignCurrentLevel").GetString());
            Assert.Equal("en", stored.GetProperty("CurrentLanguage").GetString());
        }
        finally
        {
            // An exception thrown from a finally block would replace the test's own failure, so a
            // failed cleanup is let go.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A plain read goes wrong differently on each kind: opening a pipe that has no writer blocks,
    /// /dev/zero never ends, and a folder cannot be opened as a file.
    /// </summary>
    [SkippableTheory]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a folder")]
    public void A_settings_path_that_is_no_file_to_read_still_reaches_the_menu_and_is_said_once(string kind)
    {
        TestDisplay.Get(output);
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and devices are told apart on Linux");
        var data = Directory.CreateTempSubdirectory("velmora-no-settings-file").FullName;
        try
        {
            var path = Path.Combine(data, "settings.json");
            NoFile.Make(path, kind);
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, "frame-rate 64\nwait MenuScene: first frame drawn\n+0.3 quit\n");
            using var game = GameProcess.Start(data, ["--autoplay-script", script]);
            // This limit catches a launch stuck on the path. The script quits only after the
            // menu's first frame, so such a game runs into the 90 s, is killed and fails below.
            var exited = game.WaitForExit(90_000);
            if (!exited) game.Kill(true);
            var log = GameProcess.ReadLog(data);
            output.WriteLine(log);
            Assert.True(exited && game.ExitCode == 0, $"{kind}: the game ended with {(exited ? game.ExitCode.ToString() : "no exit in 90 s")}, not 0 at its quit");
            Assert.True(log.Contains("MenuScene: first frame drawn"), $"{kind}: the player never saw the menu");
            // Lines of any level that contain the full path count, including one naming a file
            // whose name merely begins with it.
            var said = log.Split('\n').Where(l => l.Contains(path)).ToList();
            Assert.True(said.Count == 1 && said[0].Contains("[error]") && said[0].Contains("cannot be read"),
                $"{kind}: the settings path was said in {said.Count} lines, not in one error that it cannot be read:\n{string.Join("\n", said)}");
            Assert.DoesNotContain("Exception", log);
            // With a folder in the way there is no file to read back; ExecutableTests covers the
            // failed save in that case.
            if (kind != "a folder")
            {
                // Set aside, and the launch's own settings are saved in a file of their own.
                using var settings = JsonDocument.Parse(File.ReadAllText(path));
                Assert.Equal("1", settings.RootElement.GetProperty("AppOpenCount").GetString());
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Caps the garbage-collected heap of the game's process alone. A launch that tried to take in
    /// endless input would then run out of memory early and not use up the machine's.
    /// </summary>
    static readonly Dictionary<string, string> BoundedMemory = new() { ["DOTNET_GCHeapHardLimit"] = NoFile.HeapLimit };

    /// <summary>
    /// Each reason is matched directly after "cannot be read: ", so naming the wrong kind fails
    /// even when the error itself is logged.
    /// </summary>
    [SkippableTheory]
    [InlineData("a named pipe", "it is a named pipe, not a regular file")]
    [InlineData("a link to /dev/zero", "it is a character device, not a regular file")]
    [InlineData("a folder", "it is a folder, not a regular file")]
    [InlineData("an endless first line", "its first line runs past 1048576 characters")]
    public void An_old_save_file_that_is_no_save_to_read_is_said_once_left_as_it_is_and_the_menu_comes(string kind, string reason)
    {
        TestDisplay.Get(output);
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and devices are told apart on Linux");
        var data = Directory.CreateTempSubdirectory("velmora-no-old-save").FullName;
        try
        {
            var path = Path.Combine(data, "tank_game_data.json");
            NoFile.Make(path, kind);
            // Taken before the launch and compared at the end. Comparing contents would not work
            // for every kind, as reading /dev/zero to its end never finishes.
            var before = NoFile.Describe(path);
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, "frame-rate 64\nwait MenuScene: first frame drawn\n+0.3 quit\n");
            using var game = GameProcess.Start(data, ["--autoplay-script", script], environment: BoundedMemory);
            var exited = game.WaitForExit(90_000);
            if (!exited) game.Kill(true);
            var log = GameProcess.ReadLog(data);
            output.WriteLine(log);
            Assert.True(exited && game.ExitCode == 0, $"{kind}: the game ended with {(exited ? game.ExitCode.ToString() : "no exit in 90 s")}, not 0 at its quit");
            Assert.True(log.Contains("MenuScene: first frame drawn"), $"{kind}: the player never saw the menu");
            var said = log.Split('\n').Where(l => l.Contains(path)).ToList();
            Assert.True(said.Count == 1 && said[0].Contains("[error]") && said[0].Contains("cannot be read: " + reason),
                $"{kind}: the old save file was said in {said.Count} lines, not in one error that it cannot be read ({reason}):\n{string.Join("\n", said)}");
            Assert.DoesNotContain("Exception", log);
            Assert.DoesNotContain("failed and was skipped", log);
            // Nothing marked, so a later launch that can read a real save still takes it; and nothing touched.
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            Assert.False(settings.RootElement.TryGetProperty("OldSaveImported", out _), $"{kind}: the old save is marked as taken over though nothing was read");
            Assert.Equal(before, NoFile.Describe(path));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
