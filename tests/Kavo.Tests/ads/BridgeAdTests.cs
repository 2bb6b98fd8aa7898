/*
 * Drives the bridge-backed adverts by hand and checks the messages they send and the results they
 * give. An advert sends text under a tag made of prefix, action and id, then waits; the test fires
 * the matching native callback on FakeBridge, which completes the pending load or show.
 * Full-screen adverts also share the AdDisplayer of MediationManager, which admits one show at a
 * time. The later tests wrap adverts in guards, which keep their own loaded, loading and
 * displaying state and refuse calls that do not fit it.
 */
using System.Numerics;
using Kavo.Internal;

namespace Kavo.Tests.Ads;

[Collection("Engine")]
public sealed class BridgeAdTests : AdsTest
{
    readonly FakeBridge _bridge = new();
    readonly ListLogger _logger = new();

    /// <summary>
    /// The parser, not the prefix, decides what the text of a close means, so a test using another
    /// prefix has to pass the parser that fits. Adverts built in one test share the bridge and the
    /// displayer, and FakeBridge throws if the same prefix and id are registered twice.
    /// </summary>
    DefaultFullScreenAd FullScreen(string prefix = "AdMobRewardedAd", string id = "r1", Func<string, AdResult>? parser = null) =>
        new(prefix, _bridge, _logger, MediationManager.Instance.AdDisplayer, () => { }, parser ?? DefaultFullScreenAd.RewardedWhenTrue, "ad_mob", id);

    DefaultBannerAd Banner(string id = "b1", (int, int)? size = null) =>
        new("AdMobBannerAd", _bridge, _logger, () => { }, "ad_mob", id, size ?? (320, 50));

    [Fact]
    public void Building_an_advert_sends_nothing_and_registers_its_per_ad_callbacks()
    {
        FullScreen();
        Banner();
        Assert.Empty(_bridge.Calls);
        // The order is part of the check: the tags come back in the order of registration. A
        // banner registers no callback for closing or for a failed show.
        Assert.Equal(new[]
        {
            "AdMobRewardedAd_onLoaded_r1", "AdMobRewardedAd_onFailedToLoad_r1", "AdMobRewardedAd_onFailedToShow_r1",
            "AdMobRewardedAd_onClicked_r1", "AdMobRewardedAd_onClosed_r1",
            "AdMobBannerAd_onLoaded_b1", "AdMobBannerAd_onFailedToLoad_b1", "AdMobBannerAd_onClicked_b1",
        }, _bridge.Tags);
        Assert.Equal("DefaultFullScreenAd: constructor: prefix = AdMobRewardedAd id = r1", _logger.Lines[0]);
        Assert.Equal("DefaultBannerAd: constructor: prefix = AdMobBannerAd id = b1", _logger.Lines[1]);
    }

    [Fact]
    public void Two_loads_before_the_callback_send_one_load_message_and_share_the_result()
    {
        var ad = FullScreen();
        var results = new List<AdLoadResult>();
        ad.AddObserver(new AdObserver { OnLoadResult = results.Add });
        var a = ad.Load();
        // The first load is still pending here, so this call joins it. Sending a second message
        // would leave two native loads behind one callback.
        var b = ad.Load();
        Assert.Equal(1, _bridge.Count("AdMobRewardedAd_load_r1"));
        _bridge.Fire("AdMobRewardedAd_onLoaded_r1");
        Assert.True(Await(a) && Await(b));
        var result = Assert.Single(results);
        Assert.Equal(("ad_mob", true, 0, ""), (result.Network, result.Result, result.ErrorCode, result.ErrorMessage));
        Assert.Equal("DefaultFullScreenAd: Load: prefix = AdMobRewardedAd id = r1 loading = False", _logger.Lines[1]);
        Assert.Equal("DefaultFullScreenAd: Load: prefix = AdMobRewardedAd id = r1 loading = True", _logger.Lines[2]);
        Assert.Equal("DefaultFullScreenAd: OnLoaded: prefix = AdMobRewardedAd id = r1 loading = True", _logger.Lines[3]);
    }

    [Fact]
    public void A_loaded_callback_with_no_load_pending_raises_loaded_but_no_load_result()
    {
        var ad = FullScreen();
        int loaded = 0, results = 0;
        ad.AddObserver(new AdObserver { OnLoaded = () => loaded++, OnLoadResult = _ => results++ });
        // An observer with no callbacks set must not break the dispatch for the others.
        ad.AddObserver(new AdObserver());
        _bridge.Fire("AdMobRewardedAd_onLoaded_r1");
        Assert.Equal((1, 0), (loaded, results));
    }

    /// <summary>
    /// A message counts as structured if it is JSON with a code; a null text then becomes empty.
    /// Otherwise the code is -1 and the whole raw message is kept as the text, so nothing the
    /// native side said is lost.
    /// </summary>
    [Theory]
    [InlineData("""{"code":3,"message":"No fill"}""", 3, "No fill")]
    [InlineData("""{"code":0,"message":null}""", 0, "")]
    [InlineData("not json", -1, "not json")]
    [InlineData("""{"message":"no code"}""", -1, """{"message":"no code"}""")]
    public void A_failed_load_ends_the_pending_load_with_the_native_code_and_message(string message, int code, string text)
    {
        var ad = FullScreen();
        AdLoadResult? result = null;
        ad.AddObserver(new AdObserver { OnLoadResult = r => result = r });
        var load = ad.Load();
        _bridge.Fire("AdMobRewardedAd_onFailedToLoad_r1", message);
        Assert.False(Await(load), "a failed load must not read as loaded");
        Assert.Equal((false, code, text), (result!.Result, result.ErrorCode, result.ErrorMessage));
        Assert.Equal($"DefaultFullScreenAd: OnFailedToLoad: prefix = AdMobRewardedAd id = r1 loading = True message = {text}", _logger.Lines.Last());
    }

    /// <summary>
    /// For a rewarded kind, text other than "true" means no reward, including an empty message. The
    /// other kinds complete whatever the message says.
    /// </summary>
    [Theory]
    [InlineData("AdMobRewardedAd", "true", AdResult.Completed)]
    [InlineData("AdMobRewardedAd", "false", AdResult.Canceled)]
    [InlineData("AdMobRewardedAd", "", AdResult.Canceled)]
    [InlineData("AdMobInterstitialAd", "false", AdResult.Completed)]
    [InlineData("AdMobAppOpenAd", "", AdResult.Completed)]
    public void A_closed_callback_gives_the_reward_only_to_a_rewarded_kind_closed_with_true(string prefix, string message, AdResult expected)
    {
        var parser = prefix.Contains("Rewarded") ? DefaultFullScreenAd.RewardedWhenTrue : (Func<string, AdResult>)DefaultFullScreenAd.AlwaysCompleted;
        var ad = FullScreen(prefix, "x", parser);
        var show = ad.Show();
        Assert.Equal(1, _bridge.Count(prefix + "_show_x"));
        _bridge.Fire(prefix + "_onClosed_x", message);
        Assert.Equal(expected, Await(show));
        Assert.Equal($"DefaultFullScreenAd: OnClosed: prefix = {prefix} id = x displaying = True", _logger.Lines.Last());
    }

    [Fact]
    public void A_failed_show_is_Failed_and_a_late_close_changes_nothing()
    {
        var ad = FullScreen();
        var show = ad.Show();
        _bridge.Fire("AdMobRewardedAd_onFailedToShow_r1", """{"code":1,"message":"not ready"}""");
        Assert.Equal(AdResult.Failed, Await(show));
        // The show has already ended, so this close finds no pending result to set. The displayer
        // must be free by now, or later shows would keep joining a finished one.
        _bridge.Fire("AdMobRewardedAd_onClosed_r1", "true");
        Assert.False(MediationManager.Instance.AdDisplayer.IsProcessing);
        Assert.Contains("DefaultFullScreenAd: OnFailedToShow: prefix = AdMobRewardedAd id = r1 displaying = True message = not ready", _logger.Lines);
    }

    [Fact]
    public void A_show_of_another_advert_while_one_is_on_screen_sends_nothing_and_shares_its_result()
    {
        var rewarded = new GuardedFullScreenAd(FullScreen("AdMobRewardedAd", "a"));
        var interstitial = new GuardedFullScreenAd(FullScreen("AdMobInterstitialAd", "b", DefaultFullScreenAd.AlwaysCompleted));
        foreach (var (ad, prefix, id) in new[] { (rewarded, "AdMobRewardedAd", "a"), (interstitial, "AdMobInterstitialAd", "b") })
        {
            // A guard refuses to show an advert it has not seen load, so both loads must end
            // before the shows begin.
            var load = ad.Load();
            _bridge.Fire($"{prefix}_onLoaded_{id}");
            Assert.True(Await(load));
        }
        var first = rewarded.Show();
        // The displayer is busy with the rewarded advert, so this call joins the running show. The
        // guard still clears its loaded state, so the interstitial needs a new load although it
        // never reached the screen.
        var second = interstitial.Show();
        Assert.Equal(0, _bridge.Count("AdMobInterstitialAd_show_b"));
        Assert.False(interstitial.IsLoaded, "the advert that asked counts as shown");
        _bridge.Fire("AdMobRewardedAd_onClosed_a", "false");
        Assert.Equal(AdResult.Canceled, Await(first));
        // The interstitial's own parser would have said Completed. Canceled shows that the answer
        // comes from the rewarded advert that was on screen.
        Assert.Equal(AdResult.Canceled, Await(second));
    }

    [Fact]
    public void A_banner_keeps_its_anchored_point_and_sends_truncated_top_left_corners()
    {
        var banner = Banner();
        // The position is still (0, 0), so the corner is 0 - 0.5 * 320 = -160 and 0 - 1 * 50 =
        // -50. Setting the anchor alone already sends a message.
        banner.Anchor = new Vector2(0.5f, 1);
        banner.Position = new Vector2(160, 50);
        // The exact corner is 170.9 - 160 = 10.9 and 46.3 - 50 = -3.7. Truncation toward zero
        // gives 10 and -3, where rounding down would give -4.
        banner.Position = new Vector2(170.9f, 46.3f);
        Assert.Equal(new[]
        {
            ("AdMobBannerAd_setPosition_b1", """{"x":-160,"y":-50}"""),
            ("AdMobBannerAd_setPosition_b1", """{"x":0,"y":0}"""),
            ("AdMobBannerAd_setPosition_b1", """{"x":10,"y":-3}"""),
        }, _bridge.Calls);
    }

    [Fact]
    public void Resizing_a_banner_moves_its_corner_first_then_sends_the_size()
    {
        var banner = Banner();
        banner.Anchor = new Vector2(0.5f, 1);
        // Drops the position message that the new anchor has just sent, so the list below starts
        // with the resize.
        _bridge.Calls.Clear();
        // The corner is worked out from the new size before that size is sent: 0 - 0.5 * 300 =
        // -150 and 0 - 1 * 250 = -250. The anchored point stays where it was.
        banner.Size = new Vector2(300, 250);
        banner.IsVisible = true;
        Assert.Equal(new[]
        {
            ("AdMobBannerAd_setPosition_b1", """{"x":-150,"y":-250}"""),
            ("AdMobBannerAd_setSize_b1", """{"width":300,"height":250}"""),
            ("AdMobBannerAd_setVisible_b1", "true"),
        }, _bridge.Calls);
        Assert.Equal(new Vector2(300, 250), banner.Size);
    }

    /// <summary>
    /// The comparison is exact and case-sensitive, so an empty or unexpected reply reads as not
    /// loaded.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", false)]
    [InlineData("", false)]
    public void Only_the_reply_true_means_loaded(string reply, bool loaded)
    {
        // Only the loaded query gets the tested reply; other tags are answered with an empty text.
        _bridge.Reply = (tag, _) => tag.Contains("_isLoaded_") ? reply : "";
        Assert.Equal(loaded, FullScreen().IsLoaded);
        Assert.Equal(loaded, Banner().IsLoaded);
    }

    [Fact]
    public void A_guarded_banner_that_loaded_once_answers_every_later_load_without_a_message()
    {
        var guard = new GuardedBannerAd(Banner());
        var load = guard.Load();
        _bridge.Fire("AdMobBannerAd_onLoaded_b1");
        Assert.True(Await(load));
        // From here the guard has to answer from memory. Even the IsLoaded query below must not
        // reach the bridge, or the final check fails.
        _bridge.Calls.Clear();
        Assert.True(Await(guard.Load()));
        Assert.True(guard.IsLoaded);
        Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void A_guarded_show_fails_at_once_when_not_loaded_still_loading_or_already_showing()
    {
        var inner = new FakeFullScreenAd("inner");
        // An unfinished task holds the inner load open, which keeps the guard in its loading state
        // until SetResult is called.
        var loading = new TaskCompletionSource<bool>();
        inner.OnLoad = () => loading.Task;
        var guard = new GuardedFullScreenAd(inner);
        // Nothing has been loaded, so the guard answers Failed without calling the inner advert.
        // The count of one inner show at the end confirms this for all the refused calls.
        Assert.Equal(AdResult.Failed, Await(guard.Show()));
        var load = guard.Load();
        Assert.False(Await(guard.Load()), "a second load while one runs is refused");
        Assert.Equal(AdResult.Failed, Await(guard.Show()));
        loading.SetResult(true);
        Assert.True(Await(load));
        // The same device holds the show open, so the calls made while the advert is on screen can
        // be tested.
        var showing = new TaskCompletionSource<AdResult>();
        inner.OnShow = () => showing.Task;
        var show = guard.Show();
        Assert.True(guard.IsDisplaying);
        Assert.False(Await(guard.Load()), "no load while the advert is on screen");
        Assert.Equal(AdResult.Failed, Await(guard.Show()));
        showing.SetResult(AdResult.Completed);
        Assert.Equal(AdResult.Completed, Await(show));
        Assert.Equal(1, inner.Shows);
        Assert.False(guard.IsLoaded, "a shown advert must load again before its next show");
    }

    [Fact]
    public void A_guarded_show_or_load_that_fails_with_an_error_does_not_lock_the_advert()
    {
        var inner = new FakeFullScreenAd("inner");
        var guard = new GuardedFullScreenAd(inner);
        // The error has to reach the caller and the loading flag has to be cleared as well; a flag
        // left set would refuse every later load.
        inner.OnLoad = () => Task.FromException<bool>(new InvalidOperationException("load broke"));
        Assert.Throws<InvalidOperationException>(() => Await(guard.Load()));
        Assert.False(guard.IsLoading);
        inner.OnLoad = () => Task.FromResult(true);
        // This load proves the guard recovered, and it is also needed for the next step: without
        // it the show would be refused before reaching the failing OnShow.
        Assert.True(Await(guard.Load()));
        inner.OnShow = () => Task.FromException<AdResult>(new InvalidOperationException("show broke"));
        Assert.Throws<InvalidOperationException>(() => Await(guard.Show()));
        Assert.False(guard.IsDisplaying, "the advert would stay on screen for ever and never show again");
    }

    [Fact]
    public void A_guard_passes_the_inner_events_on_unchanged()
    {
        var inner = new FakeFullScreenAd();
        var guard = new GuardedFullScreenAd(inner);
        var seen = new List<object>();
        // The observer sits on the guard while the events are raised on the inner advert, so they
        // arrive only if the guard forwards them. Load results are stored as received, to be
        // compared with the one raised.
        guard.AddObserver(new AdObserver { OnLoaded = () => seen.Add("loaded"), OnLoadResult = seen.Add, OnClicked = () => seen.Add("clicked") });
        var result = new AdLoadResult { Network = "ad_mob", Result = true };
        inner.RaiseLoaded();
        inner.RaiseLoadResult(result);
        inner.RaiseClicked();
        Assert.Equal(new object[] { "loaded", result, "clicked" }, seen);
    }

    [Fact]
    public void A_click_is_logged_and_reaches_the_observers()
    {
        var ad = FullScreen();
        var clicks = 0;
        ad.AddObserver(new AdObserver { OnClicked = () => clicks++ });
        // No load or show is pending: a click is passed on whatever the state of the advert.
        _bridge.Fire("AdMobRewardedAd_onClicked_r1");
        Assert.Equal(1, clicks);
        Assert.Equal("DefaultFullScreenAd: OnClicked: prefix = AdMobRewardedAd id = r1", _logger.Lines.Last());
    }
}
