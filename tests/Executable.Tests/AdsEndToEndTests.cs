/*
 * Runs the desktop executable as a child process in its advert self-test and judges it from
 * outside, by its log, exit code, analytics file and a screenshot. Both tests give the process a
 * fresh data folder and, in their finally blocks, kill it if it still runs before deleting that
 * folder. The first test is a handshake: wait for the held line in the log, capture the screen,
 * then write to the game's input so the run can go on to its end. The second plants a
 * configuration file before the start and expects a failure.
 */
using System.Diagnostics;
using Desktop.Host;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

using Desktop;

namespace Executable.Tests;

/// <summary>
/// A rewarded advert shown through the real chain in the desktop executable ("--ads-selftest"):
/// the game's facade over the library over the desktop native side, with the stand-in advert in
/// the window, watched to the end. The stand-in is held on screen once watched until the screen
/// has been captured, so nothing here races the game's clock; the time-outs only bound a hang.
/// </summary>
public sealed class AdsEndToEndTests
{
    readonly ITestOutputHelper _output;
    public AdsEndToEndTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_executable_shows_a_rewarded_stand_in_advert_and_rewards_it_once_watched_to_the_end()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-ads-e2e").FullName;
        // Input is redirected because the test later writes a line to release the held advert.
        using var game = GameProcess.Start(data, [AdsSelfTest.Flag, AdsSelfTest.HoldFlag], withoutServiceSettings: true, withInput: true);
        string Log() => GameProcess.ReadLog(data);
        try
        {
            // The wait ends on the held line, on an early exit or after three minutes; the
            // assertion then reads the log again, so a game that died fails here with its log
            // shown.
            var clock = Stopwatch.StartNew();
            while (!Log().Contains(StandInAdvert.HeldLine) && !game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(100);
            Assert.True(Log().Contains(StandInAdvert.HeldLine), $"no stand-in advert came on screen and stayed; the log:\n{Log()}");

            // Held, the watched card (its warm white, its full green bar and button) stands in the
            // window until released; a shot taken before the window caught up is taken again.
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            var shot = Path.Combine(dir, "stand-in-advert.png");
            SKColor card = new(0xF5, 0xF2, 0xEA), bar = new(0x2F, 0x7D, 0x6D);
            var colours = new HashSet<SKColor>();
            clock.Restart();
            // The set starts empty, so a running game is captured at least once. If it exits
            // before both colours are seen, the loop stops and the assertions below fail.
            while (!(colours.Contains(card) && colours.Contains(bar)) && !game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                var (code, text) = TestDisplay.RunTool("import", "-window", "root", shot);
                Assert.True(code == 0, $"screenshot failed: {text}");
                using var bitmap = SKBitmap.Decode(shot);
                // Cleared for each shot, so card and bar must both be found in the same picture.
                colours.Clear();
                // Every third pixel in both directions is enough: a patch of 3 x 3 pixels or
                // larger contains a sampled one. The colours must match exactly, so a blended edge
                // does not count.
                for (int y = 0; y < bitmap.Height; y += 3)
                for (int x = 0; x < bitmap.Width; x += 3)
                    colours.Add(bitmap.GetPixel(x, y));
            }
            Assert.True(colours.Contains(card), "the stand-in advert's card is not on screen");
            Assert.True(colours.Contains(bar), "the stand-in advert's progress bar is not on screen");
            // Sent only after the capture; released earlier, the advert could be gone before the
            // shot.
            game.StandardInput.WriteLine("captured");
            game.StandardInput.Close();

            Assert.True(game.WaitForExit(60_000), "the self-test did not end after the advert");
            var lines = Log();
            Assert.True(game.ExitCode == 0, $"the self-test failed ({game.ExitCode}); the log:\n{lines}");
            foreach (var line in new[]
            {
                "ads-selftest: advert service registered",
                "ads-selftest: rewarded advert requested",
                "DesktopNative: stand-in advert watched to the end",
                "ads-selftest: the rewarded advert answered Completed",
                "ads-selftest: passed",
            })
                Assert.True(lines.Contains(line), $"the engine log lacks \"{line}\":\n{lines}");
            // The search leaves out the answer itself, so a second answer of any kind, not just a
            // second Completed, makes the count 2 and fails.
            Assert.Equal(1, lines.Split('\n').Count(l => l.Contains("ads-selftest: the rewarded advert answered")));
            var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
            Assert.Contains("ad_done", analytics);
            Assert.Contains("conversion_watch_ad", analytics);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            Directory.Delete(data, true);
        }
    }

    [SkippableTheory]
    [InlineData("networks told not to start", "services.json", """{"ads_start":"fail"}""", "NotLoaded", "AdMob: the ad network did not start")]
    [InlineData("an empty advert configuration", "remote_config.json", """{"ads_config":{}}""", "NotInitialized", "gives no rewarded advert")]
    public void A_self_test_whose_advert_cannot_fill_fails_at_once_saying_what_failed(string name, string file, string content, string answer, string cause)
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-ads-e2e").FullName;
        // Written before the start, so the game finds the file when it launches.
        File.WriteAllText(Path.Combine(data, file), content);
        using var game = GameProcess.Start(data, [AdsSelfTest.Flag], withoutServiceSettings: true);
        try
        {
            // The 40 seconds are part of what is tested: a self-test that sits waiting for an
            // advert that cannot come fails here.
            Assert.True(game.WaitForExit(40_000), $"{name}: the self-test ran on for 40 s; the log:\n{GameProcess.ReadLog(data)}");
            var lines = GameProcess.ReadLog(data);
            Assert.True(game.ExitCode == 1, $"{name}: the self-test ended with {game.ExitCode}; the log:\n{lines}");
            Assert.True(lines.Contains(cause), $"{name}: the log does not say what failed (\"{cause}\"):\n{lines}");
            Assert.True(lines.Contains($"ads-selftest: failed: the rewarded advert answered {answer}"), $"{name}: the self-test's verdict is not the advert's answer {answer}:\n{lines}");
            Assert.DoesNotContain("stand-in advert on screen", lines);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            Directory.Delete(data, true);
        }
    }
}
