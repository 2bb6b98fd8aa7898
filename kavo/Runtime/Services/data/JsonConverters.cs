using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Kavo.Internal;

public interface IJsonConverter
{
    T Deserialize<T>(string text);
    string Serialize<T>(T value);
}

/// <summary>
/// Converts with a general JSON library found at run time by its converter type's qualified name:
/// its first generic one-string "DeserializeObject" and its "SerializeObject(object)". None is
/// shipped with the game, so the engine converter serves unless one is present.
/// </summary>
public sealed class JsonLibraryConverter : IJsonConverter
{
    public const string DefaultTypeName = "Newtonsoft.Json.JsonConvert, Newtonsoft.Json";

    readonly string _typeName;
    MethodInfo? _deserializer;
    MethodInfo? _serializer;

    public JsonLibraryConverter(string typeName = DefaultTypeName) => _typeName = typeName;

    public bool Initialize()
    {
        Type? type;
        try { type = Type.GetType(_typeName, throwOnError: false); }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or FileLoadException) { type = null; }
        if (type == null) return false;
        _deserializer = type.GetMethods(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(m =>
            m.Name == "DeserializeObject" && m.IsGenericMethodDefinition
            && m.GetParameters() is { Length: 1 } p && p[0].ParameterType == typeof(string));
        _serializer = type.GetMethod("SerializeObject", BindingFlags.Public | BindingFlags.Static, new[] { typeof(object) });
        return _deserializer != null && _serializer != null;
    }

    public T Deserialize<T>(string text)
    {
        try { return (T)_deserializer!.MakeGenericMethod(typeof(T)).Invoke(null, new object[] { text })!; }
        catch (TargetInvocationException ex) when (ex.InnerException != null) { throw ex.InnerException; }
    }

    public string Serialize<T>(T value)
    {
        try { return (string)_serializer!.Invoke(null, new object?[] { value })!; }
        catch (TargetInvocationException ex) when (ex.InnerException != null) { throw ex.InnerException; }
    }
}

/// <summary>Converts with the engine's JSON utility (plain records of public fields).</summary>
public sealed class JsonEngineConverter : IJsonConverter
{
    public bool Initialize() => true;

    public T Deserialize<T>(string text) => Json.Deserialize<T>(text)!;

    public string Serialize<T>(T value) => Json.Serialize(value);
}

/// <summary>Writes a float with its decimal point ("1.0", not "1"), as the stored records hold them.</summary>
public sealed class FloatWithPointConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String
            ? float.Parse(reader.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : reader.GetSingle();

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value)) { writer.WriteNumberValue(0); return; }
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) text += ".0";
        writer.WriteRawValue(text);
    }
}
