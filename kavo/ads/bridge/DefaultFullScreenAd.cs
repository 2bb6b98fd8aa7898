namespace Kavo.Internal;

/// <summary>
/// One full-screen advert instance on the native side, reached through per-ad tags. Loads are
/// single flight per advert; shows go through the shared display gate, so a show asked while any
/// other is pending sends nothing and shares that show's result.
/// </summary>
public class DefaultFullScreenAd : ObserverManager<AdObserver>, IFullScreenAd
{
    const string Name = "DefaultFullScreenAd";

    readonly string _prefix;
    readonly IMessageBridge _bridge;
    readonly ILogger _logger;
    readonly IAsyncHelper<AdResult> _displayer;
    readonly Action _destroyer;
    readonly Func<string, AdResult> _resultParser;
    readonly string _adId;
    readonly MessageHelper _messageHelper;
    readonly NativeAdLoading _loading;

    public DefaultFullScreenAd(string prefix, IMessageBridge bridge, ILogger logger, IAsyncHelper<AdResult> displayer, Action destroyer,
        Func<string, AdResult> resultParser, string network, string adId)
    {
        _prefix = prefix;
        _bridge = bridge;
        _logger = logger;
        _displayer = displayer;
        _destroyer = destroyer;
        _resultParser = resultParser;
        _adId = adId;
        _messageHelper = new MessageHelper(prefix, adId);
        _logger.Debug(Name + ": constructor: prefix = " + prefix + " id = " + adId);
        _loading = new NativeAdLoading(Name, prefix, adId, network, bridge, logger, _messageHelper, DispatchEvent);
        bridge.RegisterHandler(_loading.OnLoaded, _messageHelper.OnLoaded);
        bridge.RegisterHandler(_loading.OnFailedToLoad, _messageHelper.OnFailedToLoad);
        bridge.RegisterHandler(OnFailedToShow, _messageHelper.OnFailedToShow);
        bridge.RegisterHandler(_loading.OnClicked, _messageHelper.OnClicked);
        bridge.RegisterHandler(OnClosed, _messageHelper.OnClosed);
    }

    internal Action Destroyer => _destroyer;

    public virtual Task<AdResult> Show()
    {
        LogDisplay("Show");
        return _displayer.Process(() => _bridge.Call(_messageHelper.Show, ""), null);
    }

    public virtual bool IsLoaded => Utils.ToBool(_bridge.Call(_messageHelper.IsLoaded, ""));

    public virtual Task<bool> Load() => _loading.Load();

    void LogDisplay(string method, string? message = null)
    {
        var line = string.Format("{0}: {1}: prefix = {2} id = {3} displaying = {4}", Name, method, _prefix, _adId, _displayer.IsProcessing);
        _logger.Debug(message == null ? line : line + " message = " + message);
    }

    void OnFailedToShow(string message)
    {
        var error = NativeError.Parse(message);
        LogDisplay("OnFailedToShow", error.Message);
        if (_displayer.IsProcessing) _displayer.Resolve(AdResult.Failed);
    }

    void OnClosed(string message)
    {
        var result = _resultParser(message);
        LogDisplay("OnClosed");
        if (_displayer.IsProcessing) _displayer.Resolve(result);
    }

    /// <summary>Closed callbacks of the kinds whose close always completes them (app open, interstitial).</summary>
    public static AdResult AlwaysCompleted(string message) => AdResult.Completed;

    /// <summary>Closed callbacks of the rewarded kinds: Completed only when the message says the reward was earned.</summary>
    public static AdResult RewardedWhenTrue(string message) => Utils.ToBool(message) ? AdResult.Completed : AdResult.Canceled;
}
