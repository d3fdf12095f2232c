using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Kestro;

/// <summary>The reverse of <see cref="JsonBinder"/>. Like it, it goes by declared types, and it writes only what that can build again.</summary>
internal sealed class JsonWriter(Utf8JsonWriter output)
{
    // As deep as the reader goes. It also ends a cycle.
    private const int MaxDepth = 64;
    private const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly UTF8Encoding s_StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private readonly Dictionary<Type, List<FieldInfo>> m_Fields = [];
    private readonly List<FieldInfo> m_Path = [];

    public void Write(object? value, Type declared)
    {
        if (value != null && value.GetType() != (Nullable.GetUnderlyingType(declared) ?? declared))
        {
            throw Refusal($"its {value.GetType().Name} would be read back as {declared.Name}");
        }

        switch (value)
        {
            case null:
                output.WriteNullValue();
                break;
            case string text:
                output.WriteStringValue(CheckText(text));
                break;
            case bool flag:
                output.WriteBooleanValue(flag);
                break;
            case Enum named:
                output.WriteRawValue(named.ToString("D"));
                break;
            case IConvertible number when number.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                bool isFinite = double.IsFinite(number.ToDouble(null));
                output.WriteRawValue(isFinite ? number.ToString(CultureInfo.InvariantCulture) : throw Refusal("it is not a finite number"));
                break;
            case Color32 color:
                output.WriteStringValue($"#{color.R:x2}{color.G:x2}{color.B:x2}{color.A:x2}");
                break;
            default:
                WriteComposite(ComponentsOf(value) ?? value);
                break;
        }
    }

    private static float[]? ComponentsOf(object value) => value switch
    {
        Vector2 vector => [vector.X, vector.Y],
        Vector3 vector => [vector.X, vector.Y, vector.Z],
        Color color => [color.R, color.G, color.B, color.A],
        Rect rect => [rect.X, rect.Y, rect.Width, rect.Height],
        _ => null,
    };

    /// <summary>
    /// A field that holds part of a type's value and is not written. Only a class that has written fields may keep private ones
    /// to itself, and not those behind its public properties.
    /// </summary>
    private static FieldInfo? FindLostField(Type type, List<FieldInfo> written)
    {
        for (Type? level = type; level != null && level != typeof(Behaviour); level = level.BaseType)
        {
            bool mayKeepPrivate = level.IsClass && written.Exists(field => field.DeclaringType == level);
            IEnumerable<FieldInfo> unwritten = level.GetFields(Own).Except(written).Where(IsData);
            if (unwritten.FirstOrDefault(field => !mayKeepPrivate || BacksPublicProperty(field)) is { } lost)
            {
                return lost;
            }
        }

        return null;
    }

    private static bool IsData(FieldInfo field) => !field.FieldType.IsSubclassOf(typeof(Delegate)) && !field.IsDefined(typeof(NonSerializedAttribute), false);

    private static bool BacksPublicProperty(FieldInfo field) =>
        field.DeclaringType!.GetProperties().Any(property => field.Name == $"<{property.Name}>k__BackingField");

    private void WriteComposite(object value)
    {
        Type type = value.GetType();
        if (output.CurrentDepth >= MaxDepth)
        {
            throw Refusal($"it contains itself, or is more than {MaxDepth} deep");
        }

        if (JsonBinder.ItemTypeOf(type) is { } itemType)
        {
            WriteList((IList)value, itemType);
        }
        else if (JsonBinder.MapValueTypeOf(type) is { } valueType)
        {
            WriteMap((IDictionary)value, valueType);
        }
        else
        {
            WriteObject(value, m_Fields.GetValueOrDefault(type) ?? (m_Fields[type] = CheckedFieldsOf(type)));
        }
    }

    private void WriteList(IList list, Type itemType)
    {
        output.WriteStartArray();
        foreach (object? item in list)
        {
            Write(item, itemType);
        }

        output.WriteEndArray();
    }

    private void WriteMap(IDictionary map, Type valueType)
    {
        output.WriteStartObject();
        foreach (DictionaryEntry pair in map)
        {
            output.WritePropertyName(CheckText((string)pair.Key));
            Write(pair.Value, valueType);
        }

        output.WriteEndObject();
    }

    private void WriteObject(object value, List<FieldInfo> fields)
    {
        output.WriteStartObject();
        foreach (FieldInfo field in fields)
        {
            m_Path.Add(field);
            output.WritePropertyName(field.Name);
            Write(field.GetValue(value), field.FieldType);
            m_Path.RemoveAt(m_Path.Count - 1);
        }

        output.WriteEndObject();
    }

    private List<FieldInfo> CheckedFieldsOf(Type type)
    {
        List<FieldInfo> fields = JsonBinder.FieldsOf(type);
        if (FindLostField(type, fields) is { } lost)
        {
            throw Refusal($"'{lost.Name}' of {type.Name} would be lost. Use a number, a text, a list or a class of public fields");
        }

        if (!type.IsValueType && type.GetConstructor(Own, []) == null)
        {
            throw Refusal($"{type.Name} has no constructor without parameters to read it back with");
        }

        bool repeatsName = fields.DistinctBy(field => field.Name).Count() < fields.Count;
        return repeatsName ? throw Refusal($"{type.Name} has two fields of one name") : fields;
    }

    private string CheckText(string text)
    {
        try
        {
            s_StrictUtf8.GetByteCount(text);
            return text;
        }
        catch (EncoderFallbackException)
        {
            throw Refusal("its text holds half of a surrogate pair");
        }
    }

    private NotSupportedException Refusal(string reason)
    {
        string place = m_Path is [var first, ..] ? $"'{first.DeclaringType!.Name}.{string.Join('.', m_Path.Select(field => field.Name))}'" : "The value";
        return new NotSupportedException($"{place} has no JSON form: {reason}.");
    }
}
