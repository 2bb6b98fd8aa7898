/*
 * Runs the advert manager over a fake ad network to check the rules its four full-screen slots
 * share. Started plants the fake through a static hook, starts the manager and waits until each
 * slot has loaded; the tests then steer single adverts through the fake's dictionary, keyed by the
 * ids in the configuration. They check that one show caps the other slots, that each result is
 * reported under its own format, and that an offline failure shows nothing. A show leaves a
 * display cap behind, so tests that show repeatedly wait for it to lift.
 */
using Kavo.Internal;

namespace Kavo.Tests.Ads;

/// <summary>
/// The advert manager's four full-screen slots as the game gets them from a configuration: each
/// chain is analytics wrapper, slot, generic advert and the network's advert, which the test holds.
/// </summary>
[Collection("Engine")]
public sealed class FullScreenChainTests : AdsTest
{
    const string AllFullScreen = """
        {"networks": [{"network": "ad_mob"}],
         "ads": [{"format": "app_open", "instance": {"network": "ad_mob", "id": "o"}},
                 {"format": "interstitial", "instance": {"network": "ad_mob", "id": "i"}},
                 {"format": "rewarded_interstitial", "instance": {"network": "ad_mob", "id": "ri"}},
                 {"format": "rewarded", "instance": {"network": "ad_mob", "id": "r"}}]}
        """;

    /// <summary>
    /// The ids must match those in AllFullScreen, because they are the keys into HeldAdMob.Ads. The
    /// names are the ones analytics reports.
    /// </summary>
    static readonly (AdFormat format, string id, string name)[] Formats =
    {
        (AdFormat.AppOpen, "o", "app_open"),
        (AdFormat.Interstitial, "i", "interstitial"),
        (AdFormat.RewardedInterstitial, "ri", "rewarded_interstitial"),
        (AdFormat.Rewarded, "r", "rewarded"),
    };

    /// <summary>An ad network whose full-screen adverts are the test's fakes, by advert id.</summary>
    sealed class HeldAdMob : IAdMob
    {
        public readonly Dictionary<string, FakeFullScreenAd> Ads = new();
        public Task<bool> Initialize() => Task.FromResult(true);
        public IBannerAd? CreateBannerAd(string adId, AdMobBannerAdSize adSize) => new FakeBannerAd(adId);
        public IFullScreenAd? CreateAppOpenAd(string adId) => Keep(adId);
        public IFullScreenAd? CreateInterstitialAd(string adId) => Keep(adId);
        public IFullScreenAd? CreateRewardedInterstitialAd(string adId) => Keep(adId);
        public IFullScreenAd? CreateRewardedAd(string adId) => Keep(adId);
        /// <summary>
        /// Stores the new advert and returns it in one expression. A second advert with the same id
        /// would replace the first, so the ids in the configuration are all different.
        /// </summary>
        FakeFullScreenAd Keep(string id) => Ads[id] = new FakeFullScreenAd(id);
    }

    (DefaultAdsManager manager, HeldAdMob network, RecordingAnalytics analytics) Started()
    {
        var network = new HeldAdMob();
        // Set before the manager is made, so that its start finds this fake instead of the real
        // plugin.
        NetworkConfig.PluginsForTests = _ => network;
        var analytics = new RecordingAnalytics();
        var manager = new DefaultAdsManager(AllFullScreen, analytics);
        Assert.True(Await(manager.Initialize()));
        // A finished Initialize does not mean loaded adverts: the loads go on over later frames,
        // and a show before they end would test something else.
        Assert.True(FramesUntil(() => Formats.All(f => manager.Slot(f.format).IsLoaded)), "the four slots never loaded");
        return (manager, network, analytics);
    }

    [Fact]
    public void While_any_full_screen_slot_shows_every_other_slot_is_capped()
    {
        var (manager, network, _) = Started();
        foreach (var showing in Formats)
        {
            // The show stays open until the test completes this task, which keeps the advert "on
            // screen" while the other slots are tried.
            var held = new TaskCompletionSource<AdResult>();
            network.Ads[showing.id].OnShow = () => held.Task;
            // Not awaited here, since it cannot finish before held is completed below.
            var show = manager.Slot(showing.format).Show();
            foreach (var other in Formats.Where(f => f.format != showing.format))
                Assert.True(Await(manager.Slot(other.format).Show()) == AdResult.Capped,
                    $"{other.name} showed while {showing.name} was on screen: two adverts over each other");
            held.SetResult(AdResult.Completed);
            Assert.Equal(AdResult.Completed, Await(show));
            // The held task is already completed, so the advert goes back to a plain answer before
            // the next round.
            network.Ads[showing.id].OnShow = () => Task.FromResult(AdResult.Completed);
            // The cap outlasts the show. Without this wait the next format's own show would be
            // answered with Capped.
            Assert.True(FramesUntil(() => !manager.DisplayCapper.IsCapped), "the display cap after a show never lifted");
        }
    }

    [Fact]
    public void Each_slot_reports_its_own_format()
    {
        var (manager, _, analytics) = Started();
        foreach (var (format, _, _) in Formats)
        {
            Assert.Equal(AdResult.Completed, Await(manager.Slot(format).Show()));
            Assert.True(FramesUntil(() => !manager.DisplayCapper.IsCapped), "the display cap after a show never lifted");
        }
        // Compares the whole list, so a missing, doubled or misnamed report fails, as does one out
        // of order.
        Assert.Equal(Formats.Select(f => $"kavo_ad {f.name} completed"), analytics.Texts);
    }

    [Fact]
    public void A_show_that_finds_its_advert_unloaded_while_offline_answers_NoInternet_and_shows_nothing()
    {
        var (manager, network, analytics) = Started();
        var rewarded = network.Ads["r"];
        // The advert is made unloaded and its loads fail too, so a reload cannot rescue the show.
        // Only then does being offline decide the answer.
        rewarded.Loaded = false;
        rewarded.OnLoad = () => Task.FromResult(false);
        PlatformFake.Online = false;
        Assert.Equal(AdResult.NoInternet, Await(manager.RewardedAd.Show()));
        // The refusal comes before the network's advert is asked to show, yet analytics still
        // receives the result.
        Assert.Equal(0, rewarded.Shows);
        Assert.Equal(new[] { "kavo_ad rewarded no_internet" }, analytics.Texts);
    }
}
