namespace TestSupport;

/// <summary>
/// The services library's test switches, which the library keeps to itself and its own tests:
/// the game's and the desktop's tests reach them only here.
/// </summary>
public static class KavoForTests
{
    /// <summary>Forgets every process-wide piece of the library, so a test can start it afresh after an engine reset.</summary>
    public static void Reset() => Kavo.LibraryState.ResetForTests();

    /// <summary>The platform the library talks to; null for none.</summary>
    public static void BindPlatform(Kavo.Internal.IPlatformImpl? platform) => Kavo.Platform.Bind(platform);

    /// <summary>The platform a started library asks, over its bridge: for a test's platform to pass on what it does not answer itself.</summary>
    public static Kavo.Internal.IPlatformImpl StartedPlatform() =>
        new Kavo.Internal.PlatformImplNative(Kavo.PluginManager.Bridge ?? throw new InvalidOperationException("the library is not started"));

    /// <summary>Makes the advert networks' plugins by their interface; null for the library's own.</summary>
    public static Func<Type, Kavo.IPlugin>? AdvertPlugins { set => Kavo.Internal.NetworkConfig.PluginsForTests = value; }
}
