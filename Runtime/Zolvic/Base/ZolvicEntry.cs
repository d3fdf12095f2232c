namespace Zolvic;

/// <summary>The base of every framework module.</summary>
internal abstract class ZolvicModule
{
    /// <summary>A module of higher priority is updated earlier and shut down later.</summary>
    internal virtual int Priority => 0;

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    internal abstract void Shutdown();
}

/// <summary>The module registry: creates modules on first request, ticks them by priority and shuts them down in reverse.</summary>
public static class ZolvicEntry
{
    private static readonly ZolvicLinkedList<ZolvicModule> s_ZolvicModules = [];

    internal static IEnumerable<ZolvicModule> Modules => s_ZolvicModules;

    /// <summary>The module behind an interface: <c>Zolvic.UI.IUIManager</c> gives <c>Zolvic.UI.UIManager</c>.</summary>
    public static T GetModule<T>()
        where T : class
    {
        Type interfaceType = typeof(T);
        if (!interfaceType.IsInterface)
        {
            throw new ZolvicException(Utility.Text.Format("You must get module by interface, but '{0}' is not.", interfaceType.FullName));
        }

        if (!interfaceType.FullName!.StartsWith("Zolvic.", StringComparison.Ordinal))
        {
            throw new ZolvicException(Utility.Text.Format("You must get a Zolvic module, but '{0}' is not.", interfaceType.FullName));
        }

        string moduleName = Utility.Text.Format("{0}.{1}", interfaceType.Namespace, interfaceType.Name[1..]);
        Type moduleType = typeof(ZolvicEntry).Assembly.GetType(moduleName)
            ?? throw new ZolvicException(Utility.Text.Format("Can not find Zolvic module type '{0}'.", moduleName));
        return (T)(object)GetModule(moduleType);
    }

    /// <summary>Ticks every module. One that is first requested during the pass takes its place at once.</summary>
    public static void Update(float elapseSeconds, float realElapseSeconds)
    {
        for (LinkedListNode<ZolvicModule>? node = s_ZolvicModules.First; node != null; node = node.Next)
        {
            node.Value.Update(elapseSeconds, realElapseSeconds);
        }
    }

    /// <summary>Shuts every module down, lowest priority first, and resets the framework's process-wide state.</summary>
    public static void Shutdown()
    {
        try
        {
            for (LinkedListNode<ZolvicModule>? node = s_ZolvicModules.Last; node != null; node = node.Previous)
            {
                node.Value.Shutdown();
            }
        }
        finally
        {
            // Also after a failure: the next run must not be handed modules that are half shut down.
            s_ZolvicModules.Clear();
            ReferencePool.ClearAll();
            Utility.Marshal.FreeCachedHGlobal();
            ZolvicLog.SetLogHelper(null);
        }
    }

    private static ZolvicModule GetModule(Type moduleType) =>
        s_ZolvicModules.FirstOrDefault(module => module.GetType() == moduleType) ?? CreateModule(moduleType);

    private static ZolvicModule CreateModule(Type moduleType)
    {
        if (!moduleType.IsSubclassOf(typeof(ZolvicModule)) || Activator.CreateInstance(moduleType) is not ZolvicModule module)
        {
            throw new ZolvicException(Utility.Text.Format("Can not create module '{0}'.", moduleType.FullName));
        }

        s_ZolvicModules.AddByPriority(module, static other => other.Priority);
        return module;
    }
}
