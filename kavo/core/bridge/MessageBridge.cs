using Engine;

namespace Kavo.Internal;

/// <summary>
/// The one bridge of the process. Its handler table and counter are used on the main thread only:
/// native calls reach <see cref="CallCpp"/> through the main-thread router, library calls are made
/// from main-thread code.
/// </summary>
public sealed class MessageBridge : IMessageBridge
{
    int _callbackCounter;
    readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    readonly IMessageBridgeImpl _impl;

    public MessageBridge()
    {
        _impl = new MessageBridgeImplAndroid(CallCpp);
    }

    public void RegisterHandler(Action<string> handler, string tag)
    {
        if (!_handlers.TryAdd(tag, handler))
            throw new ArgumentException("Failed to register handler: " + tag);
    }

    public void DeregisterHandler(string tag)
    {
        if (!_handlers.Remove(tag))
            throw new ArgumentException("Failed to deregister handler: " + tag);
    }

    public string Call(string tag, string message) => _impl.Call(tag, message);

    /// <summary>
    /// The reply task never fails and has no time limit. The callback handler is registered before
    /// the send, so a reply delivered during the send is already routed. A send that fails takes
    /// its callback tag back out, so a failed call leaves nothing behind, and the failure reaches
    /// the caller.
    /// </summary>
    public Task<string> CallAsync(string tag, string message)
    {
        var source = new TaskCompletionSource<string>();
        var n = _callbackCounter++;
        var callbackTag = tag + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RegisterHandler(reply =>
        {
            DeregisterHandler(callbackTag);
            source.SetResult(reply);
        }, callbackTag);
        var envelope = Json.Serialize(new CallAsyncRequest { callback_tag = callbackTag, message = message ?? "" });
        try
        {
            Call(tag, envelope);
        }
        catch
        {
            if (!source.Task.IsCompleted) _handlers.Remove(callbackTag);
            throw;
        }
        return source.Task;
    }

    void CallCpp(string tag, string message)
    {
        if (!_handlers.TryGetValue(tag, out var handler))
            throw new ArgumentException("Failed to call handler: " + tag);
        handler(message);
    }

    internal bool HasHandler(string tag) => _handlers.ContainsKey(tag);

    /// <summary>The envelope of an asynchronous call: the callback tag, then the caller's message as a string.</summary>
    public sealed class CallAsyncRequest
    {
        public string callback_tag = "";
        public string message = "";
    }
}
