using System.Numerics;
using SkiaSharp;

namespace Vistrel;

/// <summary>A widget that holds others. It does not clip them.</summary>
public class Container : Widget
{
    private readonly List<Widget> m_Children = [];

    /// <summary>Back to front.</summary>
    public IReadOnlyList<Widget> Children => m_Children;

    /// <summary>Whether the container's own area stops the pointer. It does for containers from a package.</summary>
    public bool Opaque { get; set; }

    /// <summary>Records the drawing of the children once and replays it until one of them changes.</summary>
    public bool Batching { get; set; }

    private protected override bool KeepsDrawing => Batching;

    /// <summary>Puts a widget in front of the children of the same sorting order, also when it is a child already.</summary>
    public void AddChild(Widget child)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ObjectDisposedException.ThrowIf(child.IsDisposed, child);
        for (Widget? above = this; above != null; above = above.Parent)
        {
            if (above == child)
            {
                throw new InvalidOperationException($"Widget '{child.Name}' can not contain itself.");
            }
        }

        child.Parent?.RemoveChild(child);
        int index = m_Children.Count;
        while (index > 0 && m_Children[index - 1].SortingOrder > child.SortingOrder)
        {
            index--;
        }

        m_Children.Insert(index, child);
        child.Parent = this;
        child.Invalidate();
    }

    public void RemoveChild(Widget child)
    {
        if (m_Children.Remove(child))
        {
            child.Invalidate();
            child.Parent = null;
        }
    }

    /// <summary>The widget of that name and class: a child, or else a deeper descendant.</summary>
    public T GetChild<T>(string name)
        where T : Widget => FindChild<T>(name) ?? throw new KeyNotFoundException($"'{Name}' holds no {typeof(T).Name} named '{name}'.");

    /// <summary>Like <see cref="GetChild"/>, but null when there is none.</summary>
    public T? FindChild<T>(string name)
        where T : Widget => (T?)m_Children.Find(child => child is T && child.Name == name)
            ?? m_Children.OfType<Container>().Select(child => child.FindChild<T>(name)).FirstOrDefault(found => found != null);

    protected override void OnDisposed()
    {
        while (m_Children.Count > 0)
        {
            m_Children[^1].Dispose();
        }
    }

    private protected override void Paint(SKCanvas canvas)
    {
        foreach (Widget child in m_Children)
        {
            child.Draw(canvas);
        }
    }

    private protected override Widget? HitInside(Vector2 point)
    {
        for (int i = m_Children.Count - 1; i >= 0; i--)
        {
            if (m_Children[i].HitTest(point) is { } hit)
            {
                return hit;
            }
        }

        return Opaque ? base.HitInside(point) : null;
    }

    private protected override void OnResized(Vector2 growth)
    {
        foreach (Widget child in m_Children)
        {
            child.FollowContainer(growth);
        }
    }
}
