namespace Kavo;

/// <summary>Named analytics events, bare or with parameters.</summary>
[Service("KavoIAnalyticsManager")]
public interface IAnalyticsManager : IService
{
    void LogEvent(string name);
    void LogEvent(IAnalyticsEvent analyticsEvent);
}

/// <summary>An event: its name and its parameters (bool, 32/64-bit integer or float, string, or other).</summary>
public interface IAnalyticsEvent
{
    string EventName { get; }
    IDictionary<string, object?> Parameters { get; }
}

/// <summary>Marks a public field or property of an event as a parameter, under its own name unless one is given.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AnalyticsParameterAttribute : Attribute
{
    public string? Name { get; }
    public AnalyticsParameterAttribute() { }
    public AnalyticsParameterAttribute(string name) => Name = name;
}

/// <summary>An event whose parameters are its marked members, read anew on every access.</summary>
public abstract class DynamicAnalyticsEvent : IAnalyticsEvent
{
    public abstract string EventName { get; }
    public IDictionary<string, object?> Parameters => Internal.AnalyticsUtils.ParseParameter(this);
}
