/*
 * Starts the real game process on a temporary data folder, steers it with an autoplay script, and
 * judges it by its log, its saved settings and its screenshots. Run is the path the start-up test
 * takes twice: it writes the script, launches the game, photographs the screen as the named marks
 * turn up in the log, and returns the log text of that launch. The two locale tests start the game
 * themselves with an altered environment, since they need the exit code and log but no
 * screenshots. State passes between launches through the data folder alone, so a test that wants a
 * first run needs a new folder, and the second launch must reuse the first one's.
 */
using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The real executable from a fresh data folder: the start-up screen, the menu, the privacy notice
/// of a first launch accepted with the mouse as a player would; then a second launch over the same
/// folder, which does not ask again. The screen is captured at the script's marks.
/// </summary>
public class StartupEndToEndTests
{
    /// <summary>
    /// Screenshot paths are written here so that they show up in the test's result.
    /// </summary>
    readonly ITestOutputHelper _output;
    public StartupEndToEndTests(ITestOutputHelper output) => _output = output;

    /// <summary>The accept button in window pixels: the notice is centred in the 1280 x 720 window.</summary>
    static readonly (int x, int y) Accept = (640 + (int)velmora.PrivacyDialog.AcceptAt.X, 360 - (int)velmora.PrivacyDialog.AcceptAt.Y);

    // Each launch waits for the game's own lines, in game seconds (every frame 1/64 s), so a slow
    // start-up only makes it longer. The promotion follows the privacy notice in the menu's chain:
    // once it is up, a notice that was to come has come.
    static readonly string FirstLaunch = $"""
        frame-rate 64
        wait MenuScene: popup PRIVACY opened
        +0.7 mark privacy
        +0.1 move {Accept.x} {Accept.y}
        +0.4 click {Accept.x} {Accept.y}
        wait MenuScene: popup PROMOTION_ADS opened
        +0.5 mark accepted
        +0.4 quit
        """;

    /// <summary>
    /// The mark's name has to match the one handed to Run, which looks for it in the log.
    /// </summary>
    const string SecondLaunch = """
        frame-rate 64
        wait MenuScene: popup PROMOTION_ADS opened
        +0.5 mark menu
        +0.4 quit
        """;

    [SkippableFact]
    public void A_first_launch_goes_through_the_start_up_screen_to_the_menu_and_its_privacy_notice_which_a_second_launch_skips()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-startup").FullName;
        try
        {
            // Run comes back after the game has exited with code 0, so the settings and analytics
            // files read below are no longer being written.
            var first = Run(data, FirstLaunch, ["privacy", "accepted"]);
            Assert.Contains("opening SplashScene", first);
            Assert.Contains("GameSplashScene: opening MenuScene", first);
            Assert.Contains("MenuScene: first frame drawn", first);
            // Finding both lines is not enough: the popup has to be logged ahead of the mark, or
            // the screenshot would show the menu without it.
            Assert.True(Before(first, "MenuScene: popup PRIVACY opened", "autoplay mark privacy"), "the privacy notice was not up when the player looked:\n" + first);
            Assert.True(Before(first, "MenuScene: popup PROMOTION_ADS opened", "autoplay mark accepted"),
                "accepting the privacy notice did not close it and lead on to the next popup:\n" + first);
            var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))).RootElement;
            // The settings file keeps its values as JSON strings, a boolean as "True" and a number
            // as "1", and GetString would throw on a real JSON boolean or number.
            Assert.Equal("True", settings.GetProperty("AcceptPrivacyPolicy").GetString());
            Assert.Equal("1", settings.GetProperty("AppOpenCount").GetString());
            var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));
            Assert.Contains("btn_accept", analytics);
            Assert.DoesNotContain("Exception", first);
            CheckPrivacyShot(Path.Combine(Shots, "e2e-privacy.png"));

            // The same folder is passed again, so this launch finds the accepted policy and an
            // open count of 1.
            var second = Run(data, SecondLaunch, ["menu"]);
            Assert.Contains("GameSplashScene: opening MenuScene", second);
            Assert.DoesNotContain("popup PRIVACY", second);
            Assert.DoesNotContain("Exception", second);
            // The file has to be parsed again, because the earlier document is a snapshot taken
            // before the second launch raised the count from 1 to 2.
            settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))).RootElement;
            Assert.Equal("2", settings.GetProperty("AppOpenCount").GetString());
        }
        finally
        {
            // A folder that cannot be removed must not replace the test's own result, so an
            // IOException in the clean-up is swallowed.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The expected language "vi" also stands for a name from which no language can be read. A
    /// usable beginning is enough, so "en@US" gives "en", and a list gives its first entry, so
    /// "th:en" gives "th".
    /// </summary>
    [SkippableTheory]
    [InlineData("LC_ALL", "en_US.UTF-8@", "en")]
    [InlineData("LC_ALL", "en@US", "en")]
    [InlineData("LC_ALL", "x@y", "vi")]
    [InlineData("LC_ALL", "a!", "vi")]
    [InlineData("LANG", "garbage!!@@##", "vi")]
    [InlineData("LANGUAGE", "th:en", "th")]
    public void A_locale_name_the_runtime_rejects_still_starts_and_a_first_run_takes_the_language_it_names(string variable, string name, string language)
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-locale").FullName;
        try
        {
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, "frame-rate 64\nwait MenuScene: first frame drawn\n+0.3 quit\n");
            using var game = GameProcess.Start(data, ["--autoplay-script", script], locale: new Dictionary<string, string> { [variable] = name });
            var exited = game.WaitForExit(90_000);
            // The value of exited is kept from before the kill, so a game that had to be killed
            // still fails the check below, with "no exit" in its message.
            if (!exited) game.Kill(true);
            var log = GameProcess.ReadLog(data);
            Assert.True(exited && game.ExitCode == 0, $"with {variable}={name} the game ended with {(exited ? game.ExitCode.ToString() : "no exit")}, not 0 at its quit; its log:\n{log}");
            Assert.Contains("MenuScene: first frame drawn", log);
            // The line to look for depends on the case: LC_ALL=x@y must be reported as naming no
            // language, while LANGUAGE=th:en must be reported as the system language 'th'.
            Assert.Contains(language == "vi" ? $"{variable}={name} names no language" : $"the system language is '{language}'", log);
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            var stored = settings.RootElement.GetProperty("CurrentLanguage").GetString();
            Assert.True(stored == language, $"with {variable}={name} the first run is in \"{stored}\", not \"{language}\"");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_locale_name_with_a_new_line_in_it_forges_no_line_of_the_log()
    {
        TestDisplay.Get(_output);
        var data = Directory.CreateTempSubdirectory("velmora-locale-line").FullName;
        try
        {
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, "frame-rate 64\nwait MenuScene: first frame drawn\n+0.3 quit\n");
            const string forged = "12:00:00.000 [error] the player's coins are gone";
            // The \n here is a real line break inside the variable's value, so a log that wrote
            // the value unchanged would put the forged text at the start of a line.
            using var game = GameProcess.Start(data, ["--autoplay-script", script], locale: new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8\n" + forged });
            var exited = game.WaitForExit(90_000);
            if (!exited) game.Kill(true);
            var log = GameProcess.ReadLog(data);
            Assert.True(exited && game.ExitCode == 0, $"the game ended with {(exited ? game.ExitCode.ToString() : "no exit")}, not 0 at its quit; its log:\n{log}");
            var lines = log.Split('\n');
            // The forged text may appear within a line, as the next check demands, but no line may
            // begin with it.
            Assert.False(lines.Any(l => l.StartsWith(forged, StringComparison.Ordinal)), $"a new line in LANG wrote a line of its own into the log, as if the game had; its log:\n{log}");
            // In this string \\n is a backslash followed by the letter n: the log has to show the
            // line break in escaped form, with the whole value on one line.
            Assert.True(lines.Any(l => l.Contains("LANG=en_US.UTF-8\\n" + forged + " names no language")), $"the log does not say which LANG names no language; its log:\n{log}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>One launch with the script; the engine log lines this launch wrote.</summary>
    string Run(string data, string script, string[] marks)
    {
        var scriptFile = Path.Combine(data, "autoplay.txt");
        File.WriteAllText(scriptFile, script);
        // The log in a reused folder still holds the earlier launch, so its length is taken before
        // the start and Log cuts that much off. Without this the second launch would be blamed for
        // the first one's PRIVACY popup.
        int offset = GameProcess.ReadLog(data).Length;
        using var game = GameProcess.Start(data, ["--autoplay-script", scriptFile]);
        string Log() => GameProcess.ReadLog(data)[offset..];
        try
        {
            foreach (var mark in marks)
            {
                // The limit of 60 real seconds starts anew for each mark, and the loop also ends
                // when the game exits, so a crash is reported at once. The log is read again
                // below, so a mark written just before the exit still counts.
                var clock = Stopwatch.StartNew();
                while (!Log().Contains("autoplay mark " + mark) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
                Assert.True(Log().Contains("autoplay mark " + mark), $"the game never reached the mark '{mark}'; its log:\n{Log()}");
                var shot = Path.Combine(Shots, $"e2e-{mark}.png");
                // The capture covers the whole root window and is taken from outside the game, so
                // a script needs some delay between a mark and the step that changes the picture.
                var (code, text) = TestDisplay.RunTool("import", "-window", "root", shot);
                Assert.True(code == 0, $"screenshot failed: {text}");
                _output.WriteLine($"saved {shot}");
            }
            Assert.True(game.WaitForExit(30_000), "the game did not close at the script's quit");
            Assert.Equal(0, game.ExitCode);
            // Read after the exit, so the lines written while closing are included.
            return Log();
        }
        finally
        {
            // Reached with the game still running when an assertion above has failed; the process
            // tree is then ended so that it does not outlive the test.
            if (!game.HasExited) game.Kill(true);
        }
    }

    static bool Before(string log, string line, string mark)
    {
        // IndexOf gives -1 for a missing text, so both positions are checked before they are
        // compared; otherwise a missing line at -1 would count as coming before a mark at 500. The
        // first occurrence of each text decides.
        int a = log.IndexOf(line, StringComparison.Ordinal), b = log.IndexOf(mark, StringComparison.Ordinal);
        return a >= 0 && b >= 0 && a < b;
    }

    /// <summary>The notice's accept button is green where the player clicked, in the window centred on the screen.</summary>
    static void CheckPrivacyShot(string file)
    {
        using var screen = SKBitmap.Decode(file) ?? throw new IOException($"cannot read {file}");
        // Accept is relative to the window, so the window's corner on the screen is added: on a
        // 1920 x 1080 screen that is (320, 180).
        int x0 = (screen.Width - 1280) / 2, y0 = (screen.Height - 720) / 2;
        var c = screen.GetPixel(x0 + Accept.x, y0 + Accept.y + 16);
        // Green has to lead both other channels by more than 40, so (60, 180, 70) passes while a
        // light grey such as (200, 210, 200) does not. The sums are computed as int, so a channel
        // near 255 does not wrap round.
        Assert.True(c.Green > c.Red + 40 && c.Green > c.Blue + 40, $"where the player clicks, the screen reads {c}: no green accept button there");
    }

    static string Shots
    {
        get
        {
            // The folder lies beside the test binaries and not in the data folder, so the pictures
            // outlive the clean-up. Creating a directory that exists does nothing.
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
