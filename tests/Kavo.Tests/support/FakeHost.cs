using Kavo.Internal;

namespace Kavo.Tests;

/// <summary>
/// A scripted native side: records every call in order, answers synchronous calls with
/// <see cref="Reply"/>, and calls back into the library from a thread of its own when asked.
/// </summary>
public sealed class FakeHost : IHostMessageBridge, IHostThread, IHostPluginManager
{
    readonly List<string> _log = new();

    public IHostMessageBridgeCallback? Callback { get; private set; }
    public IHostThreadCallback? ThreadCallback { get; private set; }

    /// <summary>The synchronous reply to (tag, message); by default empty.</summary>
    public Func<string, string, string> Reply { get; set; } = (_, _) => "";

    /// <summary>Every native operation in order: "call TAG MESSAGE", "addPlugin NAME", ...</summary>
    public IReadOnlyList<string> Log { get { lock (_log) return _log.ToArray(); } }

    public List<(string tag, string message)> Calls { get; } = new();

    void Record(string line) { lock (_log) _log.Add(line); }

    public void initialize(IHostMessageBridgeCallback callback) { Record("bridge.initialize"); Callback = callback; }

    public string call(string tag, string message)
    {
        Record($"call {tag} {message}");
        Calls.Add((tag, message));
        return Reply(tag, message);
    }

    public void initialize(IHostThreadCallback callback) { Record("thread.initialize"); ThreadCallback = callback; }

    public void setActivity(object? activity) => Record($"setActivity {activity}");
    public void initializePlugins(string version) => Record($"initializePlugins {version}");
    public void addPlugin(string name) => Record($"addPlugin {name}");
    public void removePlugin(string name) => Record($"removePlugin {name}");

    /// <summary>Calls the library back from another thread and returns once that call has returned.</summary>
    public void CallBackFromAnotherThread(string tag, string message)
    {
        var thread = new System.Threading.Thread(() => Callback!.callCpp(tag, message));
        thread.Start();
        thread.Join();
    }

    /// <summary>The callback tag of the last asynchronous call with that tag.</summary>
    public string LastCallbackTag(string tag)
    {
        var envelope = Calls.Last(c => c.tag == tag).message;
        return System.Text.Json.JsonDocument.Parse(envelope).RootElement.GetProperty("callback_tag").GetString()!;
    }
}
