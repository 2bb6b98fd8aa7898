using Kavo.Internal;

namespace Kavo
{
    /// <summary>
    /// The library's advert service. It offers one slot per format from construction on; its
    /// initialisation starts the configured networks, then builds each configured format's advert
    /// and sets it into its slot, which starts loading it. The chains, from the caller inwards:
    /// banner and rectangle: lazy slot, generic banner, waterfall or network banner; full-screen:
    /// analytics wrapper, lazy slot (one display capper shared by all four), generic advert,
    /// waterfall or network advert.
    /// </summary>
    public class DefaultAdsManager : IAdsManager
    {
        /// <summary>How long after a full-screen show ends before another may start.</summary>
        public const float DisplayInterval = 0.1f;

        Task<bool>? _initializer;
        readonly IAnalyticsManager _analyticsManager;
        readonly ICapper _displayCapper;
        /// <summary>The one capper the four full-screen slots share (tests wait for it to lift).</summary>
        internal ICapper DisplayCapper => _displayCapper;
        readonly AdsConfig _config;
        readonly Dictionary<AdFormat, LazyBannerAd> _bannerAds = new();
        readonly Dictionary<AdFormat, AdEntry> _fullScreenAds = new();
        readonly HashSet<AdFormat> _offered = new();

        /// <summary>Advert events of this form go nowhere: a log-backed analytics service that is never started.</summary>
        public DefaultAdsManager(string configJson) : this(configJson, new NullAnalyticsManager(new NullLogManager())) { }

        /// <summary>A configuration that cannot be parsed throws.</summary>
        public DefaultAdsManager(string configJson, IAnalyticsManager analyticsManager)
            : this(analyticsManager, () => AdsConfig.Parse(configJson)) { }

        internal DefaultAdsManager(IAnalyticsManager analyticsManager, Func<AdsConfig> parse)
        {
            _analyticsManager = analyticsManager;
            _displayCapper = new Capper(DisplayInterval);
            _config = parse();
            _bannerAds[AdFormat.Banner] = new LazyBannerAd();
            _bannerAds[AdFormat.Rectangle] = new LazyBannerAd();
            foreach (var format in new[] { AdFormat.AppOpen, AdFormat.Interstitial, AdFormat.RewardedInterstitial, AdFormat.Rewarded })
            {
                var slot = new LazyFullScreenAd(_displayCapper);
                var ad = new AnalyticsFullScreenAd(slot, _analyticsManager, format);
                _fullScreenAds[format] = new AdEntry(ad, advert => slot.Ad = advert);
            }
        }

        /// <summary>Once only: later calls return the first call's task, running, ended or failed.</summary>
        public virtual Task<bool> Initialize() => _initializer ??= InitializeInner();

        async Task<bool> InitializeInner()
        {
            await _config.Initialize();
            foreach (var format in new[] { AdFormat.Banner, AdFormat.Rectangle })
                if (_config.CreateAd(format) is IBannerAd banner)
                {
                    _bannerAds[format].Ad = banner;
                    if (banner is not NullAd) lock (_offered) _offered.Add(format);
                }
            foreach (var format in new[] { AdFormat.AppOpen, AdFormat.Interstitial, AdFormat.RewardedInterstitial, AdFormat.Rewarded })
                if (_config.CreateAd(format) is IFullScreenAd ad)
                {
                    _fullScreenAds[format].Initializer(ad);
                    if (ad is not NullAd) lock (_offered) _offered.Add(format);
                }
            return true;
        }

        /// <summary>
        /// Whether the initialisation built an advert of the format on a network: false before it
        /// has ended, and for a format the configuration has no entry for (an empty configuration
        /// offers nothing), whose shows answer NotInitialized.
        /// </summary>
        public bool Offers(AdFormat format)
        {
            lock (_offered) return _offered.Contains(format);
        }

        public virtual void Destroy() { }

        public virtual IBannerAd BannerAd => _bannerAds[AdFormat.Banner];
        public virtual IBannerAd RectangleAd => _bannerAds[AdFormat.Rectangle];
        public virtual IFullScreenAd InterstitialAd => _fullScreenAds[AdFormat.Interstitial].Ad;
        public virtual IFullScreenAd RewardedAd => _fullScreenAds[AdFormat.Rewarded].Ad;

        /// <summary>The slots that are filled but not offered (tests).</summary>
        internal IFullScreenAd Slot(AdFormat format) => _fullScreenAds[format].Ad;

        /// <summary>A full-screen slot as callers see it, and how its advert is set.</summary>
        public sealed record AdEntry(IFullScreenAd Ad, Action<IFullScreenAd> Initializer);
    }
}
