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

    /// <summary>Makes the advert networks' plugins by their interface; null for the library's own.</summary>
    public static Func<Type, Kavo.IPlugin>? AdvertPlugins { set => Kavo.Internal.NetworkConfig.PluginsForTests = value; }
}
