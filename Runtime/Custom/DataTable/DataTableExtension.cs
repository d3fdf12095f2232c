using System.Globalization;
using System.Numerics;
using Kestro;

namespace KXFramework;

/// <summary>Parses cells of comma-separated numbers, with a point as decimal separator on every device. Surplus parts are ignored.</summary>
public static class DataTableExtension
{
    public static Color32 ParseColor32(string value)
    {
        byte[] parts = Parse<byte>(value, 4, NumberStyles.Integer);
        return new Color32(parts[0], parts[1], parts[2], parts[3]);
    }

    public static Color ParseColor(string value)
    {
        Vector4 parts = ParseVector4(value);
        return new Color(parts.X, parts.Y, parts.Z, parts.W);
    }

    public static Quaternion ParseQuaternion(string value) => ParseVector4(value).AsQuaternion();

    public static Rect ParseRect(string value)
    {
        Vector4 parts = ParseVector4(value);
        return new Rect(parts.X, parts.Y, parts.Z, parts.W);
    }

    public static Vector2 ParseVector2(string value) => new(Parse<float>(value, 2, NumberStyles.Float));

    public static Vector3 ParseVector3(string value) => new(Parse<float>(value, 3, NumberStyles.Float));

    public static Vector4 ParseVector4(string value) => new(Parse<float>(value, 4, NumberStyles.Float));

    private static T[] Parse<T>(string value, int count, NumberStyles style)
        where T : INumberBase<T>
    {
        ArgumentNullException.ThrowIfNull(value);
        string[] parts = value.Split(',');
        return parts.Length >= count
            ? Array.ConvertAll(parts[..count], part => ParsePart<T>(part, style))
            : throw new FormatException($"'{value}' has fewer than {count} comma-separated parts.");
    }

    private static T ParsePart<T>(string part, NumberStyles style)
        where T : INumberBase<T>
    {
        T number = T.Parse(part, style, CultureInfo.InvariantCulture);
        return T.IsFinite(number) ? number : throw new FormatException($"'{part}' is not a finite number.");
    }
}
