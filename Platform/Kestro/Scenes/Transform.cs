/*
 * Links scene objects into a tree and computes world positions from local values at each read, so
 * a moved parent carries its descendants along. SetParent checks the move, detaches, attaches
 * through Adopt or the world's root list, then wakes what became active. Adopt alone neither
 * detaches nor wakes.
 */
using System.Numerics;

namespace Kestro;

/// <summary>The place of a scene object in the hierarchy and in the world.</summary>
public sealed class Transform
{
    private readonly List<Transform> m_Children = [];

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_Children;

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The position in the world.</summary>
    public Vector3 Position
    {
        // With a parent at x 10 and scale 2, local x 3 reads as 10 + 3 * 2 = 16; setting 16 stores
        // (16 - 10) / 2 = 3.
        get => Parent == null ? LocalPosition : Parent.Position + (LocalPosition * Parent.Scale);
        set => LocalPosition = Parent == null ? value : (value - Parent.Position) / Parent.Scale;
    }

    private Vector3 Scale => Parent == null ? LocalScale : LocalScale * Parent.Scale;

    /// <summary>Moves the object under another, or with null to the top of the scene. Its local values stay.</summary>
    public void SetParent(Transform? parent)
    {
        ObjectDisposedException.ThrowIf(SceneObject.IsDestroyed, SceneObject);
        ObjectDisposedException.ThrowIf(parent is { SceneObject.IsDestroyed: true }, typeof(SceneObject));
        // Starts at the new parent itself and runs before Detach, so a refused move leaves the
        // tree unchanged.
        for (Transform? above = parent; above != null; above = above.Parent)
        {
            if (above == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' can not be placed under itself.");
            }
        }

        Detach();
        if (parent == null)
        {
            Engine.Current.World.Roots.Add(SceneObject);
        }
        else
        {
            parent.Adopt(this);
        }

        SceneObject.WakeAll();
    }

    internal void Adopt(Transform child)
    {
        child.Parent = this;
        m_Children.Add(child);
    }

    internal void Detach()
    {
        // Remove yields null only without a parent; only then is the root list searched.
        _ = Parent?.m_Children.Remove(this) ?? Engine.Current.World.Roots.Remove(SceneObject);
        Parent = null;
    }
}
