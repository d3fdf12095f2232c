using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Kestro;

/// <summary>Marks a private field that a scene sets and that <see cref="EngineJson"/> reads and writes. Public fields need no mark.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>A class read from JSON that has rules beyond the types of its fields.</summary>
public interface IChecksItself
{
    /// <summary>Says what was expected instead, or returns null when all is well.</summary>
    string? FindMistake();
}

[Flags]
public enum JsonRules
{
    /// <summary>For files that a person writes: an unknown or repeated member and a null are mistakes.</summary>
    Authored = 0,
    SkipUnknownMembers = 1,
    AllowNull = 2,
}

/// <summary>Turns JSON values into objects, field by field. What it learns about a type dies with it, so it never keeps replaced code alive.</summary>
internal sealed class JsonBinder(JsonRules rules)
{
    private readonly Dictionary<Type, Shape> m_Shapes = [];

    /// <summary>Gets the first go at every class-typed value; null leaves it to the binder.</summary>
    public Func<JsonValue, Type, object?>? ReadSpecial { get; init; }

    /// <summary>The fields that take part in JSON, those of base classes first.</summary>
    public static List<FieldInfo> FieldsOf(Type type)
    {
        List<FieldInfo> fields = type.BaseType is { } baseType && baseType != typeof(Behaviour) ? FieldsOf(baseType) : [];
        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (field.IsPublic ? !field.FieldType.IsSubclassOf(typeof(Delegate)) : field.IsDefined(typeof(AuthoredAttribute), false))
            {
                fields.Add(field);
            }
        }

        return fields;
    }

    /// <summary>The item type of a plain array or a list; null for any other type.</summary>
    public static Type? ItemTypeOf(Type type) => type.IsSZArray ? type.GetElementType() : ArgumentsOf(type, typeof(List<>))?[0];

    /// <summary>The value type of a dictionary with text keys; null for any other type.</summary>
    public static Type? MapValueTypeOf(Type type) => ArgumentsOf(type, typeof(Dictionary<,>)) is [var key, var value] && key == typeof(string) ? value : null;

    public T Read<T>(JsonValue value) => (T)Read(value, typeof(T))!;

    public object? Read(JsonValue value, Type type)
    {
        if (value.Token == JsonTokenType.Null)
        {
            return (rules & JsonRules.AllowNull) != 0 ? null : throw value.Mistake("expected a value, not null");
        }

        if (type == typeof(string))
        {
            return value.AsString();
        }

        if (type.IsValueType)
        {
            type = Nullable.GetUnderlyingType(type) ?? type;
            return JsonScalars.Read(value, type) ?? ReadObject(value, type);
        }

        return type == typeof(JsonValue) ? value
            : type.IsArray ? ReadArray(value, type.GetElementType()!)
            : ReadSpecial?.Invoke(value, type) ?? ReadCollection(value, type) ?? ReadObject(value, type);
    }

    public void Fill(object target, JsonValue value)
    {
        Shape shape = ShapeOf(target.GetType());
        Span<bool> given = stackalloc bool[shape.Names.Length];
        foreach (JsonValue member in Members(value))
        {
            int index = Array.IndexOf(shape.Names, member.Name);
            if (index >= 0 && (!given[index] || rules != JsonRules.Authored))
            {
                given[index] = true;
                shape.Fields[index].SetValue(target, Read(member, shape.Fields[index].FieldType));
            }
            else if ((rules & JsonRules.SkipUnknownMembers) == 0)
            {
                throw member.Mistake(index >= 0
                    ? $"expected '{member.Name}' only once"
                    : $"'{member.Name}' is unknown here; expected {(shape.Names.Length == 0 ? "nothing" : "one of " + string.Join(", ", shape.Names))}");
            }
        }

        for (int i = 0; i < given.Length; i++)
        {
            if (!given[i] && shape.Required[i])
            {
                throw value.Mistake($"expected the member '{shape.Names[i]}'");
            }
        }

        if ((target as IChecksItself)?.FindMistake() is { } mistake)
        {
            throw value.Mistake(mistake);
        }
    }

    private static Type[]? ArgumentsOf(Type type, Type definition) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == definition ? type.GenericTypeArguments : null;

    private static List<JsonValue> Members(JsonValue value) =>
        value.Token == JsonTokenType.StartObject ? value.Items : throw value.Mistake("expected an object in { }");

    private object ReadObject(JsonValue value, Type type)
    {
        object target = Activator.CreateInstance(type, nonPublic: true)!;
        Fill(target, value);
        return target;
    }

    private Array ReadArray(JsonValue value, Type elementType)
    {
        if (value.Token != JsonTokenType.StartArray)
        {
            throw value.Mistake("expected a list in [ ]");
        }

        var array = Array.CreateInstance(elementType, value.Items.Count);
        for (int i = 0; i < array.Length; i++)
        {
            array.SetValue(Read(value.Items[i], elementType), i);
        }

        return array;
    }

    private object? ReadCollection(JsonValue value, Type type)
    {
        if (ItemTypeOf(type) is { } itemType)
        {
            return Activator.CreateInstance(type, [ReadArray(value, itemType)]);
        }

        if (MapValueTypeOf(type) is not { } valueType)
        {
            return null;
        }

        var map = (IDictionary)Activator.CreateInstance(type)!;
        foreach (JsonValue member in Members(value))
        {
            map[member.Name] = map.Contains(member.Name)
                ? throw member.Mistake($"expected '{member.Name}' only once")
                : Read(member, valueType);
        }

        return map;
    }

    private Shape ShapeOf(Type type)
    {
        if (!m_Shapes.TryGetValue(type, out Shape? shape))
        {
            FieldInfo[] fields = [.. FieldsOf(type)];
            m_Shapes[type] = shape = new Shape(
                fields,
                Array.ConvertAll(fields, field => field.Name),
                Array.ConvertAll(fields, field => field.IsDefined(typeof(RequiredMemberAttribute), false)));
        }

        return shape;
    }

    private sealed record Shape(FieldInfo[] Fields, string[] Names, bool[] Required);
}

/// <summary>The value types that are not written as JSON objects.</summary>
internal static class JsonScalars
{
    /// <summary>Returns null for any other type.</summary>
    public static object? Read(JsonValue value, Type type)
    {
        if (type.IsEnum)
        {
            return Enum.TryParse(type, value.Text, out object? named) && (value.Token == JsonTokenType.Number || Enum.IsDefined(type, named))
                ? named
                : throw value.Mistake($"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }

        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => value.Token is JsonTokenType.True or JsonTokenType.False
                ? value.Token == JsonTokenType.True
                : throw value.Mistake("expected true or false"),
            >= TypeCode.SByte and <= TypeCode.Decimal => ReadNumber(value, type),
            _ when type == typeof(Vector2) => new Vector2(ReadFloats(value, 2)),
            _ when type == typeof(Vector3) => new Vector3(ReadFloats(value, 3)),
            _ when type == typeof(Rect) && ReadFloats(value, 4) is var sides => new Rect(sides[0], sides[1], sides[2], sides[3]),
            _ when type == typeof(Color) && ReadFloats(value, 4) is var channels => new Color(channels[0], channels[1], channels[2], channels[3]),
            _ when type == typeof(Color32) => ReadColor(value),
            _ => null,
        };
    }

    private static object ReadNumber(JsonValue value, Type type)
    {
        try
        {
            if (value.Token == JsonTokenType.Number
                && Convert.ChangeType(value.Text, type, CultureInfo.InvariantCulture) is var number
                and not (float.PositiveInfinity or float.NegativeInfinity or double.PositiveInfinity or double.NegativeInfinity))
            {
                return number;
            }
        }
        catch (Exception exception) when (exception is FormatException or OverflowException)
        {
            // Reported below, with its place.
        }

        throw value.Mistake($"expected a number that fits {type.Name}");
    }

    private static float[] ReadFloats(JsonValue value, int count) => value.Token == JsonTokenType.StartArray && value.Items.Count == count
        ? Array.ConvertAll([.. value.Items], item => (float)ReadNumber(item, typeof(float)))
        : throw value.Mistake($"expected a list of {count} numbers");

    private static Color32 ReadColor(JsonValue value)
    {
        if (value.Text is not ['#', .. { Length: 6 or 8 } digits] || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, null, out uint bits))
        {
            throw value.Mistake("expected a colour as #rrggbb or #rrggbbaa");
        }

        bits = digits.Length == 6 ? (bits << 8) | 0xFF : bits;
        return new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
    }
}
