/*
 * Checks how the game opens and closes, through its engine log, its exit code and a picture of the
 * screen. The first test waits for the first frame, captures the screen until it shows more than a
 * few colours, then has the process terminated and checks the shutdown. The second blocks the
 * settings path and checks what the log says about saving. Both use a temporary data folder,
 * deleted once the game has stopped.
 */
using System.Diagnostics;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>The executable's own window: its first scene drawn, its close on a signal, and the shutdown's last line.</summary>
public class ExecutableTests
{
    readonly ITestOutputHelper _output;
    public ExecutableTests(ITestOutputHelper output) => _output = output;

    static string OutputFile(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [SkippableFact]
    public void The_desktop_game_draws_its_first_scene_and_closes_cleanly_on_SIGTERM()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-e2e").FullName;
        using var game = GameProcess.Start(data, []);
        string Log() => GameProcess.ReadLog(data);
        try
        {
            var clock = Stopwatch.StartNew();
            while (!Log().Contains("first frame drawn") && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            Assert.True(Log().Contains("first frame drawn"), $"the game never drew a frame; its log:\n{Log()}");
            Assert.True(Log().Contains("opening SplashScene"), $"the game did not open its first scene, the start-up screen; its log:\n{Log()}");
            // The screen is taken until it shows the game (the first swaps may still be blank),
            // however slowly a busy machine draws.
            var shot = OutputFile("desktop-boot.png");
            int colourCount = 0;
            clock.Restart();
            // Starting from 0 colours, this takes at least one picture unless the game has already
            // exited, in which case the assertion below fails on the 0.
            while (colourCount <= 8 && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                var (code, text) = TestDisplay.RunTool("import", "-window", "root", shot);
                Assert.True(code == 0, $"screenshot failed: {text}");
                using var bitmap = SKBitmap.Decode(shot);
                var colours = new HashSet<SKColor>();
                // Every fourth pixel in both directions is enough to tell a drawn scene from a
                // flat one: a 1280 x 720 screen gives 320 x 180 = 57,600 samples.
                for (int y = 0; y < bitmap.Height; y += 4)
                for (int x = 0; x < bitmap.Width; x += 4)
                    colours.Add(bitmap.GetPixel(x, y));
                colourCount = colours.Count;
            }
            Assert.True(colourCount > 8, "the screen is (nearly) one flat colour: the game drew nothing");

            TestDisplay.Terminate(game);
            Assert.True(game.WaitForExit(30_000), "the game did not close after SIGTERM");
            // A .NET process that SIGTERM ends without handling it reports 143 (128 + 15), so 0
            // shows that the game closed itself.
            Assert.Equal(0, game.ExitCode);
            var lines = Log();
            Assert.Contains("SIGTERM received", lines);
            Assert.Contains("clean shutdown", lines);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            Directory.Delete(data, true);
        }
    }

    [SkippableFact]
    public void A_settings_file_that_cannot_be_written_is_never_reported_as_saved()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-unsaved").FullName;
        Directory.CreateDirectory(Path.Combine(data, "settings.json")); // a folder where the file should be
        var script = Path.Combine(data, "autoplay.txt");
        File.WriteAllText(script, "frame-rate 64\nwait GameScene: stage 1 started\n+0.5 quit\n");
        using var game = GameProcess.Start(data, ["--scene", "GameScene", "--stage", "1", "--autoplay-script", script]);
        try
        {
            Assert.True(game.WaitForExit(90_000), "the game did not close at the script's quit");
            // Read after the exit, so a save tried during the shutdown is in the log too.
            var lines = GameProcess.ReadLog(data);
            Assert.DoesNotContain("settings saved", lines);
            // Shows that a save was attempted. Without this check, a game that never tried to save
            // would pass the one above.
            Assert.Contains("settings could not be saved", lines);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            Directory.Delete(data, true);
        }
    }
}
