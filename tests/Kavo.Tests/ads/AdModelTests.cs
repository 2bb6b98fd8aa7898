using System.Numerics;
using Kavo.Internal;

namespace Kavo.Tests.Ads;

[Collection("Engine")]
public sealed class AdModelTests : AdsTest
{
    [Fact]
    public void A_null_advert_that_reports_a_successful_load_still_is_not_loaded()
    {
        NullAd.Draw = _ => 0;
        var ad = new NullAd();
        var seen = 0;
        ad.AddObserver(new AdObserver { OnLoaded = () => seen++, OnLoadResult = _ => seen++ });
        Assert.True(Await(ad.Load()), "a draw of 0 is a successful load");
        Assert.False(ad.IsLoaded, "a null advert never has anything to show");
        // The observer has both load callbacks set, yet neither fires: the task's result is the
        // sole sign of the load.
        Assert.Equal(0, seen);
    }

    [Fact]
    public void A_null_banner_moves_its_corner_not_its_anchored_point_when_the_anchor_changes()
    {
        var banner = new NullBannerAd();
        banner.Size = new Vector2(320, 50);
        banner.Position = new Vector2(100, 200);
        banner.Anchor = new Vector2(0.5f, 1);
        // The corner is the position minus anchor times size: 100 - 0.5 * 320 = -60 and 200 - 1 *
        // 50 = 150. With the anchor still at zero, it would be (100, 200).
        Assert.Equal(new Vector2(-60, 150), banner.Corner);
        Assert.Equal(new Vector2(320, 50), banner.Size);
    }

    [Fact]
    public void A_null_full_screen_advert_answers_from_its_table_and_never_capped()
    {
        var draws = new Queue<int>(Enumerable.Range(0, 8));
        // The lock lets draws come from several threads. Which show gets which number is not
        // fixed, so the results are sorted before they are compared.
        NullAd.Draw = _ => { lock (draws) return draws.Dequeue(); };
        var shows = Enumerable.Range(0, 8).Select(_ => new NullFullScreenAd().Show()).ToArray();
        Assert.True(FramesUntil(() => shows.All(s => s.IsCompleted)));
        var results = shows.Select(s => s.Result).OrderBy(r => r).ToArray();
        // The eight draws cover the table once. Sorted by enum number, Canceled comes twice and
        // Capped, number 5, is missing.
        Assert.Equal(new[]
        {
            AdResult.Failed, AdResult.Canceled, AdResult.Canceled, AdResult.Completed,
            AdResult.NotInitialized, AdResult.NotConfigured, AdResult.NoInternet, AdResult.NotLoaded,
        }, results);
    }

    /// <summary>
    /// Banner, Rectangle and a number outside the enumeration such as 42 fall back to the text
    /// "null" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.AppOpen, "app_open")]
    [InlineData(AdFormat.Interstitial, "interstitial")]
    [InlineData(AdFormat.RewardedInterstitial, "rewarded_interstitial")]
    [InlineData(AdFormat.Rewarded, "rewarded")]
    [InlineData(AdFormat.Banner, "null")]
    [InlineData(AdFormat.Rectangle, "null")]
    [InlineData(AdFormat.Null, "null")]
    [InlineData((AdFormat)42, "null")]
    public void Advert_events_name_the_full_screen_formats_only(AdFormat format, string name) =>
        Assert.Equal(name, AnalyticsUtils.ParseAdFormat(format));

    /// <summary>
    /// Results run from 0 to 7, so 8 is the first undefined number and takes the "null" fallback.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Failed, "failed")]
    [InlineData(AdResult.Canceled, "canceled")]
    [InlineData(AdResult.Completed, "completed")]
    [InlineData(AdResult.NotInitialized, "not_initialized")]
    [InlineData(AdResult.NotConfigured, "not_configured")]
    [InlineData(AdResult.Capped, "capped")]
    [InlineData(AdResult.NoInternet, "no_internet")]
    [InlineData(AdResult.NotLoaded, "not_loaded")]
    [InlineData((AdResult)8, "null")]
    public void Advert_events_name_every_result(AdResult result, string name) =>
        Assert.Equal(name, AnalyticsUtils.ParseAdResult(result));

    [Fact]
    public void The_advert_event_is_kavo_ad_with_its_format_and_result_as_text_built_anew_on_each_read()
    {
        var e = new AdEvent { Format = AdFormat.Rewarded, Result = AdResult.Completed };
        Assert.Equal("kavo_ad", e.EventName);
        Assert.Equal(new Dictionary<string, object?> { ["format"] = "rewarded", ["result"] = "completed" }, e.Parameters);
        // Clearing the returned dictionary must leave the event intact, so the next read has both
        // entries again.
        e.Parameters.Clear();
        Assert.Equal(2, e.Parameters.Count);
    }

    [Fact]
    public void The_enumerations_keep_their_numbers()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, Enum.GetValues<AdResult>().Select(v => (int)v));
        // GetNames lists names by value, so moving or inserting a member changes this text even if
        // no name is edited.
        Assert.Equal("Banner Rectangle AppOpen Interstitial RewardedInterstitial Rewarded Null", string.Join(" ", Enum.GetNames<AdFormat>()));
        Assert.Equal("AdMob FacebookAds IronSource UnityAds Null", string.Join(" ", Enum.GetNames<AdNetwork>()));
    }
}
