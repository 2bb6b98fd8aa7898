/*
 * Tests the MultiAds facade over the scripted network: starting, showing and reloading, banner
 * placement, click conversions, and the choice of configuration. A test usually calls StartedAds,
 * takes an advert from Network by its id, scripts its next load or show, and then watches the
 * callback, the load counters, the log or the analytics. Anything the facade reads while starting,
 * such as Network.Started, RectangleSize, the screen size or the remote value, has to be set
 * before the facade is built. Damaged configurations are recognised by the shipped default's ids
 * turning up in Network.Ads.
 */
using System.Numerics;
using Engine;
using GameTests.Foundation;
using Kavo;
using velmora;

namespace GameTests.Ads;

[Collection("Game")]
public sealed class MultiAdsTests : AdsGameTest
{
    /// <summary>
    /// Turns the callback into a return value by running the engine until it arrives; a null result
    /// means it has not been called yet, so a lost callback fails here after the given seconds.
    /// </summary>
    AdResult? ShowRewarded(MultiAds ads, double seconds = 5)
    {
        AdResult? result = null;
        ads.ShowRewardedAd(r => result = r);
        Assert.True(WaitUntil(() => result != null, seconds), "the rewarded show never called back");
        return result;
    }

    [Fact]
    public void A_rewarded_show_before_the_slot_is_filled_answers_NotInitialized_and_reloads_nothing()
    {
        // Nothing completes this task, so the network's start stays pending and no advert is
        // created, which the empty Network.Ads confirms at the end.
        Network.Started = new TaskCompletionSource<bool>().Task;
        var ads = new MultiAds(AllFormats);
        Assert.Equal(AdResult.NotInitialized, ShowRewarded(ads));
        Assert.False(ads.HasRewardedAd());
        Assert.Empty(Network.Ads);
    }

    [Fact]
    public void A_NotLoaded_answer_waits_for_the_reload_to_end()
    {
        var ads = StartedAds();
        var rewarded = Network.FullScreen("w");
        var reload = new TaskCompletionSource<bool>();
        // The first load must be over before OnLoad is replaced, or the facade's opening load
        // would be the one held back instead of the reload.
        Assert.True(WaitUntil(() => rewarded.Loads == 1));
        rewarded.Loaded = false;
        rewarded.OnLoad = () => reload.Task;
        AdResult? result = null;
        ads.ShowRewardedAd(r => result = r);
        // Half a second with the reload still open: the answer must not come yet.
        Wait(0.5);
        Assert.Null(result);
        // The reload ends without an advert, and only then may NotLoaded be reported.
        reload.SetResult(false);
        Assert.True(WaitUntil(() => result != null));
        Assert.Equal(AdResult.NotLoaded, result);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_answers_Completed_once()
    {
        var ads = StartedAds();
        var calls = new List<AdResult>();
        ads.ShowRewardedAd(calls.Add);
        Assert.True(WaitUntil(() => calls.Count == 1));
        // A second callback would arrive in this time and lengthen the list.
        Wait(0.3);
        Assert.Equal(new[] { AdResult.Completed }, calls);
        Assert.Equal(1, Network.FullScreen("w").Shows);
    }

    [Fact]
    public void A_show_that_fails_with_an_error_answers_Failed_instead_of_never_calling_back()
    {
        var ads = StartedAds();
        // The task is returned already faulted, so the error appears when it is awaited, as with a
        // native show that breaks. It has to end as a Failed answer plus a log line.
        Network.FullScreen("w").OnShow = () => Task.FromException<AdResult>(new InvalidOperationException("native show broke"));
        Assert.Equal(AdResult.Failed, ShowRewarded(ads));
        Assert.Contains(Messages, m => m.Contains("MultiAds: the advert show failed"));
    }

    /// <summary>
    /// The expected width is the height times 300 / 250, and the advert's own width is ignored: 250
    /// gives 300, 100 gives 120 even though the advert is 400 wide, and 0 gives 0 without an error.
    /// </summary>
    [Theory]
    [InlineData(320, 250, 300, 250)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(400, 100, 120, 100)]
    public void The_rectangle_size_keeps_a_300_to_250_shape_from_its_height(float w, float h, float ew, float eh)
    {
        Network.RectangleSize = new Vector2(w, h);
        var ads = StartedAds();
        Assert.Equal(new Vector2(ew, eh), ads.GetSizeBannerAd(AdSpaceId.GameEnd_Interstitial));
        // A space that belongs to the ordinary banner returns its size unchanged, with no
        // reshaping.
        Assert.Equal(new Vector2(320, 50), ads.GetSizeBannerAd(AdSpaceId.StartGame_Banner));
    }

    [Fact]
    public void Only_the_game_end_space_reaches_the_rectangle_and_nothing_happens_before_the_start()
    {
        // The early facade never gets past its start, so its calls must be harmless: sizes read as
        // zero and no interstitial is reported.
        Network.Started = new TaskCompletionSource<bool>().Task;
        var early = new MultiAds(AllFormats);
        early.SetSizeBanner(AdSpaceId.GameEnd_Interstitial, new Vector2(1, 1));
        early.ShowBannerAd(AdSpaceId.StartGame_Banner);
        Assert.Equal(Vector2.Zero, early.GetSizeBannerAd(AdSpaceId.StartGame_Banner));
        Assert.False(early.HasInterstitialAd());

        // The early facade still holds the old task; the facade built next is the one that sees
        // this completed one.
        Network.Started = Task.FromResult(true);
        var ads = StartedAds();
        var rect = Network.Banner("r");
        var banner = Network.Banner("b");
        ads.SetSizeBanner(AdSpaceId.StartGame_Banner, new Vector2(9, 9));
        // The size given for StartGame_Banner must not reach the rectangle, which keeps the 320 x
        // 250 it was created with.
        Assert.Equal(new Vector2(320, 250), rect.OwnSize);
        ads.SetSizeBanner(AdSpaceId.GameEnd_Interstitial, new Vector2(300, 250));
        Assert.Equal(new Vector2(300, 250), rect.OwnSize);
        ads.ShowBannerAd(AdSpaceId.GameEnd_Interstitial);
        Assert.True(rect.Visible);
        ads.ShowBannerAd(AdSpaceId.GameScene_Banner);
        Assert.True(banner.Visible);
        // Shown through GameScene_Banner and hidden through StartGame_Banner: both spaces act on
        // the same banner.
        ads.HideAd(AdSpaceId.StartGame_Banner);
        Assert.False(banner.Visible);
    }

    [Fact]
    public void The_banner_starts_hidden_at_the_bottom_centre_of_the_screen()
    {
        // The odd width shows the rounding: half of 1081 is 540.5 and the banner is expected at
        // 540. It is set before the start because the banner is placed then.
        Screen.SetSize(1081, 720);
        StartedAds();
        var banner = Network.Banner("b");
        // Visible is nullable, so this also proves that the facade hid the banner explicitly and
        // did not just leave it untouched.
        Assert.False(banner.Visible);
        Assert.Equal(new Vector2(0.5f, 1), banner.LastAnchor);
        var viewHeight = Platform.GetViewSize().height;
        Assert.Equal(new Vector2(540, viewHeight), banner.LastPosition);
    }

    [Fact]
    public void HasBannerAd_answers_true_even_without_a_banner_and_loads_one_each_time()
    {
        var ads = StartedAds("""{"networks": [{"network": "ad_mob"}], "ads": [{"format": "banner", "instance": {"network": "ad_mob", "id": "b"}}]}""");
        var banner = Network.Banner("b");
        Assert.True(WaitUntil(() => banner.Loads == 1));
        Assert.True(ads.HasBannerAd());
        Assert.True(ads.HasBannerAd());
        // One load from the start plus one for each of the two HasBannerAd calls makes 3.
        Assert.True(WaitUntil(() => banner.Loads == 3));
        // An empty configuration has no banner at all, and the answer is still true.
        Assert.True(new MultiAds("{}").HasBannerAd());
    }

    [Fact]
    public void Advert_clicks_are_counted_and_send_their_conversions()
    {
        StartedAds();
        var rewarded = Network.FullScreen("w");
        // Three rewarded clicks, one on the banner and one on the interstitial add up to the 5
        // stored below: the formats share one counter.
        for (int i = 0; i < 3; i++) rewarded.Click();
        Network.Banner("b").Click();
        Network.FullScreen("i").Click();
        Assert.Equal(5, Store.Save.LoadGame<int>(Preferences.DataFieldId.ConversionClickAd));
        // A click sends the event of its format, then the general one, and from the second click
        // on also one with the running count. The first click has no counted event, so the list
        // has 2 + 4 x 3 = 14 entries.
        Assert.Equal(new[]
        {
            "conversion_click_reward", "conversion_click_ad",
            "conversion_click_reward", "conversion_click_ad", "conversion_click_ad_2_times",
            "conversion_click_reward", "conversion_click_ad", "conversion_click_ad_3_times",
            "conversion_click_banner", "conversion_click_ad", "conversion_click_ad_4_times",
            "conversion_click_interstitial", "conversion_click_ad", "conversion_click_ad_5_times",
        }, Analytics.Bare);
    }

    [Fact]
    public void Three_clicks_with_nothing_stored_count_one_two_three()
    {
        StartedAds();
        var counts = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Network.FullScreen("w").Click();
            // Read right after the click with no wait, so the count must already be stored when
            // Click returns.
            counts.Add(Store.Save.LoadGame<int>(Preferences.DataFieldId.ConversionClickAd));
        }
        Assert.Equal(new[] { 1, 2, 3 }, counts);
        Assert.Equal(3, Analytics.Bare.Count(e => e == "conversion_click_ad"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, an advert entry without its instance or a
    /// network list, and a root that is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"ads": [{"format": "rewarded"}]}""")]
    [InlineData("[]")]
    public void A_damaged_configuration_falls_back_to_the_shipped_default_with_a_log_line(string damaged)
    {
        var ads = new MultiAds(damaged);
        // Checked without waiting, so the configuration must have been read, and the failure
        // logged, by the time the constructor returns.
        Assert.Contains(Messages, m => m.StartsWith("MultiAds: the advert configuration \"ads_config\" cannot be read"));
        Assert.True(WaitUntil(() => ads.IsInitialized));
        // This id occurs in the shipped default and not in the damaged texts, so its presence
        // proves which configuration was built.
        Assert.Contains("velmora-android-rewarded", Network.Ads.Keys);
        Assert.True(WaitUntil(ads.HasRewardedAd), "the default's rewarded advert loads");
    }

    /// <summary>
    /// These texts pass the reader and fail when the adverts are built from them, so the log must
    /// say "cannot be built" and not "cannot be read". The first argument only labels failure
    /// messages.
    /// </summary>
    [Theory]
    [InlineData("a network it does not start", """{"networks": [{"network": "ad_mob"}], "ads": [{"format": "rewarded", "instance": {"network": "iron_source", "id": "x"}}]}""")]
    [InlineData("a waterfall item on a network it does not start", """{"networks": [{"network": "ad_mob"}], "ads": [{"format": "rewarded", "instance": [{"network": "ad_mob", "id": "w"}, {"network": "unity_ads", "id": "u"}]}]}""")]
    [InlineData("a number that is no number", """{"networks": [{"network": "ad_mob"}], "ads": [{"format": "rewarded", "instance": {"network": "ad_mob", "id": "w"}, "load_interval": {}}]}""")]
    public void A_configuration_that_parses_but_cannot_be_built_falls_back_to_the_shipped_default(string name, string config)
    {
        var ads = new MultiAds(config);
        // The wait comes before the log check here, because building belongs to the start and not
        // to reading the text.
        Assert.True(WaitUntil(() => ads.IsInitialized), $"{name}: the adverts stayed off for the session");
        Assert.Contains(Messages, m => m.StartsWith("MultiAds: the advert configuration \"ads_config\" cannot be built"));
        Assert.Contains("velmora-android-rewarded", Network.Ads.Keys);
        Assert.True(WaitUntil(ads.HasRewardedAd), $"{name}: the default's rewarded advert does not load");
    }

    [Fact]
    public void Instances_on_networks_the_configuration_does_not_start_are_named_in_one_log_line()
    {
        // The instances are nested on purpose, so the search has to go into inner lists. Although
        // "somewhere" is listed under networks it is not one the facade starts, so it is reported
        // too. The names come once each in alphabetical order, and ad_mob is left out.
        _ = new MultiAds("""{"networks": [{"network": "ad_mob"}, {"network": "somewhere"}], "ads": [{"format": "rewarded", "instance": [{"network": "ad_mob", "id": "w"}, [{"network": "unity_ads"}, {"network": "somewhere"}]]}, {"format": "banner", "instance": {"network": "iron_source"}}]}""");
        Assert.Contains("MultiAds: the advert configuration \"ads_config\" asks for networks it does not start: iron_source, somewhere, unity_ads", Messages);
        _ = new MultiAds(AllFormats);
        // The log holds the messages of both facades, so a single match means the sound
        // configuration added no such line.
        Assert.Single(Messages, m => m.Contains("asks for networks it does not start"));
    }

    [Fact]
    public void A_NotInitialized_answer_starts_no_reload_beyond_the_one_after_every_show()
    {
        var ads = StartedAds();
        var rewarded = Network.FullScreen("w");
        // The opening load must be counted before the show, so that the total below can be split
        // into its causes.
        Assert.True(WaitUntil(() => rewarded.Loads == 1));
        rewarded.OnShow = () => Task.FromResult(AdResult.NotInitialized);
        Assert.Equal(AdResult.NotInitialized, ShowRewarded(ads));
        Wait(0.5);
        // One load at the start and one after the show make 2; a third would come from treating
        // NotInitialized like NotLoaded. The half second before gives such a load time to appear.
        Assert.True(rewarded.Loads == 2, $"the advert was loaded {rewarded.Loads} times: a NotInitialized answer started a reload");
    }

    [Fact]
    public void The_facade_reads_the_remote_value_ads_config()
    {
        // Must be provided before the facade is built, since the constructor without arguments
        // takes its text from this service.
        Kavo.ServiceLocator.Provide(new FixedRemoteConfig("""{"networks": [{"network": "ad_mob"}], "ads": [{"format": "rewarded", "instance": {"network": "ad_mob", "id": "remote"}}]}"""));
        var ads = new MultiAds();
        Assert.True(WaitUntil(() => ads.IsInitialized));
        // Compared as the full set of ids, so nothing of the shipped default may be mixed in.
        Assert.Equal(new[] { "remote" }, Network.Ads.Keys);
    }

    [Fact]
    public void Without_a_remote_configuration_service_the_shipped_default_is_used()
    {
        // No remote configuration service was provided in this test, so the facade has to use the
        // default and say so in the log.
        var ads = new MultiAds();
        Assert.True(WaitUntil(() => ads.IsInitialized));
        Assert.Contains("velmora-android-banner", Network.Ads.Keys);
        Assert.Contains(Messages, m => m.StartsWith("MultiAds: no remote configuration"));
    }

    [Fact]
    public void The_shipped_default_is_a_configuration_for_rewarded_adverts_with_a_hidden_banner()
    {
        var text = MultiAds.LoadDefaultConfig();
        Assert.NotNull(text);
        var root = System.Text.Json.JsonDocument.Parse(text!).RootElement;
        var formats = root.GetProperty("ads").EnumerateArray().Select(a => a.GetProperty("format").GetString()).ToArray();
        Assert.Equal(new[] { "banner", "rewarded" }, formats);
        // Has no assertion of its own: the test fails if the parser throws on the shipped text.
        Kavo.Internal.AdsConfig.Parse(text!);
    }

    sealed class FixedRemoteConfig : IRemoteConfigManager
    {
        readonly string _value;
        public FixedRemoteConfig(string value) => _value = value;
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Destroy() { }
        /// <summary>
        /// Answers a single key, so a facade asking under another name would get null and the test
        /// for the remote value would not see its "remote" id.
        /// </summary>
        public string? GetString(string key) => key == "ads_config" ? _value : null;
    }
}
