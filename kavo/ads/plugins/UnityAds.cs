/*
 * Runs UnityAds placements over the native bridge, with banners in one table by id and full-screen
 * adverts in another. A full-screen show goes from the advert through the shared displayer to
 * ShowRewardedAd, which sets a flag and calls the bridge. The closed or failed callback clears the
 * flag and finds the advert by the id in the message, and that advert resolves the displayer. With
 * the flag down or the message unreadable, the plug-in resolves the displayer itself.
 */
using System.Globalization;
using Engine;

namespace Kavo
{
    /// <summary>
    /// Sent as its number in the create request and as the text 0 in the size query.
    /// </summary>
    public enum UnityBannerAdSize
    {
        Normal = 0,
    }

    /// <summary>The UnityAds network: one banner per id and one full-screen advert per id (placement), whose events arrive on network tags.</summary>
    public partial interface IUnityAds
    {
        Task<bool> Initialize(string gameId, bool testModeEnabled);
        IBannerAd? CreateBannerAd(string adId, UnityBannerAdSize adSize);
        IFullScreenAd? CreateInterstitialAd(string adId);
        IFullScreenAd? CreateRewardedAd(string adId);
    }
}

namespace Kavo.Internal
{
    /// <summary>
    /// Both full-screen kinds use the rewarded-advert tags and differ only in how a close counts.
    /// A callback that arrives while no show of this plug-in is on (mediation started it) only ends
    /// a pending show. Callback payloads come from outside: one that cannot be read ends a pending
    /// show as not rewarded (closed) or failed, and names no advert.
    /// </summary>
    public sealed class UnityAds : IUnityAds
    {
        readonly IMessageBridge _bridge;
        readonly ILogger _logger;
        readonly Action _destroyer;
        readonly string _network;
        /// <summary>
        /// True from ShowRewardedAd until the next closed or failed callback, readable or not. It
        /// decides whether a callback goes to an advert or straight to the displayer.
        /// </summary>
        bool _displaying;
        /// <summary>
        /// The id of the last show; it stays after the close.
        /// </summary>
        string _adId = "";
        readonly Dictionary<string, IBannerAd> _ads;
        /// <summary>
        /// Each entry pairs the guard given to callers with the bare advert that takes the
        /// callbacks. Keys compare by exact characters, so ids that differ only in case are two
        /// adverts.
        /// </summary>
        readonly Dictionary<string, (IFullScreenAd guard, IUnityFullScreenAd ad)> _fullScreenAds;
        readonly IAsyncHelper<AdResult> _displayer;

        public UnityAds(IMessageBridge bridge, ILogger logger, Action destroyer)
        {
            _bridge = bridge;
            _logger = logger;
            _destroyer = destroyer;
            _logger.Debug("UnityAds: constructor");
            _displaying = false;
            _network = "unity_ads";
            _ads = new Dictionary<string, IBannerAd>(StringComparer.Ordinal);
            _fullScreenAds = new Dictionary<string, (IFullScreenAd, IUnityFullScreenAd)>(StringComparer.Ordinal);
            _displayer = MediationManager.Instance.AdDisplayer;
            bridge.RegisterHandler(OnLoaded, "UnityAdsBridgeOnLoaded");
            bridge.RegisterHandler(OnFailedToShow, "UnityAdsBridgeOnFailedToShow");
            bridge.RegisterHandler(OnClosed, "UnityAdsBridgeOnClosed");
        }

        internal Action Destroyer => _destroyer;
        internal string LastShownAdId => _adId;

        /// <summary>
        /// A null game id is sent as an empty string.
        /// </summary>
        public async Task<bool> Initialize(string gameId, bool testModeEnabled) =>
            Utils.ToBool(await _bridge.CallAsync("UnityAdsBridgeInitialize",
                Json.Serialize(new InitializeRequest { gameId = gameId ?? "", testModeEnabled = testModeEnabled })));

        public IBannerAd? CreateBannerAd(string adId, UnityBannerAdSize adSize)
        {
            _logger.Debug(string.Format("{0}: {1}: id = {2} size = {3}", "UnityAds", "CreateBannerAd", adId, adSize));
            if (_ads.TryGetValue(adId, out var existing)) return existing;
            var request = Json.Serialize(new CreateBannerAdRequest { adId = adId, adSize = (int)adSize });
            // A refusal stores nothing, so the next request for the id asks the native side again.
            if (!Utils.ToBool(_bridge.Call("UnityAdsBridgeCreateBannerAd", request))) return null;
            var size = BannerSize.Read(_bridge.Call("UnityAdsBridgeGetBannerAdSize", ((int)adSize).ToString(CultureInfo.InvariantCulture)), "UnityAdsBridgeGetBannerAdSize");
            var ad = new GuardedBannerAd(new DefaultBannerAd("UnityBannerAd", _bridge, _logger, () => DestroyAd(adId), _network, adId, size));
            _ads[adId] = ad;
            return ad;
        }

        /// <summary>
        /// Covers banners only: an id known just as a full-screen advert is not in this table and
        /// returns false without a native call. A banner that the native side refuses to destroy
        /// stays in the table.
        /// </summary>
        public bool DestroyAd(string adId)
        {
            _logger.Debug("UnityAds: DestroyAd: id = " + adId);
            if (!_ads.ContainsKey(adId) || !Utils.ToBool(_bridge.Call("UnityAdsBridgeDestroyAd", adId))) return false;
            _ads.Remove(adId);
            return true;
        }

        /// <summary>One advert per id, shared by both kinds: the kind it was first created as decides how a close counts.</summary>
        public IFullScreenAd? CreateInterstitialAd(string adId) => CreateFullScreenAd(adId, () => new UnityInterstitialAd(_displayer, this, adId));

        /// <summary>
        /// If the id was first created as an interstitial, this returns that advert, and a close
        /// without the reward then gives Completed, not Canceled.
        /// </summary>
        public IFullScreenAd? CreateRewardedAd(string adId) => CreateFullScreenAd(adId, () => new UnityRewardedAd(_displayer, this, adId));

        /// <summary>
        /// The factory runs only for a new id. Nothing is created on the native side, so there is
        /// no refusal and no null result.
        /// </summary>
        IFullScreenAd CreateFullScreenAd(string adId, Func<IUnityFullScreenAd> create)
        {
            if (_fullScreenAds.TryGetValue(adId, out var entry)) return entry.guard;
            var ad = create();
            var guard = new GuardedFullScreenAd(ad);
            _fullScreenAds[adId] = (guard, ad);
            return guard;
        }

        public bool HasRewardedAd(string adId) => Utils.ToBool(_bridge.Call("UnityAdsBridgeHasRewardedAd", adId));

        public async Task<bool> LoadRewardedAd(string adId) => Utils.ToBool(await _bridge.CallAsync("UnityAdsBridgeLoadRewardedAd", adId));

        public void ShowRewardedAd(string adId)
        {
            // Set before the bridge call, so a callback that arrives during the call already finds
            // the flag up and is routed to the advert.
            _displaying = true;
            _adId = adId;
            _bridge.Call("UnityAdsBridgeShowRewardedAd", adId);
        }

        void OnLoaded(string adId)
        {
            // The message is the bare id, not JSON. A null one is looked up as an empty string,
            // since a null key would throw.
            if (_fullScreenAds.TryGetValue(adId ?? "", out var entry)) entry.ad.OnLoaded();
        }

        void OnFailedToShow(string message)
        {
            var readable = Json.TryDeserialize<OnFailedToShowResponse>(message, out var response) && response != null;
            if (!readable) _logger.Debug("UnityAds: OnFailedToShow: the message cannot be read");
            // The advert is found through the id in the message, so an unreadable message has to
            // end the show here. The IsProcessing test lets a callback with nothing pending pass.
            if (!_displaying || !readable)
            {
                _displaying = false;
                if (_displayer.IsProcessing) _displayer.Resolve(AdResult.Failed);
                return;
            }
            _displaying = false;
            if (_fullScreenAds.TryGetValue(response!.ad_id ?? "", out var entry)) entry.ad.OnFailedToShow(response.message ?? "");
        }

        void OnClosed(string message)
        {
            var readable = Json.TryDeserialize<OnClosedResponse>(message, out var response) && response != null;
            if (!readable) _logger.Debug("UnityAds: OnClosed: the message cannot be read; counted as not rewarded");
            // The advert's own rule is not asked on this path: a readable message gives Completed
            // or Canceled by its rewarded value alone, whichever kind the id was created as.
            if (!_displaying || !readable)
            {
                _displaying = false;
                // The readable test comes first because response can be null when it is false.
                var rewarded = readable && response!.rewarded;
                if (_displayer.IsProcessing) _displayer.Resolve(rewarded ? AdResult.Completed : AdResult.Canceled);
                return;
            }
            _displaying = false;
            // Here the kind decides: rewarded false gives Completed from a UnityInterstitialAd and
            // Canceled from a UnityRewardedAd.
            if (_fullScreenAds.TryGetValue(response!.ad_id ?? "", out var entry)) entry.ad.OnClosed(response.rewarded);
        }

        public sealed class InitializeRequest
        {
            public string gameId = "";
            public bool testModeEnabled;
        }

        public sealed class OnFailedToShowResponse
        {
            public string? ad_id;
            public string? message;
        }

        public sealed class OnClosedResponse
        {
            public string? ad_id;
            public bool rewarded;
        }
    }

    /// <summary>What the UnityAds plug-in routes to its full-screen adverts.</summary>
    public interface IUnityFullScreenAd : IFullScreenAd
    {
        void OnLoaded();
        void OnFailedToShow(string message);
        void OnClosed(bool rewarded);
    }

    /// <summary>A UnityAds placement: a load asks the network and answers with its readiness right after the request.</summary>
    public abstract class UnityFullScreenAdBase : ObserverManager<AdObserver>, IUnityFullScreenAd
    {
        readonly IAsyncHelper<AdResult> _displayer;
        readonly UnityAds _plugin;
        readonly string _adId;

        protected UnityFullScreenAdBase(IAsyncHelper<AdResult> displayer, UnityAds plugin, string adId)
        {
            _displayer = displayer;
            _plugin = plugin;
            _adId = adId;
        }

        /// <summary>
        /// Only starts the native show; the task ends when a callback resolves the displayer.
        /// </summary>
        public virtual Task<AdResult> Show() => _displayer.Process(() => _plugin.ShowRewardedAd(_adId), null);

        public virtual bool IsLoaded => _plugin.HasRewardedAd(_adId);

        public virtual Task<bool> Load()
        {
            // The reply is not awaited, so the answer below is the readiness at this moment: a
            // first load can return false and the OnLoaded event follow later.
            Utils.NoAwait(() => _plugin.LoadRewardedAd(_adId));
            return Task.FromResult(IsLoaded);
        }

        public void OnLoaded() => DispatchEvent(o => o.OnLoaded?.Invoke());

        public void OnFailedToShow(string message)
        {
            if (_displayer.IsProcessing) _displayer.Resolve(AdResult.Failed);
        }

        public void OnClosed(bool rewarded)
        {
            if (_displayer.IsProcessing) _displayer.Resolve(ResultOfClose(rewarded));
        }

        /// <summary>
        /// Gives the result for a close that the plug-in has routed to this advert; OnClosed asks
        /// for it only while a show is pending.
        /// </summary>
        protected abstract AdResult ResultOfClose(bool rewarded);
    }

    /// <summary>A close always completes an interstitial.</summary>
    public sealed class UnityInterstitialAd : UnityFullScreenAdBase
    {
        public UnityInterstitialAd(IAsyncHelper<AdResult> displayer, UnityAds plugin, string adId) : base(displayer, plugin, adId) { }
        protected override AdResult ResultOfClose(bool rewarded) => AdResult.Completed;
    }

    /// <summary>A close completes a rewarded advert only when the reward was earned.</summary>
    public sealed class UnityRewardedAd : UnityFullScreenAdBase
    {
        public UnityRewardedAd(IAsyncHelper<AdResult> displayer, UnityAds plugin, string adId) : base(displayer, plugin, adId) { }
        protected override AdResult ResultOfClose(bool rewarded) => rewarded ? AdResult.Completed : AdResult.Canceled;
    }

    /// <summary>Off the device: started at once, and every advert a new null advert.</summary>
    public sealed class UnityAdsImplEditor : IUnityAds
    {
        public Task<bool> Initialize(string gameId, bool testModeEnabled) => Task.FromResult(true);
        public IBannerAd? CreateBannerAd(string adId, UnityBannerAdSize adSize) => new NullBannerAd();
        public IFullScreenAd? CreateInterstitialAd(string adId) => new NullFullScreenAd();
        public IFullScreenAd? CreateRewardedAd(string adId) => new NullFullScreenAd();
    }
}
