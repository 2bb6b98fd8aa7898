/*
 * Checks how the library starts, how plugins are made on request, and where the attribution
 * settings come from. InitializePlugins hands the activity and version to the native side and sets
 * up the bridge and the main-thread dispatcher; after that, CreatePlugin looks an interface up in
 * the plugin table, creates its class once and announces it natively. Host.Log keeps the native
 * calls in order, Host.Calls the bridge messages, and Messages the log lines, which also lets
 * tests prove that a key was not logged.
 */
using Kavo.Internal;

namespace Kavo.Tests;

[Collection("Engine")]
public sealed class PluginManagerTests : LibraryTest
{
    [Fact]
    public void Start_up_hands_over_the_activity_then_the_version_then_registers_the_bridge_and_the_thread_link()
    {
        StartLibrary();
        // The whole log is compared, so a changed order fails, and so does an extra native call.
        Assert.Equal(new[] { "setActivity test activity", "initializePlugins 2.10.3", "bridge.initialize", "thread.initialize" }, Host.Log);
        Assert.NotNull(Engine.GameObject.Find(Thread.DispatcherObjectName));
        Assert.True(Logged("kavo-x: PluginManager: library 2.10.3 started"));
    }

    [Fact]
    public void A_second_start_up_is_ignored_with_a_log_line_and_keeps_the_first_bridge()
    {
        StartLibrary();
        var bridge = PluginManager.Bridge;
        var got = "";
        // Registered before the second start-up, so the reply at the end shows that the native
        // side still reaches the first bridge with its handlers intact.
        bridge!.RegisterHandler(m => got = m, "Kept");
        StartLibrary();
        Assert.Same(bridge, PluginManager.Bridge);
        Assert.Equal(1, Host.Log.Count(l => l == "bridge.initialize"));
        Assert.Single(Engine.GameObject.FindObjectsOfType<MainThreadDispatcher>());
        Assert.True(Logged("kavo-x: PluginManager: InitializePlugins was called again"));
        Host.Callback!.callCpp("Kept", "still routed");
        Assert.Equal("still routed", got);
    }

    [Fact]
    public void Start_up_without_a_native_side_fails_with_a_clear_message()
    {
        HostSide.Uninstall();
        // InitializePlugins is called directly with no native side installed, and the error must
        // name the class that could not be found.
        var error = Assert.Throws<InvalidOperationException>(PluginManager.InitializePlugins);
        Assert.Contains("com.kavo.internal.HostPluginManager", error.Message);
    }

    [Fact]
    public void A_plugin_is_created_once_per_interface_and_its_native_plugin_added_once()
    {
        StartLibrary();
        var first = PluginManager.CreatePlugin<IAppsFlyer>();
        var second = PluginManager.CreatePlugin<IAppsFlyer>();
        Assert.Same(first, second);
        // The native log and the constructor's log line are counted separately: a second object
        // could be built without a second addPlugin, or the other way round.
        Assert.Equal(1, Host.Log.Count(l => l == "addPlugin AppsFlyer"));
        Assert.Equal(1, Messages.Count(m => m == "kavo-x: AppsFlyer: constructor"));
    }

    [Fact]
    public void After_its_destroyer_ran_a_plugin_is_removed_natively_and_the_next_request_makes_a_fresh_one()
    {
        StartLibrary();
        var first = (AppsFlyer)PluginManager.CreatePlugin<IAppsFlyer>();
        // The destroyer must both tell the native side and clear the cached object; otherwise the
        // next request would hand out the destroyed plugin.
        first.Destroyer();
        Assert.Contains("removePlugin AppsFlyer", Host.Log);
        var second = PluginManager.CreatePlugin<IAppsFlyer>();
        Assert.NotSame(first, second);
        Assert.Equal(2, Host.Log.Count(l => l == "addPlugin AppsFlyer"));
    }

    /// <summary>
    /// An IPlugin with no row in the plugin table, so asking for it compiles but fails at run time.
    /// </summary>
    public interface INotAPlugin : IPlugin { }

    [Fact]
    public void An_interface_outside_the_table_fails_and_calls_nothing_native()
    {
        StartLibrary();
        // Taken after start-up, which writes log lines of its own. An equal count afterwards means
        // the table lookup failed before anything native was called.
        var before = Host.Log.Count;
        Assert.Throws<KeyNotFoundException>(() => PluginManager.CreatePlugin<INotAPlugin>());
        Assert.Equal(before, Host.Log.Count);
    }

    [Fact]
    public void The_plugin_table_names_each_interface_without_its_leading_I_in_order()
    {
        StartLibrary();
        Assert.Equal(
            new[] { (typeof(IAdColony), "AdColony"), (typeof(IAdjust), "Adjust"), (typeof(IAdMob), "AdMob"), (typeof(IAppsFlyer), "AppsFlyer"),
                    (typeof(IFacebookAds), "FacebookAds"), (typeof(IIronSource), "IronSource"), (typeof(IUnityAds), "UnityAds") },
            PluginManager.PluginTable());
    }

    [Fact]
    public void The_ad_network_plugins_are_created_once_each_and_announced_to_the_native_side()
    {
        StartLibrary();
        Assert.IsType<Kavo.Internal.AdMob>(PluginManager.CreatePlugin<IAdMob>());
        Assert.IsType<Kavo.Internal.FacebookAds>(PluginManager.CreatePlugin<IFacebookAds>());
        Assert.IsType<Kavo.Internal.IronSource>(PluginManager.CreatePlugin<IIronSource>());
        Assert.IsType<Kavo.Internal.UnityAds>(PluginManager.CreatePlugin<IUnityAds>());
        Assert.IsType<Kavo.Internal.AdColony>(PluginManager.CreatePlugin<IAdColony>());
        // These repeated requests must add nothing native: the list below still holds five lines,
        // in the order of the requests and not of the table.
        Assert.Same(PluginManager.CreatePlugin<IAdMob>(), PluginManager.CreatePlugin<IAdMob>());
        Assert.Equal(new[] { "addPlugin AdMob", "addPlugin FacebookAds", "addPlugin IronSource", "addPlugin UnityAds", "addPlugin AdColony" },
            Host.Log.Where(l => l.StartsWith("addPlugin")));
        Assert.True(Logged("kavo-x: AdColony: constructor"));
    }

    [Fact]
    public void Adjust_only_announces_itself()
    {
        StartLibrary();
        PluginManager.CreatePlugin<IAdjust>();
        Assert.True(Logged("kavo-x: Adjust: constructor"));
        Assert.Equal("addPlugin Adjust", Host.Log.Last());
    }

    [Fact]
    public void Attribution_sends_its_three_calls_and_never_logs_the_developer_key()
    {
        StartLibrary();
        var attribution = PluginManager.CreatePlugin<IAppsFlyer>();
        attribution.Initialize("Qm7tVwPz3RbN9kLcYd2Fs", "1234567890");
        attribution.StartTracking();
        attribution.SetDebugEnabled(true);
        // The key and app id travel together as one JSON message, starting carries an empty
        // message, and the switch is sent as lower-case text.
        Assert.Equal(new[]
        {
            ("AppsFlyerBridgeInitialize", """{"devKey":"Qm7tVwPz3RbN9kLcYd2Fs","iosAppId":"1234567890"}"""),
            ("AppsFlyerBridgeStartTracking", ""),
            ("AppsFlyerBridgeSetDebugEnabled", "true"),
        }, Host.Calls);
        // The key has to reach the native side but must not appear in any log line, so adding the
        // message text to a log breaks this test.
        Assert.DoesNotContain(Messages, m => m.Contains("Qm7tVwPz3RbN9kLcYd2Fs"));
    }

    [Fact]
    public void The_attribution_key_and_store_id_come_from_the_settings_with_the_configured_key_as_default()
    {
        // With no file and an environment lookup that finds nothing, the built-in key serves and
        // the store id is empty.
        ServicesSettings.Current = new ServicesSettings(environment: _ => null);
        Assert.Equal("Qm7tVwPz3RbN9kLcYd2Fs", AttributionSettings.DevKey);
        Assert.Equal("", AttributionSettings.StoreId);

        var file = Path.Combine(Folder, "services.json");
        // The store id is kept as text, so the leading zero of 0987654321 survives; read as a
        // number it would be lost.
        File.WriteAllText(file, """{"attribution_dev_key":"FromFile","attribution_store_id":"0987654321"}""");
        ServicesSettings.Current = ServicesSettings.Load(file, _ => null);
        Assert.Equal("FromFile", AttributionSettings.DevKey);
        Assert.Equal("0987654321", AttributionSettings.StoreId);

        // The same file is loaded again, but now the environment has a value, and it wins over the
        // file. The lookup is passed in as a function, so the test need not change the real
        // process environment.
        ServicesSettings.Current = ServicesSettings.Load(file, v => v == "VELMORA_ATTRIBUTION_DEV_KEY" ? "FromEnvironment" : null);
        Assert.Equal("FromEnvironment", AttributionSettings.DevKey);
    }

    [Fact]
    public void A_damaged_services_settings_file_is_reported_without_its_content_and_the_defaults_serve()
    {
        var file = Path.Combine(Folder, "services.json");
        // The closing brace is missing, so the text is not valid JSON. Load must not throw, and
        // the value in the file must not be used.
        File.WriteAllText(file, """{"attribution_dev_key":"SecretKey123" """);
        ServicesSettings.Current = ServicesSettings.Load(file, _ => null);
        Assert.Equal("Qm7tVwPz3RbN9kLcYd2Fs", AttributionSettings.DevKey);
        Assert.True(Logged("cannot be read"));
        // The report may say that the file cannot be read but must not quote it, because the
        // unreadable text can contain a key.
        Assert.DoesNotContain(Messages, m => m.Contains("SecretKey123"));
    }
}
