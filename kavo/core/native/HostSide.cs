namespace Kavo.Internal;

/// <summary>
/// The native side's message bridge (the host class com.kavo.internal.HostMessageBridge).
/// <c>call</c> answers at once; for an asynchronous call the message is the envelope
/// {"callback_tag", "message"} and the host later calls <see cref="IHostMessageBridgeCallback.callCpp"/>
/// exactly once with the callback tag and its reply.
/// </summary>
public interface IHostMessageBridge
{
    void initialize(IHostMessageBridgeCallback callback);
    string call(string tag, string message);
}

/// <summary>The library's entry for native calls; the host may call it on any thread.</summary>
public interface IHostMessageBridgeCallback
{
    void callCpp(string tag, string message);
}

/// <summary>The native thread link (com.kavo.internal.HostThread).</summary>
public interface IHostThread
{
    void initialize(IHostThreadCallback callback);
}

/// <summary>What the native thread link may ask of the library: run one queued or keyed action.</summary>
public interface IHostThreadCallback
{
    void runOnMainThreadCallback();
    void runOnMainThreadDelayedCallback(int key);
}

/// <summary>The native plug-in manager (com.kavo.internal.HostPluginManager).</summary>
public interface IHostPluginManager
{
    void setActivity(object? activity);
    void initializePlugins(string version);
    void addPlugin(string name);
    void removePlugin(string name);
}

/// <summary>
/// Where the library finds the native side. The host (the desktop stand-in, or a test's fake)
/// installs itself here before the library starts; the device classes look it up when they are
/// constructed, as they would look up a native class.
/// </summary>
public static class HostSide
{
    public static IHostMessageBridge? MessageBridge { get; set; }
    public static IHostThread? Thread { get; set; }
    public static IHostPluginManager? PluginManager { get; set; }

    /// <summary>The host's current activity, handed to the native plug-in manager at start-up.</summary>
    public static object? CurrentActivity { get; set; }

    public static void Install(IHostMessageBridge bridge, IHostThread thread, IHostPluginManager pluginManager, object? activity)
    {
        MessageBridge = bridge;
        Thread = thread;
        PluginManager = pluginManager;
        CurrentActivity = activity;
    }

    public static void Uninstall()
    {
        MessageBridge = null;
        Thread = null;
        PluginManager = null;
        CurrentActivity = null;
    }

    internal static T Require<T>(T? host, string nativeClass) where T : class =>
        host ?? throw new InvalidOperationException($"Cannot find the native class {nativeClass}: no native host is installed");
}
