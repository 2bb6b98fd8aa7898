using System.Text.Json.Nodes;

namespace Kavo.Internal;

/// <summary>One format entry of "ads".</summary>
public interface IAdConfig
{
    AdFormat Format { get; }
    IAd CreateAd(INetworkConfigManager manager);
}

public static class AdConfig
{
    /// <summary>A format entry: "format" names its configuration class, which reads the rest.</summary>
    public static IAdConfig Parse(JsonNode? node)
    {
        var item = ConfigJson.Object(node, "an item of \"ads\"");
        return AdsConfigUtils.ParseFormat(ConfigJson.TextOrNull(item, "format", required: true)) switch
        {
            AdFormat.Banner => new BannerConfig(item),
            AdFormat.Rectangle => new RectangleConfig(item),
            AdFormat.AppOpen => new AppOpenConfig(item),
            AdFormat.Interstitial => new InterstitialConfig(item),
            AdFormat.RewardedInterstitial => new RewardedInterstitialConfig(item),
            AdFormat.Rewarded => new RewardedConfig(item),
            _ => new NullAdConfig(),
        };
    }

    internal static JsonNode? Instance(JsonObject item)
    {
        if (!item.TryGetPropertyValue("instance", out var node)) throw new FormatException("Advert configuration: \"instance\" is missing");
        return node;
    }
}

/// <summary>Banner and rectangle: a generic banner with a load capper and a retrier.</summary>
public abstract class BannerKindConfig : IAdConfig
{
    readonly IntervalConfig _loadConfig;
    readonly RetrierConfig _retrierConfig;
    readonly IAdInstanceConfig<IBannerAd> _instance;

    protected BannerKindConfig(JsonObject item)
    {
        _loadConfig = new IntervalConfig(item, "load_interval");
        _retrierConfig = new RetrierConfig(item);
        _instance = AdInstanceConfig<IBannerAd>.Parse(Format, AdConfig.Instance(item));
    }

    public abstract AdFormat Format { get; }

    public IAd CreateAd(INetworkConfigManager manager)
    {
        var ad = _instance.CreateAd(manager);
        var loadCapper = _loadConfig.Create();
        var retrier = _retrierConfig.Create();
        return new GenericBannerAd(ad!, loadCapper, retrier);
    }
}

/// <summary>
/// The full-screen formats: a generic full-screen advert with a display capper, a load capper and
/// a retrier. Only app open and interstitial read "interval"; the rewarded kinds always get a lock
/// capper, which never refuses here.
/// </summary>
public abstract class FullScreenKindConfig : IAdConfig
{
    readonly IntervalConfig? _displayConfig;
    readonly IntervalConfig _loadConfig;
    readonly RetrierConfig _retrierConfig;
    readonly IAdInstanceConfig<IFullScreenAd> _instance;

    protected FullScreenKindConfig(JsonObject item, bool readsInterval)
    {
        if (readsInterval) _displayConfig = new IntervalConfig(item, "interval");
        _loadConfig = new IntervalConfig(item, "load_interval");
        _retrierConfig = new RetrierConfig(item);
        _instance = AdInstanceConfig<IFullScreenAd>.Parse(Format, AdConfig.Instance(item));
    }

    public abstract AdFormat Format { get; }

    public IAd CreateAd(INetworkConfigManager manager)
    {
        var ad = _instance.CreateAd(manager);
        var displayCapper = _displayConfig?.Create() ?? new LockCapper();
        var loadCapper = _loadConfig.Create();
        var retrier = _retrierConfig.Create();
        return new GenericFullScreenAd(ad!, displayCapper, loadCapper, retrier);
    }
}

public sealed class BannerConfig : BannerKindConfig
{
    public BannerConfig(JsonObject item) : base(item) { }
    public override AdFormat Format => AdFormat.Banner;
}

public sealed class RectangleConfig : BannerKindConfig
{
    public RectangleConfig(JsonObject item) : base(item) { }
    public override AdFormat Format => AdFormat.Rectangle;
}

public sealed class AppOpenConfig : FullScreenKindConfig
{
    public AppOpenConfig(JsonObject item) : base(item, readsInterval: true) { }
    public override AdFormat Format => AdFormat.AppOpen;
}

public sealed class InterstitialConfig : FullScreenKindConfig
{
    public InterstitialConfig(JsonObject item) : base(item, readsInterval: true) { }
    public override AdFormat Format => AdFormat.Interstitial;
}

public sealed class RewardedInterstitialConfig : FullScreenKindConfig
{
    public RewardedInterstitialConfig(JsonObject item) : base(item, readsInterval: false) { }
    public override AdFormat Format => AdFormat.RewardedInterstitial;
}

public sealed class RewardedConfig : FullScreenKindConfig
{
    public RewardedConfig(JsonObject item) : base(item, readsInterval: false) { }
    public override AdFormat Format => AdFormat.Rewarded;
}

/// <summary>A format name the configuration does not know: it reads nothing and builds a plain null advert.</summary>
public sealed class NullAdConfig : IAdConfig
{
    public AdFormat Format => AdFormat.Null;
    public IAd CreateAd(INetworkConfigManager manager) => new NullAd();
}

public interface IAdConfigManager
{
    IAd CreateAd(AdFormat format);
}

/// <summary>The format entries in text order; the first entry of a format is the one used.</summary>
public sealed class AdConfigManager : IAdConfigManager
{
    readonly INetworkConfigManager _manager;
    readonly List<IAdConfig> _ads = new();

    public AdConfigManager(INetworkConfigManager manager, JsonObject root)
    {
        _manager = manager;
        foreach (var item in ConfigJson.Array(root, "ads")) _ads.Add(AdConfig.Parse(item));
    }

    /// <summary>The format's advert; a plain null advert, which fills no slot, when no entry names the format.</summary>
    public IAd CreateAd(AdFormat format) =>
        _ads.FirstOrDefault(a => a.Format == format)?.CreateAd(_manager) ?? new NullAd();

    internal IReadOnlyList<IAdConfig> Ads => _ads;
}

/// <summary>The parsed advert configuration: the networks to start and the formats to build.</summary>
public sealed class AdsConfig
{
    readonly INetworkConfigManager _networkManager;
    readonly IAdConfigManager _adManager;

    AdsConfig(INetworkConfigManager networkManager, IAdConfigManager adManager)
    {
        _networkManager = networkManager;
        _adManager = adManager;
    }

    /// <summary>Text that is not a JSON object, or any entry of the wrong shape, throws.</summary>
    public static AdsConfig Parse(string text)
    {
        var root = ConfigJson.Object(JsonNode.Parse(text), "the advert configuration");
        var networks = new NetworkConfigManager(root);
        return new AdsConfig(networks, new AdConfigManager(networks, root));
    }

    /// <summary>Builds over a network configuration manager of the caller's (tests).</summary>
    internal static AdsConfig Parse(string text, Func<JsonObject, INetworkConfigManager> networks)
    {
        var root = ConfigJson.Object(JsonNode.Parse(text), "the advert configuration");
        var manager = networks(root);
        return new AdsConfig(manager, new AdConfigManager(manager, root));
    }

    /// <summary>Starts the networks, one after another.</summary>
    public Task Initialize() => _networkManager.Initialize();

    /// <summary>The format's advert; only after <see cref="Initialize"/> has ended, once per format.</summary>
    public IAd CreateAd(AdFormat format) => _adManager.CreateAd(format);
}
