using Engine;
using velmora;

namespace GameTests.Foundation;

/// <summary>A fresh settings store in a temp folder, registered as the game's stored settings.</summary>
public sealed class StoreFixture : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
    public SettingsStore Store { get; }
    public SaveDataManager Save { get; private set; }

    public StoreFixture()
    {
        Directory.CreateDirectory(Folder);
        Store = new SettingsStore(Path.Combine(Folder, SettingsStore.FileName));
        GameStartup.ResetForTests();
        SettingsStore.Default = Store;
        Save = new SaveDataManager(Store);
        ServiceLocator.Instance().Register<ISaveDataManager>(Save);
    }

    /// <summary>A new launch over the same store (the start-up builds a new manager every time).</summary>
    public SaveDataManager Relaunch()
    {
        Save = new SaveDataManager(Store);
        ServiceLocator.Instance().Register<ISaveDataManager>(Save);
        return Save;
    }

    public string? Raw(string key) => Store.TryGetString(key, out var v) ? v : null;

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Starts the services library over the desktop native side, as the game's start-up does.</summary>
public static class TestServices
{
    public static void StartLibrary()
    {
        Kavo.LibraryState.ResetForTests();
        var settings = new Kavo.ServicesSettings(new Dictionary<string, string> { ["cloud_sdk"] = "off" });
        Desktop.Host.DesktopNative.Install(settings);
        Kavo.PluginManager.InitializePlugins();
    }

    /// <summary>Engine frames in real time until the condition holds: the library's work finishes on frames and task delays.</summary>
    public static bool FramesUntil(Func<bool> done, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Engine.GameLoop.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }
}

[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection { }
