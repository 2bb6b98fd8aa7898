using System.Globalization;
using System.Text.Json;
using Engine;
using Kavo;
using Kavo.Internal;

namespace Desktop.Host;

/// <summary>The activity handed to the native plug-in manager: the game's window.</summary>
public sealed record DesktopActivity(string Title);

/// <summary>
/// The desktop's native side: the host message bridge, thread link and plug-in manager that the
/// library talks to. Every tag it knows is answered exactly once and in bounded time. A
/// synchronous call is answered on the caller's thread; the reply to an asynchronous call is
/// computed in the background and delivered through the library's callback from the host's own
/// worker thread, as a device would.
///
/// Answers: the version name and code from the build; the view size from the window; the
/// system's language from the locale variables, never through the runtime's cultures; "false"
/// for installed apps, opening an app and instant app; mail through a mailto link handed to the
/// system opener; an empty install referrer; a connection test that reports online, or, with
/// the setting "connection_test" = "real", opens a TCP connection to the requested host (or to
/// "connection_test_host" when set) within the time-out. Attribution calls are accepted and their
/// developer key is never logged. The four ad networks are simulations with settings
/// (desktop/host/ads). The simulated "online" answer has nothing to compute, so it is given
/// during the call itself: the library races a connection test against a time-out of its own
/// (0.2 s before an advert), and a reply queued behind a slow frame would lose that race.
///
/// Start-up must call <see cref="Install"/> before the library starts.
/// </summary>
public sealed partial class DesktopNative : IHostMessageBridge, IHostThread, IHostPluginManager, IDisposable
{
    public const string ConnectionTestSetting = "connection_test";
    public const string ConnectionTestHostSetting = "connection_test_host";
    public const string WorkerName = "Velmora native host";

    readonly ServicesSettings _settings;
    readonly Func<string, bool> _openLink;
    readonly HostWorker _worker = new(WorkerName);
    readonly Dictionary<string, Func<string, string>> _calls = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<string, Task<string>>> _asyncCalls = new(StringComparer.Ordinal);
    readonly HashSet<string> _plugins = new(StringComparer.Ordinal);
    readonly object _gate = new();
    IHostMessageBridgeCallback? _callback;
    IHostThreadCallback? _threadCallback;
    int _pendingReplies;

    public DesktopNative(ServicesSettings settings, Func<string, bool>? openLink = null)
    {
        _settings = settings;
        _openLink = openLink ?? Application.OpenURL;

        _calls["Platform_isApplicationInstalled"] = _ => "false";
        _calls["Platform_openApplication"] = _ => "false";
        _calls["Platform_getVersionName"] = _ => VersionName;
        _calls["Platform_getVersionCode"] = _ => VersionCode;
        _calls["Platform_isInstantApp"] = _ => "false";
        _calls["Platform_getSystemLanguage"] = _ => SystemLanguage();
        _calls["Platform_getViewSize"] = _ => $"{{\"width\":{Screen.width},\"height\":{Screen.height}}}";
        _calls["Platform_sendMail"] = SendMail;
        _asyncCalls[ConnectionTestTag] = TestConnection;
        _asyncCalls["Platform_getInstallReferrer"] = _ => Task.FromResult("");

        _calls["AppsFlyerBridgeInitialize"] = _ => { Log.Info("DesktopNative: attribution initialised"); return ""; };
        _calls["AppsFlyerBridgeStartTracking"] = _ => { Log.Info("DesktopNative: attribution tracking started"); return ""; };
        _calls["AppsFlyerBridgeSetDebugEnabled"] = _ => "";

        AddAdNetworks();
    }

    /// <summary>
    /// Creates the desktop native side from the services settings of the data folder and installs
    /// it where the library looks for its native side. Call once at start-up, before
    /// <see cref="PluginManager.InitializePlugins"/>.
    /// </summary>
    public static DesktopNative Install(ServicesSettings? settings = null)
    {
        var native = new DesktopNative(settings ?? ServicesSettings.Current);
        HostSide.Install(native, native, native, new DesktopActivity("Velmora"));
        return native;
    }

    /// <summary>Reads a locale variable (tests give the system they play).</summary>
    public Func<string, string?> LocaleVariable { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>
    /// The code of the user's language from the locale variables (<see cref="LocaleLanguage"/>);
    /// empty for a "C" or unset locale, and for a name that names no language, which is said.
    /// </summary>
    string SystemLanguage()
    {
        var (code, variable, text) = LocaleLanguage.Read(LocaleVariable);
        if (code.Length > 0) Log.Info($"DesktopNative: the system language is '{code}' ({variable}={Log.Shorten(text!, 60)})");
        else if (variable != null) Log.Info($"DesktopNative: {variable}={Log.Shorten(text!, 60)} names no language; the system language is not known");
        return code;
    }

    /// <summary>"Major.Minor.Build" of the executable's assembly version.</summary>
    public static string VersionName => BuildVersion.ToString(3);

    /// <summary>Major × 10000 + Minor × 100 + Build: a whole number that grows with every release.</summary>
    public static string VersionCode =>
        (BuildVersion.Major * 10000 + BuildVersion.Minor * 100 + Math.Max(0, BuildVersion.Build)).ToString(CultureInfo.InvariantCulture);

    static Version BuildVersion => typeof(DesktopNative).Assembly.GetName().Version ?? new Version(0, 0, 0);

    public IReadOnlyCollection<string> Plugins { get { lock (_gate) return _plugins.ToArray(); } }
    public object? Activity { get; private set; }
    public string? LibraryVersion { get; private set; }
    public int WorkerThreadId => _worker.ManagedThreadId;

    /// <summary>Replies computed but not yet delivered.</summary>
    public int PendingReplies => Volatile.Read(ref _pendingReplies);

    // Host message bridge.

    public void initialize(IHostMessageBridgeCallback callback) => _callback = callback;

    public string call(string tag, string message)
    {
        if (_calls.TryGetValue(tag, out var answer))
        {
            try { return answer(message ?? ""); }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                Log.Error($"DesktopNative: {Log.Escape(tag)}: the message cannot be read ({ex.GetType().Name}); answered with an empty reply");
                return "";
            }
        }
        if (tag == ConnectionTestTag && !RealConnectionTest)
        {
            AnswerDuringCall(tag, message ?? "", "true");
            return "";
        }
        if (_asyncCalls.TryGetValue(tag, out var start))
        {
            StartAsync(tag, message ?? "", start);
            return "";
        }
        if (TryCallAdvert(tag, message ?? "", out var advertReply)) return advertReply;
        // A per-ad tag carries the advert id of the configuration.
        Log.Warning($"DesktopNative: no native answer for the tag '{Log.Escape(tag)}'");
        return "";
    }

    const string ConnectionTestTag = "Platform_testConnection";

    bool RealConnectionTest => string.Equals(_settings.Get(ConnectionTestSetting, "online"), "real", StringComparison.OrdinalIgnoreCase);

    void AnswerDuringCall(string tag, string envelope, string reply)
    {
        if (!TryReadEnvelope(envelope, out var callbackTag, out _))
        {
            Log.Error($"DesktopNative: {Log.Escape(tag)}: the asynchronous envelope is malformed; no reply can be sent");
            return;
        }
        var callback = _callback ?? throw new InvalidOperationException("the library registered no callback");
        callback.callCpp(callbackTag, reply);
    }

    void StartAsync(string tag, string envelope, Func<string, Task<string>> start)
    {
        if (!TryReadEnvelope(envelope, out var callbackTag, out var message))
        {
            Log.Error($"DesktopNative: {Log.Escape(tag)}: the asynchronous envelope is malformed; no reply can be sent");
            return;
        }
        Interlocked.Increment(ref _pendingReplies);
        Task.Run(async () =>
        {
            string reply;
            try { reply = await start(message); }
            catch (Exception ex)
            {
                // The error may quote the message (a JSON error) or a host name it was given.
                Log.Error($"DesktopNative: {Log.Escape(tag)} failed ({ex.GetType().Name}: {Log.Escape(ex.Message)}); answered with an empty reply");
                reply = "";
            }
            _worker.Post(() =>
            {
                Interlocked.Decrement(ref _pendingReplies);
                var callback = _callback ?? throw new InvalidOperationException("the library registered no callback");
                callback.callCpp(callbackTag, reply);
            });
        });
    }

    internal static bool TryReadEnvelope(string envelope, out string callbackTag, out string message)
    {
        callbackTag = message = "";
        try
        {
            using var doc = JsonDocument.Parse(envelope);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("callback_tag", out var tag) || tag.ValueKind != JsonValueKind.String) return false;
            callbackTag = tag.GetString()!;
            if (doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String) message = m.GetString()!;
            return callbackTag.Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    string SendMail(string message)
    {
        var request = Json.Deserialize<PlatformImplNative.SendMailRequest>(message)
            ?? throw new JsonException("no mail request");
        var link = Application.MailLink(request.recipient, request.subject, request.body ?? "");
        return Kavo.Utils.ToString(link != null && _openLink(link));
    }

    async Task<string> TestConnection(string message)
    {
        var request = Json.Deserialize<PlatformImplNative.TestConnectionRequest>(message)
            ?? throw new JsonException("no connection-test request");
        var target = _settings.Get(ConnectionTestHostSetting) ?? request.host_name;
        return Kavo.Utils.ToString(await ConnectionTest.Reach(target, request.time_out));
    }

    // Host thread: nothing on the desktop asks the library to run its queued actions.

    public void initialize(IHostThreadCallback callback) => _threadCallback = callback;

    // Host plug-in manager.

    public void setActivity(object? activity) => Activity = activity;

    public void initializePlugins(string version)
    {
        LibraryVersion = version;
        Log.Info($"DesktopNative: native plug-ins ready for library {version}");
    }

    public void addPlugin(string name)
    {
        lock (_gate) _plugins.Add(name);
        Log.Info($"DesktopNative: plug-in {name} added");
    }

    public void removePlugin(string name)
    {
        lock (_gate) _plugins.Remove(name);
        Log.Info($"DesktopNative: plug-in {name} removed");
    }

    public void Dispose()
    {
        StopAdNetworks();
        _worker.Dispose();
    }
}
