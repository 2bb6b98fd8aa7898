using System.Text.Json.Nodes;
using Engine;
using Kavo;
using Kavo.Internal;

namespace Desktop.Cloud;

/// <summary>
/// The desktop's cloud SDK, kept in the data folder: analytics events as JSON lines in
/// "analytics.jsonl" (name, parameters, time), crash-log lines appended to "crash.log", and remote
/// values from the defaults, overridden by the optional JSON object in "remote_config.json".
/// Only a regular file is written: anything else at either path is said once and its lines are
/// lost until a file can take them. Safe from any thread. With the setting "cloud_sdk" = "off" nothing is installed and the
/// services behave as without an SDK (queues kept, defaults served).
///
/// Start-up must call <see cref="Install"/> before the services start.
/// </summary>
public sealed class DesktopCloud : IFirebaseSdk, IFirebaseApp, IFirebaseAnalytics, ICrashlytics
{
    public const string CloudSetting = "cloud_sdk";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string CrashLogFileName = "crash.log";
    public const string RemoteValuesFileName = "remote_config.json";

    readonly object _gate = new();
    readonly string _analyticsPath;
    readonly string _crashLogPath;
    // The files that failed their last write: each is said once, however the other one fares.
    readonly HashSet<string> _failing = new(StringComparer.Ordinal);

    public DesktopCloud(string folder)
    {
        Directory.CreateDirectory(folder);
        _analyticsPath = Path.Combine(folder, AnalyticsFileName);
        _crashLogPath = Path.Combine(folder, CrashLogFileName);
        RemoteValues = new LocalRemoteConfig(Path.Combine(folder, RemoteValuesFileName));
    }

    /// <summary>
    /// Installs the SDK over the data folder unless the services settings switch it off; returns
    /// it, or null when it is off.
    /// </summary>
    public static DesktopCloud? Install(ServicesSettings? settings = null)
    {
        var s = settings ?? ServicesSettings.Current;
        if (!s.GetBool(CloudSetting, true))
        {
            FirebaseSdk.Current = null;
            Engine.Log.Info("DesktopCloud: the cloud SDK is switched off; analytics and crash-log lines stay queued and remote values come from the defaults");
            return null;
        }
        var cloud = new DesktopCloud(Paths.DataFolder);
        FirebaseSdk.Current = cloud;
        return cloud;
    }

    public LocalRemoteConfig RemoteValues { get; }

    public IFirebaseApp App => this;
    public IFirebaseAnalytics Analytics => this;
    public ICrashlytics Crashlytics => this;
    public IFirebaseRemoteConfig RemoteConfig => RemoteValues;

    public string AnalyticsPath => _analyticsPath;
    public string CrashLogPath => _crashLogPath;

    // Application: nothing to fix on the desktop; answered from a worker thread like the SDK's.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyStatus.Available);
    public object DefaultInstance => this;

    public void LogEvent(string name) => WriteEvent(name, null);

    public void LogEvent(string name, IReadOnlyList<Parameter?> parameters) => WriteEvent(name, parameters);

    void WriteEvent(string name, IReadOnlyList<Parameter?>? parameters)
    {
        var values = new JsonObject();
        foreach (var p in parameters ?? Array.Empty<Parameter?>())
        {
            if (p == null) continue; // an empty slot: a value the SDK cannot carry
            values[p.Name] = p.Value switch
            {
                long l => JsonValue.Create(l),
                double d when double.IsFinite(d) => JsonValue.Create(d),
                double d => JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                string s => JsonValue.Create(s),
                _ => null,
            };
        }
        var line = new JsonObject
        {
            ["name"] = name,
            ["parameters"] = values,
            ["time"] = DateTime.UtcNow.ToString("O"),
        };
        Append(_analyticsPath, Json.Write(line));
    }

    /// <summary>One line per call, after its time; line breaks inside it are written as "\n" so a line stays a line.</summary>
    public void Log(string message)
    {
        var text = (message ?? "").Replace("\r\n", "\n").Replace("\r", "\n").Replace("\n", "\\n");
        Append(_crashLogPath, DateTime.UtcNow.ToString("O") + " " + text);
    }

    void Append(string path, string line)
    {
        lock (_gate)
        {
            try
            {
                // A named pipe in its place would hold the game until something read from it.
                if (RegularFile.NotRegular(path) is { } what) throw new IOException($"it is {what}, not a regular file");
                File.AppendAllText(path, line + "\n");
                _failing.Remove(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (_failing.Add(path)) Engine.Log.Error($"DesktopCloud: cannot write {Engine.Log.Escape(path)} ({Engine.Log.Escape(ex.Message)}); lines are lost until it can");
            }
        }
    }
}
