namespace velmora;

/// <summary>The game's table of services by type (the stored settings and the advert facade).</summary>
public sealed class ServiceLocator
{
    static readonly Dictionary<Type, object> serviceCache_ = new();
    static ServiceLocator? instance_;

    public static ServiceLocator Instance() => instance_ ??= new ServiceLocator();

    /// <summary>Enters the service under T, replacing an earlier one.</summary>
    public void Register<T>(T service) where T : class
    {
        if (serviceCache_.ContainsKey(typeof(T))) serviceCache_[typeof(T)] = service;
        else serviceCache_.Add(typeof(T), service);
    }

    public T GetService<T>() where T : class
    {
        if (!serviceCache_.ContainsKey(typeof(T)))
            throw new ArgumentException(string.Format("Type '{0}' has not been registered", typeof(T).Name));
        return (T)serviceCache_[typeof(T)];
    }

    /// <summary>Declared for symmetry; it has no behaviour.</summary>
    public void DeRegister<T>() { }

    /// <summary>Forgets every service (tests).</summary>
    internal static void ResetForTests() => serviceCache_.Clear();
}
