namespace Kavo.Internal;

/// <summary>The device transport: the native host bridge, with the library's callback registered on it.</summary>
public sealed class MessageBridgeImplAndroid : IMessageBridgeImpl
{
    readonly IHostMessageBridge _clazz;

    public MessageBridgeImplAndroid(Action<string, string> callCpp)
    {
        _clazz = HostSide.Require(HostSide.MessageBridge, "com.kavo.internal.HostMessageBridge");
        var callback = new Callback(callCpp);
        _clazz.initialize(callback);
    }

    public string Call(string tag, string message) => _clazz.call(tag, message);

    /// <summary>
    /// The native side's way in. It never runs a handler on the caller's thread unless that is
    /// the main thread: the call is handed to <see cref="Thread.RunOnLibraryThread"/>.
    /// The routing function is class-wide, so native calls reach the bridge constructed last.
    /// </summary>
    public sealed class Callback : IHostMessageBridgeCallback
    {
        static Action<string, string>? _callCppCallback;

        public Callback(Action<string, string> callCpp) => _callCppCallback = callCpp;

        public void callCpp(string tag, string message)
        {
            Thread.RunOnLibraryThread(() => _callCppCallback?.Invoke(tag, message));
        }

        internal static void Reset() => _callCppCallback = null;
    }
}
