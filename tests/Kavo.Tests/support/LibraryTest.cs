using Engine;
using Kavo.Internal;
using TestSupport;

namespace Kavo.Tests;

/// <summary>
/// Base of the tests that use the engine and the library: a fresh engine, a fresh library, a
/// settings store in a temporary folder, a fake native side installed, no cloud SDK, and the
/// engine log captured.
/// </summary>
public abstract class LibraryTest : IDisposable
{
    // First, so what the fake host starts carries this test's log.
    readonly TestLog _log = new();
    protected readonly FakeHost Host = new();
    protected readonly string Folder = Directory.CreateTempSubdirectory("kavo-tests-").FullName;

    protected LibraryTest()
    {
        Log.WriteToConsole = false;
        GameLoop.ResetForTests();
        LibraryState.ResetForTests();
        FirebaseSdk.Current = null;
        SettingsStore.Default = new SettingsStore(Path.Combine(Folder, "settings.json"));
        ServicesSettings.Current = new ServicesSettings(environment: _ => null);
        HostSide.Install(Host, Host, Host, "test activity");
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        HostSide.Uninstall();
        FirebaseSdk.Current = null;
        LibraryState.ResetForTests();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>What the test's own work logged (<see cref="TestLog"/>).</summary>
    protected IReadOnlyList<LogEntry> Lines => _log.Lines;

    protected IEnumerable<string> Messages => Lines.Select(l => l.Message);

    protected bool Logged(string part) => Messages.Any(m => m.Contains(part, StringComparison.Ordinal));

    protected void ClearLog() => _log.Clear();

    /// <summary>The library started as the game's start-up does, over the fake native side.</summary>
    protected void StartLibrary() => PluginManager.InitializePlugins();

    /// <summary>One frame of the engine.</summary>
    protected static void Frame() => GameLoop.Tick(1f / 60f);

    /// <summary>Frames in real time (timers are task delays) until the condition holds or the time is up.</summary>
    protected static bool FramesUntil(Func<bool> condition, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Frame();
            System.Threading.Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits for a task by running frames; fails the test if it does not end in time.</summary>
    protected static T Await<T>(Task<T> task, double seconds = 5)
    {
        Assert.True(FramesUntil(() => task.IsCompleted, seconds), "the task did not complete in time");
        return task.GetAwaiter().GetResult();
    }

    protected static void Await(Task task, double seconds = 5)
    {
        Assert.True(FramesUntil(() => task.IsCompleted, seconds), "the task did not complete in time");
        task.GetAwaiter().GetResult();
    }
}
