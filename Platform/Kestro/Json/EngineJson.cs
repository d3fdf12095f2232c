using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestro;

/// <summary>Reads and writes plain objects whose public and <see cref="AuthoredAttribute"/> fields are named as the JSON members.</summary>
public static class EngineJson
{
    /// <summary>The compact JSON text of an object.</summary>
    public static string ToJson(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();

        // The depth limit turns a cycle into an exception.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = 64 }))
        {
            Write(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new object from a JSON text, or the default for an empty text. Unknown members are skipped.</summary>
    public static T? FromJson<T>(string? json) => FromJson(json, typeof(T)) is T value ? value : default;

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object? FromJson(string? json, Type type) => string.IsNullOrEmpty(json)
        ? null
        : new JsonBinder(JsonRules.SkipUnknownMembers | JsonRules.AllowNull).Read(JsonValue.Parse(json, type.Name), type);

    private static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case Enum named:
                writer.WriteRawValue(named.ToString("D"));
                break;
            case IConvertible number when number.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                writer.WriteRawValue(number.ToString(CultureInfo.InvariantCulture));
                break;
            case IConvertible or Guid or TimeSpan or DateTimeOffset or (IEnumerable and not (IList or IDictionary)):
                // Written field by field, these would silently come out empty.
                throw new NotSupportedException($"A {value.GetType().Name} has no JSON form; store it as a number, a text or a list.");
            case Color32 color:
                writer.WriteStringValue($"#{color.R:x2}{color.G:x2}{color.B:x2}{color.A:x2}");
                break;
            case Vector2 vector:
                Write(writer, new[] { vector.X, vector.Y });
                break;
            case Vector3 vector:
                Write(writer, new[] { vector.X, vector.Y, vector.Z });
                break;
            case Color channels:
                Write(writer, new[] { channels.R, channels.G, channels.B, channels.A });
                break;
            case Rect rect:
                Write(writer, new[] { rect.X, rect.Y, rect.Width, rect.Height });
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry pair in map)
                {
                    writer.WritePropertyName((string)pair.Key);
                    Write(writer, pair.Value);
                }

                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                break;
            default:
                writer.WriteStartObject();
                foreach (FieldInfo field in JsonBinder.FieldsOf(value.GetType()))
                {
                    writer.WritePropertyName(field.Name);
                    Write(writer, field.GetValue(value));
                }

                writer.WriteEndObject();
                break;
        }
    }
}
