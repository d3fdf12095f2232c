using Zolvic.ObjectPool;

namespace KestroZolvic.Runtime;

/// <inheritdoc cref="IObjectPoolManager"/>
public sealed class ObjectPoolComponent : ModuleComponent<IObjectPoolManager>
{
    /// <inheritdoc cref="IObjectPoolManager.CreateObjectPool"/>
    public IObjectPool<T> CreateObjectPool<T>(string? name = null)
        where T : ObjectBase => Module.CreateObjectPool<T>(name);

    /// <inheritdoc cref="IObjectPoolManager.ReleaseAllUnused"/>
    public void ReleaseAllUnused() => Module.ReleaseAllUnused();
}
