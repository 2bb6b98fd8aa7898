/*
 * Converts event values to the cloud SDK's typed parameters and hands the events to whichever SDK
 * is installed at the moment of the call. The overload with parameters runs each pair through Cut
 * and ToParameter in the given order, while the bare one goes straight to the SDK. Nothing is
 * queued here, so callers must hold events back until the SDK is there.
 */
namespace Kavo.Internal;

public interface IFirebaseAnalyticsImpl
{
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<(string name, object? value)> parameters);
}

/// <summary>
/// The cloud SDK's analytics. Names of events with parameters and parameter names are cut to 40
/// characters, string values to 100; bare event names go as they are.
/// </summary>
public sealed class FirebaseAnalyticsImpl : IFirebaseAnalyticsImpl
{
    public const int MaxNameLength = 40;
    public const int MaxStringValueLength = 100;

    public void LogEvent(string name) => Sdk.LogEvent(name);

    public void LogEvent(string name, IReadOnlyList<(string name, object? value)> parameters)
    {
        var list = new List<Parameter?>(parameters.Count);
        foreach (var (key, value) in parameters) list.Add(ToParameter(Cut(key, MaxNameLength), value));
        Sdk.LogEvent(Cut(name, MaxNameLength), list);
    }

    /// <summary>
    /// Parameter takes only long, double or string, so true becomes 1L and a float widens to
    /// double. Null and other types, such as decimal, give null, which stays in the list as an
    /// empty slot.
    /// </summary>
    internal static Parameter? ToParameter(string name, object? value) => value switch
    {
        bool b => new Parameter(name, b ? 1L : 0L),
        int i => new Parameter(name, (long)i),
        long l => new Parameter(name, l),
        float f => new Parameter(name, (double)f),
        double d => new Parameter(name, d),
        string s => new Parameter(name, Cut(s, MaxStringValueLength)),
        _ => null,
    };

    static string Cut(string text, int length) => text.Length > length ? text[..length] : text;

    /// <summary>
    /// Looked up on each use, so an SDK installed later is picked up; without one, or without its
    /// analytics part, the call throws.
    /// </summary>
    static IFirebaseAnalytics Sdk => FirebaseSdk.Current?.Analytics
        ?? throw new InvalidOperationException("Cannot find Firebase.Analytics.FirebaseAnalytics");
}
