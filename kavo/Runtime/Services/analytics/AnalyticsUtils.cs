using System.Reflection;

namespace Kavo.Internal;

public static partial class AnalyticsUtils
{
    /// <summary>The library's own events: "kavo_" and the name.</summary>
    public static string MakeLibraryEvent(string name) => "kavo_" + name;

    /// <summary>
    /// The marked public instance properties, then fields (inherited ones included), by the
    /// attribute's name or the member's; a later member with the same key replaces the earlier value.
    /// </summary>
    public static IDictionary<string, object?> ParseParameter(IAnalyticsEvent analyticsEvent)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        var type = analyticsEvent.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var attribute = property.GetCustomAttribute<AnalyticsParameterAttribute>(true);
            if (attribute == null || property.GetIndexParameters().Length > 0) continue;
            result[attribute.Name ?? property.Name] = property.GetValue(analyticsEvent);
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var attribute = field.GetCustomAttribute<AnalyticsParameterAttribute>(true);
            if (attribute == null) continue;
            result[attribute.Name ?? field.Name] = field.GetValue(analyticsEvent);
        }
        return result;
    }
}
