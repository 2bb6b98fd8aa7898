/*
 * Holds the message bridge, logger and destroy callback handed to the second attribution plug-in,
 * beside an empty variant that needs none of them; constructing the first writes one debug line
 * and sends nothing.
 */
namespace Kavo
{
    /// <summary>A second attribution plug-in, without operations.</summary>
    public interface IAdjust : IPlugin { }
}

namespace Kavo.Internal
{
    public sealed class Adjust : IAdjust
    {
        readonly IMessageBridge _bridge;
        readonly ILogger _logger;
        readonly Action _destroyer;

        public Adjust(IMessageBridge bridge, ILogger logger, Action destroyer)
        {
            _bridge = bridge;
            _logger = logger;
            _destroyer = destroyer;
            _logger.Debug("Adjust: constructor");
        }

        internal Action Destroyer => _destroyer;
    }

    public sealed class AdjustImplEditor : IAdjust { }
}
