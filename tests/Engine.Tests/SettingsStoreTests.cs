/*
 * Checks the settings store against real files: that stored text reads back unchanged, when a
 * change reaches the disk, and what becomes of a path that holds something unusable. Each test
 * works inside an EngineScope, which supplies a folder and the captured log lines. Results are
 * mostly read through a second SettingsStore on the same path, so the assertion rests on the file
 * and not on the first store's memory. Timing tests use SettingsStore.Default and step the game
 * loop by hand. The kill test starts a separate SettingsWriter program from the test output
 * folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because
/// SettingsStore.Default and the game loop are static and shared with other test classes.
/// </summary>
[Collection("Engine")]
public sealed class SettingsStoreTests
{
    /// <summary>
    /// Pairs of case name and value. The name also becomes part of the key, so keys with spaces
    /// make the round trip too. Quotes, backslashes and control characters need JSON escapes, which
    /// is where a value is most easily changed.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "empty", "" },
        { "number", "1200" },
        { "Thai text with marks", "ด่านที่ ๑ สำเร็จ" },
        { "Vietnamese", "Màn chơi tiếp theo" },
        { "emoji", "tank 🛡️ ok" },
        { "quotes and backslashes", "say \"hi\" \\ C:\\path\\" },
        { "new lines and tabs", "line1\nline2\r\n\tend" },
        { "JSON inside", "{\"skins\":[1,2,3],\"name\":\"x\"}" },
        { "HTML-ish", "<b>&amp;</b> '" },
        { "control characters", "a\u0001b\u001fc" },
        { "long", new string('z', 100_000) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_come_back_from_the_file_exactly_as_stored(string name, string value)
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, "s.json");
        var store = new SettingsStore(path);
        store.SetString("key " + name, value);
        store.SetString("other", "x");
        store.Save();

        // A fresh store has nothing in memory, so what it returns must have come from the file.
        var again = new SettingsStore(path);
        Assert.True(again.GetString("key " + name) == value, $"{name}: the player's stored value came back changed");
        Assert.Equal("x", again.GetString("other"));
        Assert.Null(again.SetAsidePath);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void Changes_stay_in_memory_until_saved_and_save_a_second_after_the_last_change()
    {
        using var scope = new EngineScope();
        var store = SettingsStore.Default;
        var path = store.FilePath;

        store.SetString("Coins", "10");
        Assert.False(File.Exists(path), "a single change went straight to disk");
        Assert.True(store.IsDirty);

        // Tells a delay counted from the last change from one counted from the first. After 0.6 +
        // 0.6 s the first change is 1.2 s old but the second only 0.6 s, so no file may exist yet.
        // The next 0.5 s brings the second change to 1.1 s, past the one-second delay.
        EngineScope.Seconds(0.6f);
        store.SetString("Coins", "20");
        EngineScope.Seconds(0.6f);
        Assert.False(File.Exists(path), "the store wrote while changes were still coming in");
        EngineScope.Seconds(0.5f);
        Assert.True(File.Exists(path), "changes were not written a second after the last one");
        Assert.Equal("20", new SettingsStore(path).GetString("Coins"));
        Assert.False(store.IsDirty);

        // Taken while the file holds Coins alone. Adding Gems must make the file longer, so a
        // differing length shows that the later Save rewrote it.
        var length = new FileInfo(path).Length;
        store.SetString("Coins", "20"); // same value: nothing to write
        Assert.False(store.IsDirty);
        store.SetString("Gems", "3");
        store.Save();
        Assert.Equal("3", new SettingsStore(path).GetString("Gems"));
        Assert.NotEqual(length, new FileInfo(path).Length);
    }

    [Fact]
    public void A_value_changed_every_frame_is_still_written_within_a_few_seconds()
    {
        using var scope = new EngineScope();
        var store = SettingsStore.Default;
        // Up to 600 frames of 1/60 s, or 10 s of game time, ending early once the file appears.
        // The value differs in every frame, so a delay that restarts with each change would never
        // run out; the store has to limit the total wait as well.
        for (int i = 0; i < 60 * 10 && !File.Exists(store.FilePath); i++)
        {
            store.SetString("PlayTime", i.ToString());
            GameLoop.Tick(1f / 60f);
        }
        Assert.True(File.Exists(store.FilePath), "a value that changes every frame never reached the disk");
    }

    [Fact]
    public void Saves_from_several_threads_leave_every_key_on_disk()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, "threads.json");
        var store = new SettingsStore(path);
        const int Threads = 8, Each = 40;
        // Holds the workers back until all are started, so that their saves overlap instead of
        // running one thread after another.
        var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < Each; i++)
            {
                store.SetString($"t{t}-{i}", new string('v', 2000));
                // Saving after each key makes saves compete. If one thread's older picture of the
                // store were written over a newer one at the end, keys would be missing from the
                // file.
                store.Save();
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        start.Set();
        foreach (var w in workers) w.Join();

        var onDisk = new SettingsStore(path).Snapshot();
        // 8 threads with 40 distinct keys each give 320 entries, counted from the file after every
        // worker has finished.
        Assert.Equal(Threads * Each, onDisk.Count);
        Assert.Empty(scope.Errors);
    }

    /// <summary>
    /// The list and the bare string are valid JSON but no object of keys and values, so parsing
    /// without an error is not enough for a file to be accepted.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "this is not json" },
        { "cut off", "{\"Coins\":\"12" },
        { "empty file", "" },
        { "a list", "[\"a\",\"b\"]" },
        { "a bare string", "\"Coins\"" },
        { "binary garbage", "\u0000\u0001\u0002PK\u0003" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_named_in_the_log_and_never_written_over(string name, string content)
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        File.WriteAllText(path, content);

        var store = new SettingsStore(path);

        Assert.True(store.Snapshot().Count == 0, $"{name}: the game started with half-read settings");
        Assert.NotNull(store.SetAsidePath);
        Assert.True(File.Exists(store.SetAsidePath), $"{name}: the damaged file was not kept");
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        // One error line has to carry both paths, so that a reader of the log can find the kept
        // copy.
        var line = Assert.Single(scope.Errors);
        Assert.Contains(path, line);
        Assert.Contains(store.SetAsidePath!, line);

        store.SetString("Coins", "5");
        store.Save();
        // The new settings go to the original path, and the copy set aside must still hold the
        // damaged text after that save.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.Equal("5", new SettingsStore(path).GetString("Coins"));

        // A second damaged file on the same second gets a name of its own.
        File.WriteAllText(path, content);
        var second = new SettingsStore(path);
        // Both copies hold the same text, so comparing contents could not show that one replaced
        // the other. The differing paths prove that two copies exist.
        Assert.NotEqual(store.SetAsidePath, second.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(second.SetAsidePath!));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    /// <summary>
    /// Numbers and booleans are kept as text, while null, objects and lists count as missing.
    /// Booleans take the .NET spelling: JSON true reads as "True", the same form as the
    /// UnlockLevel37 value stored beside it.
    /// </summary>
    public static TheoryData<string, string, string?> WrongTypedValues => new()
    {
        // case, the JSON value under "Coin", what "Coin" reads as afterwards (null: missing, so its default)
        { "a number", "12", "12" },
        { "a negative number", "-3", "-3" },
        { "a fraction", "1.5", "1.5" },
        { "true", "true", "True" },
        { "false", "false", "False" },
        { "null", "null", null },
        { "an object", "{\"a\":\"b\"}", null },
        { "a list", "[1,2,3]", null },
    };

    [Theory]
    [MemberData(nameof(WrongTypedValues))]
    public void One_wrong_typed_value_costs_that_value_only_and_is_logged_once(string name, string json, string? reads)
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        // The odd value sits between two good ones, so a reader that gives up at it loses
        // UnlockLevel37. For the list case the text is
        // {"CampaignCurrentLevel":"37","Coin":[1,2,3],"UnlockLevel37":"True"}; doubled braces in
        // the source stand for single ones.
        var content = $"{{\"CampaignCurrentLevel\":\"37\",\"Coin\":{json},\"UnlockLevel37\":\"True\"}}";
        File.WriteAllText(path, content);

        var store = new SettingsStore(path);

        Assert.True(store.GetString("CampaignCurrentLevel") == "37", $"{name}: one odd value sent the player back to stage 1");
        Assert.Equal("True", store.GetString("UnlockLevel37"));
        Assert.True(store.TryGetString("Coin", out var coin) == (reads != null) && (reads == null || coin == reads),
            $"{name}: the value reads as '{(store.TryGetString("Coin", out var c) ? c : "(missing)")}', expected '{reads ?? "(missing)"}'");
        // Lines holds warnings as well as errors, so this also rules out a second message of
        // another kind.
        var line = Assert.Single(scope.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.Contains("'Coin'", line.Message);
        Assert.Contains(path, line.Message);
        // The file as it was is kept beside it, since the next save writes it in text form.
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        // The file is copied here and not moved: until the next save the original path still holds
        // the same bytes.
        Assert.Equal(content, File.ReadAllText(path));

        store.SetString("Other", "1");
        Assert.True(store.Save());
        var again = new SettingsStore(path);
        Assert.Equal("37", again.GetString("CampaignCurrentLevel"));
        Assert.Single(scope.Lines); // the saved file is all text: nothing more to say
    }

    [Fact]
    public void A_file_with_values_that_are_not_text_is_copied_once_however_often_a_launch_that_cannot_save_reads_it()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        File.WriteAllText(path, "{\"Coin\":12,\"CampaignCurrentLevel\":\"37\"}");
        for (int launch = 0; launch < 3; launch++)
        {
            // A settings file that refuses writes: each launch reads the file as it was.
            var store = new SettingsStore(path) { WriteFile = (p, c) => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.") };
            // An unsaved change gives Save something to write. The exception from WriteFile must
            // come back as false and not escape to the caller.
            store.SetString("Other", launch.ToString());
            Assert.False(store.Save());
        }
        var copies = Directory.GetFiles(scope.Folder, "settings.json.damaged-*");
        // Each launch finds the same unchanged file, since no save went through. A new copy per
        // launch would fill the folder, so the store has to make do with the copy it already has.
        Assert.True(copies.Length == 1, $"three launches over the same file left {copies.Length} copies of it");
        // Every launch still logs its own line, and all three name that one copy.
        Assert.Equal(3, scope.Lines.Count(l => l.Message.Contains("holds values that are not text") && l.Message.Contains(copies[0])));
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_is_said_once_and_no_save_is_claimed()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        Directory.CreateDirectory(path);
        var store = new SettingsStore(path);
        // The game loop saves the default store when its delay runs out, so the store under test
        // has to take that place for the stepped frames below to try saving it.
        SettingsStore.Default = store;

        // Each round changes the value and lets 1.5 s pass, longer than the one-second delay, so a
        // save falls due again and again. The failure may still be logged only once over the ten
        // rounds.
        for (int i = 0; i < 10; i++)
        {
            store.SetString("Coin", i.ToString());
            EngineScope.Seconds(1.5f);
        }
        Assert.False(store.Save(), "a save into a folder was reported as done");
        Assert.True(store.IsDirty, "the store forgot it has unsaved changes");
        Assert.NotNull(store.SaveProblem);
        var errors = scope.Errors.ToList();
        Assert.True(errors.Count == 1, $"the folder was reported {errors.Count} times: {string.Join(" | ", errors)}");
        Assert.Contains("is a folder, not a file", errors[0]);
        Assert.Equal("9", store.GetString("Coin"));

        // Once the folder is gone the next save goes through, and says so.
        Directory.Delete(path);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Null(store.SaveProblem);
        Assert.Equal("9", new SettingsStore(path).GetString("Coin"));
        Assert.Contains(scope.Lines, l => l.Message.Contains("saved to") && l.Message.EndsWith("again"));
    }

    /// <summary>Makes something that is no settings file of ours at the path: its kind, and the reason the log gives.</summary>
    public static TheoryData<string, string> NoSettingsFiles => new()
    {
        { "a named pipe", "it is a named pipe, not a regular file" },
        { "a link to /dev/zero", "it is a character device, not a regular file" },
        { "a file past the bound", $"bytes, more than any settings file ({SettingsStore.MaxFileBytes / (1024 * 1024)} MB)" },
    };

    /// <summary>
    /// The kind must match a case name in NoSettingsFiles word for word; any other text falls
    /// through to the oversized file, which is one byte past the limit. The path must not exist
    /// yet.
    /// </summary>
    static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "a named pipe":
                // Waits for mkfifo to end, since the pipe has to exist before the store opens the
                // path.
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // Sparse: it takes no room on the disk, yet says it holds that much.
                using (var file = new FileStream(path, FileMode.CreateNew)) file.SetLength(SettingsStore.MaxFileBytes + 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(NoSettingsFiles))]
    public void A_settings_path_that_is_no_file_to_read_is_said_in_one_line_and_the_start_goes_on(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and devices are told apart on Linux only
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        Make(kind, path);
        SettingsStore? store = null;
        Exception? failure = null;
        long taken = 0;
        // Opening a pipe that nobody writes to can block for good, so the store is opened on a
        // thread of its own and a hang becomes a failed Join. A background thread does not keep
        // the test process alive. The exception is caught and handed over, because an unhandled
        // one on this thread would end the process. Allocation is counted in here because the
        // counter covers the calling thread only.
        var open = new Thread(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { store = new SettingsStore(path); }
            catch (Exception ex) { failure = ex; }
            taken = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        open.Start();
        Assert.True(open.Join(TimeSpan.FromSeconds(20)), $"{kind}: the start still waits on the settings file after 20 s");
        Assert.True(failure == null, $"{kind}: the start stopped: {failure}");
        // /dev/zero has no end, and the oversized file reports more than MaxFileBytes. Staying
        // under 16 MB shows that the content was not read into memory before it was refused.
        Assert.True(taken < 16 * 1024 * 1024, $"{kind}: opening the settings took {taken / (1024 * 1024)} MB");

        Assert.Empty(store!.Snapshot());
        var line = Assert.Single(scope.Errors);
        Assert.True(line.Contains(path) && line.Contains("cannot be read: ") && line.Contains(reason) && line.Contains(store.SetAsidePath!),
            $"{kind}: the line does not say what the settings path is and where it went: {line}");
        // The game goes on and keeps the player's changes in a settings file of its own.
        store.SetString("Coin", "5");
        Assert.True(store.Save(), $"{kind}: the settings could not be saved after it");
        Assert.Equal("5", new SettingsStore(path).GetString("Coin"));
        Assert.Single(scope.Errors);
    }

    [Fact]
    public void A_store_of_fifty_megabytes_still_reads()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        // 52,428,800 characters of one UTF-8 byte each, a size the store must still accept. Coin
        // comes after this value in the file, so finding it shows that reading went on past the
        // big one.
        var big = new string('s', 50 * 1024 * 1024);
        File.WriteAllText(path, $"{{\"SkinTank\":\"{big}\",\"Coin\":\"340\"}}");
        var store = new SettingsStore(path);
        Assert.True(store.GetString("Coin") == "340" && store.GetString("SkinTank").Length == big.Length, "a 50 MB settings file did not read whole");
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void Progress_asked_to_be_saved_is_on_disk_at_the_end_of_that_frame()
    {
        using var scope = new EngineScope();
        var store = SettingsStore.Default;
        store.SetString("UnlockLevel8", "True");
        // Asks for a save at the end of the frame and writes nothing yet. The single tick below
        // lasts 1/60 s, far less than the usual delay, so the file can only come from this
        // request.
        store.SaveThisFrame();
        store.SetString("Coin", "5"); // later in the same frame: the same write
        Assert.False(File.Exists(store.FilePath), "the save came before the frame had stored everything");
        GameLoop.Tick(1f / 60f);
        var onDisk = new SettingsStore(store.FilePath);
        Assert.Equal("True", onDisk.GetString("UnlockLevel8"));
        Assert.Equal("5", onDisk.GetString("Coin"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_due_save_in_a_frame_allocates_next_to_nothing_while_the_store_keeps_its_size()
    {
        using var scope = new EngineScope();
        var store = SettingsStore.Default;
        // A lived-in store: every stage unlocked, a skin list, the services' own entries.
        for (int i = 1; i <= 250; i++) store.SetString("UnlockLevel" + i, "True");
        store.SetString("SkinTank", string.Concat(Enumerable.Range(0, 9).Select(i => $"{{\"name\":\"skin{i}\",\"index\":{i},\"isbought\":false}}")));
        store.SetString("kavo_audio", "{\"music_enabled\":true,\"sound_enabled\":\"ด่าน\"}");
        // Both texts exist before measuring and have the same length, so the file keeps its size.
        // They alternate because storing an equal value leaves the store clean and there would be
        // nothing to save.
        string[] coins = ["120", "121"];
        long least = long.MaxValue;
        for (int frame = 0; frame < 12; frame++)
        {
            // A battle frame that earned a coin: the save is due at its end.
            store.SetString("Coin", coins[frame % 2]);
            store.SaveThisFrame();
            // Measures SaveIfDue alone; storing the value and asking for the save stay outside the
            // count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SaveIfDue();
            long taken = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(store.IsDirty, "the due save did not happen");
            // The runtime now and then charges a thread some bytes of its own; a save that makes garbage makes it every time.
            if (frame > 1) least = Math.Min(least, taken);
        }
        Assert.True(least <= 256, $"a due save of an unchanged-size store allocates {least} bytes in its frame");
        // The last frame is 11, an odd number, so the file must end with coins[1].
        Assert.Equal("121", new SettingsStore(store.FilePath).GetString("Coin"));
    }

    [Fact]
    public void A_write_killed_part_way_leaves_a_whole_earlier_file()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        // A fixed seed repeats the same delays of 20 to 249 ms on each run, though the point in
        // the write at which a kill lands still varies.
        var rng = new System.Random(1234);
        long lastRound = 0;
        for (int kill = 0; kill < 6; kill++)
        {
            using (var child = StartWriter(path))
            {
                try
                {
                    // Blocks until the child reports that it is running, so the delay is not used
                    // up by its start. If the child exits early, ReadLine gives null and the
                    // assertion fails.
                    var ready = child.StandardOutput.ReadLine();
                    Assert.Equal("ready", ready);
                    Thread.Sleep(rng.Next(20, 250));
                }
                finally
                {
                    if (!child.HasExited) child.Kill(); // SIGKILL on Linux and macOS: no clean-up runs
                    // The file is read next, so the child must be gone by then. Being in the
                    // finally block, this also keeps a failed assertion from leaving a writer
                    // behind.
                    child.WaitForExit();
                }
            }

            var text = File.ReadAllText(path);
            var doc = JsonDocument.Parse(text); // throws if the kill left a torn file
            var round = long.Parse(doc.RootElement.GetProperty("round").GetString()!);
            var blob = doc.RootElement.GetProperty("blob").GetString()!;
            Assert.True(round > lastRound, "the killed writer made no progress");
            // Length and letter both follow from the round, so a mix of two rounds shows up. Round
            // 1000 gives 1000 % 997 = 3, hence 4,000,003 characters, and 1000 % 26 = 12, hence the
            // letter 'm'.
            Assert.Equal(4_000_000 + (int)(round % 997), blob.Length);
            Assert.True(blob.All(ch => ch == (char)('a' + round % 26)), $"round {round}'s value is mixed with another round's");
            lastRound = round;

            var store = new SettingsStore(path);
            Assert.Null(store.SetAsidePath);
            // A kill can leave a temporary file behind. The check comes after the store is opened
            // because opening it is what has to clear such files away.
            Assert.True(Directory.GetFiles(scope.Folder, ".settings.json.*.tmp").Length == 0, "the killed writer's half-written temporary file was left in the data folder");
        }
    }

    /// <summary>
    /// Runs the writer's own executable if there is one, or else its DLL through dotnet. The
    /// settings path is added last, so it follows the DLL path in the second form. Reading the
    /// child's output requires UseShellExecute to be off. The caller disposes of the process and
    /// has to stop it.
    /// </summary>
    static Process StartWriter(string settingsFile)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "SettingsWriter.exe" : "SettingsWriter");
        var psi = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(dir, "SettingsWriter.dll") } };
        psi.ArgumentList.Add(settingsFile);
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        return Process.Start(psi)!;
    }
}
