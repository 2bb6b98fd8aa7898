/*
 * Maps the AdMob formats onto the shared per-id code in PerAdNetwork. Each create method only
 * picks the native operation, a prefix and a result parser; the base class looks the id up, calls
 * the bridge and wraps the advert in its guard. All formats share one table, so an id asked for
 * twice gives the advert it was first created as. Off the device AdMobImplEditor returns null
 * adverts and keeps no table.
 */
namespace Kavo
{
    /// <summary>
    /// The number goes to the native side and the name only to the log, so renumbering a member
    /// changes the size asked for.
    /// </summary>
    public enum AdMobBannerAdSize
    {
        Normal = 0,
        Large = 1,
        Smart = 2,
        MediumRectangle = 3,
    }

    /// <summary>The AdMob network: one native advert per id, each handed out guarded.</summary>
    public partial interface IAdMob
    {
        Task<bool> Initialize();
        IBannerAd? CreateBannerAd(string adId, AdMobBannerAdSize adSize);
        IFullScreenAd? CreateAppOpenAd(string adId);
        IFullScreenAd? CreateInterstitialAd(string adId);
        IFullScreenAd? CreateRewardedInterstitialAd(string adId);
        IFullScreenAd? CreateRewardedAd(string adId);
    }
}

namespace Kavo.Internal
{
    public sealed class AdMob : PerAdNetwork, IAdMob
    {
        public AdMob(IMessageBridge bridge, ILogger logger, Action destroyer) : base(bridge, logger, destroyer, "ad_mob")
        {
            _logger.Debug("AdMob: constructor");
        }

        /// <summary>
        /// Put in front of each tag: Initialize calls AdMobBridgeInitialize.
        /// </summary>
        protected override string PluginName => "AdMob";

        /// <summary>
        /// MediumRectangle is sent as 3 in the create request, then as the text 3 in the size
        /// query.
        /// </summary>
        public IBannerAd? CreateBannerAd(string adId, AdMobBannerAdSize adSize) =>
            CreateBannerAd(adId, (int)adSize, adSize.ToString(), "AdMobBannerAd");

        public IFullScreenAd? CreateAppOpenAd(string adId) =>
            CreateFullScreenAd(adId, "CreateAppOpenAd", "AdMobAppOpenAd", DefaultFullScreenAd.AlwaysCompleted);

        public IFullScreenAd? CreateInterstitialAd(string adId) =>
            CreateFullScreenAd(adId, "CreateInterstitialAd", "AdMobInterstitialAd", DefaultFullScreenAd.AlwaysCompleted);

        /// <summary>
        /// Differs from the plain interstitial in its result parser, which it shares with the
        /// rewarded advert.
        /// </summary>
        public IFullScreenAd? CreateRewardedInterstitialAd(string adId) =>
            CreateFullScreenAd(adId, "CreateRewardedInterstitialAd", "AdMobRewardedInterstitialAd", DefaultFullScreenAd.RewardedWhenTrue);

        public IFullScreenAd? CreateRewardedAd(string adId) =>
            CreateFullScreenAd(adId, "CreateRewardedAd", "AdMobRewardedAd", DefaultFullScreenAd.RewardedWhenTrue);
    }

    /// <summary>Off the device: started at once, and every advert a new null advert.</summary>
    public sealed class AdMobImplEditor : IAdMob
    {
        public Task<bool> Initialize() => Task.FromResult(true);
        public IBannerAd? CreateBannerAd(string adId, AdMobBannerAdSize adSize) => new NullBannerAd();
        public IFullScreenAd? CreateAppOpenAd(string adId) => new NullFullScreenAd();
        public IFullScreenAd? CreateInterstitialAd(string adId) => new NullFullScreenAd();
        public IFullScreenAd? CreateRewardedInterstitialAd(string adId) => new NullFullScreenAd();
        public IFullScreenAd? CreateRewardedAd(string adId) => new NullFullScreenAd();
    }
}
