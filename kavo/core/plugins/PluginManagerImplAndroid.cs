namespace Kavo.Internal;

/// <summary>The link to the native plug-in manager.</summary>
public interface IPluginManagerImpl
{
    void InitializePlugins(string version);
    void AddPlugin(string name);
    void RemovePlugin(string name);
}

/// <summary>The device link: the native host's plug-in manager.</summary>
public sealed class PluginManagerImplAndroid : IPluginManagerImpl
{
    readonly IHostPluginManager _clazz;

    public PluginManagerImplAndroid()
    {
        _clazz = HostSide.Require(HostSide.PluginManager, "com.kavo.internal.HostPluginManager");
    }

    /// <summary>Hands the host's current activity over first, then starts the native plug-ins.</summary>
    public void InitializePlugins(string version)
    {
        SetActivity(HostSide.CurrentActivity);
        _clazz.initializePlugins(version);
    }

    public void SetActivity(object? activity) => _clazz.setActivity(activity);

    public void AddPlugin(string name) => _clazz.addPlugin(name);

    public void RemovePlugin(string name) => _clazz.removePlugin(name);
}
