using System.Globalization;
using Engine;

namespace Kavo.Internal
{
    /// <summary>
    /// What the AdMob and FacebookAds plug-ins share: each advert is created on the native side by
    /// id, wrapped in a guard, and kept in one table so every id is created once.
    /// </summary>
    public abstract class PerAdNetwork
    {
        protected readonly IMessageBridge _bridge;
        protected readonly ILogger _logger;
        protected readonly Action _destroyer;
        protected readonly string _network;
        protected readonly Dictionary<string, IAd> _ads = new(StringComparer.Ordinal);
        protected readonly IAsyncHelper<AdResult> _displayer;

        /// <summary>The plug-in's name in its tags and log lines: "AdMob" or "FacebookAds".</summary>
        protected abstract string PluginName { get; }

        protected PerAdNetwork(IMessageBridge bridge, ILogger logger, Action destroyer, string network)
        {
            _bridge = bridge;
            _logger = logger;
            _destroyer = destroyer;
            _network = network;
            _displayer = MediationManager.Instance.AdDisplayer;
        }

        string Tag(string operation) => PluginName + "Bridge" + operation;

        public async Task<bool> Initialize() => Utils.ToBool(await _bridge.CallAsync(Tag("Initialize"), ""));

        protected IBannerAd? CreateBannerAd(string adId, int sizeValue, string sizeName, string prefix)
        {
            _logger.Debug(string.Format("{0}: {1}: id = {2} size = {3}", PluginName, "CreateBannerAd", adId, sizeName));
            if (_ads.TryGetValue(adId, out var existing)) return existing as IBannerAd;
            var request = Json.Serialize(new CreateBannerAdRequest { adId = adId, adSize = sizeValue });
            if (!Utils.ToBool(_bridge.Call(Tag("CreateBannerAd"), request))) return null;
            var size = BannerSize.Read(_bridge.Call(Tag("GetBannerAdSize"), sizeValue.ToString(CultureInfo.InvariantCulture)), Tag("GetBannerAdSize"));
            var ad = new GuardedBannerAd(new DefaultBannerAd(prefix, _bridge, _logger, () => DestroyAd(adId), _network, adId, size));
            _ads[adId] = ad;
            return ad;
        }

        protected IFullScreenAd? CreateFullScreenAd(string adId, string createOperation, string prefix, Func<string, AdResult> resultParser)
        {
            _logger.Debug(PluginName + ": CreateFullScreenAd: id = " + adId);
            if (_ads.TryGetValue(adId, out var existing)) return existing as IFullScreenAd;
            if (!Utils.ToBool(_bridge.Call(Tag(createOperation), adId))) return null;
            var ad = new GuardedFullScreenAd(new DefaultFullScreenAd(prefix, _bridge, _logger, _displayer, () => DestroyAd(adId), resultParser, _network, adId));
            _ads[adId] = ad;
            return ad;
        }

        /// <summary>Reached only through the adverts' destroyers, which nothing calls.</summary>
        public bool DestroyAd(string adId)
        {
            _logger.Debug(PluginName + ": DestroyAd: id = " + adId);
            if (!_ads.ContainsKey(adId) || !Utils.ToBool(_bridge.Call(Tag("DestroyAd"), adId))) return false;
            _ads.Remove(adId);
            return true;
        }

        internal Action Destroyer => _destroyer;
    }

    public sealed class CreateBannerAdRequest
    {
        public string adId = "";
        public int adSize;
    }

    public sealed class GetBannerAdSizeResponse
    {
        public int width;
        public int height;
    }

    internal static class BannerSize
    {
        /// <summary>The native banner size; a reply that is not one reads as (0, 0) with a log line, so one odd reply does not stop the other formats.</summary>
        internal static (int width, int height) Read(string reply, string tag)
        {
            if (Json.TryDeserialize<GetBannerAdSizeResponse>(reply, out var size) && size != null) return (size.width, size.height);
            Log.Warning($"{tag}: the native reply is not a banner size; the banner is taken as 0 x 0");
            return (0, 0);
        }
    }
}
