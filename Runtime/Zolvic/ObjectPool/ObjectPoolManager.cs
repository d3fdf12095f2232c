namespace Zolvic.ObjectPool;

/// <summary>The object pools, one per object class and name.</summary>
public interface IObjectPoolManager
{
    /// <summary>Creates a pool without limits; it lives until the framework shuts down.</summary>
    IObjectPool<T> CreateObjectPool<T>(string? name = null)
        where T : ObjectBase;

    /// <summary>Releases the unused objects of every pool.</summary>
    void ReleaseAllUnused();
}

internal sealed class ObjectPoolManager : ZolvicModule, IObjectPoolManager
{
    private readonly OrderedDictionary<TypeNamePair, ObjectPoolBase> m_ObjectPools = [];

    internal override int Priority => 6;

    public IObjectPool<T> CreateObjectPool<T>(string? name = null)
        where T : ObjectBase
    {
        var key = new TypeNamePair(typeof(T), name);
        var pool = new ObjectPool<T>(key);
        return m_ObjectPools.TryAdd(key, pool) ? pool : throw new ZolvicException(Utility.Text.Format("Already exist object pool '{0}'.", key));
    }

    public void ReleaseAllUnused() => Array.ForEach([.. m_ObjectPools.Values], pool => pool.ReleaseAllUnused());

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        for (int i = 0; i < m_ObjectPools.Count; i++)
        {
            m_ObjectPools.GetAt(i).Value.Update(realElapseSeconds);
        }
    }

    internal override void Shutdown()
    {
        Array.ForEach([.. m_ObjectPools.Values], pool => pool.Shutdown());
        m_ObjectPools.Clear();
    }
}
