using Kavo.Internal;

namespace Kavo;

/// <summary>
/// Starts the library and creates its plug-ins, each on its first request, paired with a native
/// plug-in of the same name. Main thread only.
/// </summary>
public static class PluginManager
{
    public const string LibraryVersion = "2.10.3";
    public const string LoggerTag = "kavo-x";

    delegate IPlugin Factory(IMessageBridge bridge, ILogger logger, Action destroyer);

    static Dictionary<Type, (string name, Factory device, Func<IPlugin> editor)>? _pluginInfo;
    static IPluginManagerImpl? _impl;
    static Dictionary<Type, IPlugin> _plugins = new();
    static Logger? _logger;
    static IMessageBridge? _bridge;
    static bool _started;

    static void SetUp()
    {
        // Name, device factory, off-device factory. The device factories run wherever a native
        // side is installed (the desktop has one).
        _pluginInfo = new()
        {
            [typeof(IAdColony)] = ("AdColony", (b, l, d) => new AdColony(b, l, d), () => new AdColonyImplEditor()),
            [typeof(IAdjust)] = ("Adjust", (b, l, d) => new Adjust(b, l, d), () => new AdjustImplEditor()),
            [typeof(IAdMob)] = ("AdMob", (b, l, d) => new AdMob(b, l, d), () => new AdMobImplEditor()),
            [typeof(IAppsFlyer)] = ("AppsFlyer", (b, l, d) => new AppsFlyer(b, l, d), () => new AppsFlyerImplEditor()),
            [typeof(IFacebookAds)] = ("FacebookAds", (b, l, d) => new FacebookAds(b, l, d), () => new FacebookAdsImplEditor()),
            [typeof(IIronSource)] = ("IronSource", (b, l, d) => new IronSource(b, l, d), () => new IronSourceImplEditor()),
            [typeof(IUnityAds)] = ("UnityAds", (b, l, d) => new UnityAds(b, l, d), () => new UnityAdsImplEditor()),
        };
        _impl = new PluginManagerImplAndroid();
        _plugins = new Dictionary<Type, IPlugin>();
    }

    /// <summary>
    /// Library start-up: the logger, the native plug-in manager, the one message bridge, the main
    /// thread and the platform queries, in that order. It runs once per process; a second call
    /// is ignored with a log line, so a second bridge never replaces the first.
    /// </summary>
    public static void InitializePlugins()
    {
        if (_started)
        {
            _logger!.Debug("PluginManager: InitializePlugins was called again; the library is already started");
            return;
        }
        if (_impl == null) SetUp();
        _logger = new Logger(LoggerTag);
        _impl!.InitializePlugins(LibraryVersion);
        _bridge ??= new MessageBridge();
        Thread.Initialize();
        Platform.Initialize(_bridge);
        _started = true;
        _logger.Debug($"PluginManager: library {LibraryVersion} started");
    }

    /// <summary>The plug-in for the interface, created on the first request and cached.</summary>
    public static T CreatePlugin<T>() where T : class, IPlugin
    {
        if (_plugins.TryGetValue(typeof(T), out var cached)) return (T)cached;
        if (!_started) throw new InvalidOperationException("Kavo is not started: call PluginManager.InitializePlugins first");
        if (!_pluginInfo!.TryGetValue(typeof(T), out var info))
            throw new KeyNotFoundException($"No plug-in is known for {typeof(T).Name}");
        _impl!.AddPlugin(info.name);
        Action destroyer = () =>
        {
            _impl.RemovePlugin(info.name);
            _plugins.Remove(typeof(T));
        };
        var plugin = (T)info.device(_bridge!, _logger!, destroyer);
        _plugins[typeof(T)] = plugin;
        return plugin;
    }

    internal static IMessageBridge? Bridge => _bridge;

    internal static IReadOnlyList<(Type type, string name)> PluginTable()
    {
        if (_pluginInfo == null) SetUp();
        return _pluginInfo!.Select(p => (p.Key, p.Value.name)).ToList();
    }

    internal static void ResetForTests()
    {
        _pluginInfo = null;
        _impl = null;
        _plugins = new Dictionary<Type, IPlugin>();
        _logger = null;
        _bridge = null;
        _started = false;
    }
}
