#pragma warning disable xUnit1031 // the tests drive the frames that complete the tasks they read
using Desktop.Host;
using Engine;
using Kavo;
using velmora;
using Xunit;

namespace Desktop.Tests;

/// <summary>The game's rewarded road over the desktop native side, with the shipped advert configuration.</summary>
[Collection("Kavo desktop engine")]
public sealed class AdsDesktopChainTests : AdsDesktopTest
{
    MultiAds Facade(string? config = null)
    {
        velmora.ServiceLocator.ResetForTests();
        velmora.ServiceLocator.Instance().Register<ISaveDataManager>(new SaveDataManager(SettingsStore.Default));
        var ads = new MultiAds(config ?? MultiAds.LoadDefaultConfig()!);
        velmora.ServiceLocator.Instance().Register<AdsInterface>(ads);
        Assert.True(FramesUntil(() => ads.IsInitialized, 10), "the advert service never started");
        return ads;
    }

    AdResult? ShowThroughComponent(double seconds = 10)
    {
        AdResult? result = null;
        var dialog = new GameObject("Dialog");
        RewardedVideoAdComponent.CreateComponent(dialog, "dialog_get_free_coin", "screenReward").ShowAd(r => result = r);
        Assert.True(FramesUntil(() => result != null, seconds), "the component never called back");
        return result;
    }

    [Fact]
    public void A_rewarded_advert_requested_by_a_screen_is_watched_on_the_stand_in_and_rewarded()
    {
        Start();
        var ads = Facade();
        Assert.True(FramesUntil(ads.HasRewardedAd, 10), "no rewarded advert loaded");
        Assert.Equal(AdResult.Completed, ShowThroughComponent());
        Assert.Equal(1, new SaveDataManager(SettingsStore.Default).LoadGame<int>(Preferences.DataFieldId.WatchAdTimes));
        Assert.True(FramesUntil(ads.HasRewardedAd, 10), "the next rewarded advert is fetched after the show");
    }

    [Fact]
    public void With_the_real_connection_test_and_no_network_a_rewarded_advert_answers_NoInternet()
    {
        Start(new() { [DesktopNative.ConnectionTestSetting] = "real", [DesktopNative.ConnectionTestHostSetting] = "127.0.0.1:1" });
        var ads = Facade();
        Assert.True(FramesUntil(ads.HasRewardedAd, 10));
        Assert.Equal(AdResult.NoInternet, ShowThroughComponent());
        Assert.Null(StandInAdvert.Current);
    }

    [Fact]
    public void With_no_fill_the_rewarded_advert_answers_NotLoaded_after_its_reload()
    {
        Start(new() { [AdSimulation.FillRateSetting] = "0" });
        var ads = Facade();
        Assert.False(ads.HasRewardedAd());
        Assert.Equal(AdResult.NotLoaded, ShowThroughComponent());
    }

    [Theory]
    [InlineData("networks told not to start", "fail", null, AdResult.NotLoaded,
        new[] { "AdMob: the ad network did not start", "FacebookAds: the ad network did not start", "IronSource: the ad network did not start", "UnityAds: the ad network did not start" })]
    [InlineData("an empty advert configuration", null, "{}", AdResult.NotInitialized,
        new[] { "MultiAds: the advert configuration \"ads_config\" gives no rewarded advert" })]
    public void An_advert_chain_that_cannot_fill_says_what_failed_once_and_answers_no_advert(string name, string? start, string? config, AdResult answer, string[] said)
    {
        Start(start == null ? null : new() { [AdSimulation.StartSetting] = start });
        var ads = Facade(config);
        Assert.True(FramesUntil(() => said.All(s => Messages.Any(m => m.StartsWith(s, StringComparison.Ordinal))), 15),
            $"{name}: the log never says what failed:\n{string.Join("\n", Messages)}");
        var result = ShowThroughComponent(15);
        Assert.True(result == answer, $"{name}: the free-coin press answered {result}, not that no advert is available");
        Assert.Null(StandInAdvert.Current);
        foreach (var line in said)
        {
            int times = Messages.Count(m => m.StartsWith(line, StringComparison.Ordinal));
            Assert.True(times == 1, $"{name}: \"{line}\" is said {times} times");
        }
    }
}
