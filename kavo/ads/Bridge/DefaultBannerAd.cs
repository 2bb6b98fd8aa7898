/*
 * Drives one native banner by sending tagged messages over the bridge and turning the replies into
 * task results and observer events. Load sends the request, and OnLoaded or OnFailedToLoad later
 * settles the shared _loader, whose IsProcessing tells an awaited reply from an unrequested one.
 * Geometry and visibility go through BannerAdHelper, which uses the same tags.
 */
using System.Numerics;

namespace Kavo.Internal;

/// <summary>
/// One banner instance on the native side, reached through per-ad tags. A load is single
/// flight: callers who ask while one is pending share its result.
/// </summary>
public class DefaultBannerAd : ObserverManager<AdObserver>, IBannerAd
{
    const string Name = "DefaultBannerAd";

    readonly string _prefix;
    readonly IMessageBridge _bridge;
    readonly Action _destroyer;
    readonly ILogger _logger;
    readonly string _network;
    readonly string _adId;
    readonly MessageHelper _messageHelper;
    readonly BannerAdHelper _helper;
    readonly IAsyncHelper<bool> _loader = new AsyncHelper<bool>();

    public DefaultBannerAd(string prefix, IMessageBridge bridge, ILogger logger, Action destroyer, string network, string adId, (int width, int height) size)
    {
        _prefix = prefix;
        _bridge = bridge;
        _logger = logger;
        _destroyer = destroyer;
        _network = network;
        _adId = adId;
        _messageHelper = new MessageHelper(prefix, adId);
        _helper = new BannerAdHelper(bridge, _messageHelper, size);
        _logger.Debug(Name + ": constructor: prefix = " + prefix + " id = " + adId);
        // Registered in the constructor, so the handlers are in place before any Load can send a
        // request.
        bridge.RegisterHandler(OnLoaded, _messageHelper.OnLoaded);
        bridge.RegisterHandler(OnFailedToLoad, _messageHelper.OnFailedToLoad);
        bridge.RegisterHandler(OnClicked, _messageHelper.OnClicked);
    }

    internal Action Destroyer => _destroyer;

    public virtual bool IsVisible { set => _helper.IsVisible = value; }
    public virtual Vector2 Anchor { set => _helper.Anchor = value; }
    public virtual Vector2 Position { set => _helper.Position = value; }

    /// <summary>The stored size; the native side is not asked.</summary>
    public virtual Vector2 Size { get => _helper.Size; set => _helper.Size = value; }

    /// <summary>
    /// Asks the native side on each read, so the answer does not come from _loader.
    /// </summary>
    public virtual bool IsLoaded => _helper.IsLoaded;

    public virtual async Task<bool> Load()
    {
        // Logged before Process runs, so "loading = False" marks a call that starts a load and
        // "loading = True" one that joins a pending load.
        LogState("Load");
        return await _loader.Process(() => _bridge.Call(_messageHelper.Load, ""), null);
    }

    void LogState(string method, string? message = null)
    {
        var line = string.Format("{0}: {1}: prefix = {2} id = {3} loading = {4}", Name, method, _prefix, _adId, _loader.IsProcessing);
        _logger.Debug(message == null ? line : line + " message = " + message);
    }

    void OnLoaded(string message)
    {
        LogState("OnLoaded");
        // With a load pending, observers get OnLoadResult and then OnLoaded; with none, only
        // OnLoaded, and no task is touched.
        if (_loader.IsProcessing)
        {
            _loader.Resolve(true);
            var result = new AdLoadResult { Network = _network, Result = true };
            DispatchEvent(o => o.OnLoadResult?.Invoke(result));
        }
        DispatchEvent(o => o.OnLoaded?.Invoke());
    }

    void OnFailedToLoad(string message)
    {
        var error = NativeError.Parse(message);
        LogState("OnFailedToLoad", error.Message);
        // An unrequested failure is logged but reaches no observer. A requested one ends the load
        // with false rather than an exception, and the code and message travel only in the
        // AdLoadResult.
        if (!_loader.IsProcessing) return;
        _loader.Resolve(false);
        var result = new AdLoadResult { Network = _network, Result = false, ErrorCode = error.Code, ErrorMessage = error.Message };
        DispatchEvent(o => o.OnLoadResult?.Invoke(result));
    }

    void OnClicked(string message)
    {
        _logger.Debug(Name + ": OnClicked: prefix = " + _prefix + " id = " + _adId);
        DispatchEvent(o => o.OnClicked?.Invoke());
    }
}
