/*
 * Checks the layers placed around a network's advert: the generic wrappers that limit, retry and
 * translate, the lazy slots that exist before their advert does, and the analytics wrapper. Each
 * test puts a fake inner advert inside one layer and compares what the caller gets with what
 * reached the fake. Cappers and retriers are passed in, so waits can be recorded or kept short.
 * Several wrappers or slots can share a capper, which is how one slot's show holds back another.
 */
using System.Numerics;
using Kavo.Internal;

namespace Kavo.Tests.Ads;

[Collection("Engine")]
public sealed class WrapperTests : AdsTest
{
    /// <summary>
    /// Counts the calls and never runs the processor it is given, so the inner advert's load count
    /// shows only the loads made directly by the wrapper.
    /// </summary>
    sealed class CountingRetrier : IRetrier
    {
        public int Starts, Stops;
        public Task Process(Func<Task<bool>> processor) { Starts++; return Task.CompletedTask; }
        public void Stop() => Stops++;
    }

    /// <summary>
    /// The first load succeeds, which stops the retrier and starts the ten-second cap. The second
    /// is turned away before it reaches the inner advert, so its count stays at 1, but the retrier
    /// is started so that the load is tried again later.
    /// </summary>
    [Fact]
    public void A_load_within_the_load_interval_is_refused_without_asking_and_starts_the_retrier()
    {
        var inner = new FakeFullScreenAd();
        var retrier = new CountingRetrier();
        var ad = new GenericAd(inner, new Capper(10), retrier);
        Assert.True(Await(ad.Load()));
        Assert.Equal((1, 0, 1), (inner.Loads, retrier.Starts, retrier.Stops));
        Assert.False(Await(ad.Load()), "the load capper refuses loads for ten seconds");
        Assert.Equal((1, 1), (inner.Loads, retrier.Starts));
    }

    /// <summary>
    /// The first attempt is the caller's own load and returns false at once, without waiting for
    /// the retries. The retrier then makes attempts 2, 3 and 4, waiting 2, 4 and 8 seconds before
    /// them, and stops at the fourth, which succeeds.
    /// </summary>
    [Fact]
    public void A_failed_load_is_retried_on_the_schedule_until_one_succeeds()
    {
        var inner = new FakeFullScreenAd();
        var attempts = 0;
        inner.OnLoad = () => Task.FromResult(++attempts >= 4);
        var waits = new List<int>();
        // The delay function records the wait and returns a finished task, so the schedule is
        // checked without spending the 14 seconds.
        var retrier = new Retrier(2, 2, 30, ms => { waits.Add(ms); return Task.CompletedTask; });
        var ad = new GenericAd(inner, new LockCapper(), retrier);
        Assert.False(Await(ad.Load()));
        Assert.True(FramesUntil(() => attempts == 4));
        Assert.Equal(new[] { 2000, 4000, 8000 }, waits);
    }

    /// <summary>
    /// The vertical axis is turned over on the way to the native view: anchor y 0 becomes 1, and
    /// position y 0 becomes 1280, the height of the view. The horizontal values, visibility and
    /// size arrive unchanged.
    /// </summary>
    [Fact]
    public void A_generic_banner_turns_the_game_coordinates_into_the_native_view()
    {
        PlatformFake.ViewSize = (720, 1280);
        var journal = new List<string>();
        var banner = new GenericBannerAd(new FakeBannerAd("b", journal), new LockCapper(), new NullRetrier());
        banner.Anchor = new Vector2(0.5f, 0);
        banner.Position = new Vector2(160, 0);
        banner.IsVisible = true;
        banner.Size = new Vector2(320, 50);
        Assert.Equal(new[] { "b anchor 0.5,1", "b position 160,1280", "b visible True", "b size 320,50" }, journal);
    }

    /// <summary>
    /// The first capper limits shows and the second limits loads. By default neither gets in the
    /// way of the repeated shows below, and the null retrier keeps retries out of the counts.
    /// </summary>
    static GenericFullScreenAd Generic(FakeFullScreenAd inner, ICapper? display = null) =>
        new(inner, display ?? new LockCapper(), new LockCapper(), new NullRetrier());

    /// <summary>
    /// Only a Completed show starts the sixty-second cap. After Canceled or Failed the second show
    /// reaches the inner advert again and returns the same result as the first.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Completed, true)]
    [InlineData(AdResult.Canceled, false)]
    [InlineData(AdResult.Failed, false)]
    public void Only_a_completed_show_caps_the_next_ones(AdResult first, bool capped)
    {
        var inner = new FakeFullScreenAd(result: first) { Loaded = true };
        var ad = Generic(inner, new Capper(60));
        Assert.Equal(first, Await(ad.Show()));
        // Marks the advert loaded again, so the second result depends on the capper and not on a
        // missing advert.
        inner.Loaded = true;
        Assert.Equal(capped ? AdResult.Capped : first, Await(ad.Show()));
    }

    [Fact]
    public void A_rewarded_advert_with_its_lock_capper_is_never_capped_here()
    {
        var inner = new FakeFullScreenAd { Loaded = true };
        var ad = Generic(inner);
        Assert.Equal(AdResult.Completed, Await(ad.Show()));
        inner.Loaded = true;
        Assert.Equal(AdResult.Completed, Await(ad.Show()));
    }

    /// <summary>
    /// The advert is loaded and ready, so only the connection test can stop the show. It runs
    /// exactly once, and the inner advert is never asked.
    /// </summary>
    [Fact]
    public void A_show_tests_the_connection_first_and_fails_with_NoInternet_without_showing()
    {
        PlatformFake.Online = false;
        var inner = new FakeFullScreenAd { Loaded = true };
        Assert.Equal(AdResult.NoInternet, Await(Generic(inner).Show()));
        Assert.Equal(0, inner.Shows);
        Assert.Equal(("www.example.com", 0.2f), PlatformFake.Tests.Single());
    }

    /// <summary>
    /// The load fails at once, yet the show still waits before it answers NotLoaded. The lower
    /// limit of 95 milliseconds proves the wait took place, and the inner advert is loaded once and
    /// never shown.
    /// </summary>
    [Fact]
    public void An_advert_not_loaded_gets_a_load_and_a_short_wait_before_NotLoaded()
    {
        var inner = new FakeFullScreenAd { OnLoad = () => Task.FromResult(false) };
        var started = DateTime.UtcNow;
        Assert.Equal(AdResult.NotLoaded, Await(Generic(inner).Show()));
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(95));
        Assert.Equal(1, inner.Loads);
        Assert.Equal(0, inner.Shows);
    }

    /// <summary>
    /// The advert starts unloaded, so the show itself triggers the first load and goes on when it
    /// succeeds. The second load follows the show and is not part of the awaited result, so the
    /// test runs frames until it appears.
    /// </summary>
    [Fact]
    public void An_advert_that_loads_within_the_wait_is_shown_and_reloaded_after()
    {
        var inner = new FakeFullScreenAd();
        var ad = Generic(inner);
        Assert.Equal(AdResult.Completed, Await(ad.Show()));
        Assert.Equal(1, inner.Shows);
        Assert.True(FramesUntil(() => inner.Loads == 2), "the next advert is fetched after each show");
    }

    /// <summary>
    /// The manager hands out its rewarded slot before any advert is set. Show, IsLoaded and Load
    /// all have to answer without one, and the failed show is still reported to analytics.
    /// </summary>
    [Fact]
    public void Before_its_advert_arrives_a_rewarded_slot_answers_NotInitialized_and_reports_it()
    {
        var analytics = new RecordingAnalytics();
        var manager = new DefaultAdsManager("{}", analytics);
        Assert.Equal(AdResult.NotInitialized, Await(manager.RewardedAd.Show()));
        Assert.Equal(new[] { "kavo_ad rewarded not_initialized" }, analytics.Texts);
        Assert.False(manager.RewardedAd.IsLoaded);
        Assert.False(Await(manager.RewardedAd.Load()));
    }

    /// <summary>
    /// The two slots share one capper. It is held for as long as the rewarded show is pending, then
    /// stays closed for a further 0.1 seconds, so the interstitial is refused both during the show
    /// and just after it.
    /// </summary>
    [Fact]
    public void While_one_full_screen_slot_shows_the_others_are_capped_until_shortly_after()
    {
        var capper = new Capper(0.1f);
        var rewarded = new LazyFullScreenAd(capper);
        var interstitial = new LazyFullScreenAd(capper);
        // Keeps the rewarded show open until the test sets a result, so the second slot can be
        // tried in the middle of it.
        var showing = new TaskCompletionSource<AdResult>();
        rewarded.Ad = new FakeFullScreenAd("r") { Loaded = true, OnShow = () => showing.Task };
        interstitial.Ad = new FakeFullScreenAd("i") { Loaded = true };
        var show = rewarded.Show();
        Assert.Equal(AdResult.Capped, Await(interstitial.Show()));
        showing.SetResult(AdResult.Completed);
        Assert.Equal(AdResult.Completed, Await(show));
        Assert.Equal(AdResult.Capped, Await(interstitial.Show()));
        // The cap lifts after its interval, however late a busy machine runs the timer.
        Assert.True(FramesUntil(() => !capper.IsCapped), "the cap after a show never lifted");
        Assert.Equal(AdResult.Completed, Await(interstitial.Show()));
    }

    /// <summary>
    /// The capper is held while a show runs, so it has to be released when the show throws as well.
    /// Otherwise every slot sharing it would answer Capped from then on. The exception itself still
    /// reaches the caller.
    /// </summary>
    [Fact]
    public void A_show_that_fails_with_an_error_does_not_shut_the_full_screen_slots_for_good()
    {
        var capper = new Capper(0.1f);
        var slot = new LazyFullScreenAd(capper);
        var inner = new FakeFullScreenAd { Loaded = true, OnShow = () => Task.FromException<AdResult>(new InvalidOperationException("broke")) };
        slot.Ad = inner;
        Assert.Throws<InvalidOperationException>(() => Await(slot.Show()));
        Assert.True(FramesUntil(() => !capper.IsCapped), "a show that failed with an error left the slots capped for good");
    }

    /// <summary>
    /// Settings made before the banner arrives are stored and applied when Ad is assigned, followed
    /// by a load. They are passed on as they are, so anchor y stays 0. A size that was never set is
    /// left out, so the banner keeps its own.
    /// </summary>
    [Fact]
    public void A_banner_slot_replays_visibility_anchor_and_position_and_no_size_when_none_was_set()
    {
        var slot = new LazyBannerAd();
        slot.IsVisible = true;
        slot.Anchor = new Vector2(0.5f, 0);
        slot.Position = new Vector2(360, 0);
        var journal = new List<string>();
        slot.Ad = new FakeBannerAd("b", journal);
        Assert.Equal(new[] { "b visible True", "b anchor 0.5,0", "b position 360,0", "b load" }, journal);
    }

    /// <summary>
    /// An explicit size wins even over a banner that reports its own. Without one the banner's size
    /// is used, and with no banner the answer is zero.
    /// </summary>
    [Fact]
    public void A_banner_slot_size_is_the_set_size_then_the_banners_then_zero()
    {
        var slot = new LazyBannerAd();
        Assert.Equal(Vector2.Zero, slot.Size);
        slot.Ad = new FakeBannerAd("b", size: new Vector2(320, 50));
        Assert.Equal(new Vector2(320, 50), slot.Size);
        slot.Size = new Vector2(1, 2);
        Assert.Equal(new Vector2(1, 2), slot.Size);
    }

    /// <summary>
    /// On a load the visible slot turns its banner off and on once, and only then tells its
    /// observers, so they run when the banner is already back on screen. The journal is cleared
    /// after setup to leave just these steps.
    /// </summary>
    [Fact]
    public void A_visible_banner_slot_whose_banner_loads_hides_and_shows_it_once_then_tells_its_observers()
    {
        var journal = new List<string>();
        var slot = new LazyBannerAd();
        var banner = new FakeBannerAd("b", journal);
        slot.Ad = banner;
        slot.IsVisible = true;
        slot.AddObserver(new AdObserver { OnLoaded = () => journal.Add("observer") });
        journal.Clear();
        banner.LoadedNow();
        Assert.Equal(new[] { "b visible False", "b visible True", "observer" }, journal);
    }

    /// <summary>
    /// The event is sent from the result of a show, and a show that throws has none. The exception
    /// passes through unchanged and nothing is recorded.
    /// </summary>
    [Fact]
    public void An_error_from_the_show_passes_out_and_sends_no_event()
    {
        var analytics = new RecordingAnalytics();
        var inner = new FakeFullScreenAd { OnShow = () => Task.FromException<AdResult>(new InvalidOperationException("x")) };
        var ad = new AnalyticsFullScreenAd(inner, analytics, AdFormat.Interstitial);
        Assert.Throws<InvalidOperationException>(() => Await(ad.Show()));
        Assert.Empty(analytics.Events);
    }
}
