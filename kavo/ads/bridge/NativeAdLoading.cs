namespace Kavo.Internal;

/// <summary>
/// The loading half that every bridge-backed advert shares: the single-flight per-ad load, its
/// loaded, failed-to-load and clicked callbacks, and the load debug line
/// "{0}: {1}: prefix = {2} id = {3} loading = {4}". The advert passes its own name and its
/// observer dispatch, so the lines and events read as the advert's own; it registers the three
/// callbacks itself, in the order its per-ad tags are registered.
/// </summary>
internal sealed class NativeAdLoading
{
    readonly string _owner;
    readonly string _prefix;
    readonly string _adId;
    readonly string _network;
    readonly IMessageBridge _bridge;
    readonly ILogger _logger;
    readonly MessageHelper _messages;
    readonly Action<Action<AdObserver>> _dispatch;
    readonly IAsyncHelper<bool> _loader = new AsyncHelper<bool>();

    public NativeAdLoading(string owner, string prefix, string adId, string network, IMessageBridge bridge, ILogger logger,
        MessageHelper messages, Action<Action<AdObserver>> dispatch)
    {
        _owner = owner;
        _prefix = prefix;
        _adId = adId;
        _network = network;
        _bridge = bridge;
        _logger = logger;
        _messages = messages;
        _dispatch = dispatch;
    }

    public async Task<bool> Load()
    {
        Log("Load");
        return await _loader.Process(() => _bridge.Call(_messages.Load, ""), null);
    }

    public void Log(string method, string? message = null)
    {
        var line = string.Format("{0}: {1}: prefix = {2} id = {3} loading = {4}", _owner, method, _prefix, _adId, _loader.IsProcessing);
        _logger.Debug(message == null ? line : line + " message = " + message);
    }

    public void OnLoaded(string message)
    {
        Log("OnLoaded");
        if (_loader.IsProcessing)
        {
            _loader.Resolve(true);
            var result = new AdLoadResult { Network = _network, Result = true };
            _dispatch(o => o.OnLoadResult?.Invoke(result));
        }
        _dispatch(o => o.OnLoaded?.Invoke());
    }

    public void OnFailedToLoad(string message)
    {
        var error = NativeError.Parse(message);
        Log("OnFailedToLoad", error.Message);
        if (!_loader.IsProcessing) return;
        _loader.Resolve(false);
        var result = new AdLoadResult { Network = _network, Result = false, ErrorCode = error.Code, ErrorMessage = error.Message };
        _dispatch(o => o.OnLoadResult?.Invoke(result));
    }

    public void OnClicked(string message)
    {
        _logger.Debug(_owner + ": OnClicked: prefix = " + _prefix + " id = " + _adId);
        _dispatch(o => o.OnClicked?.Invoke());
    }
}
