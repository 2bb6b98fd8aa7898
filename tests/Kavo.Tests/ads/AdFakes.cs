using System.Numerics;
using System.Text.Json;
using Kavo.Internal;

namespace Kavo.Tests.Ads;

/// <summary>
/// A message bridge under the test's control: it records every call, answers synchronous calls
/// with <see cref="Reply"/>, keeps asynchronous calls pending until the test answers them, and
/// lets the test fire the native callbacks the adverts registered.
/// </summary>
public sealed class FakeBridge : IMessageBridge
{
    readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    public readonly List<(string tag, string message)> Calls = new();
    public readonly List<(string tag, string message, TaskCompletionSource<string> reply)> AsyncCalls = new();

    public Func<string, string, string> Reply { get; set; } = (_, _) => "";

    public void RegisterHandler(Action<string> handler, string tag)
    {
        if (!_handlers.TryAdd(tag, handler)) throw new ArgumentException("Failed to register handler: " + tag);
    }

    public string Call(string tag, string message)
    {
        Calls.Add((tag, message));
        return Reply(tag, message);
    }

    public Task<string> CallAsync(string tag, string message)
    {
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        AsyncCalls.Add((tag, message, reply));
        return reply.Task;
    }

    /// <summary>A native callback, delivered on the main thread as the bridge would.</summary>
    public void Fire(string tag, string message = "")
    {
        if (!_handlers.TryGetValue(tag, out var handler)) throw new ArgumentException("Failed to call handler: " + tag);
        handler(message);
    }

    public bool Handles(string tag) => _handlers.ContainsKey(tag);

    public IReadOnlyList<string> Tags => _handlers.Keys.ToList();

    public IEnumerable<string> CallTags => Calls.Select(c => c.tag);

    public int Count(string tag) => Calls.Count(c => c.tag == tag);

    public void Answer(string tag, string reply) => AsyncCalls.Last(c => c.tag == tag).reply.SetResult(reply);
}

public sealed class ListLogger : ILogger
{
    public readonly List<string> Lines = new();
    public void Debug(string message) => Lines.Add(message);
}

/// <summary>Platform answers: a view size and a connection test that says what the test wants.</summary>
public sealed class FakePlatform : IPlatformImpl
{
    public (int width, int height) ViewSize = (720, 1280);
    public bool Online = true;
    public readonly List<(string host, float timeOut)> Tests = new();

    public bool IsApplicationInstalled(string applicationId) => false;
    public bool OpenApplication(string applicationId) => false;
    public string GetVersionName() => "1.0.0";
    public string GetVersionCode() => "10000";
    public bool IsInstantApp() => false;
    public (int width, int height) GetViewSize() => ViewSize;
    public bool SendMail(string recipient, string subject, string body) => false;

    public Task<bool> TestConnection(string hostName, float timeOut)
    {
        Tests.Add((hostName, timeOut));
        return Task.FromResult(Online);
    }

    public Task<InstallReferrer> GetInstallReferrer() => throw new NotSupportedException();
}

/// <summary>A full-screen advert whose loads and shows the test scripts.</summary>
public class FakeFullScreenAd : ObserverManager<AdObserver>, IFullScreenAd
{
    public readonly string Name;
    public bool Loaded;
    public int Loads, Shows;
    public Func<Task<bool>> OnLoad;
    public Func<Task<AdResult>> OnShow;
    public readonly List<string> Journal;

    public FakeFullScreenAd(string name = "ad", List<string>? journal = null, AdResult result = AdResult.Completed)
    {
        Name = name;
        Journal = journal ?? new List<string>();
        OnLoad = () => Task.FromResult(Loaded = true);
        OnShow = () => Task.FromResult(result);
    }

    public bool IsLoaded => Loaded;

    public Task<bool> Load()
    {
        Loads++;
        Journal.Add("load " + Name);
        return OnLoad();
    }

    public Task<AdResult> Show()
    {
        Shows++;
        Journal.Add("show " + Name);
        return OnShow();
    }

    public void RaiseLoaded() => DispatchEvent(o => o.OnLoaded?.Invoke());
    public void RaiseClicked() => DispatchEvent(o => o.OnClicked?.Invoke());
    public void RaiseLoadResult(AdLoadResult r) => DispatchEvent(o => o.OnLoadResult?.Invoke(r));
}

/// <summary>A banner that writes down every call it gets.</summary>
public sealed class FakeBannerAd : ObserverManager<AdObserver>, IBannerAd
{
    public readonly string Name;
    public readonly List<string> Journal;
    public bool Loaded;
    public bool Visible;
    public Vector2 OwnSize;
    public int Loads;
    public Func<Task<bool>> OnLoad;

    public FakeBannerAd(string name = "banner", List<string>? journal = null, Vector2? size = null)
    {
        Name = name;
        Journal = journal ?? new List<string>();
        OwnSize = size ?? Vector2.Zero;
        OnLoad = () => Task.FromResult(false);
    }

    public bool IsVisible { set { Visible = value; Journal.Add($"{Name} visible {value}"); } }
    public Vector2 Anchor { set => Journal.Add($"{Name} anchor {value.X},{value.Y}"); }
    public Vector2 Position { set => Journal.Add($"{Name} position {value.X},{value.Y}"); }
    public Vector2 Size { get => OwnSize; set { OwnSize = value; Journal.Add($"{Name} size {value.X},{value.Y}"); } }
    public bool IsLoaded => Loaded;

    public Task<bool> Load()
    {
        Loads++;
        Journal.Add($"{Name} load");
        return OnLoad();
    }

    /// <summary>The banner reports a finished load, as its network would.</summary>
    public void LoadedNow()
    {
        Loaded = true;
        DispatchEvent(o => o.OnLoaded?.Invoke());
    }
}

/// <summary>An analytics service that keeps what it is sent.</summary>
public sealed class RecordingAnalytics : IAnalyticsManager
{
    public readonly List<IAnalyticsEvent> Events = new();
    public readonly List<string> Bare = new();
    public Task<bool> Initialize() => Task.FromResult(true);
    public void Destroy() { }
    public void LogEvent(string name) => Bare.Add(name);
    public void LogEvent(IAnalyticsEvent analyticsEvent) => Events.Add(analyticsEvent);

    public IEnumerable<string> Texts => Events.Select(e => $"{e.EventName} {e.Parameters["format"]} {e.Parameters["result"]}");
}

public static class JsonText
{
    public static JsonElement Read(string text) => JsonDocument.Parse(text).RootElement;
}

/// <summary>The base of the advertising tests: the library's engine fixture with the platform queries bound to a fake.</summary>
public abstract class AdsTest : LibraryTest
{
    protected readonly FakePlatform PlatformFake = new();
    readonly CancellationTokenSource _stop = new();
    readonly System.Threading.Thread _settler;

    protected AdsTest()
    {
        Platform.Bind(PlatformFake);
        MediationManager.ResetForTests();
        _settler = new System.Threading.Thread(Settle) { IsBackground = true, Name = "ads test settler" };
        _settler.Start();
    }

    /// <summary>
    /// The test framework waits, after a test method returns, for everything posted to the
    /// synchronisation context during the test; continuations of the advert chain's background
    /// work (reloads, cap timers) are posted to the engine's main-thread context, which no frame
    /// drains once the test is over. When no frame has run for half a second, this drains it.
    /// </summary>
    void Settle()
    {
        var context = Engine.GameLoop.Context;
        int lastFrame = -1;
        var idleSince = DateTime.UtcNow;
        while (!_stop.IsCancellationRequested)
        {
            System.Threading.Thread.Sleep(50);
            var frame = Engine.Time.frameCount;
            if (frame != lastFrame) { lastFrame = frame; idleSince = DateTime.UtcNow; continue; }
            if (DateTime.UtcNow - idleSince > TimeSpan.FromMilliseconds(500) && context is { Pending: > 0 }) context.Drain();
        }
    }

    public override void Dispose()
    {
        _stop.Cancel();
        // The framework may go on to dispose from inside the settler's drain.
        if (System.Threading.Thread.CurrentThread != _settler) _settler.Join();
        NullAd.Draw = n => System.Random.Shared.Next(0, n);
        NetworkConfig.PluginsForTests = null;
        base.Dispose();
    }
}
