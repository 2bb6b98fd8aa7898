/*
 * Offers banners, interstitials and rewarded adverts of FacebookAds on top of PerAdNetwork, which
 * does the table lookup, the bridge calls and the guarding. The methods here add only the
 * operation names, the prefixes and the result parsers. A native refusal comes back as null and is
 * not stored, so the same id can be tried again. FacebookAdsImplEditor replaces all this with null
 * adverts off the device.
 */
namespace Kavo
{
    /// <summary>
    /// RectangleHeight250 reaches the native side as 3, not as a height; the numbers must match
    /// what that side expects.
    /// </summary>
    public enum FacebookBannerAdSize
    {
        BannerHeight50 = 0,
        BannerHeight90 = 1,
        Interstitial = 2,
        RectangleHeight250 = 3,
    }

    /// <summary>The FacebookAds network: one native advert per id, each handed out guarded.</summary>
    public partial interface IFacebookAds
    {
        Task<bool> Initialize();
        IBannerAd? CreateBannerAd(string adId, FacebookBannerAdSize adSize);
        IFullScreenAd? CreateInterstitialAd(string adId);
        IFullScreenAd? CreateRewardedAd(string adId);
    }
}

namespace Kavo.Internal
{
    public sealed class FacebookAds : PerAdNetwork, IFacebookAds
    {
        public FacebookAds(IMessageBridge bridge, ILogger logger, Action destroyer) : base(bridge, logger, destroyer, "facebook_ads") { }

        protected override string PluginName => "FacebookAds";

        public IBannerAd? CreateBannerAd(string adId, FacebookBannerAdSize adSize) =>
            CreateBannerAd(adId, (int)adSize, adSize.ToString(), "FacebookBannerAd");

        public IFullScreenAd? CreateInterstitialAd(string adId) =>
            CreateFullScreenAd(adId, "CreateInterstitialAd", "FacebookInterstitialAd", DefaultFullScreenAd.AlwaysCompleted);

        /// <summary>
        /// An id already created as an interstitial returns that advert, with the parser it was
        /// given then.
        /// </summary>
        public IFullScreenAd? CreateRewardedAd(string adId) =>
            CreateFullScreenAd(adId, "CreateRewardedAd", "FacebookRewardedAd", DefaultFullScreenAd.RewardedWhenTrue);
    }

    /// <summary>Off the device: started at once, and every advert a new null advert.</summary>
    public sealed class FacebookAdsImplEditor : IFacebookAds
    {
        public Task<bool> Initialize() => Task.FromResult(true);
        public IBannerAd? CreateBannerAd(string adId, FacebookBannerAdSize adSize) => new NullBannerAd();
        public IFullScreenAd? CreateInterstitialAd(string adId) => new NullFullScreenAd();
        public IFullScreenAd? CreateRewardedAd(string adId) => new NullFullScreenAd();
    }
}
