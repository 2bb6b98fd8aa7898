using System.Text.Json;
using Engine;

namespace Kavo.Internal;

/// <summary>Each query is one bridge message with the tag "Platform_" and the query's name.</summary>
public sealed class PlatformImplNative : IPlatformImpl
{
    readonly IMessageBridge _bridge;

    public PlatformImplNative(IMessageBridge bridge) => _bridge = bridge;

    public bool IsApplicationInstalled(string applicationId) =>
        Utils.ToBool(_bridge.Call("Platform_isApplicationInstalled", applicationId));

    public bool OpenApplication(string applicationId) =>
        Utils.ToBool(_bridge.Call("Platform_openApplication", applicationId));

    public string GetVersionName() => _bridge.Call("Platform_getVersionName", "");

    public string GetVersionCode() => _bridge.Call("Platform_getVersionCode", "");

    public bool IsInstantApp() => Utils.ToBool(_bridge.Call("Platform_isInstantApp", ""));

    public string GetSystemLanguage() => _bridge.Call("Platform_getSystemLanguage", "");

    /// <summary>A reply that is not a view size fails here, after a log line naming the reply.</summary>
    public (int width, int height) GetViewSize()
    {
        var reply = _bridge.Call("Platform_getViewSize", "");
        try
        {
            var size = Json.Deserialize<ViewSizeResponse>(reply)
                ?? throw new JsonException("the reply is null");
            return (size.width, size.height);
        }
        catch (JsonException ex)
        {
            Log.Error($"Platform_getViewSize: the native reply is not a view size ({Log.Escape(ex.Message)}): '{Log.Shorten(reply)}'");
            throw;
        }
    }

    public bool SendMail(string recipient, string subject, string body) =>
        Utils.ToBool(_bridge.Call("Platform_sendMail",
            Json.Serialize(new SendMailRequest { recipient = recipient, subject = subject, body = body })));

    /// <summary>
    /// The native answer raced against a timer of the time-out; the timer is first in the race, so
    /// a time-out of 0 yields false at once. A late answer is ignored. A negative or undefined
    /// time-out counts as 0 (a task delay would read -1 ms as "for ever").
    /// </summary>
    public async Task<bool> TestConnection(string hostName, float timeOut)
    {
        var milliseconds = float.IsNaN(timeOut) || timeOut <= 0 ? 0 : (int)Math.Min(timeOut * 1000.0, int.MaxValue);
        var timer = Timer(milliseconds);
        var query = Query(hostName, timeOut);
        var first = await Task.WhenAny(timer, query);
        return await first;

        // Off the main thread: a timer that lost the race ends long after, in some frame of play.
        static async Task<bool> Timer(int ms)
        {
            await Task.Delay(ms).ConfigureAwait(false);
            return false;
        }

        async Task<bool> Query(string host, float seconds) =>
            Utils.ToBool(await _bridge.CallAsync("Platform_testConnection",
                Json.Serialize(new TestConnectionRequest { host_name = host, time_out = seconds })));
    }

    public async Task<InstallReferrer> GetInstallReferrer()
    {
        var reply = await _bridge.CallAsync("Platform_getInstallReferrer", "");
        return ParseReferrer(reply);
    }

    internal static InstallReferrer ParseReferrer(string? reply)
    {
        var raw = reply ?? "";
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in raw.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length >= 2) pairs[parts[0]] = parts[1];
        }
        string Value(string name) => pairs.TryGetValue(name, out var v) ? v : "";
        return new InstallReferrer(raw, Value("utm_source"), Value("utm_medium"), Value("utm_term"),
            Value("utm_content"), Value("utm_campaign"));
    }

    public sealed class ViewSizeResponse
    {
        public int width;
        public int height;
    }

    public sealed class SendMailRequest
    {
        public string recipient = "";
        public string subject = "";
        public string body = "";
    }

    public sealed class TestConnectionRequest
    {
        public string host_name = "";
        public float time_out;
    }
}
