using System.Numerics;
using Kestro;
using Zolvic;

namespace KestroZolvic.Runtime;

/// <summary>Creates the helper behaviours of components.</summary>
internal static class Helper
{
    /// <summary>
    /// Takes the custom helper if there is one, or else creates the named type, and places it under its owner. Null when neither
    /// gives a <typeparamref name="T"/>.
    /// </summary>
    public static T? CreateHelper<T>(Behaviour owner, string objectName, string? typeName, T? customHelper)
        where T : Behaviour
    {
        T? helper = customHelper;
        Type? type = helper != null || string.IsNullOrEmpty(typeName) ? null : Utility.Assembly.GetType(typeName);
        if (type is { IsAbstract: false } && type.IsAssignableTo(typeof(T)))
        {
            helper = (T)new SceneObject(objectName).AddComponent(type);
        }

        if (helper != null && helper.SceneObject != owner.SceneObject)
        {
            helper.SceneObject.Name = objectName;
            helper.Transform.SetParent(owner.Transform);
            helper.Transform.LocalScale = Vector3.One;
        }

        return helper;
    }
}
