/*
 * Starts the executable in ways that must fail, or only print help, and checks the exit code, the
 * output and what was left on disk. Run launches the process and returns an Outcome, which each
 * test compares with its expected lines. Codes matter: 2 is a refused command line or data folder,
 * 1 a start that failed later, 0 help. The tests work inside one scratch folder per instance,
 * which Dispose deletes. For damaged assets, GameWithDamaged first builds a second game folder
 * there, and Run is pointed at it.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

using Desktop;

namespace Executable.Tests;

/// <summary>
/// The real executable started the wrong way: a refused command line, no display or one nobody
/// serves, a damaged font or sprite atlas. Each ends with its exit code and one line that says
/// what is wrong (a refused command line adds the usage), never a signal or a stack trace, and
/// makes nothing it would not need: no data folder, no log.
/// </summary>
public sealed class BadStartTests : IDisposable
{
    readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not see each
    /// other's files.
    /// </summary>
    readonly string _scratch = Directory.CreateTempSubdirectory("velmora-bad-start").FullName;
    /// <summary>
    /// Only the path is formed here. Nothing creates the folder, so finding it after a run proves
    /// that the game made it.
    /// </summary>
    string DataFolder => Path.Combine(_scratch, "data");

    public BadStartTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_scratch, true);

    sealed record Outcome(int Code, string Out, string Err)
    {
        /// <summary>
        /// Empty entries are dropped so that the closing newline does not count as a line: "a\n"
        /// gives one entry, not two. Silent stderr gives an empty array, so check the length before
        /// indexing.
        /// </summary>
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Runs the executable to its end with the given arguments and environment changes (null removes a variable).</summary>
    Outcome Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        var psi = new ProcessStartInfo(Path.Combine(folder, "Velmora")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        TestDisplay.ApplyTo(psi);
        // Keeps a value inherited from the test runner out of the game. It comes before the
        // caller's changes, so a test could still set the variable on purpose.
        psi.Environment.Remove(LaunchOptions.DataFolderVariable);
        // Applied last, so the caller's values win over what was set above; the no-display test
        // relies on this when it passes DISPLAY as null.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) psi.Environment.Remove(key); else psi.Environment[key] = value;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If the test waited for the exit first, a
        // game that filled a pipe would block on writing and be reported as hung.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game neither started nor stopped within a minute"); }
        var outcome = new Outcome(p.ExitCode, stdout.Result, stderr.Result);
        _output.WriteLine($"exit {outcome.Code}\nstdout:\n{outcome.Out}\nstderr:\n{outcome.Err}");
        return outcome;
    }

    /// <summary>
    /// Looks for the indented "at" that starts a .NET stack frame, and for any exception name. Only
    /// stderr is examined.
    /// </summary>
    static void NoStackTrace(Outcome o) =>
        Assert.False(o.Err.Contains("   at ") || o.Err.Contains("Exception"), $"the player sees a stack trace:\n{o.Err}");

    /// <summary>
    /// Each row holds a case name, the arguments and the expected first line without its "Velmora:
    /// " prefix. Long values are expected back cut to 200 characters with their full length:
    /// "deep/" has 5 characters, so 1000 repeats make 5000 and the 40 repeated in the message make
    /// 200.
    /// </summary>
    public static TheoryData<string, string[], string> RefusedCommandLines => new()
    {
        { "stage 0", ["--scene", "GameScene", "--stage", "0"], "--stage takes a stage number from 1 to 250, not '0'" },
        { "stage not a number", ["--scene", "GameScene", "--stage", "abc"], "--stage takes a stage number from 1 to 250, not 'abc'" },
        { "stage without a value", ["--scene", "GameScene", "--stage"], "--stage needs a value" },
        { "stage swallowing the next option", ["--stage", "--scene", "GameScene"], "--stage needs a value" },
        { "scene nobody registered", ["--scene", "Nope"], "--scene Nope: there is no scene of that name" },
        { "unknown option", ["--fullscreen"], "unknown option '--fullscreen'" },
        { "self-test with a battle option", ["--services-selftest", "--scene", "GameScene"], "--scene does not go with --services-selftest" },
        { "a data folder of 5,000 characters", ["--data-dir", new string('d', 5000)],
            $"--data-dir {new string('d', 200)}… (5000 characters in all): is too long to use (the files kept in it need a path of under 3996 bytes)" },
        { "a folder name of 300 characters", ["--data-dir", new string('n', 300)],
            $"--data-dir {new string('n', 200)}… (300 characters in all): is too long to use (a folder name of 300 characters; at most 255 bytes)" },
        { "a data folder 5,000 characters deep", ["--data-dir", string.Concat(Enumerable.Repeat("deep/", 1000))],
            $"--data-dir {string.Concat(Enumerable.Repeat("deep/", 40))}… (5000 characters in all): is too long to use (the files kept in it need a path of under 3996 bytes)" },
    };

    [Theory]
    [MemberData(nameof(RefusedCommandLines))]
    public void A_wrong_command_line_is_refused_with_one_line_and_the_usage_before_anything_is_made(string name, string[] args, string line)
    {
        // The row's arguments follow the scratch data folder. Rows with their own --data-dir
        // therefore give the option twice, and the expected line names the second value.
        var o = Run(["--data-dir", DataFolder, .. args]);
        Assert.True(o.Code == 2, $"{name}: exit {o.Code}, not 2 (a refused command line)");
        Assert.True(o.ErrLines.Length > 1 && o.ErrLines[0] == "Velmora: " + line, $"{name}: the first line is not \"Velmora: {line}\":\n{o.Err}");
        Assert.True(o.ErrLines[1].StartsWith("Usage: Velmora"), $"{name}: no usage after the line:\n{o.Err}");
        NoStackTrace(o);
        Assert.False(Directory.Exists(DataFolder), $"{name}: the data folder was made for a start that was refused");
    }

    [Theory]
    [InlineData("a plain file", "file", "is a file, not a folder")]
    [InlineData("under a plain file", "file/velmora", "cannot be made:")]
    public void A_data_folder_that_cannot_serve_is_refused_in_the_game_and_both_self_tests(string name, string relative, string line)
    {
        // The obstacle for both rows: "file" names it directly, while "file/velmora" needs a
        // folder beneath it, which a plain file cannot hold.
        File.WriteAllText(Path.Combine(_scratch, "file"), "not a folder");
        var folder = Path.Combine(_scratch, relative);
        foreach (var mode in new[] { Array.Empty<string>(), ["--services-selftest"], ["--ads-selftest"] })
        {
            var o = Run(["--data-dir", folder, .. mode]);
            Assert.True(o.Code == 2, $"{name} {string.Join(' ', mode)}: exit {o.Code}, not 2");
            // Only the start of the line is compared, which leaves the wording after "cannot be
            // made:" free.
            Assert.True(o.ErrLines[0].StartsWith($"Velmora: --data-dir {folder}: {line}"), $"{name}: the first line does not say what is wrong with the folder:\n{o.Err}");
            NoStackTrace(o);
        }
        // Checked after all three modes have run: a refusal must also leave the player's file as
        // it was.
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_scratch, "file")));
    }

    [Theory]
    [InlineData("no display at all", null, "Cannot open a window: no display")]
    [InlineData("a display nobody serves", "unserved", "does not answer")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_1(string name, string? display, string line)
    {
        // The display column is only a switch: null removes the variable, anything else asks
        // TestDisplay for an unserved display. The word "unserved" itself never reaches the game.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display == null ? null : TestDisplay.Unserved() };
        foreach (var mode in new[] { Array.Empty<string>(), ["--ads-selftest"] })
        {
            var o = Run(["--data-dir", DataFolder, .. mode], env);
            Assert.True(o.Code == 1, $"{name} {string.Join(' ', mode)}: exit {o.Code}, not 1 (a signal would be 128 and more)");
            Assert.True(o.ErrLines.Length == 1 && o.ErrLines[0].Contains(line), $"{name}: not one line saying \"{line}\":\n{o.Err}");
            NoStackTrace(o);
            // Checked after each mode, and so before the folder is created below; creating it
            // earlier would make this check fail.
            Assert.False(Directory.Exists(DataFolder), $"{name}: the data folder was made for a game that could not open");
        }

        // A player's existing data folder gets the line in its log too.
        Directory.CreateDirectory(DataFolder);
        var again = Run(["--data-dir", DataFolder], env);
        Assert.Equal(1, again.Code);
        Assert.Contains(line, File.ReadAllText(Path.Combine(DataFolder, Program.LogFileName)));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0_without_making_anything()
    {
        // A data folder is named along with --help to show that help leaves even a requested
        // folder unmade.
        var o = Run(["--help", "--data-dir", DataFolder]);
        Assert.Equal(0, o.Code);
        Assert.StartsWith("Usage: Velmora", o.Out);
        foreach (var option in new[] { "--data-dir", "--scene", "--stage", "--services-selftest", "--ads-selftest", "--help", "Ctrl+C" })
            Assert.True(o.Out.Contains(option), $"the usage does not mention {option}:\n{o.Out}");
        Assert.Equal("", o.Err);
        Assert.False(Directory.Exists(DataFolder));
    }

    /// <summary>A copy of the executable's folder whose assets are the real ones but for one damaged file.</summary>
    string GameWithDamaged(string asset, Func<byte[], byte[]> damage)
    {
        var game = Path.Combine(_scratch, "game");
        Directory.CreateDirectory(game);
        var source = AppContext.BaseDirectory;
        foreach (var entry in Directory.EnumerateFileSystemEntries(source))
        {
            var entryName = Path.GetFileName(entry);
            // Assets are linked separately below, since one of them must differ; screenshots are
            // test output that the game copy does without.
            if (entryName is "assets" or "screenshots") continue;
            // The executable's own files are copied, so its folder (and its assets) is this one.
            if (entryName.StartsWith("Velmora", StringComparison.Ordinal)) File.Copy(entry, Path.Combine(game, entryName));
            else File.CreateSymbolicLink(Path.Combine(game, entryName), entry);
        }
        CopyLinked(Path.Combine(source, "assets"), Path.Combine(game, "assets"), asset);
        var target = Path.Combine(game, "assets", asset);
        // The target must be a real copy by now. Writing through a symbolic link would damage the
        // asset in the test's own output folder and break other tests.
        File.WriteAllBytes(target, damage(File.ReadAllBytes(target)));
        return game;
    }

    /// <summary>Links every asset but those on the way to the damaged one, which are copied.</summary>
    static void CopyLinked(string from, string to, string keep)
    {
        Directory.CreateDirectory(to);
        // Splits off the first path step. For "sprites/atlas.json" the first call links everything
        // except "sprites" and descends into it with "atlas.json"; there the split gives one part,
        // so that file is copied and its neighbours are linked.
        var first = keep.Split('/', 2);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(to, name);
            if (name != first[0]) File.CreateSymbolicLink(target, entry);
            else if (first.Length == 2) CopyLinked(entry, target, first[1]);
            else File.Copy(entry, target);
        }
    }

    /// <summary>
    /// The {0} in each expected line is filled by the test with the damaged file's full path, known
    /// only once the game copy exists.
    /// </summary>
    public static TheoryData<string, string, string> DamagedAssets => new()
    {
        { "sprite atlas table", "sprites/atlas.json", "Cannot start: the sprite atlas {0} is damaged" },
        { "sprite atlas picture", "sprites/atlas.png", "Cannot start: the sprite atlas picture {0} is damaged" },
        { "font", "fonts/Mitr-Bold.ttf", "Cannot start: the font file {0} is damaged" },
    };

    [SkippableTheory]
    [MemberData(nameof(DamagedAssets))]
    public void A_damaged_font_or_atlas_stops_the_start_with_one_line_naming_the_file(string name, string asset, string line)
    {
        TestDisplay.Get(_output);
        // The range needs an asset of at least 100 bytes; a shorter one would throw here, before
        // the game starts.
        var game = GameWithDamaged(asset, bytes => bytes[..100]); // cut short, as by a broken copy
        var o = Run(["--data-dir", DataFolder], folder: game);
        Assert.True(o.Code == 1, $"{name}: exit {o.Code}, not 1");
        var expected = string.Format(line, Path.Combine(game, "assets", asset));
        // Other log lines may appear on stderr, so only those marked as errors are counted, and
        // there must be exactly one.
        var errors = o.ErrLines.Where(l => l.Contains("[error]")).ToArray();
        Assert.True(errors.Length == 1 && errors[0].Contains(expected), $"{name}: not one line \"{expected}\":\n{o.Err}");
        Assert.All(o.ErrLines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[", l)); // the engine's lines only, nothing from the libraries
        NoStackTrace(o);
        // Unlike a refused command line, this start gets far enough to have a data folder, so the
        // same message must be in its log.
        Assert.Contains(expected, File.ReadAllText(Path.Combine(DataFolder, Program.LogFileName)));
    }
}
