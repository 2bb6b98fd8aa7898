/*
 * Checks the ad network plugins against a fake native bridge, which records each outgoing call and
 * lets a test answer it or fire a callback by tag. A typical test builds a plugin, creates an
 * advert, starts a load or show, fires the matching callback and then awaits the task. The order
 * matters, since a load or show ends on the callback that comes after it. The first class covers
 * networks whose callback tags carry the advert id, the second those with a fixed set of tags per
 * network. Shows also pass through the displayer shared by MediationManager.Instance, so a
 * callback from one plugin can end a show that another started.
 */
using Kavo.Internal;

namespace Kavo.Tests.Ads;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another. The tests need
/// that, because they touch static state such as MediationManager.Instance, NullAd.Draw and
/// PlatformFake.
/// </summary>
[Collection("Engine")]
public sealed class PerAdPluginTests : AdsTest
{
    /// <summary>
    /// The reply is chosen by tag: a size query gets JSON and everything else gets "true", so
    /// creates succeed unless a test replaces Reply. The same 320 by 50 comes back whatever size
    /// was asked for.
    /// </summary>
    readonly FakeBridge _bridge = new() { Reply = (tag, _) => tag.Contains("GetBannerAdSize") ? """{"width":320,"height":50}""" : "true" };
    readonly ListLogger _logger = new();

    /// <summary>
    /// Both networks are started before either is answered, so each task has to stay tied to its
    /// own tag. The empty reply shows that a missing answer counts as a failed start, not as an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void A_network_is_started_through_an_asynchronous_call_and_only_true_counts(string reply, bool started)
    {
        var admob = new AdMob(_bridge, _logger, () => { });
        var facebook = new FacebookAds(_bridge, _logger, () => { });
        var a = admob.Initialize();
        var f = facebook.Initialize();
        Assert.Equal(new[] { ("AdMobBridgeInitialize", ""), ("FacebookAdsBridgeInitialize", "") }, _bridge.AsyncCalls.Select(c => (c.tag, c.message)));
        _bridge.Answer("AdMobBridgeInitialize", reply);
        _bridge.Answer("FacebookAdsBridgeInitialize", reply);
        Assert.Equal(started, Await(a));
        Assert.Equal(started, Await(f));
        // The whole log is compared, so this also proves that FacebookAds logs nothing when it is
        // built and that neither Initialize writes a line.
        Assert.Equal(new[] { "AdMob: constructor" }, _logger.Lines);
    }

    /// <summary>
    /// The plugin keeps its adverts by id, so the second request returns the stored guard and the
    /// bridge sees one create. The log tells the two steps apart: the CreateFullScreenAd line
    /// appears twice, once per request, but the DefaultFullScreenAd constructor line only once.
    /// </summary>
    [Fact]
    public void Two_requests_for_the_same_rewarded_id_create_it_once_and_share_the_guard()
    {
        var admob = new AdMob(_bridge, _logger, () => { });
        var first = admob.CreateRewardedAd("r1");
        var second = admob.CreateRewardedAd("r1");
        Assert.IsType<GuardedFullScreenAd>(first);
        Assert.Same(first, second);
        Assert.Equal(new[] { ("AdMobBridgeCreateRewardedAd", "r1") }, _bridge.Calls);
        Assert.Equal(new[] { "AdMob: constructor", "AdMob: CreateFullScreenAd: id = r1", "DefaultFullScreenAd: constructor: prefix = AdMobRewardedAd id = r1", "AdMob: CreateFullScreenAd: id = r1" }, _logger.Lines);
    }

    /// <summary>
    /// The size travels as the number of its enum value: MediumRectangle is sent as 3 in the create
    /// request and again as the bare message of the size query. The banner's Size is then taken
    /// from the reply, here 320 by 50, and not worked out from the enum.
    /// </summary>
    [Fact]
    public void A_banner_is_created_with_its_request_then_its_size_is_asked()
    {
        var admob = new AdMob(_bridge, _logger, () => { });
        var banner = admob.CreateBannerAd("b1", AdMobBannerAdSize.MediumRectangle);
        Assert.NotNull(banner);
        Assert.Equal(new[] { ("AdMobBridgeCreateBannerAd", """{"adId":"b1","adSize":3}"""), ("AdMobBridgeGetBannerAdSize", "3") }, _bridge.Calls);
        Assert.Equal(new System.Numerics.Vector2(320, 50), banner!.Size);
        Assert.Contains("AdMob: CreateBannerAd: id = b1 size = MediumRectangle", _logger.Lines);
    }

    /// <summary>
    /// A "false" reply to the create makes the method return null and stops it there, so no
    /// GetBannerAdSize tag follows the banner's create.
    /// </summary>
    [Fact]
    public void A_refused_create_gives_nothing_and_asks_no_size()
    {
        _bridge.Reply = (_, _) => "false";
        var facebook = new FacebookAds(_bridge, _logger, () => { });
        Assert.Null(facebook.CreateBannerAd("b", FacebookBannerAdSize.BannerHeight50));
        Assert.Null(facebook.CreateRewardedAd("r"));
        Assert.Equal(new[] { "FacebookAdsBridgeCreateBannerAd", "FacebookAdsBridgeCreateRewardedAd" }, _bridge.CallTags);
        // A refusal is not remembered. The id "r" was turned down above, yet it can be created
        // once the native side agrees.
        _bridge.Reply = (_, _) => "true";
        Assert.NotNull(facebook.CreateRewardedAd("r"));
    }

    /// <summary>
    /// Banners and full-screen adverts share one set of ids inside a plugin. An id taken by a
    /// banner cannot become an interstitial, nor the other way round, and the clash is settled
    /// before anything reaches the bridge.
    /// </summary>
    [Fact]
    public void An_id_held_by_one_kind_gives_nothing_for_the_other_and_sends_nothing()
    {
        var admob = new AdMob(_bridge, _logger, () => { });
        Assert.NotNull(admob.CreateBannerAd("x", AdMobBannerAdSize.Normal));
        var interstitial = admob.CreateInterstitialAd("y");
        // Clearing here drops the two successful creates, so the final empty check speaks only for
        // the three requests below.
        _bridge.Calls.Clear();
        Assert.Null(admob.CreateInterstitialAd("x"));
        Assert.Null(admob.CreateBannerAd("y", AdMobBannerAdSize.Normal));
        // Among full-screen adverts the id alone decides. A rewarded request for "y" gets the
        // interstitial made earlier, so a caller must not assume the kind it asked for.
        Assert.Same(interstitial, admob.CreateRewardedAd("y"));
        Assert.Empty(_bridge.Calls);
    }

    /// <summary>
    /// "oops" cannot be parsed as a size. The banner is still created and returned with a zero
    /// Size, and the problem goes to the log instead of being thrown at the caller.
    /// </summary>
    [Fact]
    public void A_size_reply_that_is_not_a_size_gives_a_banner_of_no_size_instead_of_an_error()
    {
        _bridge.Reply = (tag, _) => tag.Contains("GetBannerAdSize") ? "oops" : "true";
        var banner = new AdMob(_bridge, _logger, () => { }).CreateBannerAd("b", AdMobBannerAdSize.Normal);
        Assert.Equal(System.Numerics.Vector2.Zero, banner!.Size);
        Assert.True(Logged("AdMobBridgeGetBannerAdSize: the native reply is not a banner size"));
    }

    /// <summary>
    /// For the two rewarded kinds the close message decides: "true" is Completed and "false" is
    /// Canceled. Interstitial and app-open adverts ignore the message, so even "false" or
    /// "anything" ends as Completed.
    /// </summary>
    [Theory]
    [InlineData("Rewarded", "AdMobRewardedAd", "false", AdResult.Canceled)]
    [InlineData("Rewarded", "AdMobRewardedAd", "true", AdResult.Completed)]
    [InlineData("RewardedInterstitial", "AdMobRewardedInterstitialAd", "false", AdResult.Canceled)]
    [InlineData("Interstitial", "AdMobInterstitialAd", "false", AdResult.Completed)]
    [InlineData("AppOpen", "AdMobAppOpenAd", "anything", AdResult.Completed)]
    public void AdMob_adverts_use_their_prefix_and_count_a_close_by_their_kind(string kind, string prefix, string closed, AdResult expected)
    {
        var admob = new AdMob(_bridge, _logger, () => { });
        var ad = kind switch
        {
            "Rewarded" => admob.CreateRewardedAd("u"),
            "RewardedInterstitial" => admob.CreateRewardedInterstitialAd("u"),
            "Interstitial" => admob.CreateInterstitialAd("u"),
            _ => admob.CreateAppOpenAd("u"),
        };
        Assert.Equal($"AdMobBridgeCreate{kind}Ad", _bridge.Calls.Single().tag);
        var load = ad!.Load();
        // Callback tags are built as prefix, event and id, for example AdMobRewardedAd_onLoaded_u.
        // A wrong prefix would leave the load unanswered, which is how this test pins the prefix
        // of each kind.
        _bridge.Fire(prefix + "_onLoaded_u");
        Assert.True(Await(load));
        var show = ad.Show();
        _bridge.Fire(prefix + "_onClosed_u", closed);
        Assert.Equal(expected, Await(show));
    }

    /// <summary>
    /// The same rule as for AdMob, with this network's own prefixes: a "false" close cancels a
    /// rewarded advert but still completes an interstitial.
    /// </summary>
    [Theory]
    [InlineData("Rewarded", "FacebookRewardedAd", "false", AdResult.Canceled)]
    [InlineData("Interstitial", "FacebookInterstitialAd", "false", AdResult.Completed)]
    public void FacebookAds_adverts_use_their_prefix_and_count_a_close_by_their_kind(string kind, string prefix, string closed, AdResult expected)
    {
        var facebook = new FacebookAds(_bridge, _logger, () => { });
        var ad = kind == "Rewarded" ? facebook.CreateRewardedAd("u") : facebook.CreateInterstitialAd("u");
        // The first line logged is already the create, because this plugin writes no constructor
        // line as AdMob does.
        Assert.Equal("FacebookAds: CreateFullScreenAd: id = u", _logger.Lines[0]);
        var load = ad!.Load();
        _bridge.Fire(prefix + "_onLoaded_u");
        Assert.True(Await(load));
        var show = ad.Show();
        _bridge.Fire(prefix + "_onClosed_u", closed);
        Assert.Equal(expected, Await(show));
    }

    /// <summary>
    /// DestroyAd returns true only when the id is known and the bridge also replies "true".
    /// </summary>
    [Fact]
    public void Destroying_an_advert_needs_the_native_side_to_agree()
    {
        var admob = new AdMob(_bridge, _logger, () => { });
        admob.CreateRewardedAd("r");
        // The refused destroy leaves the advert registered, which is why the same id can still be
        // destroyed below once the reply changes.
        _bridge.Reply = (_, _) => "false";
        Assert.False(admob.DestroyAd("r"));
        _bridge.Reply = (_, _) => "true";
        // The bridge would say "true" here, so the false result comes from the plugin not knowing
        // the id.
        Assert.False(admob.DestroyAd("nothing"));
        Assert.True(admob.DestroyAd("r"));
        Assert.Equal("AdMob: DestroyAd: id = r", _logger.Lines.Last());
    }

    /// <summary>
    /// Unlike the real plugins, the editor versions keep nothing by id: two requests for "r" give
    /// two separate objects. They take no bridge, so no native reply is involved.
    /// </summary>
    [Fact]
    public void The_editor_substitutes_start_at_once_and_make_a_new_null_advert_every_time()
    {
        var editor = new AdMobImplEditor();
        Assert.True(editor.Initialize().Result);
        Assert.IsType<NullBannerAd>(editor.CreateBannerAd("b", AdMobBannerAdSize.Normal));
        Assert.NotSame(editor.CreateRewardedAd("r"), editor.CreateRewardedAd("r"));
        Assert.IsType<NullFullScreenAd>(new FacebookAdsImplEditor().CreateInterstitialAd("i"));
        Assert.IsType<NullFullScreenAd>(new IronSourceImplEditor().CreateRewardedAd("r"));
        Assert.IsType<NullBannerAd>(new UnityAdsImplEditor().CreateBannerAd("b", UnityBannerAdSize.Normal));
    }
}

/// <summary>
/// These networks register fixed callback tags when the plugin is built. IronSource callbacks name
/// no advert, so it keeps one advert of each kind, while UnityAds puts the placement id in the
/// message and can keep several.
/// </summary>
[Collection("Engine")]
public sealed class NetworkEventPluginTests : AdsTest
{
    /// <summary>
    /// The "true" given to everything but size queries also answers the HasRewardedAd questions, so
    /// rewarded loads in these tests succeed at once unless Reply is changed.
    /// </summary>
    readonly FakeBridge _bridge = new() { Reply = (tag, _) => tag.Contains("GetBannerAdSize") ? """{"width":320,"height":50}""" : "true" };
    readonly ListLogger _logger = new();

    /// <summary>
    /// Building the plugin is enough to register everything. There is no failed-to-load tag for
    /// rewarded adverts, because a rewarded load is answered by asking HasRewardedAd and not by a
    /// callback. The comparison is exact, so adding or moving a registration breaks this test.
    /// </summary>
    [Fact]
    public void IronSource_registers_its_nine_callbacks_in_order()
    {
        new IronSource(_bridge, _logger, () => { });
        Assert.Equal(new[]
        {
            "IronSourceBridgeOnInterstitialAdLoaded", "IronSourceBridgeOnInterstitialAdFailedToLoad", "IronSourceBridgeOnInterstitialAdFailedToShow",
            "IronSourceBridgeOnInterstitialAdClicked", "IronSourceBridgeOnInterstitialAdClosed", "IronSourceBridgeOnRewardedAdLoaded",
            "IronSourceBridgeOnRewardedAdFailedToShow", "IronSourceBridgeOnRewardedAdClicked", "IronSourceBridgeOnRewardedAdClosed",
        }, _bridge.Tags);
        Assert.Equal("IronSource: constructor", _logger.Lines.Single());
    }

    /// <summary>
    /// The first request fixes the id and size for good. Asking for "two" as a Rectangle is logged
    /// but otherwise ignored: the banner made for "one" comes back and the bridge sees no second
    /// create.
    /// </summary>
    [Fact]
    public void IronSource_keeps_one_banner_whatever_the_id_and_size()
    {
        var plugin = new IronSource(_bridge, _logger, () => { });
        var banner = plugin.CreateBannerAd("one", IronSourceBannerAdSize.Banner);
        var rect = plugin.CreateBannerAd("two", IronSourceBannerAdSize.Rectangle);
        Assert.Same(banner, rect);
        Assert.Equal(1, _bridge.Count("IronSourceBridgeCreateBannerAd"));
        Assert.Equal("""{"adId":"one","adSize":0}""", _bridge.Calls[0].message);
        Assert.Equal("IronSource: CreateBannerAd: id = two size = Rectangle", _logger.Lines.Last());
    }

    /// <summary>
    /// Creating the interstitial sends nothing; the first native call is the load. Because the
    /// callbacks carry no id they go to the single stored advert, and its show is sent with "first"
    /// even though "second" was asked for later.
    /// </summary>
    [Fact]
    public void IronSource_keeps_one_interstitial_with_the_first_id()
    {
        var plugin = new IronSource(_bridge, _logger, () => { });
        var first = plugin.CreateInterstitialAd("first");
        Assert.Same(first, plugin.CreateInterstitialAd("second"));
        Assert.Empty(_bridge.Calls);
        var load = first!.Load();
        Assert.Equal("IronSourceBridgeLoadInterstitialAd", _bridge.Calls.Single().tag);
        _bridge.Fire("IronSourceBridgeOnInterstitialAdLoaded");
        Assert.True(Await(load));
        var show = first.Show();
        Assert.Equal(("IronSourceBridgeShowInterstitialAd", "first"), _bridge.Calls.Last());
        _bridge.Fire("IronSourceBridgeOnInterstitialAdClosed");
        Assert.Equal(AdResult.Completed, Await(show));
    }

    /// <summary>
    /// The failure message is JSON whose code and message are copied into the AdLoadResult, next to
    /// the network name "iron_source". The load task itself only says false, so a caller that wants
    /// the reason needs an observer.
    /// </summary>
    [Fact]
    public void IronSource_interstitial_load_failure_reports_the_network_code_and_message()
    {
        var plugin = new IronSource(_bridge, _logger, () => { });
        var ad = plugin.CreateInterstitialAd("i")!;
        AdLoadResult? result = null;
        ad.AddObserver(new AdObserver { OnLoadResult = r => result = r });
        var load = ad.Load();
        _bridge.Fire("IronSourceBridgeOnInterstitialAdFailedToLoad", """{"code":509,"message":"No fill"}""");
        Assert.False(Await(load));
        Assert.Equal(("iron_source", false, 509, "No fill"), (result!.Network, result.Result, result.ErrorCode, result.ErrorMessage));
    }

    /// <summary>
    /// The load completes without any callback: the only call it makes is HasRewardedAd, and the
    /// "true" reply is its answer. Later the text of the close message decides between Completed
    /// and Canceled.
    /// </summary>
    [Theory]
    [InlineData("false", AdResult.Canceled)]
    [InlineData("true", AdResult.Completed)]
    public void IronSource_rewarded_close_gives_the_reward_only_when_it_says_so(string message, AdResult expected)
    {
        var plugin = new IronSource(_bridge, _logger, () => { });
        var ad = plugin.CreateRewardedAd("r")!;
        Assert.True(Await(ad.Load()), "the network keeps its rewarded advert loaded by itself");
        Assert.Equal("IronSourceBridgeHasRewardedAd", _bridge.Calls.Single().tag);
        var show = ad.Show();
        Assert.Equal(("IronSourceBridgeShowRewardedAd", "r"), _bridge.Calls.Last());
        _bridge.Fire("IronSourceBridgeOnRewardedAdClosed", message);
        Assert.Equal(expected, Await(show));
    }

    /// <summary>
    /// A close ends whatever show is pending in the shared displayer, even when this plugin has no
    /// interstitial of its own. A failed-to-show callback is treated differently and needs the
    /// advert to exist.
    /// </summary>
    [Fact]
    public void An_IronSource_interstitial_close_before_its_advert_exists_ends_another_networks_pending_show()
    {
        var plugin = new IronSource(_bridge, _logger, () => { });
        var gate = MediationManager.Instance.AdDisplayer;
        // The show action does nothing, so only a callback can finish this task.
        var other = gate.Process(() => { }, null);
        _bridge.Fire("IronSourceBridgeOnInterstitialAdFailedToShow", """{"code":1,"message":"x"}""");
        Assert.False(other.IsCompleted, "a failed-to-show callback without its advert is dropped");
        _bridge.Fire("IronSourceBridgeOnInterstitialAdClosed");
        Assert.Equal(AdResult.Completed, Await(other));
    }

    /// <summary>
    /// A callback that arrives before its advert exists must neither throw, even with an unreadable
    /// message such as "garbage", nor set off a native call.
    /// </summary>
    [Fact]
    public void IronSource_callbacks_for_adverts_not_yet_made_are_dropped()
    {
        var plugin = new IronSource(_bridge, _logger, () => { });
        foreach (var tag in new[] { "IronSourceBridgeOnInterstitialAdLoaded", "IronSourceBridgeOnRewardedAdLoaded", "IronSourceBridgeOnRewardedAdClicked" })
            _bridge.Fire(tag);
        _bridge.Fire("IronSourceBridgeOnInterstitialAdFailedToLoad", "garbage");
        Assert.Empty(_bridge.Calls);

        // The early "loaded" is not kept for the advert made later: its first load waits for its own answer.
        var ad = plugin.CreateInterstitialAd("i")!;
        int loaded = 0;
        ad.AddObserver(new AdObserver { OnLoaded = () => loaded++ });
        var load = ad.Load();
        Assert.False(load.IsCompleted, "a loaded callback from before the advert existed answered its first load");
        Assert.Equal(0, loaded);
        // This is the first loaded callback since the advert was made, so it both answers the load
        // and raises the observer's count to exactly 1.
        _bridge.Fire("IronSourceBridgeOnInterstitialAdLoaded");
        Assert.True(Await(load));
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// The game id and test mode are sent together as one JSON message, and the task waits for the
    /// bridge's answer. The three callbacks were registered by the constructor.
    /// </summary>
    [Fact]
    public void UnityAds_starts_with_its_game_id_and_test_mode()
    {
        var plugin = new UnityAds(_bridge, _logger, () => { });
        var start = plugin.Initialize("game-1", false);
        Assert.Equal(("UnityAdsBridgeInitialize", """{"gameId":"game-1","testModeEnabled":false}"""), (_bridge.AsyncCalls[0].tag, _bridge.AsyncCalls[0].message));
        _bridge.Answer("UnityAdsBridgeInitialize", "true");
        Assert.True(Await(start));
        Assert.Equal(new[] { "UnityAdsBridgeOnLoaded", "UnityAdsBridgeOnFailedToShow", "UnityAdsBridgeOnClosed" }, _bridge.Tags);
    }

    /// <summary>
    /// Adverts are stored by placement id alone, so the first request decides the kind. Asking for
    /// an interstitial on "p" afterwards returns the rewarded advert, while "q" gets its own.
    /// Neither creation reaches the bridge.
    /// </summary>
    [Fact]
    public void UnityAds_keeps_one_full_screen_advert_per_placement_whatever_kind_is_asked_later()
    {
        var plugin = new UnityAds(_bridge, _logger, () => { });
        var rewarded = plugin.CreateRewardedAd("p");
        Assert.Same(rewarded, plugin.CreateInterstitialAd("p"));
        Assert.NotSame(rewarded, plugin.CreateInterstitialAd("q"));
        Assert.Empty(_bridge.Calls);
    }

    /// <summary>
    /// The rewarded flag matters only when the shown placement was created as rewarded. An
    /// interstitial closed with false is still Completed.
    /// </summary>
    [Theory]
    [InlineData("interstitial", false, AdResult.Completed)]
    [InlineData("rewarded", false, AdResult.Canceled)]
    [InlineData("rewarded", true, AdResult.Completed)]
    public void A_UnityAds_close_counts_by_the_kind_of_the_shown_placement(string kind, bool rewarded, AdResult expected)
    {
        var plugin = new UnityAds(_bridge, _logger, () => { });
        var ad = kind == "rewarded" ? plugin.CreateRewardedAd("p")! : plugin.CreateInterstitialAd("p")!;
        Assert.True(Await(ad.Load()));
        var show = ad.Show();
        // Both kinds are shown through the same ShowRewardedAd tag, so the native side cannot tell
        // them apart here; the plugin remembers the kind itself.
        Assert.Equal(("UnityAdsBridgeShowRewardedAd", "p"), _bridge.Calls.Last());
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        // The conditional writes lower-case true or false, because a C# bool would print as True
        // or False, which is not valid JSON.
        _bridge.Fire("UnityAdsBridgeOnClosed", $$"""{"ad_id":"p","rewarded":{{(rewarded ? "true" : "false")}}}""");
        Assert.Equal(expected, Await(show));
    }

    /// <summary>
    /// The load request goes out as an asynchronous call whose answer is not waited for. The result
    /// is the reply to HasRewardedAd, here "false", so the task is already complete although
    /// nothing was fired or answered. A first load can therefore report false while the native side
    /// is still fetching.
    /// </summary>
    [Fact]
    public void A_UnityAds_load_sends_the_request_then_asks_readiness_and_answers_at_once()
    {
        _bridge.Reply = (_, _) => "false";
        var plugin = new UnityAds(_bridge, _logger, () => { });
        var load = plugin.CreateRewardedAd("p")!.Load();
        Assert.True(load.IsCompleted);
        Assert.False(load.Result);
        Assert.Equal(("UnityAdsBridgeLoadRewardedAd", "p"), (_bridge.AsyncCalls.Single().tag, _bridge.AsyncCalls.Single().message));
        Assert.Equal(("UnityAdsBridgeHasRewardedAd", "p"), _bridge.Calls.Single());
    }

    /// <summary>
    /// The message is the bare placement id, not JSON. An observer without an OnLoaded action is
    /// passed over without stopping the next one, and the unknown placement is ignored, so the
    /// count stays at 1.
    /// </summary>
    [Fact]
    public void A_UnityAds_loaded_callback_reaches_its_placement_and_skips_observers_without_the_action()
    {
        var plugin = new UnityAds(_bridge, _logger, () => { });
        var ad = plugin.CreateRewardedAd("p")!;
        var loaded = 0;
        ad.AddObserver(new AdObserver());
        ad.AddObserver(new AdObserver { OnLoaded = () => loaded++ });
        _bridge.Fire("UnityAdsBridgeOnLoaded", "p");
        _bridge.Fire("UnityAdsBridgeOnLoaded", "unknown");
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// Placement "x" was never created here, so there is no stored kind to go by. The rewarded flag
    /// alone decides, and false gives Canceled where a known interstitial would have given
    /// Completed.
    /// </summary>
    [Theory]
    [InlineData("UnityAdsBridgeOnClosed", """{"ad_id":"x","rewarded":true}""", AdResult.Completed)]
    [InlineData("UnityAdsBridgeOnClosed", """{"ad_id":"x","rewarded":false}""", AdResult.Canceled)]
    [InlineData("UnityAdsBridgeOnFailedToShow", """{"ad_id":"x","message":"m"}""", AdResult.Failed)]
    public void UnityAds_callbacks_for_shows_it_did_not_start_only_end_a_pending_show(string tag, string message, AdResult expected)
    {
        new UnityAds(_bridge, _logger, () => { });
        var pending = MediationManager.Instance.AdDisplayer.Process(() => { }, null);
        _bridge.Fire(tag, message);
        Assert.Equal(expected, Await(pending));
    }

    /// <summary>
    /// A callback that cannot be read must still end the show, or its task would stay pending. The
    /// tag gives the fallback: a close becomes Canceled, so no reward is granted on doubt, and a
    /// failed-to-show becomes Failed. The cases are text that is not JSON, a string where a bool
    /// belongs, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("UnityAdsBridgeOnClosed", "not json", AdResult.Canceled)]
    [InlineData("UnityAdsBridgeOnClosed", """{"ad_id":"p","rewarded":"yes"}""", AdResult.Canceled)]
    [InlineData("UnityAdsBridgeOnFailedToShow", "[]", AdResult.Failed)]
    public void A_UnityAds_callback_that_cannot_be_read_ends_the_show_without_a_reward(string tag, string message, AdResult expected)
    {
        var plugin = new UnityAds(_bridge, _logger, () => { });
        var ad = plugin.CreateRewardedAd("p")!;
        Assert.True(Await(ad.Load()));
        var show = ad.Show();
        _bridge.Fire(tag, message);
        Assert.Equal(expected, Await(show));
    }
}
