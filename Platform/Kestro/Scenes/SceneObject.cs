namespace Kestro;

/// <summary>A named thing in the scene that carries behaviours.</summary>
public sealed class SceneObject
{
    /// <summary>The layer named "UI"; objects begin on layer 0.</summary>
    public const int UILayer = 1;

    private readonly List<Behaviour> m_Components = [];
    private bool m_Active;

    /// <summary>Creates an active object in the loaded scene.</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(name, active: true)
    {
        Transform.SetParent(parent);
    }

    /// <summary>Creates an object that is in no scene yet.</summary>
    internal SceneObject(string name, bool active)
    {
        Name = name;
        m_Active = active;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public int Layer { get; set; }

    public Transform Transform { get; }

    public IReadOnlyList<Behaviour> Components => m_Components;

    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own switch. The behaviours and routines of an inactive object and of its descendants rest.</summary>
    public bool Active
    {
        get => m_Active;
        set
        {
            m_Active = value;
            WakeAll();
        }
    }

    /// <summary>Whether this object and all its ancestors are active.</summary>
    public bool IsActiveInScene => m_Active && Transform.Parent?.SceneObject.IsActiveInScene != false;

    /// <summary>Adds a behaviour; on an active object it wakes before this returns.</summary>
    public T AddComponent<T>()
        where T : Behaviour => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    public Behaviour AddComponent(Type type)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        Behaviour behaviour = Attach(type);
        if (IsActiveInScene)
        {
            Engine.Current.World.Wake(behaviour);
        }

        return behaviour;
    }

    /// <summary>The object's first behaviour of that class or interface, or null.</summary>
    public T? GetComponent<T>()
        where T : class => GetComponent(typeof(T)) as T;

    /// <inheritdoc cref="GetComponent{T}"/>
    public Behaviour? GetComponent(Type type) => m_Components.Find(component => !component.IsDestroyed && type.IsInstanceOfType(component));

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy() => Engine.Current.World.Doom(this);

    public override string ToString() => Name;

    internal Behaviour Attach(Type type)
    {
        if (type.IsAbstract || !type.IsSubclassOf(typeof(Behaviour)))
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete behaviour.", nameof(type));
        }

        var behaviour = (Behaviour)Activator.CreateInstance(type, nonPublic: true)!;
        behaviour.SceneObject = this;
        m_Components.Add(behaviour);
        return behaviour;
    }

    internal void WakeAll()
    {
        for (int i = 0; i < m_Components.Count && !IsDestroyed && IsActiveInScene; i++)
        {
            Engine.Current.World.Wake(m_Components[i]);
        }

        foreach (Transform child in Transform.Children.ToArray())
        {
            child.SceneObject.WakeAll();
        }
    }

    /// <summary>Parents go first, so that their hooks still find their children whole.</summary>
    internal void TearDown()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        m_Components.ForEach(component => component.TearDown());
        while (Transform.Children.Count > 0)
        {
            Transform.Children[0].SceneObject.TearDown();
        }

        Transform.Detach();
    }
}
