namespace Zolvic.ObjectPool;

/// <summary>Wraps one object that a pool lends out. The wrapper itself comes from the reference pool, and the pool returns it there.</summary>
public abstract class ObjectBase : IReference
{
    /// <summary>Objects of one name can stand in for each other.</summary>
    public string Name { get; private set; } = "";

    public object Target { get; private set; } = null!;

    internal bool IsSpawned { get; set; }

    internal double LastUseTime { get; set; }

    public virtual void Clear()
    {
        Name = "";
        Target = null!;
    }

    /// <summary>Frees the target for good.</summary>
    protected internal abstract void Release(bool isShutdown);

    protected void Initialize(string? name, object target)
    {
        Name = name ?? "";
        Target = Check.NotNull(target, "Target is invalid.");
    }
}

/// <summary>Objects that are lent to one user at a time. Only unused ones are ever released; times are real seconds.</summary>
public interface IObjectPool<T>
    where T : ObjectBase
{
    int Count { get; }

    /// <summary>Beyond this count the objects that were unused longest are released.</summary>
    int Capacity { get; set; }

    /// <summary>How long an object may stay unused.</summary>
    float ExpireTime { get; set; }

    /// <summary>How often the pool looks for expired objects.</summary>
    float AutoReleaseInterval { get; set; }

    void Register(T obj, bool spawned);

    /// <summary>Lends out an unused object of that name, or returns null.</summary>
    T? Spawn(string name);

    /// <summary>Takes a lent object back. After the shutdown, which has released them all, it does nothing.</summary>
    void Unspawn(object target);

    void ReleaseAllUnused();
}

internal abstract class ObjectPoolBase
{
    public abstract void ReleaseAllUnused();

    public abstract void Update(float realElapseSeconds);

    public abstract void Shutdown();
}

internal sealed class ObjectPool<T>(TypeNamePair key) : ObjectPoolBase, IObjectPool<T>
    where T : ObjectBase
{
    // Least recently used first.
    private readonly List<T> m_Objects = [];
    private double m_Time;
    private double m_LastAutoRelease;
    private bool m_IsShutdown;

    public int Count => m_Objects.Count;

    public int Capacity
    {
        get;
        set
        {
            field = value >= 0 ? value : throw new ZolvicException("Capacity is invalid.");
            ReleaseUnused(ExpireTime);
        }
    } = int.MaxValue;

    public float ExpireTime
    {
        get;
        set => field = value >= 0 ? value : throw new ZolvicException("Expire time is invalid.");
    } = float.MaxValue;

    public float AutoReleaseInterval { get; set; } = float.MaxValue;

    public void Register(T obj, bool spawned) => Touch(Check.NotNull(obj, "Object is invalid."), spawned);

    public T? Spawn(string name)
    {
        T? free = m_Objects.FindLast(obj => !obj.IsSpawned && obj.Name == name);
        free?.IsSpawned = true;
        return free;
    }

    public void Unspawn(object target)
    {
        if (m_Objects.Find(obj => obj.IsSpawned && obj.Target == target) is { } lent)
        {
            Touch(lent, spawned: false);
        }
        else if (!m_IsShutdown)
        {
            throw new ZolvicException(Utility.Text.Format("Object pool '{0}' has not spawned '{1}'.", key, target));
        }
    }

    public override void ReleaseAllUnused() => ReleaseUnused(0);

    public override void Update(float realElapseSeconds)
    {
        m_Time += realElapseSeconds;
        if (m_Time - m_LastAutoRelease >= AutoReleaseInterval)
        {
            m_LastAutoRelease = m_Time;
            ReleaseUnused(ExpireTime);
        }
    }

    public override void Shutdown()
    {
        m_IsShutdown = true;
        while (Count > 0)
        {
            ReleaseAt(0, isShutdown: true);
        }
    }

    private void Touch(T obj, bool spawned)
    {
        obj.IsSpawned = spawned;
        obj.LastUseTime = m_Time;
        m_Objects.Remove(obj);
        m_Objects.Add(obj);
        if (Count > Capacity)
        {
            ReleaseUnused(ExpireTime);
        }
    }

    private void ReleaseUnused(float unusedFor)
    {
        for (int i = 0; i < Count; i++)
        {
            if (!m_Objects[i].IsSpawned && (Count > Capacity || m_Time - m_Objects[i].LastUseTime >= unusedFor))
            {
                ReleaseAt(i--, isShutdown: false);
            }
        }
    }

    private void ReleaseAt(int index, bool isShutdown)
    {
        T obj = m_Objects[index];
        m_Objects.RemoveAt(index);
        obj.Release(isShutdown);
        ReferencePool.Release(obj);
    }
}
