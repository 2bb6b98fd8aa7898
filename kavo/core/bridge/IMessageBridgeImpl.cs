namespace Kavo.Internal;

/// <summary>The transport under the message bridge.</summary>
public interface IMessageBridgeImpl
{
    string Call(string tag, string message);
}
