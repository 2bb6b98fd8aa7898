using Xunit;
using Xunit.Abstractions;

namespace Executable.Tests;

/// <summary>
/// The real executable over a data folder where a file it reads or appends to is something else:
/// a named pipe, which holds whoever opens it until its other end is opened, or a link to
/// /dev/zero, which never ends. The start goes on to the menu, one line says what is wrong, and
/// the thing is left as it is.
/// </summary>
public class NoFileToReadEndToEndTests(ITestOutputHelper output)
{
    static readonly Dictionary<string, string> BoundedMemory = new()
    {
        ["DOTNET_GCHeapHardLimit"] = NoFile.HeapLimit,
        // No system opener can be found: a link pressed opens nothing on the test machine.
        ["PATH"] = "/nonexistent",
    };

    const string ToMenu = "frame-rate 64\nwait MenuScene: first frame drawn\n";

    // The links are read when the player first presses one: the settings' web site button.
    const string ToLinkPress = ToMenu + "+0.5 click 62 658\nwait SettingsDialog shown\n+0.8 click 557 537\n+1 mark pressed\n";

    /// <summary>The file, what stands in its place, the line that must say so (the path is {0}), and the script that gets the game to read it.</summary>
    public static TheoryData<string, string, string, string> Rows => new()
    {
        { "services.json", "a named pipe", "Services settings {0} cannot be read: it is a named pipe, not a regular file", ToMenu },
        { "services.json", "a link to /dev/zero", "Services settings {0} cannot be read: it is a character device, not a regular file", ToMenu },
        { "remote_config.json", "a link to /dev/zero", "the remote values file {0} cannot be read: it is a character device, not a regular file", ToMenu },
        { "remote_config.json", "a named pipe", "the remote values file {0} cannot be read: it is a named pipe, not a regular file", ToMenu },
        { "links.json", "a named pipe", "The links file {0} cannot be read: it is a named pipe, not a regular file", ToLinkPress },
        { "analytics.jsonl", "a named pipe", "cannot write {0} (it is a named pipe, not a regular file)", ToMenu },
        { "engine.log", "a named pipe", "cannot open log file {0}: it is a named pipe, not a regular file", ToMenu },
    };

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public void A_data_folder_file_that_is_no_file_is_said_in_one_line_and_the_game_goes_on(string name, string kind, string line, string keys)
    {
        TestDisplay.Get(output);
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and devices are told apart on Linux");
        var data = Directory.CreateTempSubdirectory("velmora-no-file").FullName;
        try
        {
            var path = Path.Combine(data, name);
            NoFile.Make(path, kind);
            var before = NoFile.Describe(path);
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, keys + "+0.3 quit\n");

            // The log's lines as the console has them: the one file that may be missing is the log itself.
            var console = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var game = GameProcess.Start(data, ["--autoplay-script", script], environment: BoundedMemory, console: console.Enqueue);
            var exited = game.WaitForExit(60_000);
            if (!exited) game.Kill(true);
            game.WaitForExit();
            var log = string.Join("\n", console);
            output.WriteLine(log);

            var what = $"{name} as {kind}";
            Assert.True(exited && game.ExitCode == 0, $"{what}: the game ended with {(exited ? game.ExitCode.ToString() : "no exit in 60 s")}, not 0 at its quit");
            Assert.True(log.Contains("MenuScene: first frame drawn"), $"{what}: the player never saw the menu");
            if (keys == ToLinkPress) Assert.True(log.Contains("autoplay mark pressed"), $"{what}: the game stopped at the link's press");
            var said = console.Where(l => l.Contains(path)).ToList();
            var expected = string.Format(line, path);
            Assert.True(said.Count == 1 && said[0].Contains(expected) && (said[0].Contains("[error]") || said[0].Contains("[warn]") || name == "engine.log"),
                $"{what}: the file was said in {said.Count} lines, not in one that reads \"{expected}\":\n{string.Join("\n", said)}");
            Assert.DoesNotContain("Exception", log);
            Assert.DoesNotContain("failed and was skipped", log);
            Assert.Equal(before, NoFile.Describe(path));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
