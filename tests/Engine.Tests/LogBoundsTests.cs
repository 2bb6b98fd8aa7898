/*
 * Checks that the log stays bounded and readable: floods are folded into counts, huge values cut,
 * control characters escaped, the file rolled over, and shutdown survives a disk without space. A
 * test opens a file with Log.OpenFile, logs, calls Log.CloseFile and then reads the file back,
 * since repeats still being counted are only certain to be written by then. Clock, MaxFileBytes
 * and WriteToConsole are static settings of Log, so a test that changes one puts it back in a
 * finally block. FullDisk supplies the disk that fills up, real or imitated, for the last test.
 */
using System.Diagnostics;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>The log stays small whatever bad input throws at it, and closing it never fails.</summary>
[Collection("Engine")]
public sealed class LogBoundsTests
{
    /// <summary>
    /// Runs on a made-up clock that moves 1/60 s per turn, so two minutes of frames pass without
    /// waiting. One other message falls into the flood and must come through without restarting the
    /// errors line by line.
    /// </summary>
    [Fact]
    public void A_value_logged_every_frame_is_written_once_then_with_its_count()
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Folder, "engine.log");
        var now = new DateTime(2025, 1, 1, 12, 0, 0);
        var savedClock = Log.Clock;
        Log.Clock = () => now;
        try
        {
            Log.OpenFile(file);
            // A bad stored setting read every frame for two minutes: 7,200 errors.
            for (int frame = 0; frame < 7200; frame++)
            {
                Log.Error("Stored value CurrentController = \"abc\" is not a Int32; the default is used");
                if (frame == 100) Log.Info("something else happened");
                now = now.AddSeconds(1 / 60.0);
            }
            Log.CloseFile();
        }
        finally { Log.Clock = savedClock; }

        var lines = File.ReadAllLines(file);
        Assert.True(lines.Length <= 4, $"a setting read every frame wrote {lines.Length} lines to the log: {string.Join("\n", lines.Take(5))}");
        Assert.EndsWith("is not a Int32; the default is used", lines[0]);
        Assert.Contains(lines, l => l.EndsWith("something else happened"));
        // Every occurrence is a plain line or inside a count: none is lost, none counted twice.
        long counted = lines.Where(l => l.Contains("CurrentController"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"repeated (\d+) more times"))
            .Sum(m => m.Success ? long.Parse(m.Groups[1].Value) : 1);
        // A plain line adds 1 and a "repeated N more times" line adds N, so 1 + 7199 would do, as
        // would several smaller counts. The sum catches both a lost occurrence and one counted
        // twice.
        Assert.True(counted == 7200, $"the log accounts for {counted} of the 7200 errors");
        // 7200 errors and the one info line: folding applies to the file, not to what listeners
        // receive.
        Assert.Equal(7201, scope.Lines.Count); // listeners still see every line
    }

    /// <summary>Lines logged at the given times (seconds from the start) into a fresh log file; the file's lines.</summary>
    static string[] Written(EngineScope scope, IEnumerable<(double at, string message)> lines)
    {
        var file = Path.Combine(scope.Folder, "engine.log");
        var start = new DateTime(2025, 1, 1, 12, 0, 0);
        var now = start;
        var savedClock = Log.Clock;
        Log.Clock = () => now;
        try
        {
            Log.OpenFile(file);
            foreach (var (at, message) in lines)
            {
                // The clock is set to the message's own time, so the gaps the log sees are exact.
                // Callers pass the times in ascending order, as a real clock would give them.
                now = start.AddSeconds(at);
                Log.Info(message);
            }
            Log.CloseFile();
        }
        finally { Log.Clock = savedClock; }
        return File.ReadAllLines(file);
    }

    /// <summary>
    /// The other side of folding: repeats at a human pace are events, not a flood. Even the dialog
    /// toggled every 0.4 s, ten lines in about two seconds, must be written in full.
    /// </summary>
    [Theory]
    [InlineData("a scene loaded again within a minute", 20.0, 3, new[] { "BoosterScene loaded" })]
    [InlineData("a second advert shown and ended", 12.0, 2, new[] { "rewarded advert shown", "rewarded advert completed" })]
    [InlineData("a dialog opened and closed again and again", 0.4, 5, new[] { "SettingsDialog shown", "SettingsDialog hides" })]
    [InlineData("the same dialog shown twice in a second", 0.5, 2, new[] { "InfoDialog shown" })]
    public void What_the_player_did_is_written_every_time_however_soon_it_comes_again(string name, double gap, int times, string[] messages)
    {
        using var scope = new EngineScope();
        // Round i starts at i * gap and its messages follow 0.3 s apart. For the dialog that gives
        // 0, 0.3, 0.4, 0.7 and so on, so shown and hides alternate.
        var lines = Written(scope, Enumerable.Range(0, times)
            .SelectMany(i => messages.Select((m, j) => (i * gap + j * 0.3, m))));
        foreach (var message in messages)
        {
            // Matches the message from the end of the line's prefix to the end of the line, so a
            // line carrying a repeat count does not pass as an occurrence.
            int written = lines.Count(l => l.EndsWith("] " + message));
            Assert.True(written == times, $"{name}: the log shows '{message}' {written} times of {times}: a bug report would mislead");
        }
    }

    [Fact]
    public void A_flood_is_counted_once_it_stops_before_what_came_after()
    {
        using var scope = new EngineScope();
        // 120 messages, the last at about 1.98 s: one is written and 119 are left to count. The
        // scene load at 3 s comes after the flood has stopped, so the count must stand before it
        // and the file still reads in order of time.
        var flood = Enumerable.Range(0, 120).Select(i => (i / 60.0, "Stored value CurrentController is not a number"));
        var lines = Written(scope, flood.Append((3.0, "GameScene loaded")));
        Assert.True(lines.Length == 3, $"two seconds of a flood and one scene load wrote:\n{string.Join("\n", lines)}");
        Assert.EndsWith("] Stored value CurrentController is not a number", lines[0]);
        Assert.EndsWith("(repeated 119 more times since 12:00:00)", lines[1]);
        Assert.EndsWith("] GameScene loaded", lines[2]);
    }

    [Fact]
    public void A_huge_value_is_cut_in_its_line_and_says_how_long_it_was()
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Folder, "engine.log");
        var message = "Stored SkinTank is not a skin list; the default list is used: {\"data\":[" + new string('x', 5 * 1024 * 1024) + "]}";
        Log.OpenFile(file);
        // The launch number makes the five texts differ, so folding of repeats cannot keep the
        // file small; only cutting can. It also adds the one character counted in the length check
        // below.
        for (int launch = 0; launch < 5; launch++) Log.Error(message + launch);
        Log.CloseFile();

        var size = new FileInfo(file).Length;
        Assert.True(size < 5 * (Log.MaxMessageLength + 200), $"five reports of a damaged 5 MB skin list took {size} bytes of log");
        var line = File.ReadAllLines(file)[0];
        Assert.Contains($"{message.Length + 1} characters in all", line);
        Assert.True(Log.Shorten("short") == "short", "a short value must go into the log as it is");
        // The limit is on the characters kept, not on the result: three stay, then the mark and
        // the full length are added.
        Assert.Equal("abc… (6 characters in all)", Log.Shorten("abcdef", 3));
    }

    public static TheoryData<string, string, string> OutsideTexts => new()
    {
        // case, the outside text, how its line shows it
        { "a new line with a forged line after it", "en_US.UTF-8\n12:00:00.000 [error] forged", "en_US.UTF-8\\n12:00:00.000 [error] forged" },
        { "a carriage return that would write over the line", "C\r12:00:00.000 [info] forged", "C\\r12:00:00.000 [info] forged" },
        { "Windows line ends", "a\r\nb", "a\\r\\nb" },
        { "a tab", "a\tb", "a\\tb" },
        { "a terminal escape that clears the screen", "\u001b[2Jx", "\\u001b[2Jx" },
        { "a NUL and a DEL", "a\0b\u007f", "a\\u0000b\\u007f" },
        { "a next-line control", "a\u0085b", "a\\u0085b" },
        { "the Unicode line and paragraph separators", "a\u2028b\u2029c", "a\\u2028b\\u2029c" },
        { "Thai, Vietnamese and a Windows path", "ด่าน Màn C:\\x", "ด่าน Màn C:\\x" },
    };

    [Theory]
    [MemberData(nameof(OutsideTexts))]
    public void Outside_text_in_a_line_has_its_control_characters_escaped_and_forges_no_line(string name, string text, string shown)
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Folder, "engine.log");
        Log.OpenFile(file);
        // The two ways outside text enters a message: Shorten, which also escapes, and Escape
        // alone. None of the cases reaches 60 characters, so both must show the same text.
        Log.Info($"DesktopNative: LANG={Log.Shorten(text, 60)} names no language");
        Log.Info($"Settings file {Log.Escape(text)} is read");
        Log.CloseFile();

        var lines = File.ReadAllLines(file);
        // ReadAllLines also breaks at a lone carriage return, so two calls giving two lines shows
        // that neither \n nor \r got through.
        Assert.True(lines.Length == 2, $"{name}: two log calls wrote {lines.Length} lines:\n{string.Join("\n", lines)}");
        Assert.True(lines[0].EndsWith($"] DesktopNative: LANG={shown} names no language"), $"{name}: the line reads {lines[0]}");
        Assert.True(lines[1].EndsWith($"] Settings file {shown} is read"), $"{name}: the line reads {lines[1]}");
    }

    [Fact]
    public void The_engines_own_error_with_its_stack_trace_keeps_its_lines_and_a_cut_value_is_escaped_too()
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Folder, "engine.log");
        Exception error;
        // The exception has to be thrown and caught, because one that was only created carries no
        // stack trace.
        try { throw new InvalidOperationException("broken"); }
        catch (InvalidOperationException ex) { error = ex; }
        Log.OpenFile(file);
        Log.Exception(error);
        Log.CloseFile();
        var lines = File.ReadAllLines(file);
        // Escaping belongs to values placed in a message. A trace the engine logs itself must keep
        // its line breaks, so the second line starts with "at ".
        Assert.True(lines.Length >= 2 && lines[1].TrimStart().StartsWith("at "), $"the stack trace no longer reads line by line:\n{string.Join("\n", lines)}");
        // The cut is made before the escaping: the first four characters are a, b, the line feed
        // and c, and the line feed counts as one though it is shown as two.
        Assert.Equal("ab\\nc… (9 characters in all)", Log.Shorten("ab\ncdefgh", 4));
    }

    [Fact]
    public void The_log_file_rolls_over_and_never_grows_past_twice_its_bound()
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Folder, "engine.log");
        var saved = Log.MaxFileBytes;
        // A small bound makes the rollover happen quickly. The setting is static, so the finally
        // block puts it back for later tests.
        Log.MaxFileBytes = 64 * 1024;
        try
        {
            Log.OpenFile(file);
            // 5000 lines of more than 200 characters come to over a million bytes against a bound
            // of 65,536, so the file has to roll over many times, not just once.
            for (int i = 0; i < 5000; i++) Log.Info($"line {i} " + new string('v', 200));
            Log.CloseFile();
            // An old file already past the bound is rolled over when it is opened again.
            File.AppendAllText(file, new string('o', 70 * 1024) + "\n");
            Log.OpenFile(file);
            Log.Info("after the restart");
            Log.CloseFile();
        }
        finally { Log.MaxFileBytes = saved; }

        // Reading the length of a missing file throws, so this also shows that the older half
        // exists.
        long total = new FileInfo(file).Length + new FileInfo(file + ".1").Length;
        Assert.True(total <= 2 * 64 * 1024 + 1024, $"the log and its older half take {total} bytes, more than twice the bound");
        Assert.EndsWith("after the restart", File.ReadAllLines(file).Last());
        // Only the new line is in the file: the oversized content was moved aside on opening,
        // before anything was added to it.
        Assert.Single(File.ReadAllLines(file));
        // However often the file rolled over, a single older half is kept beside it.
        Assert.Equal(2, Directory.GetFiles(scope.Folder, "engine.log*").Length);
    }

    [Fact]
    public void Shutdown_on_a_full_disk_finishes_and_the_settings_stay_whole()
    {
        using var scope = new EngineScope();
        // Declared after scope and so disposed before it: the small disk is unmounted while its
        // folder is still there.
        using var disk = FullDisk.Make(scope.Folder);
        var previousError = Console.Error;
        var settingsPath = Path.Combine(disk.Folder, SettingsStore.FileName);
        var store = new SettingsStore(settingsPath);
        SettingsStore.Default = store;
        store.SetString("CampaignCurrentLevel", "12");
        store.SetString("Coin", "340");
        // A good save must exist before the disk fills up, as the end of the test compares the
        // file with this state.
        Assert.True(store.Save(), "the settings could not be saved before the disk filled up");
        var before = File.ReadAllText(settingsPath);

        Log.WriteToConsole = true;
        Log.OpenFile(disk.LogPath);
        Log.Info("playing");
        disk.Fill();
        // stderr on the same full disk, as when the game's output is sent to a file there.
        var fullStderr = new StreamWriter(new FileStream(disk.StderrPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 0)) { AutoFlush = true };
        // The stream has no buffer and the writer flushes at once, so a failed write shows up
        // during the logging call and not at some later flush.
        Console.SetError(fullStderr);
        try
        {
            store.SetString("Coin", "345");
            // Large enough that the new settings cannot squeeze into a few bytes left over on the
            // full disk.
            store.SetString("SkinTank", new string('s', 200_000));
            for (int i = 0; i < 50; i++) Log.Warning($"line {i} that the disk has no room for");

            var failure = Record.Exception(GameLoop.Shutdown);
            Assert.True(failure == null, $"closing the game on a full disk failed: {failure}");
            // Late lines and a second close can happen while a game is going down, so neither may
            // throw once the log is closed.
            Assert.Null(Record.Exception(() => Log.Error("a line after the log was closed")));
            Assert.Null(Record.Exception(Log.CloseFile));
        }
        finally
        {
            // The console gets its own stream back first, so nothing writes to the full one while
            // it is disposed; disposing may try to write once more, and that failure is expected.
            Console.SetError(previousError);
            Log.WriteToConsole = false;
            try { fullStderr.Dispose(); } catch (IOException) { /* what it holds has nowhere to go */ }
        }

        // The store must still hold its changes as unsaved and keep the reason, or a failed save
        // would look like a finished one.
        Assert.True(store.IsDirty, "a save that did not happen was taken for one");
        Assert.NotNull(store.SaveProblem);
        // Only the mounted disk still has the earlier settings file; the imitation replaced it
        // with a folder. There the old content must be untouched, so Coin reads 340 and not 345,
        // and no half-written temporary file may remain.
        if (disk.IsReal)
        {
            Assert.Equal(before, File.ReadAllText(settingsPath));
            Assert.Equal("340", new SettingsStore(settingsPath).GetString("Coin"));
            Assert.Empty(Directory.GetFiles(disk.Folder, ".settings.json.*.tmp"));
        }
        // The failed save is reported once, not again for each attempt made while closing.
        Assert.Single(scope.Errors, e => e.Contains("Settings cannot be saved"));
    }
}

/// <summary>
/// A disk that fills up: a 256 KiB memory file system mounted in the test's folder where the
/// machine allows it (Linux as root); elsewhere /dev/full, which fails every write with "no space
/// left on device", stands in for the log and stderr, and the settings save fails because their
/// path is a folder.
/// </summary>
sealed class FullDisk : IDisposable
{
    public string Folder { get; }
    /// <summary>
    /// True only when the small file system was mounted; it decides where the log and stderr go,
    /// how Fill works and whether Dispose has to unmount.
    /// </summary>
    public bool IsReal { get; }
    readonly string _logFallback = "/dev/full";

    FullDisk(string folder, bool real)
    {
        Folder = folder;
        IsReal = real;
    }

    /// <summary>
    /// On a mounted disk the log lies beside the settings and shares their space. Otherwise it goes
    /// to /dev/full, and on a system without that device to an ordinary file in the folder.
    /// </summary>
    public string LogPath => IsReal || !File.Exists(_logFallback) ? Path.Combine(Folder, "engine.log") : _logFallback;
    public string StderrPath => IsReal || !File.Exists(_logFallback) ? Path.Combine(Folder, "stderr.txt") : _logFallback;

    /// <summary>
    /// The folder must exist before it can serve as a mount point. A mount that is refused or
    /// missing is no error: the same folder is then used with the imitation.
    /// </summary>
    public static FullDisk Make(string parent)
    {
        var folder = Path.Combine(parent, "small-disk");
        Directory.CreateDirectory(folder);
        if (OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", folder))
            return new FullDisk(folder, true);
        return new FullDisk(folder, false);
    }

    /// <summary>Takes the rest of the space (or, without a real small disk, makes the settings unsavable).</summary>
    public void Fill()
    {
        if (!IsReal)
        {
            var settings = Path.Combine(Folder, SettingsStore.FileName);
            // A folder with the settings file's own name takes its place, so a later save cannot
            // put a file there. The file has to go first, because a folder cannot be created over
            // it.
            File.Delete(settings);
            Directory.CreateDirectory(settings);
            return;
        }
        // With no buffer each block goes straight to the disk, so the lack of space is met inside
        // the try below and not when the stream is disposed.
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        // Has no other end than the exception: it writes until a block no longer fits, which is
        // the state wanted.
        try { while (true) filler.Write(block); }
        catch (IOException) { }
    }

    /// <summary>
    /// Answers only whether the program ended with code 0 within ten seconds. A program that is not
    /// installed makes Start throw, and that counts as false too, so callers need no handling of
    /// their own.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            // HasExited is asked first because reading ExitCode of a process that is still running
            // throws.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    public void Dispose()
    {
        // Only a real mount has to be undone; the imitation leaves nothing but ordinary files and
        // folders.
        if (IsReal) Run("umount", Folder);
    }
}
