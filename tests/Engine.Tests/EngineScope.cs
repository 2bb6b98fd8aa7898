using Engine;
using TestSupport;

namespace Engine.Tests;

// Every test here that touches the engine's global state is in [Collection("Engine")], which is
// defined once, without parallelism, in tilemaps/TilemapTestSupport.cs.

/// <summary>
/// A fresh engine for one test: global state reset, the calling thread made the main thread, a
/// private data folder, and every log line captured. Disposing puts the thread's previous
/// synchronization context back and removes the temporary files.
/// </summary>
public sealed class EngineScope : IDisposable
{
    readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    readonly bool _previousConsole = Log.WriteToConsole;
    readonly TestLog _log = new();

    public string Folder { get; }
    public MainThreadContext Context => GameLoop.Context!;

    public EngineScope()
    {
        Folder = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Paths.SetDataFolder(Folder);
        SettingsStore.Default = new SettingsStore(Path.Combine(Folder, SettingsStore.FileName));
        Log.WriteToConsole = false;
        GameLoop.ResetForTests();
        Probe.Journal.Clear();
    }

    /// <summary>What the test's own work logged (<see cref="TestLog"/>).</summary>
    public IReadOnlyList<LogEntry> Lines => _log.Lines;

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) GameLoop.Tick(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of raw time have passed.</summary>
    public static void Seconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        Frames(n, dt);
    }

    /// <summary>Steps frames in real time (a millisecond apart) until the condition holds or ten seconds pass.</summary>
    public static bool PumpUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            GameLoop.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        _log.Dispose();
        Log.WriteToConsole = _previousConsole;
        GameLoop.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A behaviour that writes every lifecycle call into a shared journal as "id.Call".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();

    static string? _nextId;
    public string id = _nextId ?? "probe";
    public int setByBuilder;
    public int seenInAwake = -1;
    public int updates, fixedUpdates, lateUpdates;
    public float fixedDeltaSeen;

    public Action<Probe>? onAwake, onEnable, onStart, onUpdate, onLate, onDisable, onDestroy;

    /// <summary>Whether per-frame steps go into the journal too (off where only counts matter).</summary>
    public bool journalSteps = true;

    void Note(string call) => Journal.Add($"{id}.{call}");

    protected override void Awake() { seenInAwake = setByBuilder; Note("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected override void FixedUpdate() { fixedUpdates++; fixedDeltaSeen = Time.deltaTime; if (journalSteps) Note("FixedUpdate"); }
    protected override void Update() { updates++; if (journalSteps) Note("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { lateUpdates++; if (journalSteps) Note("LateUpdate"); onLate?.Invoke(this); }
    protected override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }

    public static Probe On(GameObject go, string id, bool journalSteps = true)
    {
        _nextId = id;
        Probe p;
        try { p = go.AddComponent<Probe>(); } finally { _nextId = null; }
        p.journalSteps = journalSteps;
        return p;
    }

    /// <summary>The journal's entries for one probe, with the "id." prefix removed.</summary>
    public static List<string> Of(string id) =>
        Journal.Where(e => e.StartsWith(id + ".")).Select(e => e[(id.Length + 1)..]).ToList();

    public static List<string> Without(params string[] calls) =>
        Journal.Where(e => !calls.Any(c => e.EndsWith("." + c))).ToList();
}
