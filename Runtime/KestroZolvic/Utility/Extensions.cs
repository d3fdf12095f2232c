using Kestro;

namespace KestroZolvic.Runtime;

public static class StringExtension
{
    /// <summary>Returns the next line that is not empty and moves the position past it; null at the end of the text.</summary>
    public static string? ReadLine(this string rawString, ref int position)
    {
        if (position < 0)
        {
            return null;
        }

        ArgumentNullException.ThrowIfNull(rawString);
        while (position < rawString.Length && rawString[position] is '\r' or '\n')
        {
            position++;
        }

        if (position >= rawString.Length)
        {
            return null;
        }

        ReadOnlySpan<char> rest = rawString.AsSpan(position);
        int length = rest.IndexOfAny('\r', '\n');
        position += length < 0 ? rest.Length : length + (rest[length..].StartsWith("\r\n") ? 2 : 1);
        return (length < 0 ? rest : rest[..length]).ToString();
    }
}

public static class KestroExtension
{
    /// <summary>The object's behaviour of that class, added if it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject)
        where T : Behaviour => (T)sceneObject.GetOrAddComponent(typeof(T));

    /// <inheritdoc cref="GetOrAddComponent{T}"/>
    public static Behaviour GetOrAddComponent(this SceneObject sceneObject, Type type)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent(type) ?? sceneObject.AddComponent(type);
    }

    /// <summary>Puts an object and all its descendants, inactive ones included, on a layer.</summary>
    public static void SetLayerRecursively(this SceneObject sceneObject, int layer)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.Layer = layer;
        foreach (Transform child in sceneObject.Transform.Children)
        {
            child.SceneObject.SetLayerRecursively(layer);
        }
    }
}
