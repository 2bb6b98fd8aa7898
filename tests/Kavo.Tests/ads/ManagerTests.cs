/*
 * Tests the start of the ad networks and the advert manager on top of them, down to the messages
 * sent to the native side. A scripted native side takes over the fake host's replies and answers
 * starts, loads and shows through callbacks on another thread, so tests run frames until an
 * expected state appears. One test class drives the network configuration alone: start order, time
 * limits, failures and unsupported formats. The other drives the whole manager from JSON text to
 * slots, observers and analytics.
 */
using System.Text.Json;
using Kavo.Internal;

namespace Kavo.Tests.Ads;

/// <summary>
/// The fake native side answering the ad networks as a device would: starts, creates and
/// per-ad loads succeed (the callbacks come from another thread), a show closes with the reward.
/// </summary>
public sealed class ScriptedAdNative
{
    readonly FakeHost _host;
    /// <summary>
    /// Adverts now loaded, as "prefix|id", for example "AdMobRewardedAd|r". Touched only under its
    /// own lock.
    /// </summary>
    readonly HashSet<string> _loaded = new();
    /// <summary>
    /// Set to false, a start is recorded but gets no callback, so the test must answer it by hand
    /// or let it time out.
    /// </summary>
    public bool AnswerStarts = true;
    public string ClosedMessage = "true";
    public readonly List<string> Starts = new();

    /// <summary>
    /// Takes over the host's Reply, so it has to be created before anything calls the native side.
    /// </summary>
    public ScriptedAdNative(FakeHost host)
    {
        _host = host;
        host.Reply = Answer;
    }

    /// <summary>
    /// Sent from a pool thread, so the callback does not run inside the native call that caused it.
    /// The host's Callback is read only when the task runs.
    /// </summary>
    void Later(string tag, string message) => Task.Run(() => _host.Callback!.callCpp(tag, message));

    string Answer(string tag, string message)
    {
        // Starts are answered in two steps: the call returns empty text at once, and the result
        // goes to the callback tag found in the message's JSON envelope.
        if (tag.EndsWith("BridgeInitialize", StringComparison.Ordinal))
        {
            lock (Starts) Starts.Add(tag);
            if (AnswerStarts) Later(JsonDocument.Parse(message).RootElement.GetProperty("callback_tag").GetString()!, "true");
            return "";
        }
        if (tag.Contains("BridgeCreate", StringComparison.Ordinal)) return "true";
        if (tag.Contains("BridgeGetBannerAdSize", StringComparison.Ordinal)) return """{"width":320,"height":50}""";
        // The remaining tags have the form prefix, infix, id. "AdMobRewardedAd_show_r" splits into
        // "AdMobRewardedAd" and "r". The infixes carry their underscores, so "_load_" does not
        // match inside "_isLoaded_".
        foreach (var (infix, reply) in new[] { ("_isLoaded_", ""), ("_load_", ""), ("_show_", "") })
        {
            var at = tag.IndexOf(infix, StringComparison.Ordinal);
            if (at < 0) continue;
            var (prefix, id) = (tag[..at], tag[(at + infix.Length)..]);
            var key = prefix + "|" + id;
            lock (_loaded)
            {
                if (infix == "_isLoaded_") return _loaded.Contains(key) ? "true" : "false";
                // The advert counts as loaded before its callback is sent, so code that asks
                // "_isLoaded_" on receiving the callback gets "true".
                if (infix == "_load_") { _loaded.Add(key); Later(prefix + "_onLoaded_" + id, ""); }
                // A show uses the advert up: it must be loaded again before "_isLoaded_" answers
                // "true".
                if (infix == "_show_") { _loaded.Remove(key); Later(prefix + "_onClosed_" + id, ClosedMessage); }
            }
            return reply;
        }
        return "";
    }

    public int StartsOf(string tag) { lock (Starts) return Starts.Count(s => s == tag); }
}

[Collection("Engine")]
public sealed class NetworkConfigTests : AdsTest
{
    /// <summary>
    /// The script is installed first, so that calls made while the library starts are already
    /// answered by it.
    /// </summary>
    ScriptedAdNative Native() { var n = new ScriptedAdNative(Host); StartLibrary(); Platform.Bind(PlatformFake); return n; }

    /// <summary>
    /// Builds the network manager straight from the JSON object, without the advert part of the
    /// configuration.
    /// </summary>
    static NetworkConfigManager Networks(string json) => new(System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject());

    [Fact]
    public void The_networks_start_one_after_another_and_a_refused_start_counts_as_done()
    {
        // Automatic answers are off so that the test decides when each start ends and can look at
        // the state in between.
        var native = Native();
        native.AnswerStarts = false;
        var manager = Networks("""{"networks": [{"network": "ad_mob"}, {"network": "iron_source", "app_id": "key-1"}, {"network": "somewhere"}]}""");
        var start = manager.Initialize();
        Frame();
        // With AdMob still unanswered, ironSource must not have been started.
        Assert.Equal(new[] { "AdMobBridgeInitialize" }, native.Starts);
        // The answer "false" is a refusal, and the next network starts all the same.
        Host.CallBackFromAnotherThread(Host.LastCallbackTag("AdMobBridgeInitialize"), "false");
        Assert.True(FramesUntil(() => native.Starts.Count == 2));
        // The app id travels inside the envelope, under "message", beside the callback tag.
        var envelope = JsonDocument.Parse(Host.Calls.Last(c => c.tag == "IronSourceBridgeInitialize").message).RootElement;
        Assert.Equal("key-1", envelope.GetProperty("message").GetString());
        Host.CallBackFromAnotherThread(Host.LastCallbackTag("IronSourceBridgeInitialize"), "true");
        // Ends without a third native answer, so the unknown network "somewhere" does not hold up
        // the start.
        Await(start);
    }

    [Fact]
    public void Two_entries_of_one_network_start_its_one_plugin_twice()
    {
        var native = Native();
        var manager = Networks("""{"networks": [{"network": "ad_mob"}, {"network": "ad_mob"}]}""");
        Await(manager.Initialize());
        Assert.Equal(2, native.StartsOf("AdMobBridgeInitialize"));
        // The entries share one plugin, registered once with the host, though its start is sent
        // for each of them.
        Assert.Single(Host.Log, l => l == "addPlugin AdMob");
    }

    [Fact]
    public void UnityAds_is_waited_for_no_longer_than_its_time_out()
    {
        var native = Native();
        // No answer will come, so only the time limit can end the wait.
        native.AnswerStarts = false;
        var manager = Networks("""{"networks": [{"network": "unity_ads", "app_id": "g", "time_out": 1}]}""");
        var started = DateTime.UtcNow;
        Await(manager.Initialize(), 5);
        var waited = DateTime.UtcNow - started;
        // The lower bound shows that the start really waited about a second, with some room for
        // timer accuracy. The upper one allows for a slow machine.
        Assert.InRange(waited.TotalSeconds, 0.9, 3);
        // Without "time_out" the limit is 30.
        Assert.Equal(30, ((UnityAdsConfig)Networks("""{"networks": [{"network": "unity_ads", "app_id": "g"}]}""").Networks[0]).TimeOut);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(5, 5)]
    [InlineData(100000, 600)]
    public void The_UnityAds_time_out_is_clamped_to_a_sane_range(int configured, int used)
    {
        var config = (UnityAdsConfig)Networks($$$"""{"networks": [{"network": "unity_ads", "app_id": "g", "time_out": {{{configured}}}}]}""").Networks[0];
        Assert.Equal(used, config.TimeOut);
        // A warning is logged only when the value was changed: -5 becomes 0 and 100000 becomes
        // 600, both with a message, while 5 passes silently.
        Assert.Equal(configured != used, Logged("UnityAdsConfig: time_out"));
    }

    /// <summary>
    /// Fails through a faulted task, whereas BrokenUnity throws before it returns one. A caller has
    /// to cope with both ways of failing.
    /// </summary>
    sealed class BrokenAdMob : IAdMob
    {
        public Task<bool> Initialize() => Task.FromException<bool>(new InvalidOperationException("start broke"));
        public IBannerAd? CreateBannerAd(string adId, AdMobBannerAdSize adSize) => null;
        public IFullScreenAd? CreateAppOpenAd(string adId) => null;
        public IFullScreenAd? CreateInterstitialAd(string adId) => null;
        public IFullScreenAd? CreateRewardedInterstitialAd(string adId) => null;
        public IFullScreenAd? CreateRewardedAd(string adId) => null;
    }

    sealed class BrokenUnity : IUnityAds
    {
        public Task<bool> Initialize(string gameId, bool testModeEnabled) => throw new InvalidOperationException("unity broke");
        public IBannerAd? CreateBannerAd(string adId, UnityBannerAdSize adSize) => null;
        public IFullScreenAd? CreateInterstitialAd(string adId) => null;
        public IFullScreenAd? CreateRewardedAd(string adId) => null;
    }

    [Fact]
    public void A_start_up_that_fails_stops_the_rest_except_that_UnityAds_errors_are_not_looked_at()
    {
        var made = new List<Type>();
        // Notes each plugin type asked for, in order, which reveals how far a start got.
        NetworkConfig.PluginsForTests = t => { made.Add(t); return t == typeof(IAdMob) ? new BrokenAdMob() : new BrokenUnity(); };
        // Finishes normally although the plugin throws.
        Await(Networks("""{"networks": [{"network": "unity_ads", "app_id": "g"}]}""").Initialize());
        var failing = Networks("""{"networks": [{"network": "ad_mob"}, {"network": "unity_ads", "app_id": "g"}]}""").Initialize();
        Assert.Throws<InvalidOperationException>(() => Await(failing));
        // The one IUnityAds entry comes from the first start. In the second, AdMob's failure
        // stopped the sequence before Unity Ads was asked for; otherwise a third entry would
        // follow.
        Assert.Equal(new[] { typeof(IUnityAds), typeof(IAdMob) }, made);
    }

    /// <summary>
    /// The null advert keeps the kind of the format: banner formats give a NullBannerAd,
    /// full-screen ones a NullFullScreenAd, and only AdFormat.Null a plain NullAd. This holds for
    /// an unknown network that is listed, too.
    /// </summary>
    [Theory]
    [InlineData("unity_ads", AdFormat.Rectangle, typeof(NullBannerAd))]
    [InlineData("unity_ads", AdFormat.AppOpen, typeof(NullFullScreenAd))]
    [InlineData("facebook_ads", AdFormat.AppOpen, typeof(NullFullScreenAd))]
    [InlineData("facebook_ads", AdFormat.RewardedInterstitial, typeof(NullFullScreenAd))]
    [InlineData("iron_source", AdFormat.AppOpen, typeof(NullFullScreenAd))]
    [InlineData("ad_mob", AdFormat.Null, typeof(NullAd))]
    [InlineData("somewhere", AdFormat.Banner, typeof(NullBannerAd))]
    [InlineData("somewhere", AdFormat.Rewarded, typeof(NullFullScreenAd))]
    public void Formats_a_network_does_not_have_are_null_adverts_and_ask_the_native_side_nothing(string network, AdFormat format, Type type)
    {
        Native();
        var manager = Networks($$$"""{"networks": [{"network": "{{{network}}}", "app_id": "x"}]}""");
        Await(manager.Initialize());
        // Counted after the start, so that only calls made by CreateAd could raise it.
        var before = Host.Calls.Count;
        var ad = manager.CreateAd(AdsConfigUtils.ParseNetwork(network), format, "id");
        Assert.Equal(type, ad!.GetType());
        Assert.Equal(before, Host.Calls.Count);
    }

    [Fact]
    public void An_advert_of_a_network_that_is_not_listed_is_a_plain_null_advert()
    {
        Native();
        var manager = Networks("""{"networks": [{"network": "unity_ads", "app_id": "g"}]}""");
        Await(manager.Initialize());
        // Unlike a listed network that lacks the format, an unlisted one gives a NullAd that fits
        // no kind of slot. A configured slot that depends on it therefore fails the manager's
        // start.
        Assert.Equal(typeof(NullAd), manager.CreateAd(AdNetwork.AdMob, AdFormat.Rewarded, "r")!.GetType());
    }

    [Fact]
    public void A_format_outside_the_enumeration_is_an_argument_error()
    {
        // AdFormat.Null is a legal request and gives a null advert, but 17 is no member of the
        // enumeration and is refused even by the null configuration.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NullNetworkConfig().CreateAd((AdFormat)17, "x"));
    }

    [Fact]
    public void Each_network_asks_for_its_own_banner_sizes()
    {
        Native();
        var manager = Networks("""{"networks": [{"network": "ad_mob"}, {"network": "facebook_ads"}, {"network": "iron_source", "app_id": "k"}, {"network": "unity_ads", "app_id": "g"}]}""");
        Await(manager.Initialize());
        // Unity Ads is asked only for a banner, because its rectangle is a null advert that sends
        // nothing. The expected list below follows the order of these pairs: banners send 0,
        // rectangles 3.
        foreach (var (network, format) in new[] { (AdNetwork.AdMob, AdFormat.Banner), (AdNetwork.AdMob, AdFormat.Rectangle), (AdNetwork.FacebookAds, AdFormat.Banner), (AdNetwork.FacebookAds, AdFormat.Rectangle), (AdNetwork.IronSource, AdFormat.Banner), (AdNetwork.UnityAds, AdFormat.Banner) })
            manager.CreateAd(network, format, $"{network}-{format}");
        Assert.Equal(new[] { "AdMobBridgeGetBannerAdSize 0", "AdMobBridgeGetBannerAdSize 3", "FacebookAdsBridgeGetBannerAdSize 0", "FacebookAdsBridgeGetBannerAdSize 3", "IronSourceBridgeGetBannerAdSize 0", "UnityAdsBridgeGetBannerAdSize 0" },
            Host.Calls.Where(c => c.tag.EndsWith("GetBannerAdSize")).Select(c => $"{c.tag} {c.message}"));
    }
}

[Collection("Engine")]
public sealed class ManagerTests : AdsTest
{
    const string Rewarded = """{"networks": [{"network": "ad_mob"}], "ads": [{"format": "rewarded", "instance": {"network": "ad_mob", "id": "r"}}]}""";

    ScriptedAdNative Native() { var n = new ScriptedAdNative(Host); StartLibrary(); Platform.Bind(PlatformFake); return n; }

    [Fact]
    public void A_rewarded_advert_loads_and_shows_through_the_whole_chain_and_is_reported()
    {
        Native();
        var analytics = new RecordingAnalytics();
        var manager = new DefaultAdsManager(Rewarded, analytics);
        Assert.True(Await(manager.Initialize()));
        // No test code calls Load; waiting is enough.
        Assert.True(FramesUntil(() => manager.RewardedAd.IsLoaded), "the slot starts loading its advert when it is set");
        Assert.Equal(AdResult.Completed, Await(manager.RewardedAd.Show()));
        Assert.Equal(new[] { "kavo_ad rewarded completed" }, analytics.Texts);
        // The tag joins the native advert's prefix, the action and the configured id, which proves
        // that the show reached the native side.
        Assert.Contains(("AdMobRewardedAd_show_r", ""), Host.Calls);
    }

    [Fact]
    public void A_native_click_reaches_an_observer_of_the_rewarded_slot()
    {
        Native();
        var manager = new DefaultAdsManager(Rewarded, new RecordingAnalytics());
        var clicks = 0;
        // Added before Initialize, while the slot is still empty. The observer belongs to the
        // slot, so it also hears the advert that is put in later.
        manager.RewardedAd.AddObserver(new AdObserver { OnClicked = () => clicks++ });
        Await(manager.Initialize());
        // A click is passed on without a show having been started.
        Host.CallBackFromAnotherThread("AdMobRewardedAd_onClicked_r", "");
        Assert.True(FramesUntil(() => clicks == 1));
    }

    [Fact]
    public void Initialising_twice_returns_the_same_task_and_starts_the_networks_once()
    {
        var native = Native();
        var manager = new DefaultAdsManager(Rewarded);
        var first = manager.Initialize();
        // Checked while the start is running and again after it has ended, since a caller may come
        // at either time.
        Assert.Same(first, manager.Initialize());
        Await(first);
        Assert.Same(first, manager.Initialize());
        Assert.Equal(1, native.StartsOf("AdMobBridgeInitialize"));
    }

    [Fact]
    public void A_format_that_is_not_configured_keeps_an_empty_slot()
    {
        Native();
        var manager = new DefaultAdsManager("""{"networks": [{"network": "ad_mob"}], "ads": [{"format": "interstitial", "instance": {"network": "ad_mob", "id": "i"}}]}""");
        Assert.True(Await(manager.Initialize()));
        Assert.False(manager.RewardedAd.IsLoaded);
        // An unconfigured format does not fail the start. Its slot can be used without a null
        // check and answers NotInitialized.
        Assert.Equal(AdResult.NotInitialized, Await(manager.RewardedAd.Show()));
        Assert.Same(manager.RewardedAd, manager.RewardedAd);
    }

    [Fact]
    public void A_rewarded_entry_on_a_network_not_listed_fails_the_start_after_the_other_slots_are_set()
    {
        Native();
        // The rewarded entry stands first in the JSON, yet the other two slots are filled before
        // it fails, so the order of the entries does not decide the order in which slots are set.
        var manager = new DefaultAdsManager("""{"networks": [{"network": "ad_mob"}], "ads": [{"format": "rewarded", "instance": {"network": "iron_source"}}, {"format": "interstitial", "instance": {"network": "ad_mob", "id": "i"}}, {"format": "banner", "instance": {"network": "ad_mob", "id": "b"}}]}""");
        var start = manager.Initialize();
        Assert.Throws<ArgumentNullException>(() => Await(start));
        Assert.True(FramesUntil(() => manager.InterstitialAd.IsLoaded && manager.BannerAd.IsLoaded), "the slots set before the failure keep their adverts");
        Assert.Equal(AdResult.NotInitialized, Await(manager.RewardedAd.Show()));
        // The failed task is kept: calling Initialize again returns the same failure and does not
        // retry.
        Assert.Same(start, manager.Initialize());
    }

    [Fact]
    public void With_the_one_argument_form_no_advert_event_reaches_analytics()
    {
        Native();
        var analytics = new RecordingAnalytics();
        // Offers analytics through the service locator, to show that the manager does not pick it
        // up there: events are reported only when analytics is passed to the constructor.
        ServiceLocator.Provide(analytics);
        var manager = new DefaultAdsManager(Rewarded);
        Await(manager.Initialize());
        Assert.True(FramesUntil(() => manager.RewardedAd.IsLoaded));
        Assert.Equal(AdResult.Completed, Await(manager.RewardedAd.Show()));
        Assert.Empty(analytics.Events);
        Assert.Empty(analytics.Bare);
    }

    [Fact]
    public void A_configuration_that_cannot_be_parsed_stops_the_construction()
    {
        // The text is parsed in the constructor, so a broken one fails there and not in
        // Initialize. ThrowsAny accepts subclasses, leaving the exact type open.
        Assert.ThrowsAny<Exception>(() => new DefaultAdsManager("{ broken"));
    }

    [Fact]
    public void The_app_open_and_rewarded_interstitial_slots_are_filled_but_not_offered()
    {
        Native();
        var manager = new DefaultAdsManager("""{"networks": [{"network": "ad_mob"}], "ads": [{"format": "app_open", "instance": {"network": "ad_mob", "id": "o"}}]}""");
        Await(manager.Initialize());
        // Reached through Slot by format. The advert is loaded in the background like those of the
        // other slots.
        Assert.True(FramesUntil(() => manager.Slot(AdFormat.AppOpen).IsLoaded));
    }
}
