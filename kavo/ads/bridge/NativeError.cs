using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavo.Internal;

/// <summary>
/// The native side's {"code": integer, "message": text or null} of a failed load or show. The
/// reply comes from outside: one that cannot be read still counts as a failure (code -1, the
/// raw text as the message), so a pending load or show always ends.
/// </summary>
public readonly record struct NativeError(int Code, string Message, bool Readable)
{
    public static NativeError Parse(string? message)
    {
        try
        {
            if (JsonNode.Parse(message ?? "") is JsonObject o
                && o["code"] is JsonValue code && code.GetValueKind() == JsonValueKind.Number && code.TryGetValue<int>(out var c))
            {
                var text = o["message"] switch
                {
                    null => "",
                    JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                    _ => null,
                };
                if (text != null) return new NativeError(c, text, true);
            }
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException) { }
        return new NativeError(-1, message ?? "", false);
    }
}
