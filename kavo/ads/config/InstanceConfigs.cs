using System.Text.Json.Nodes;

namespace Kavo.Internal;

/// <summary>The advert of one format's "instance": one network advert, or a waterfall of them.</summary>
public interface IAdInstanceConfig<Ad> where Ad : class, IAd
{
    /// <summary>The advert, or nothing when the network gives none of this kind.</summary>
    Ad? CreateAd(INetworkConfigManager manager);
}

public static class AdInstanceConfig<Ad> where Ad : class, IAd
{
    /// <summary>An array is a waterfall (items parsed by the same rule, so arrays nest); an object one instance.</summary>
    public static IAdInstanceConfig<Ad> Parse(AdFormat format, JsonNode? value) => value switch
    {
        JsonArray a => (IAdInstanceConfig<Ad>)(typeof(Ad) == typeof(IBannerAd)
            ? (object)new WaterfallInstanceConfig<IBannerAd, MultiBannerAd>(format, a)
            : new WaterfallInstanceConfig<IFullScreenAd, MultiFullScreenAd>(format, a)),
        JsonObject o => new SingleInstanceConfig<Ad>(format, o),
        _ => throw new FormatException("Advert configuration: an \"instance\" must be an array or an object"),
    };
}

public sealed class SingleInstanceConfig<Ad> : IAdInstanceConfig<Ad> where Ad : class, IAd
{
    readonly AdFormat _format;
    readonly AdNetwork _network;
    readonly string _id;

    public SingleInstanceConfig(AdFormat format, JsonObject node)
    {
        _format = format;
        _network = AdsConfigUtils.ParseNetwork(ConfigJson.TextOrNull(node, "network", required: true));
        _id = ConfigJson.TextOrNull(node, "id", required: false, absent: "") ?? "";
    }

    /// <summary>A plain null advert (a network that "networks" does not list) is neither kind, so it gives nothing.</summary>
    public Ad? CreateAd(INetworkConfigManager manager) => manager.CreateAd(_network, _format, _id) as Ad;

    internal AdNetwork Network => _network;
    internal string Id => _id;
}

public sealed class WaterfallInstanceConfig<Ad, MultiAd> : IAdInstanceConfig<Ad>
    where Ad : class, IAd
    where MultiAd : class, Ad, IMultiAd<Ad>, new()
{
    readonly List<IAdInstanceConfig<Ad>> _instances = new();

    public WaterfallInstanceConfig(AdFormat format, JsonArray items)
    {
        foreach (var item in items) _instances.Add(AdInstanceConfig<Ad>.Parse(format, item));
    }

    /// <summary>Each item's advert appended in order; an item that gives nothing fails the build.</summary>
    public Ad? CreateAd(INetworkConfigManager manager)
    {
        var multi = new MultiAd();
        foreach (var instance in _instances)
            multi.AddItem(instance.CreateAd(manager)
                ?? throw new InvalidOperationException("Advert configuration: a waterfall item gave no advert of its kind"));
        return multi;
    }

    internal int Count => _instances.Count;
}
