/*
 * Tests the components through which a screen shows adverts: rewarded, interstitial and banner.
 * HeldAds takes the place of the facade and stores the callback of a rewarded show, so a test can
 * look at the music and the loading overlay while the advert is "up" and then call Answer to end
 * it. What follows the answer is read from the recorded analytics, the stored watch count and the
 * results passed to the callback. The last test swaps HeldAds for a started MultiAds to run the
 * same path over the scripted network.
 */
using System.Numerics;
using Engine;
using Kavo;
using velmora;

namespace GameTests.Ads;

/// <summary>A facade whose rewarded show waits until the test answers.</summary>
public sealed class HeldAds : AdsInterface
{
    /// <summary>
    /// Affects HasRewardedAd and nothing else: a show is queued even when this is false, so the
    /// test has to answer NotLoaded itself.
    /// </summary>
    public bool Loaded = true;
    /// <summary>
    /// Entries stay in the list after an answer, so an index is the order in which the shows were
    /// asked for, starting at 0. A show without a callback is stored as null.
    /// </summary>
    public readonly List<Action<AdResult>?> Pending = new();
    public int InterstitialChecks;

    public override void SetSizeBanner(AdSpaceId adSpaceId, Vector2 size) { }
    public override void SetPositionBannerRect(AdSpaceId adSpaceId, Vector2 pos) { }
    public override bool HasBannerAd() => true;
    public override void HideAd(AdSpaceId adSpaceId) { }
    public override void ShowBannerAd(AdSpaceId adSpaceId) { }
    public override void DestroyBannerAd() { }
    /// <summary>
    /// Counts the questions so that a test can tell whether a component asked before showing.
    /// </summary>
    public override bool HasInterstitialAd() { InterstitialChecks++; return false; }
    public override void ShowInterstitialAd(Action<AdResult>? action) => action?.Invoke(AdResult.NotInitialized);
    public override bool HasRewardedAd() => Loaded;
    public override void ShowRewardedAd(Action<AdResult>? action) => Pending.Add(action);
    public override Vector2 GetSizeBannerAd(AdSpaceId adSpaceId) => Vector2.Zero;

    /// <summary>
    /// The component's own callback runs inside this call, so its immediate effects can be asserted
    /// on the next line. It throws when no show has been requested at that index.
    /// </summary>
    public void Answer(AdResult r, int index = 0) => Pending[index]?.Invoke(r);
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because the engine, the
/// service locators and the audio player are shared static state.
/// </summary>
[Collection("Game")]
public sealed class AdComponentTests : AdsGameTest
{
    readonly HeldAds _ads = new();
    readonly GameObject _dialog;

    public AdComponentTests()
    {
        // A field initialiser would run before the base constructor, so the object is created here
        // and not beside its declaration.
        _dialog = new GameObject("Dialog"); // after the engine reset of the base
        Register(_ads);
    }

    RewardedVideoAdComponent Component(string screen = "dialog_revive") =>
        RewardedVideoAdComponent.CreateComponent(_dialog, screen, "screenReward");

    static bool MusicOn => Kavo.Internal.AudioPlayer.Instance.IsMusicEnabled;

    /// <summary>
    /// Found by tag, so two shows in progress count as two overlays.
    /// </summary>
    static int Overlays() => GameObject.FindGameObjectsWithTag(Utils.LoadingTag).Length;

    [Fact]
    public void Closing_early_sends_start_then_cancel_pauses_and_resumes_the_music_and_counts_no_watch()
    {
        StartSound();
        var results = new List<AdResult>();
        Component().ShowAd(results.Add);
        // Checked between the show and the answer, the one moment at which the pause can be seen.
        Assert.False(MusicOn, "the music plays over the advert");
        Assert.Equal(1, Overlays());
        _ads.Answer(AdResult.Canceled);
        Assert.True(MusicOn, "the music stays off after the advert");
        Assert.Equal(new[] { "rewarded ad_start", "rewarded ad_cancel" }, Watches("dialog_revive"));
        Assert.Equal(new[] { AdResult.Canceled }, results);
        // Just a Completed answer counts as a watch; a cancelled one leaves the stored number at 0
        // and sends no conversion.
        Assert.Equal(0, Store.Save.LoadGame<int>(Preferences.DataFieldId.WatchAdTimes));
        Assert.DoesNotContain("conversion_watch_ad", Analytics.Bare);
    }

    [Fact]
    public void A_third_watch_to_the_end_counts_and_sends_its_conversions_before_the_callback()
    {
        // Starting from 2, this watch is the third (2 + 1), which is what brings the
        // conversion_watch_ad_3_times event.
        Store.Save.SaveGame(Preferences.DataFieldId.WatchAdTimes, 2);
        var order = new List<string>();
        // The callback notes which conversions had been sent by the time it ran, so the comparison
        // below proves the order and not merely that both happened.
        Component("dialog_lucky_wheel").ShowAd(r => order.Add("callback " + r + " after " + string.Join(",", Analytics.Bare)));
        _ads.Answer(AdResult.Completed);
        Assert.Equal(3, Store.Save.LoadGame<int>(Preferences.DataFieldId.WatchAdTimes));
        Assert.Equal(new[] { "conversion_watch_ad_3_times", "conversion_watch_ad" }, Analytics.Bare);
        Assert.Equal(new[] { "callback Completed after conversion_watch_ad_3_times,conversion_watch_ad" }, order);
        Assert.Equal(new[] { "rewarded ad_start", "rewarded ad_done" }, Watches("dialog_lucky_wheel"));
    }

    [Fact]
    public void A_rewarded_advert_not_loaded_leaves_the_music_and_keeps_the_overlay_until_the_answer()
    {
        StartSound();
        _ads.Loaded = false;
        AdResult? result = null;
        Component().ShowAd(r => result = r);
        Assert.True(MusicOn);
        // Time passes without an answer to show that the overlay waits for the callback and does
        // not run out on a timer.
        Wait(0.3);
        Assert.Equal(1, Overlays());
        _ads.Answer(AdResult.NotLoaded);
        Assert.Equal(AdResult.NotLoaded, result);
        Assert.Equal(new[] { "rewarded ad_start", "rewarded ad_not_loaded" }, Watches("dialog_revive"));
        Assert.True(WaitUntil(() => GameObject.Find("LoadingLayer") == null), "the overlay is destroyed shortly after the answer");
    }

    /// <summary>
    /// Capped and the undefined value 99 have no tracking text, so for them ad_start is the sole
    /// event; the overlay and the callback must be handled all the same.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Failed, "ad_error")]
    [InlineData(AdResult.Canceled, "ad_cancel")]
    [InlineData(AdResult.Completed, "ad_done")]
    [InlineData(AdResult.NotInitialized, "ad_not_initialized")]
    [InlineData(AdResult.NotConfigured, "ad_not_configured")]
    [InlineData(AdResult.NoInternet, "ad_no_internet")]
    [InlineData(AdResult.NotLoaded, "ad_not_loaded")]
    [InlineData(AdResult.Capped, null)]
    [InlineData((AdResult)99, null)]
    public void Every_result_is_tracked_by_its_text_and_always_ends_the_overlay_and_calls_back(AdResult r, string? text)
    {
        var results = new List<AdResult>();
        Component("scene_booster").ShowAd(results.Add);
        _ads.Answer(r);
        Assert.Equal(new[] { r }, results);
        Assert.Equal(text == null ? new[] { "rewarded ad_start" } : new[] { "rewarded ad_start", "rewarded " + text }, Watches("scene_booster"));
        // Asked straight after the answer with no engine tick between, so the tagged overlay must
        // be gone from the search at once. The object named LoadingLayer may take a little longer,
        // which is why other tests wait for it.
        Assert.Equal(0, Overlays());
        Assert.Equal(r == AdResult.Completed, Analytics.Bare.Contains("conversion_watch_ad"));
    }

    [Fact]
    public void A_capped_show_still_resumes_the_music_removes_the_overlay_and_calls_back()
    {
        StartSound();
        var called = false;
        Component().ShowAd(_ => called = true);
        _ads.Answer(AdResult.Capped);
        Assert.True(called && MusicOn);
        Assert.True(WaitUntil(() => GameObject.Find("LoadingLayer") == null));
    }

    [Fact]
    public void Two_answers_within_the_overlay_linger_remove_both_overlays()
    {
        var component = Component();
        component.ShowAd(null);
        component.ShowAd(null);
        Assert.Equal(2, Overlays());
        // The later show is answered first, so the second answer arrives while the first overlay
        // is still being removed. Both callbacks are null, which ShowAd has to accept.
        _ads.Answer(AdResult.Capped, 1);
        _ads.Answer(AdResult.Completed, 0);
        Assert.True(WaitUntil(() => GameObject.Find("LoadingLayer") == null), "a loading overlay stayed on screen for good");
    }

    [Fact]
    public void The_callback_runs_even_when_the_component_is_gone()
    {
        var results = new List<AdResult>();
        Component().ShowAd(results.Add);
        EngineObject.Destroy(_dialog);
        // The tick lets the engine carry out the destruction, so the answer reaches a component
        // that is really gone.
        Tick();
        _ads.Answer(AdResult.Completed);
        Assert.Equal(new[] { AdResult.Completed }, results);
    }

    [Fact]
    public void Without_an_advert_service_the_player_hears_not_initialised_and_the_screen_is_not_stuck()
    {
        // Clearing the locator drops the HeldAds registered by the constructor; the save manager
        // alone is put back. The result is then expected without any waiting, because no advert
        // service exists that could answer later.
        velmora.ServiceLocator.ResetForTests();
        velmora.ServiceLocator.Instance().Register<ISaveDataManager>(Store.Save);
        AdResult? result = null;
        var component = Component();
        Assert.False(component.HasRewadedAd());
        component.ShowAd(r => result = r);
        Assert.Equal(AdResult.NotInitialized, result);
        Assert.Equal(0, Overlays());
    }

    [Fact]
    public void The_interstitial_component_hands_control_straight_back()
    {
        var component = InterstitialAdComponent.CreateComponent(_dialog, "screenReward", "dialog_result", () => { });
        var called = false;
        component.ShowAd(() => called = true);
        Assert.True(called);
        component.ShowAd(null);
        Assert.False(component.HasInterstitialAd());
        // The single check comes from the direct HasInterstitialAd call just above, so neither
        // ShowAd asked the facade whether an advert was there.
        Assert.Equal(1, _ads.InterstitialChecks);
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void The_banner_component_does_nothing_and_has_no_size()
    {
        var component = BannerAdComponent.CreateComponent(_dialog, "", "dialog_result");
        foreach (var space in Enum.GetValues<AdSpaceId>())
        {
            component.ShowAd(space);
            component.SetSizeBanner(space, new Vector2(1, 1));
            component.SetPositionBanner(space, new Vector2(1, 1));
            component.HideAd(space);
            Assert.Equal(Vector2.Zero, component.GetSizeBanner(space));
        }
        // HeldAds answers true to this question, so a false here shows that the component does not
        // pass it on.
        Assert.False(component.HasBannerAd());
    }

    [Fact]
    public void Over_the_real_facade_a_watched_advert_rewards_once()
    {
        // Takes the place of HeldAds, so the answer comes from the scripted network and nobody
        // calls Answer.
        var ads = Register(StartedAds());
        var results = new List<AdResult>();
        Component().ShowAd(results.Add);
        Assert.True(WaitUntil(() => results.Count == 1));
        // Leaves time for a second callback, which would make the list longer than the one
        // expected result.
        Wait(0.3);
        Assert.Equal(new[] { AdResult.Completed }, results);
        Assert.Equal(1, Store.Save.LoadGame<int>(Preferences.DataFieldId.WatchAdTimes));
        Assert.True(ads.IsInitialized);
    }
}
