using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON over System.Text.Json. Records are mapped by their public fields and properties, written
/// in declaration order, with enums as numbers (as stored files hold them). Free-form data goes
/// through <see cref="JsonNode"/>.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    public static string Serialize<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? Indented : Options);

    /// <summary>Maps text to a record; throws <see cref="JsonException"/> for text that is not JSON of that shape.</summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>Maps text to a record, or returns false (with no exception) when it cannot.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try { value = JsonSerializer.Deserialize<T>(text, Options); return value != null; }
        catch (JsonException) { return false; }
        catch (NotSupportedException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// The serializer lists properties before fields and a derived class before its base; stored
    /// records follow their declaration instead: base class first, then each class's members as
    /// written (an auto-property sits where its backing field does). Explicit orders are kept.
    /// </summary>
    static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        foreach (var p in info.Properties) if (p.Order != 0) return;

        var chain = new List<Type>();
        for (var t = info.Type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var rank = new Dictionary<(Type, string), int>();
        int next = 0;
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Declared))
            {
                var member = f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField") ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                rank.TryAdd((t, member), next++);
            }
            foreach (var p in t.GetProperties(Declared)) rank.TryAdd((t, p.Name), next++);
        }

        var ordered = info.Properties
            .Select((p, i) => (p, i, key: p.AttributeProvider is MemberInfo m && m.DeclaringType != null && rank.TryGetValue((m.DeclaringType, m.Name), out var r) ? r : int.MaxValue))
            .OrderBy(x => x.key).ThenBy(x => x.i)
            .ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].p.Order = i;
    }

    public static JsonNode? Parse(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    public static JsonObject? ParseObject(string text) => Parse(text) as JsonObject;

    public static JsonArray? ParseArray(string text) => Parse(text) as JsonArray;

    public static string Write(JsonNode? node, bool indented = false) =>
        node?.ToJsonString(indented ? Indented : Options) ?? "null";
}
