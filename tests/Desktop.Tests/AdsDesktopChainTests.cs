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
    MultiAds Facade()
    {
        velmora.ServiceLocator.ResetForTests();
        velmora.ServiceLocator.Instance().Register<ISaveDataManager>(new SaveDataManager(SettingsStore.Default));
        var ads = new MultiAds(MultiAds.LoadDefaultConfig()!);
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
}
