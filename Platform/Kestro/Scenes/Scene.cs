using System.Numerics;
using Kestro.Code;

namespace Kestro;

/// <summary>Plain data that a scene hands to a behaviour. It is written in place, as the value of the behaviour's field.</summary>
public abstract class SettingsAsset;

/// <summary>The objects of a scene file, built but not yet woken, so that a mistake in the file leaves the loaded scene alone.</summary>
public sealed class Scene
{
    private readonly List<(Behaviour Component, JsonValue Fields)> m_Unset = [];

    private Scene(string name) => Name = name;

    public string Name { get; }

    internal List<SceneObject> Roots { get; } = [];

    /// <summary>Builds the objects of a scene file; a mistake is an <see cref="InvalidDataException"/> that names its place.</summary>
    public static Scene Parse(JsonValue file, string name)
    {
        var scene = new Scene(name);
        var binder = new JsonBinder(JsonRules.Authored) { ReadSpecial = scene.ReadReference };
        scene.Roots.AddRange(binder.Read<SceneFile>(file).Objects.Select(scene.Build));

        // Fields come last, because they may refer to any object of the scene.
        foreach ((Behaviour component, JsonValue fields) in scene.m_Unset)
        {
            binder.Fill(component, fields);
        }

        return scene;
    }

    private SceneObject Build(ObjectEntry entry)
    {
        var built = new SceneObject(entry.Name, entry.Active);
        built.Transform.LocalPosition = entry.Position;
        foreach (ComponentEntry component in entry.Components)
        {
            string typeName = component.Type.AsString();
            Type? type = CodeRuntime.FindType(typeName);
            if (type is not { IsAbstract: false, ContainsGenericParameters: false } || !type.IsSubclassOf(typeof(Behaviour)))
            {
                throw component.Type.Mistake($"expected the full name of a loaded behaviour class, but '{typeName}' is none");
            }

            Behaviour behaviour = built.Attach(type);
            if (component.Fields != null)
            {
                m_Unset.Add((behaviour, component.Fields));
            }
        }

        foreach (ObjectEntry child in entry.Children)
        {
            built.Transform.Adopt(Build(child).Transform);
        }

        return built;
    }

    /// <summary>Reads a path such as <c>Framework/UI</c> as that object, its transform or one of its behaviours.</summary>
    private object? ReadReference(JsonValue value, Type type)
    {
        if (type != typeof(SceneObject) && type != typeof(Transform) && !type.IsAssignableTo(typeof(Behaviour)))
        {
            return null;
        }

        SceneObject? found = null;
        foreach (string name in value.AsString().Split('/'))
        {
            found = (found?.Transform.Children.Select(child => child.SceneObject) ?? Roots).FirstOrDefault(candidate => candidate.Name == name)
                ?? throw value.Mistake($"expected the path of an object of this scene, but there is no '{name}'");
        }

        return type == typeof(SceneObject) ? found
            : type == typeof(Transform) ? found!.Transform
            : found!.GetComponent(type) ?? throw value.Mistake($"expected an object with a {type.Name}");
    }

    private sealed class SceneFile
    {
        public required ObjectEntry[] Objects = [];
    }

    private sealed class ObjectEntry
    {
        public required string Name = "";
        public bool Active = true;
        public Vector3 Position = Vector3.Zero;
        public ComponentEntry[] Components = [];
        public ObjectEntry[] Children = [];
    }

    private sealed class ComponentEntry
    {
        public required JsonValue Type = null!;
        public JsonValue? Fields = null;
    }
}
