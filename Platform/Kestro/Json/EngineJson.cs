using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestro;

/// <summary>Reads and writes plain objects whose public and <see cref="AuthoredAttribute"/> fields are named as the JSON members.</summary>
public static class EngineJson
{
    /// <summary>The compact JSON text of an object. What would not come back as it was is a <see cref="NotSupportedException"/> that names its field.</summary>
    public static string ToJson(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var output = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            new JsonWriter(output).Write(value, value?.GetType() ?? typeof(object));
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new object from a JSON text, or the default for an empty text. Unknown members are skipped.</summary>
    public static T? FromJson<T>(string? json) => FromJson(json, typeof(T)) is T value ? value : default;

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object? FromJson(string? json, Type type) => string.IsNullOrEmpty(json)
        ? null
        : new JsonBinder(JsonRules.SkipUnknownMembers | JsonRules.AllowNull).Read(JsonValue.Parse(json, type.Name), type);
}
