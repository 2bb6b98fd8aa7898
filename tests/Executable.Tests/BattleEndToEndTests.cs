using System.Diagnostics;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The real executable opens "GameScene" on stage 1 in a window under X, steers and fires by
/// scripted keys for some seconds, and the screen is captured at the script's marks.
/// </summary>
public class BattleEndToEndTests
{
    readonly ITestOutputHelper _output;
    public BattleEndToEndTests(ITestOutputHelper output) => _output = output;

    // Game seconds (every frame 1/64 s) from the stage's start, so a slow machine never shortens the drive.
    const string Script = """
        # From the stage's start: the tank is out of its spawn effect at 0.9 s; enemies come one every 3 s.
        frame-rate 64
        wait GameScene: stage 1 started
        +0.6 press Space
        +0 press UpArrow
        +1.1 release UpArrow
        +0 press LeftArrow
        +0.8 mark steering
        +0.2 release LeftArrow
        +0 press UpArrow
        +1.6 release UpArrow
        +0 press RightArrow
        +1 mark firing
        +0.6 release RightArrow
        +0 press UpArrow
        +1.9 release UpArrow
        +0.5 mark later
        +0.2 release Space
        +0.4 quit
        """;

    static readonly string[] Marks = { "steering", "firing", "later" };

    static string Shots
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [SkippableTheory]
    [InlineData("joystick", "0")]
    [InlineData("dpad", "1")]
    public void A_battle_is_drawn_steered_and_fired_by_keys(string control, string storedController)
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-battle").FullName;
        // A returning player's controls: a first launch would choose the direction pad.
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{"AppOpenCount":"1","CurrentController":"{{storedController}}"}""");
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

        try
        {
            WaitFor("first frame drawn", 60);
            var shots = new List<string>();
            foreach (var mark in Marks)
            {
                WaitFor("autoplay mark " + mark, 30);
                var shot = Path.Combine(Shots, $"battle-{control}-{mark}.png");
                var (code, text) = TestDisplay.RunTool("import", "-window", "root", shot);
                Assert.True(code == 0, $"screenshot failed: {text}");
                CropToWindow(shot);
                shots.Add(shot);
                _output.WriteLine($"saved {shot}");
            }
            Assert.True(game.WaitForExit(30_000), "the game did not close at the script's quit");
            Assert.Equal(0, game.ExitCode);

            var lines = Log();
            Assert.Contains("opening GameScene on stage 1", lines);
            Assert.Contains("Level Start", lines);
            Assert.DoesNotContain("Exception", lines);
            Assert.Contains("clean shutdown", lines);

            foreach (var shot in shots) CheckDrawn(shot);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Keeps only the game's 1280 x 720 window of a larger screen (a shared display), where
    /// raylib opens it: centred.
    /// </summary>
    static void CropToWindow(string file)
    {
        using var screen = SKBitmap.Decode(file) ?? throw new IOException($"cannot read {file}");
        if (screen.Width == 1280 && screen.Height == 720) return;
        Assert.True(screen.Width >= 1280 && screen.Height >= 720, $"the screen is {screen.Width}x{screen.Height}, smaller than the game's window");
        int x = (screen.Width - 1280) / 2, y = (screen.Height - 720) / 2;
        // Drawn into a bitmap of its own (whatever colour type the screenshot decoded to), then encoded.
        using var window = new SKBitmap(new SKImageInfo(1280, 720, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(window))
            canvas.DrawBitmap(screen, new SKRect(x, y, x + 1280, y + 720), new SKRect(0, 0, 1280, 720));
        using var png = window.Encode(SKEncodedImageFormat.Png, 100) ?? throw new IOException($"cannot encode the window cut out of {file} ({screen.ColorType})");
        using var output = File.Create(file);
        png.SaveTo(output);
    }

    /// <summary>
    /// The 1280 x 720 window: the map (676 px square, centred) is busy with terrain; the left
    /// panel has the HUD's light text; the fire button's red sits in the lower right.
    /// </summary>
    static void CheckDrawn(string file)
    {
        using var bitmap = SKBitmap.Decode(file) ?? throw new IOException($"cannot read {file}");
        Assert.True(bitmap.Width >= 1280 && bitmap.Height >= 720, $"{file} is {bitmap.Width}x{bitmap.Height}");
        int Colours(int x0, int y0, int x1, int y1)
        {
            var set = new HashSet<SKColor>();
            for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
                set.Add(bitmap.GetPixel(x, y));
            return set.Count;
        }
        bool Any(int x0, int y0, int x1, int y1, Func<SKColor, bool> match)
        {
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(bitmap.GetPixel(x, y))) return true;
            return false;
        }
        var name = Path.GetFileName(file);
        Assert.True(Colours(302, 22, 978, 698) > 12, $"{name}: the map area is nearly flat, so the map was not drawn");
        Assert.True(Any(20, 40, 290, 330, c => c.Red > 220 && c.Green > 220 && c.Blue > 200), $"{name}: no HUD text in the left panel");
        Assert.True(Any(1060, 500, 1260, 700, c => c.Red > 120 && c.Green < c.Red / 3 && c.Blue < c.Red / 3), $"{name}: no fire button in the lower right");
        Assert.True(Colours(20, 420, 290, 700) > 4, $"{name}: no movement control in the lower left");
    }
}
