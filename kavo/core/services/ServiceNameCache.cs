/*
 * Maps a type to its service name by reflection, so that ServiceLocatorImpl stores a service and
 * looks it up under the same key.
 */
using System.Reflection;

namespace Kavo;

/// <summary>Service names by type: the name of the first named interface; only hits are cached.</summary>
public sealed class ServiceNameCache
{
    readonly Dictionary<Type, string> _serviceNames = new();

    public string GetServiceName<T>() => GetServiceName(typeof(T));

    public string GetServiceName(Type type)
    {
        if (_serviceNames.TryGetValue(type, out var cached)) return cached;
        var candidates = new List<Type>(type.GetInterfaces());
        // GetInterfaces leaves out the type itself: for IAdsManager it yields only IService, which
        // has no attribute, so the name comes from this entry.
        if (type.IsInterface) candidates.Add(type);
        foreach (var candidate in candidates)
        {
            var attribute = candidate.GetCustomAttribute<ServiceAttribute>(false);
            if (attribute == null) continue;
            _serviceNames[type] = attribute.Name;
            return attribute.Name;
        }
        throw new InvalidOperationException("The requested service is not registered: " + type.Name);
    }
}
