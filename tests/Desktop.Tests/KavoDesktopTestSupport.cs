/*
 * Gives the services library's desktop tests a clean start and a way to run the engine. The
 * constructor resets the engine, the library and the static settings and points them at a
 * temporary folder; Dispose undoes the installation and deletes the folder. FramesUntil and Await
 * tick the game loop on the test's own thread, so the work that frames complete can finish while a
 * test waits.
 */
#pragma warning disable xUnit1031 // the tests drive the frames that complete the tasks they read
using Engine;
using Kavo;
using Kavo.Internal;
using Xunit;

namespace Desktop.Tests;

/// <summary>Desktop tests of the services library use the engine's global state: one at a time.</summary>
[CollectionDefinition("Kavo desktop engine", DisableParallelization = true)]
public sealed class KavoDesktopEngineCollection { }

/// <summary>A fresh engine and library, a temporary data folder, and the engine log captured.</summary>
public abstract class KavoDesktopTest : IDisposable
{
    readonly TestLog _log = new();
    protected readonly string Folder = Directory.CreateTempSubdirectory("kavo-desktop-").FullName;

    protected KavoDesktopTest()
    {
        Log.WriteToConsole = false;
        GameLoop.ResetForTests();
        KavoForTests.Reset();
        HostSide.Uninstall();
        FirebaseSdk.Current = null;
        Paths.SetDataFolder(Folder);
        SettingsStore.Default = new SettingsStore(Path.Combine(Folder, "settings.json"));
        // A lookup that returns null for each name keeps the machine's environment variables out
        // of the settings.
        ServicesSettings.Current = new ServicesSettings(environment: _ => null);
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        HostSide.Uninstall();
        FirebaseSdk.Current = null;
        KavoForTests.Reset();
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>What the test's own work logged (<see cref="TestLog"/>).</summary>
    protected IEnumerable<string> Messages => _log.Messages;

    protected bool Logged(string part) => Messages.Any(m => m.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// The condition is tested first, so one that already holds costs no frame. The limit is
    /// wall-clock time, while each pass advances the game by 1/60 s and sleeps about 2 ms, so game
    /// time can run well ahead of it.
    /// </summary>
    protected static bool FramesUntil(Func<bool> condition, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            GameLoop.Tick(1f / 60f);
            System.Threading.Thread.Sleep(2);
        }
        return true;
    }

    protected static T Await<T>(Task<T> task, double seconds = 5)
    {
        Assert.True(FramesUntil(() => task.IsCompleted, seconds), "the task did not complete in time");
        // GetResult rethrows a failed task's own exception, not an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }
}
