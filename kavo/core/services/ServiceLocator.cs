namespace Kavo;

/// <summary>
/// The library's services by service name. Providing a service under a taken name destroys the
/// old one first. Main thread only.
/// </summary>
public static class ServiceLocator
{
    static ServiceLocatorImpl _impl = new();

    public static void Provide(IService service) => _impl.Provide(service);

    public static T Resolve<T>() => _impl.Resolve<T>();

    internal static void ResetForTests() => _impl = new ServiceLocatorImpl();
}

public sealed class ServiceLocatorImpl
{
    readonly Dictionary<string, IService> _services = new();
    readonly ServiceNameCache _nameCache = new();

    public void Provide(IService service)
    {
        var name = _nameCache.GetServiceName(service.GetType());
        if (_services.TryGetValue(name, out var old))
        {
            old.Destroy();
            _services.Remove(name);
        }
        _services.Add(name, service);
    }

    public T Resolve<T>()
    {
        var name = _nameCache.GetServiceName<T>();
        if (!_services.TryGetValue(name, out var service) || service is not T typed)
            throw new InvalidOperationException("Cannot find the requested service: " + name);
        return typed;
    }
}
