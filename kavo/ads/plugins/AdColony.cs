namespace Kavo.Internal
{
    /// <summary>A network the plug-in table names but nothing configures: it only announces itself.</summary>
    public sealed class AdColony : IAdColony
    {
        readonly IMessageBridge _bridge;
        readonly ILogger _logger;
        readonly Action _destroyer;

        public AdColony(IMessageBridge bridge, ILogger logger, Action destroyer)
        {
            _bridge = bridge;
            _logger = logger;
            _destroyer = destroyer;
            _logger.Debug("AdColony: constructor");
        }

        internal IMessageBridge Bridge => _bridge;
        internal Action Destroyer => _destroyer;
    }

    public sealed class AdColonyImplEditor : IAdColony { }
}
