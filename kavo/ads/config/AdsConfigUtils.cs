namespace Kavo.Internal;

/// <summary>The names of formats and networks in the advert configuration; anything else, null included, is Null.</summary>
public static class AdsConfigUtils
{
    public static AdFormat ParseFormat(string? name) => name switch
    {
        "banner" => AdFormat.Banner,
        "rect" => AdFormat.Rectangle,
        "app_open" => AdFormat.AppOpen,
        "interstitial" => AdFormat.Interstitial,
        "rewarded_interstitial" => AdFormat.RewardedInterstitial,
        "rewarded" => AdFormat.Rewarded,
        _ => AdFormat.Null,
    };

    public static AdNetwork ParseNetwork(string? name) => name switch
    {
        "ad_mob" => AdNetwork.AdMob,
        "facebook_ads" => AdNetwork.FacebookAds,
        "iron_source" => AdNetwork.IronSource,
        "unity_ads" => AdNetwork.UnityAds,
        _ => AdNetwork.Null,
    };
}
