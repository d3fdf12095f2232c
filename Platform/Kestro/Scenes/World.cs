/*
 * Tracks the loaded scene's roots and takes behaviours through two lists: Wake enters them in
 * m_Woken, StartWoken moves those on active objects to m_Started, and RunAll serves only the
 * latter. Doom merely queues an object; DestroyDoomed tears it down later and purges both lists.
 */
namespace Kestro;

/// <summary>The objects of the loaded scene and the order in which their hooks run.</summary>
internal sealed class World
{
    private readonly List<Behaviour> m_Woken = [];
    private readonly List<Behaviour> m_Started = [];
    private readonly Queue<SceneObject> m_Doomed = new();

    public List<SceneObject> Roots { get; } = [];

    public bool IsQuitting { get; set; }

    public bool IsDestroying { get; private set; }

    public void Wake(Behaviour behaviour)
    {
        if (!behaviour.IsAwake)
        {
            // Listed before its hook runs, so it precedes any behaviour that the hook wakes.
            m_Woken.Add(behaviour);
            behaviour.Run(Hook.Wake);
        }
    }

    public void StartWoken()
    {
        // Resting behaviours are packed to the front: if only B of A, B, C is inactive, it moves
        // to index 0 and the other two slots are cut. Count is read anew each pass, so behaviours
        // woken by a Start hook start here too.
        int resting = 0;
        for (int i = 0; i < m_Woken.Count; i++)
        {
            Behaviour behaviour = m_Woken[i];
            if (behaviour.SceneObject.IsActiveInScene)
            {
                m_Started.Add(behaviour);
                behaviour.Run(Hook.Start);
            }
            else
            {
                m_Woken[resting++] = behaviour;
            }
        }

        m_Woken.RemoveRange(resting, m_Woken.Count - resting);
    }

    public void RunAll(Hook hook)
    {
        foreach (Behaviour behaviour in m_Started)
        {
            if (behaviour.SceneObject.IsActiveInScene)
            {
                behaviour.Run(hook);
            }
        }
    }

    public void Doom(SceneObject target) => m_Doomed.Enqueue(target);

    /// <summary>Once a quit is asked for, the doomed live on until all have heard of it: the others may need them to save.</summary>
    public void DestroyDoomedUnlessQuitting() => DestroyDoomed(stopsForQuit: true);

    public void Replace(Scene scene)
    {
        DestroyAll();
        Roots.AddRange(scene.Roots);
        // Walks the scene's own list, because a Wake hook may add to Roots.
        foreach (SceneObject root in scene.Roots)
        {
            root.WakeAll();
        }
    }

    public void Quit()
    {
        // Iterates a copy, since a hook may wake behaviours and so change m_Woken.
        foreach (Behaviour behaviour in (Behaviour[])[.. m_Started, .. m_Woken])
        {
            behaviour.Run(Hook.Quitting);
        }

        DestroyAll();
    }

    private void DestroyDoomed(bool stopsForQuit)
    {
        if (m_Doomed.Count == 0)
        {
            return;
        }

        IsDestroying = true;
        while (!(stopsForQuit && IsQuitting) && m_Doomed.TryDequeue(out SceneObject? target))
        {
            target.TearDown();
        }

        IsDestroying = false;
        m_Woken.RemoveAll(static behaviour => behaviour.IsDestroyed);
        m_Started.RemoveAll(static behaviour => behaviour.IsDestroyed);
    }

    private void DestroyAll()
    {
        // A destroy hook may create another object.
        while (Roots.Count > 0)
        {
            // Dooming only queues, so Roots stays unchanged during this walk; TearDown then
            // detaches each root.
            Roots.ForEach(Doom);
            DestroyDoomed(stopsForQuit: false);
        }
    }
}
