using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavo.Internal;

/// <summary>
/// Reading the advert configuration's nodes. A node that has the wrong kind is an error thrown
/// to the caller (a <see cref="FormatException"/> naming the key); the configuration has no
/// messages of its own.
/// </summary>
internal static class ConfigJson
{
    internal static JsonObject Object(JsonNode? node, string what) =>
        node as JsonObject ?? throw new FormatException($"Advert configuration: {what} must be a JSON object");

    /// <summary>An array under the key; absent gives none. Present, it must be an array (null is not).</summary>
    internal static JsonArray Array(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var node)) return new JsonArray();
        return node as JsonArray ?? throw new FormatException($"Advert configuration: \"{key}\" must be an array");
    }

    /// <summary>Text or null under the key. Required: absent is an error; optional: absent gives the default.</summary>
    internal static string? TextOrNull(JsonObject o, string key, bool required, string? absent = null)
    {
        if (!o.TryGetPropertyValue(key, out var node))
        {
            if (required) throw new FormatException($"Advert configuration: \"{key}\" is missing");
            return absent;
        }
        if (node == null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new FormatException($"Advert configuration: \"{key}\" must be text or null");
    }

    /// <summary>A 32-bit integer under the key; absent gives the default. Fractions, larger numbers, text, booleans and null are errors.</summary>
    internal static int Int32(JsonObject o, string key, int absent)
    {
        if (!o.TryGetPropertyValue(key, out var node)) return absent;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i)) return i;
        throw new FormatException($"Advert configuration: \"{key}\" must be an integer that fits 32 bits");
    }

    /// <summary>
    /// A number as the configuration allows it: any JSON number, true (1), false (0), null (0) or
    /// text that reads as a number. Objects, arrays and other text are errors.
    /// </summary>
    internal static float Number(JsonNode? node, string key)
    {
        if (node == null) return 0f;
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number: return (float)v.GetValue<double>();
                case JsonValueKind.True: return 1f;
                case JsonValueKind.False: return 0f;
                case JsonValueKind.String:
                    if (float.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
                    break;
            }
        }
        throw new FormatException($"Advert configuration: \"{key}\" must be a number");
    }
}
