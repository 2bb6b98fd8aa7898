using System.Numerics;

namespace Kavo.Internal;

/// <summary>
/// One banner instance on the native side, reached through per-ad tags. A load is single
/// flight: callers who ask while one is pending share its result.
/// </summary>
public class DefaultBannerAd : ObserverManager<AdObserver>, IBannerAd
{
    const string Name = "DefaultBannerAd";

    readonly Action _destroyer;
    readonly MessageHelper _messageHelper;
    readonly BannerAdHelper _helper;
    readonly NativeAdLoading _loading;

    public DefaultBannerAd(string prefix, IMessageBridge bridge, ILogger logger, Action destroyer, string network, string adId, (int width, int height) size)
    {
        _destroyer = destroyer;
        _messageHelper = new MessageHelper(prefix, adId);
        _helper = new BannerAdHelper(bridge, _messageHelper, size);
        logger.Debug(Name + ": constructor: prefix = " + prefix + " id = " + adId);
        _loading = new NativeAdLoading(Name, prefix, adId, network, bridge, logger, _messageHelper, DispatchEvent);
        bridge.RegisterHandler(_loading.OnLoaded, _messageHelper.OnLoaded);
        bridge.RegisterHandler(_loading.OnFailedToLoad, _messageHelper.OnFailedToLoad);
        bridge.RegisterHandler(_loading.OnClicked, _messageHelper.OnClicked);
    }

    internal Action Destroyer => _destroyer;

    public virtual bool IsVisible { set => _helper.IsVisible = value; }
    public virtual Vector2 Anchor { set => _helper.Anchor = value; }
    public virtual Vector2 Position { set => _helper.Position = value; }

    /// <summary>The stored size; the native side is not asked.</summary>
    public virtual Vector2 Size { get => _helper.Size; set => _helper.Size = value; }

    public virtual bool IsLoaded => _helper.IsLoaded;

    public virtual Task<bool> Load() => _loading.Load();
}
