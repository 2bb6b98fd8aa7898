/*
 * Turns each attribution operation into one named message on the bridge to the native side, with
 * an empty variant that accepts the same calls. The names and payload formats are a contract with
 * the native receiver, so both ends must change together. No state is kept between calls, and
 * nothing here checks that Initialize came before StartTracking.
 */
using Engine;

namespace Kavo
{
    /// <summary>The install-attribution plug-in.</summary>
    public interface IAppsFlyer : IPlugin
    {
        void Initialize(string devKey, string iosAppId);
        void StartTracking();
        void SetDebugEnabled(bool enabled);
    }
}

namespace Kavo.Internal
{
    /// <summary>Attribution through the native side; replies are not read. The developer key is sent, never logged.</summary>
    public sealed class AppsFlyer : IAppsFlyer
    {
        readonly IMessageBridge _bridge;
        readonly ILogger _logger;
        readonly Action _destroyer;

        public AppsFlyer(IMessageBridge bridge, ILogger logger, Action destroyer)
        {
            _bridge = bridge;
            _logger = logger;
            _destroyer = destroyer;
            _logger.Debug("AppsFlyer: constructor");
        }

        /// <summary>
        /// Both values travel as one JSON object, since a bridge call carries a single text.
        /// </summary>
        public void Initialize(string devKey, string iosAppId) =>
            _bridge.Call("AppsFlyerBridgeInitialize", Json.Serialize(new InitializeRequest { devKey = devKey, iosAppId = iosAppId }));

        public void StartTracking() => _bridge.Call("AppsFlyerBridgeStartTracking", "");

        public void SetDebugEnabled(bool enabled) => _bridge.Call("AppsFlyerBridgeSetDebugEnabled", Utils.ToString(enabled));

        /// <summary>
        /// Only exposes the callback; this class never invokes it.
        /// </summary>
        internal Action Destroyer => _destroyer;

        /// <summary>
        /// The field names become the JSON keys, so renaming one changes the message.
        /// </summary>
        public sealed class InitializeRequest
        {
            public string devKey = "";
            public string iosAppId = "";
        }
    }

    /// <summary>Off the device: does nothing.</summary>
    public sealed class AppsFlyerImplEditor : IAppsFlyer
    {
        public void Initialize(string devKey, string iosAppId) { }
        public void StartTracking() { }
        public void SetDebugEnabled(bool enabled) { }
    }
}
