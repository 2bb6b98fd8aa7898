using System.Diagnostics;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The real executable, offline (its connection test reaches a closed port): stage 1 is played
/// with the keyboard, paused with Escape and resumed with Escape, then lost by the player's own
/// shots through the base wall into the base; the offline revive offer is declined with the mouse
/// on its close button, and the game goes over to the result screen.
/// </summary>
public class BattleHostEndToEndTests
{
    readonly ITestOutputHelper _output;
    public BattleHostEndToEndTests(ITestOutputHelper output) => _output = output;

    // The tank starts left of the base, facing up; the base's left wall is a few cells to its right.
    // The revive offer's close button sits on its panel's top-right corner, at (950, 155) in the window.
    // Every frame is 1/64 s of game time and each stage of the run waits for the game to say it got
    // there, so a slow machine makes the run longer, never different.
    const string Script = """
        frame-rate 64
        wait GameScene: stage 1 started
        +0 seed 7
        +0.6 press LeftArrow
        +0.5 release LeftArrow
        +0.2 mark playing
        +0.2 press Escape
        +0.1 release Escape
        wait GameScene: paused
        +0.5 mark paused
        +0.6 press Escape
        +0.1 release Escape
        wait GameScene: resumed
        +0.3 mark resumed
        +0.2 press RightArrow
        +0.5 release RightArrow
        +0.1 press Space
        wait GameScene: stage lost; revive offered
        +0 release Space
        wait ReviveDialog shown
        +0.9 mark offer
        +0.1 click 950 155
        wait ResultLayer: stage 1 lost
        +3 mark result
        +0.5 quit
        """;

    [SkippableFact]
    public void A_stage_is_played_paused_resumed_lost_and_the_revive_declined_with_the_mouse()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-host").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"AppOpenCount":"1","CurrentController":"1","CurrentLives":"1"}""");
        File.WriteAllText(Path.Combine(data, "services.json"), """{"connection_test":"real","connection_test_host":"127.0.0.1:9"}""");
        var script = Path.Combine(data, "autoplay.txt");
        File.WriteAllText(script, Script);

        using var game = GameProcess.Start(data, ["--scene", "GameScene", "--stage", "1", "--autoplay-script", script]);
        string Log() => GameProcess.ReadLog(data);
        void WaitFor(string line, int seconds)
        {
            var clock = Stopwatch.StartNew();
            while (!Log().Contains(line) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(20);
            Assert.True(Log().Contains(line), $"the game never logged '{line}'; its log:\n{Log()}");
        }
        void Shot(string name)
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, name);
            var (code, text) = TestDisplay.RunTool("import", "-window", "root", file);
            Assert.True(code == 0, $"screenshot failed: {text}");
            _output.WriteLine($"saved {file}");
        }

        try
        {
            WaitFor("first frame drawn", 60);
            WaitFor("GameScene: stage 1 started", 30);
            WaitFor("GameScene: paused", 30);
            WaitFor("autoplay mark paused", 30);
            Shot("end-to-end-paused.png");
            WaitFor("GameScene: resumed", 30);
            WaitFor("GameScene: stage lost; revive offered", 30);
            WaitFor("autoplay mark offer", 30);
            Shot("end-to-end-revive-offline.png");
            WaitFor("GameScene: revive declined", 30);
            WaitFor("ResultLayer: stage 1 lost", 30);
            WaitFor("autoplay mark result", 30);
            Shot("end-to-end-result.png");
            Assert.True(game.WaitForExit(30_000), "the game did not close at the script's quit");
            Assert.Equal(0, game.ExitCode);

            var lines = Log();
            int paused = lines.IndexOf("GameScene: paused", StringComparison.Ordinal);
            int resumed = lines.IndexOf("GameScene: resumed", StringComparison.Ordinal);
            int lost = lines.IndexOf("revive offered", StringComparison.Ordinal);
            Assert.True(paused < resumed && resumed < lost, "the battle was not paused, then resumed, then lost, in that order");
            Assert.DoesNotContain("revived", lines);
            Assert.DoesNotContain("Exception", lines);
            Assert.Contains("clean shutdown", lines);
            CheckResultScreen(Path.Combine(AppContext.BaseDirectory, "screenshots", "end-to-end-result.png"));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>The result screen of a lost stage: the game-over picture's orange at the top, the yellow retry button below the tally.</summary>
    static void CheckResultScreen(string file)
    {
        using var screen = SKBitmap.Decode(file) ?? throw new IOException($"cannot read {file}");
        int x0 = (screen.Width - 1280) / 2, y0 = (screen.Height - 720) / 2;
        bool Any(int left, int top, int right, int bottom, Func<SKColor, bool> match)
        {
            for (int y = y0 + top; y < y0 + bottom; y += 2)
            for (int x = x0 + left; x < x0 + right; x += 2)
                if (match(screen.GetPixel(x, y))) return true;
            return false;
        }
        Assert.True(Any(500, 620, 780, 680, c => c.Red > 200 && c.Green > 150 && c.Blue < 90), "the result screen of a lost stage shows no yellow retry button");
        Assert.True(Any(420, 20, 860, 90, c => c.Red > 200 && c.Green > 80 && c.Blue < 80), "the result screen of a lost stage shows no game-over picture");
    }
}
