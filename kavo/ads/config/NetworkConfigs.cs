using System.Text.Json.Nodes;
using Engine;

namespace Kavo.Internal;

public interface INetworkConfigManager
{
    Task Initialize();
    IAd? CreateAd(AdNetwork network, AdFormat format, string id);
}

/// <summary>The entries of "networks" in text order, started one after another.</summary>
public sealed class NetworkConfigManager : INetworkConfigManager
{
    readonly List<INetworkConfig> _networks = new();

    public NetworkConfigManager(JsonObject root)
    {
        foreach (var item in ConfigJson.Array(root, "networks")) _networks.Add(NetworkConfig.Parse(item));
    }

    /// <summary>Each start-up awaited before the next; one that fails with an error stops the rest.</summary>
    public async Task Initialize()
    {
        foreach (var network in _networks) await network.Initialize();
    }

    /// <summary>The first entry of the network makes the advert; a plain null advert when none is listed.</summary>
    public IAd? CreateAd(AdNetwork network, AdFormat format, string id) =>
        _networks.FirstOrDefault(n => n.Network == network)?.CreateAd(format, id) ?? new NullAd();

    internal IReadOnlyList<INetworkConfig> Networks => _networks;
}

public interface INetworkConfig
{
    Task Initialize();
    AdNetwork Network { get; }

    /// <summary>The network's advert of the format, a null advert where it has no such format, or nothing when the native side refused it.</summary>
    IAd? CreateAd(AdFormat format, string id);
}

public static class NetworkConfig
{
    public static INetworkConfig Parse(JsonNode? node)
    {
        var item = ConfigJson.Object(node, "an item of \"networks\"");
        return AdsConfigUtils.ParseNetwork(ConfigJson.TextOrNull(item, "network", required: true)) switch
        {
            AdNetwork.AdMob => new AdMobConfig(),
            AdNetwork.FacebookAds => new FacebookAdsConfig(),
            AdNetwork.IronSource => new IronSourceConfig(ConfigJson.TextOrNull(item, "app_id", required: true)),
            AdNetwork.UnityAds => new UnityAdsConfig(ConfigJson.TextOrNull(item, "app_id", required: true), ConfigJson.Int32(item, "time_out", UnityAdsConfig.DefaultTimeOut)),
            _ => new NullNetworkConfig(),
        };
    }

    internal static ArgumentOutOfRangeException UnknownFormat(AdFormat format) =>
        new(nameof(format), format, "Not an advert format");

    /// <summary>Where the configurations get their plug-ins: the plug-in manager, unless a test puts others in place.</summary>
    internal static Func<Type, IPlugin>? PluginsForTests;

    /// <summary>
    /// Says once, at its start, that a network did not start: its adverts will not load, and a
    /// show of them answers that nothing is loaded. The start's answer changes nothing else.
    /// </summary>
    internal static void LogStart(AdNetwork network, bool started)
    {
        if (!started) Log.Warning($"{network}: the ad network did not start; its adverts will not load");
    }

    internal static T Plugin<T>() where T : class, IPlugin =>
        PluginsForTests is { } create ? (T)create(typeof(T)) : PluginManager.CreatePlugin<T>();
}

public sealed class AdMobConfig : INetworkConfig
{
    IAdMob? _plugin;

    public AdNetwork Network => AdNetwork.AdMob;

    public async Task Initialize()
    {
        _plugin = NetworkConfig.Plugin<IAdMob>();
        NetworkConfig.LogStart(Network, await _plugin.Initialize());
    }

    public IAd? CreateAd(AdFormat format, string id)
    {
        var plugin = _plugin ?? throw new InvalidOperationException("AdMob is not started");
        return format switch
        {
            AdFormat.Banner => plugin.CreateBannerAd(id, AdMobBannerAdSize.Normal),
            AdFormat.Rectangle => plugin.CreateBannerAd(id, AdMobBannerAdSize.MediumRectangle),
            AdFormat.AppOpen => plugin.CreateAppOpenAd(id),
            AdFormat.Interstitial => plugin.CreateInterstitialAd(id),
            AdFormat.RewardedInterstitial => plugin.CreateRewardedInterstitialAd(id),
            AdFormat.Rewarded => plugin.CreateRewardedAd(id),
            AdFormat.Null => new NullAd(),
            _ => throw NetworkConfig.UnknownFormat(format),
        };
    }
}

public sealed class FacebookAdsConfig : INetworkConfig
{
    IFacebookAds? _plugin;

    public AdNetwork Network => AdNetwork.FacebookAds;

    public async Task Initialize()
    {
        _plugin = NetworkConfig.Plugin<IFacebookAds>();
        NetworkConfig.LogStart(Network, await _plugin.Initialize());
    }

    public IAd? CreateAd(AdFormat format, string id)
    {
        var plugin = _plugin ?? throw new InvalidOperationException("FacebookAds is not started");
        return format switch
        {
            AdFormat.Banner => plugin.CreateBannerAd(id, FacebookBannerAdSize.BannerHeight50),
            AdFormat.Rectangle => plugin.CreateBannerAd(id, FacebookBannerAdSize.RectangleHeight250),
            AdFormat.AppOpen => new NullFullScreenAd(),
            AdFormat.Interstitial => plugin.CreateInterstitialAd(id),
            AdFormat.RewardedInterstitial => new NullFullScreenAd(),
            AdFormat.Rewarded => plugin.CreateRewardedAd(id),
            AdFormat.Null => new NullAd(),
            _ => throw NetworkConfig.UnknownFormat(format),
        };
    }
}

public sealed class IronSourceConfig : INetworkConfig
{
    IIronSource? _plugin;
    readonly string _appId;

    public IronSourceConfig(string? appId) => _appId = appId ?? "";

    public AdNetwork Network => AdNetwork.IronSource;

    public async Task Initialize()
    {
        _plugin = NetworkConfig.Plugin<IIronSource>();
        NetworkConfig.LogStart(Network, await _plugin.Initialize(_appId));
    }

    public IAd? CreateAd(AdFormat format, string id)
    {
        var plugin = _plugin ?? throw new InvalidOperationException("IronSource is not started");
        return format switch
        {
            AdFormat.Banner => plugin.CreateBannerAd(id, IronSourceBannerAdSize.Banner),
            AdFormat.Rectangle => plugin.CreateBannerAd(id, IronSourceBannerAdSize.Rectangle),
            AdFormat.AppOpen => new NullFullScreenAd(),
            AdFormat.Interstitial => plugin.CreateInterstitialAd(id),
            AdFormat.RewardedInterstitial => new NullFullScreenAd(),
            AdFormat.Rewarded => plugin.CreateRewardedAd(id),
            AdFormat.Null => new NullAd(),
            _ => throw NetworkConfig.UnknownFormat(format),
        };
    }
}

/// <summary>
/// UnityAds is waited for at most "time_out" seconds, and its start-up's result, error included,
/// is not looked at. The time-out comes from the configuration and is clamped to 0 to 600 s.
/// </summary>
public sealed class UnityAdsConfig : INetworkConfig
{
    public const int DefaultTimeOut = 30;
    public const int MaxTimeOut = 600;

    IUnityAds? _plugin;
    readonly string _appId;
    readonly int _timeOut;

    public UnityAdsConfig(string? appId, int timeOut)
    {
        _appId = appId ?? "";
        _timeOut = Math.Clamp(timeOut, 0, MaxTimeOut);
        if (_timeOut != timeOut) Log.Warning($"UnityAdsConfig: time_out {timeOut} is out of range; using {_timeOut}");
    }

    public AdNetwork Network => AdNetwork.UnityAds;

    internal int TimeOut => _timeOut;

    public async Task Initialize()
    {
        _plugin = NetworkConfig.Plugin<IUnityAds>();
        var timer = Task.Delay(_timeOut * 1000);
        Task start;
        try
        {
            start = _plugin.Initialize(_appId, false);
        }
        catch (Exception ex)
        {
            start = Task.FromException(ex);
        }
        // Observed here so an ignored failure is not reported as unobserved later; a start that
        // answers no is still said, though it is not waited for.
        _ = start.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        if (start is Task<bool> answer)
            _ = answer.ContinueWith(t => NetworkConfig.LogStart(Network, t.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        await Task.WhenAny(timer, start);
    }

    public IAd? CreateAd(AdFormat format, string id)
    {
        var plugin = _plugin ?? throw new InvalidOperationException("UnityAds is not started");
        return format switch
        {
            AdFormat.Banner => plugin.CreateBannerAd(id, UnityBannerAdSize.Normal),
            AdFormat.Rectangle => new NullBannerAd(),
            AdFormat.AppOpen => new NullFullScreenAd(),
            AdFormat.Interstitial => plugin.CreateInterstitialAd(id),
            AdFormat.RewardedInterstitial => new NullFullScreenAd(),
            AdFormat.Rewarded => plugin.CreateRewardedAd(id),
            AdFormat.Null => new NullAd(),
            _ => throw NetworkConfig.UnknownFormat(format),
        };
    }
}

/// <summary>A network name the configuration does not know: its adverts are null adverts.</summary>
public sealed class NullNetworkConfig : INetworkConfig
{
    public AdNetwork Network => AdNetwork.Null;

    public Task Initialize() => Task.CompletedTask;

    public IAd? CreateAd(AdFormat format, string id) => format switch
    {
        AdFormat.Banner or AdFormat.Rectangle => new NullBannerAd(),
        AdFormat.AppOpen or AdFormat.Interstitial or AdFormat.RewardedInterstitial or AdFormat.Rewarded => new NullFullScreenAd(),
        AdFormat.Null => new NullAd(),
        _ => throw NetworkConfig.UnknownFormat(format),
    };
}
