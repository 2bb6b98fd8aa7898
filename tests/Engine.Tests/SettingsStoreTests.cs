using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class SettingsStoreTests
{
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

        EngineScope.Seconds(0.6f);
        store.SetString("Coins", "20");
        EngineScope.Seconds(0.6f);
        Assert.False(File.Exists(path), "the store wrote while changes were still coming in");
        EngineScope.Seconds(0.5f);
        Assert.True(File.Exists(path), "changes were not written a second after the last one");
        Assert.Equal("20", new SettingsStore(path).GetString("Coins"));
        Assert.False(store.IsDirty);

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
        var start = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < Each; i++)
            {
                store.SetString($"t{t}-{i}", new string('v', 2000));
                store.Save();
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        start.Set();
        foreach (var w in workers) w.Join();

        var onDisk = new SettingsStore(path).Snapshot();
        Assert.Equal(Threads * Each, onDisk.Count);
        Assert.Empty(scope.Errors);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "this is not json" },
        { "cut off", "{\"Coins\":\"12" },
        { "empty file", "" },
        { "a list", "[\"a\",\"b\"]" },
        { "a bare string", "\"Coins\"" },
        { "a number under a key", "{\"Coins\":12}" },
        { "an object under a key", "{\"Coins\":\"1\",\"Skins\":{\"a\":\"b\"}}" },
        { "null under a key", "{\"Coins\":null}" },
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
        var line = Assert.Single(scope.Errors);
        Assert.Contains(path, line);
        Assert.Contains(store.SetAsidePath!, line);

        store.SetString("Coins", "5");
        store.Save();
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.Equal("5", new SettingsStore(path).GetString("Coins"));

        // A second damaged file on the same second gets a name of its own.
        File.WriteAllText(path, content);
        var second = new SettingsStore(path);
        Assert.NotEqual(store.SetAsidePath, second.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(second.SetAsidePath!));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    [Fact]
    public void A_write_killed_part_way_leaves_a_whole_earlier_file()
    {
        using var scope = new EngineScope();
        var path = Path.Combine(scope.Folder, SettingsStore.FileName);
        var rng = new System.Random(1234);
        long lastRound = 0;
        for (int kill = 0; kill < 6; kill++)
        {
            using (var child = StartWriter(path))
            {
                try
                {
                    var ready = child.StandardOutput.ReadLine();
                    Assert.Equal("ready", ready);
                    Thread.Sleep(rng.Next(20, 250));
                }
                finally
                {
                    if (!child.HasExited) child.Kill(); // SIGKILL on Linux and macOS: no clean-up runs
                    child.WaitForExit();
                }
            }

            var text = File.ReadAllText(path);
            var doc = JsonDocument.Parse(text); // throws if the kill left a torn file
            var round = long.Parse(doc.RootElement.GetProperty("round").GetString()!);
            var blob = doc.RootElement.GetProperty("blob").GetString()!;
            Assert.True(round > lastRound, "the killed writer made no progress");
            Assert.Equal(4_000_000 + (int)(round % 997), blob.Length);
            Assert.True(blob.All(ch => ch == (char)('a' + round % 26)), $"round {round}'s value is mixed with another round's");
            lastRound = round;

            var store = new SettingsStore(path);
            Assert.Null(store.SetAsidePath);
            Assert.True(Directory.GetFiles(scope.Folder, ".settings.json.*.tmp").Length == 0, "the killed writer's half-written temporary file was left in the data folder");
        }
    }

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
