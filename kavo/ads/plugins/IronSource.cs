/*
 * Connects the IronSource bridge to the advert interfaces, with one banner, one interstitial and
 * one rewarded advert per plug-in object. The constructor registers the callback handlers first,
 * and the create methods later fill the fields those handlers read. A show goes from the advert
 * through the shared displayer to the bridge, and its task ends when a closed or failed callback
 * resolves that displayer. The interstitial has its own loader for load requests, while the
 * rewarded advert only reports readiness.
 */
using System.Globalization;
using Engine;

namespace Kavo
{
    /// <summary>
    /// The number is sent to the native side, in the create request and again as text in the size
    /// query, so Rectangle travels as 2.
    /// </summary>
    public enum IronSourceBannerAdSize
    {
        Banner = 0,
        Large = 1,
        Rectangle = 2,
    }

    /// <summary>The IronSource network: one banner, one interstitial and one rewarded advert, whose events arrive on network tags.</summary>
    public partial interface IIronSource
    {
        Task<bool> Initialize(string appKey);
        IBannerAd? CreateBannerAd(string adId, IronSourceBannerAdSize adSize);
        IFullScreenAd? CreateInterstitialAd(string adId);
        IFullScreenAd? CreateRewardedAd(string adId);
    }
}

namespace Kavo.Internal
{
    /// <summary>
    /// The native SDK keeps its own full-screen adverts: nothing is created on the native side for
    /// them, and the nine network callbacks are routed to the one interstitial and the one rewarded
    /// advert. A closed callback that arrives before its advert exists still ends a pending show.
    /// </summary>
    public sealed class IronSource : IIronSource
    {
        readonly IMessageBridge _bridge;
        readonly ILogger _logger;
        readonly Action _destroyer;
        readonly string _network;
        IBannerAd? _bannerAd;
        /// <summary>
        /// The bare advert is kept beside its guard: callers get the guard, while the callbacks
        /// need the internal methods of the bare one.
        /// </summary>
        IronSourceInterstitialAd? _interstitialAd;
        IFullScreenAd? _sharedInterstitialAd;
        IronSourceRewardedAd? _rewardedAd;
        IFullScreenAd? _sharedRewardedAd;
        /// <summary>
        /// The show gate taken from MediationManager, which must be ready before this object is
        /// built. Both adverts receive it, so their shows go through one helper.
        /// </summary>
        readonly IAsyncHelper<AdResult> _displayer;

        public IronSource(IMessageBridge bridge, ILogger logger, Action destroyer)
        {
            _bridge = bridge;
            _logger = logger;
            _destroyer = destroyer;
            _logger.Debug("IronSource: constructor");
            _network = "iron_source";
            _displayer = MediationManager.Instance.AdDisplayer;
            // The lambdas read the field on each call, not at registration, so they can be
            // registered now and reach an advert created later. Until then the null check drops
            // the event.
            bridge.RegisterHandler(_ => _interstitialAd?.OnLoaded(), "IronSourceBridgeOnInterstitialAdLoaded");
            bridge.RegisterHandler(m => { var e = NativeError.Parse(m); _interstitialAd?.OnFailedToLoad(e.Code, e.Message); }, "IronSourceBridgeOnInterstitialAdFailedToLoad");
            bridge.RegisterHandler(_ => _interstitialAd?.OnFailedToShow(), "IronSourceBridgeOnInterstitialAdFailedToShow");
            bridge.RegisterHandler(_ => _interstitialAd?.OnClicked(), "IronSourceBridgeOnInterstitialAdClicked");
            // Closed callbacks have methods of their own because they must act even without an
            // advert: a pending show would otherwise go on waiting.
            bridge.RegisterHandler(OnInterstitialAdClosed, "IronSourceBridgeOnInterstitialAdClosed");
            bridge.RegisterHandler(_ => _rewardedAd?.OnLoaded(), "IronSourceBridgeOnRewardedAdLoaded");
            bridge.RegisterHandler(_ => _rewardedAd?.OnFailedToShow(), "IronSourceBridgeOnRewardedAdFailedToShow");
            bridge.RegisterHandler(_ => _rewardedAd?.OnClicked(), "IronSourceBridgeOnRewardedAdClicked");
            bridge.RegisterHandler(OnRewardedAdClosed, "IronSourceBridgeOnRewardedAdClosed");
        }

        internal IMessageBridge Bridge => _bridge;
        internal Action Destroyer => _destroyer;

        public async Task<bool> Initialize(string appKey) => Utils.ToBool(await _bridge.CallAsync("IronSourceBridgeInitialize", appKey ?? ""));

        /// <summary>The one banner: a later request, whatever its id and size, gets the same banner.</summary>
        public IBannerAd? CreateBannerAd(string adId, IronSourceBannerAdSize adSize)
        {
            _logger.Debug(string.Format("{0}: {1}: id = {2} size = {3}", "IronSource", "CreateBannerAd", adId, adSize));
            // Returns before any native call, so the id and size of a later request are only
            // logged.
            if (_bannerAd != null) return _bannerAd;
            var request = Json.Serialize(new CreateBannerAdRequest { adId = adId, adSize = (int)adSize });
            if (!Utils.ToBool(_bridge.Call("IronSourceBridgeCreateBannerAd", request))) return null;
            var size = BannerSize.Read(_bridge.Call("IronSourceBridgeGetBannerAdSize", ((int)adSize).ToString(CultureInfo.InvariantCulture)), "IronSourceBridgeGetBannerAdSize");
            // The destroyer captures the id of this first request, so a caller that later asked
            // with another id still destroys the banner under the id it was created with.
            _bannerAd = new GuardedBannerAd(new DefaultBannerAd("IronSourceBannerAd", _bridge, _logger, () => DestroyBannerAd(adId), _network, adId, size));
            return _bannerAd;
        }

        public bool DestroyBannerAd(string adId)
        {
            _logger.Debug("IronSource: DestroyBannerAd: id = " + adId);
            // The null test comes first, so without a banner no native call is made. On a native
            // refusal the banner stays; on success the next CreateBannerAd starts afresh with its
            // own id.
            if (_bannerAd == null || !Utils.ToBool(_bridge.Call("IronSourceBridgeDestroyAd", adId))) return false;
            _bannerAd = null;
            return true;
        }

        /// <summary>The one interstitial, with the first id asked for.</summary>
        public IFullScreenAd? CreateInterstitialAd(string adId)
        {
            _logger.Debug("IronSource: CreateInterstitialAd: id = " + adId);
            if (_sharedInterstitialAd != null) return _sharedInterstitialAd;
            // Both fields are set together, the bare advert for the callbacks and the guard for
            // callers. No native call is made, so there is no refusal to report as null.
            _interstitialAd = new IronSourceInterstitialAd(_displayer, this, _network, adId);
            _sharedInterstitialAd = new GuardedFullScreenAd(_interstitialAd);
            return _sharedInterstitialAd;
        }

        /// <summary>The one rewarded advert, with the first id asked for.</summary>
        public IFullScreenAd? CreateRewardedAd(string adId)
        {
            if (_sharedRewardedAd != null) return _sharedRewardedAd;
            _rewardedAd = new IronSourceRewardedAd(_displayer, this, _network, adId);
            _sharedRewardedAd = new GuardedFullScreenAd(_rewardedAd);
            return _sharedRewardedAd;
        }

        internal string Call(string tag, string message) => _bridge.Call(tag, message);

        void OnInterstitialAdClosed(string message)
        {
            if (_interstitialAd != null) _interstitialAd.OnClosed();
            else if (_displayer.IsProcessing) _displayer.Resolve(AdResult.Completed);
        }

        void OnRewardedAdClosed(string message)
        {
            // Read before the branch because both paths need it: with a show pending, true gives
            // Completed and false gives Canceled, with or without an advert.
            var rewarded = Utils.ToBool(message);
            if (_rewardedAd != null) _rewardedAd.OnClosed(rewarded);
            else if (_displayer.IsProcessing) _displayer.Resolve(rewarded ? AdResult.Completed : AdResult.Canceled);
        }
    }

    /// <summary>The IronSource interstitial: loads on request, shows through the shared gate.</summary>
    public class IronSourceInterstitialAd : ObserverManager<AdObserver>, IFullScreenAd
    {
        readonly IAsyncHelper<AdResult> _displayer;
        readonly IronSource _plugin;
        readonly string _network;
        readonly string _adId;
        readonly IAsyncHelper<bool> _loader = new AsyncHelper<bool>();

        public IronSourceInterstitialAd(IAsyncHelper<AdResult> displayer, IronSource plugin, string network, string adId)
        {
            _displayer = displayer;
            _plugin = plugin;
            _network = network;
            _adId = adId;
        }

        /// <summary>
        /// The bridge call only starts the show. The result comes later, from OnClosed as Completed
        /// or from OnFailedToShow as Failed.
        /// </summary>
        public virtual Task<AdResult> Show() =>
            _displayer.Process(() => _plugin.Call("IronSourceBridgeShowInterstitialAd", _adId), null);

        public virtual bool IsLoaded => Utils.ToBool(_plugin.Call("IronSourceBridgeHasInterstitialAd", ""));

        /// <summary>
        /// The request carries no id, and the task ends in OnLoaded with true or in OnFailedToLoad
        /// with false.
        /// </summary>
        public virtual Task<bool> Load() =>
            _loader.Process(() => _plugin.Call("IronSourceBridgeLoadInterstitialAd", ""), null);

        internal void OnLoaded()
        {
            // Only a requested load reports OnLoadResult. When the network loads by itself this
            // block is skipped and observers get OnLoaded alone; after a request they get
            // OnLoadResult first, then OnLoaded.
            if (_loader.IsProcessing)
            {
                _loader.Resolve(true);
                var result = new AdLoadResult { Network = _network, Result = true };
                DispatchEvent(o => o.OnLoadResult?.Invoke(result));
            }
            DispatchEvent(o => o.OnLoaded?.Invoke());
        }

        internal void OnFailedToLoad(int code, string message)
        {
            // Without a pending load the failure is dropped, and observers hear nothing.
            if (!_loader.IsProcessing) return;
            _loader.Resolve(false);
            var result = new AdLoadResult { Network = _network, Result = false, ErrorCode = code, ErrorMessage = message };
            DispatchEvent(o => o.OnLoadResult?.Invoke(result));
        }

        internal void OnFailedToShow()
        {
            // The check lets a late or repeated callback pass without resolving a helper that has
            // nothing pending.
            if (_displayer.IsProcessing) _displayer.Resolve(AdResult.Failed);
        }

        internal void OnClosed()
        {
            if (_displayer.IsProcessing) _displayer.Resolve(AdResult.Completed);
        }

        internal void OnClicked() => DispatchEvent(o => o.OnClicked?.Invoke());
    }

    /// <summary>The IronSource rewarded advert: the network loads it by itself, so a load only asks whether one is there.</summary>
    public class IronSourceRewardedAd : ObserverManager<AdObserver>, IFullScreenAd
    {
        readonly IAsyncHelper<AdResult> _displayer;
        readonly IronSource _plugin;
        readonly string _network;
        readonly string _adId;

        public IronSourceRewardedAd(IAsyncHelper<AdResult> displayer, IronSource plugin, string network, string adId)
        {
            _displayer = displayer;
            _plugin = plugin;
            _network = network;
            _adId = adId;
        }

        internal string Network => _network;

        public virtual Task<AdResult> Show() =>
            _displayer.Process(() => _plugin.Call("IronSourceBridgeShowRewardedAd", _adId), null);

        public virtual bool IsLoaded => Utils.ToBool(_plugin.Call("IronSourceBridgeHasRewardedAd", ""));

        /// <summary>
        /// Finishes at once and sends no load request, so false means not ready yet and a later
        /// call can give true.
        /// </summary>
        public virtual Task<bool> Load() => Task.FromResult(IsLoaded);

        internal void OnLoaded() => DispatchEvent(o => o.OnLoaded?.Invoke());

        internal void OnFailedToShow()
        {
            if (_displayer.IsProcessing) _displayer.Resolve(AdResult.Failed);
        }

        internal void OnClosed(bool rewarded)
        {
            // A close without the reward counts as Canceled, where the interstitial counts every
            // close as Completed.
            if (_displayer.IsProcessing) _displayer.Resolve(rewarded ? AdResult.Completed : AdResult.Canceled);
        }

        internal void OnClicked() => DispatchEvent(o => o.OnClicked?.Invoke());
    }

    /// <summary>Off the device: started at once, and every advert a new null advert.</summary>
    public sealed class IronSourceImplEditor : IIronSource
    {
        public Task<bool> Initialize(string appKey) => Task.FromResult(true);
        public IBannerAd? CreateBannerAd(string adId, IronSourceBannerAdSize adSize) => new NullBannerAd();
        public IFullScreenAd? CreateInterstitialAd(string adId) => new NullFullScreenAd();
        public IFullScreenAd? CreateRewardedAd(string adId) => new NullFullScreenAd();
    }
}
