using System.Collections;
using System.Reflection;
using Kestro;
using KestroZolvic.Runtime;
using Vistrel;
using Zolvic;
using Zolvic.Resource;

namespace KXFramework;

/// <summary>One request for a UI package, and how it ended.</summary>
internal sealed class PackageLoad(string name) : WaitObject
{
    private bool m_IsOver;

    public string Name => name;

    /// <summary>The names that this request has counted so far.</summary>
    public List<string> Counted { get; } = [];

    /// <summary>The later requests for the same package, which share this one's outcome.</summary>
    public List<PackageLoad> Waiters { get; } = [];

    public string? Error { get; set; }

    public LoadResourceStatus FailureStatus { get; set; }

    public override bool KeepWaiting => !m_IsOver;

    public void End()
    {
        m_IsOver = true;
        Signal();
    }
}

public sealed partial class VistrelComponent
{
    private readonly AsyncTaskPool<LoadUIPackageTask> m_LoadUIPackagePool = new(1);

    // The loading mark, with the load that set it.
    private readonly Dictionary<string, PackageLoad> m_LoadingUIPackages = [];

    // Tasks that no load waits for any more. An abandoned one holds a reference, so that its package is swept when it ends.
    private readonly List<(LoadUIPackageTask Task, bool Abandoned)> m_SpentTasks = [];

    /// <summary>
    /// A routine that registers a package and its direct dependencies and counts one reference on each. A failure is logged and
    /// counts nothing.
    /// </summary>
    public IEnumerator LoadUIPackage(string pkgName)
    {
        var load = new PackageLoad(pkgName);
        yield return LoadUIPackage(load);
        if (load.Error != null)
        {
            Log.Error(load.Error);
        }
    }

    /// <summary>Removes one reference from a package and from each direct dependency, then removes every package that has none left.</summary>
    public void UnloadUIPackage(string pkgName) => GiveBack(NamesOf(pkgName));

    /// <summary>Adds one reference to a package alone.</summary>
    public void RetainPackage(string packageName) => m_vistrelRefCounter.Register(packageName);

    /// <summary>Removes one reference from a package alone; it stays until the next <see cref="UnloadUIPackage"/>.</summary>
    public void ReleasePackage(string packageName) => m_vistrelRefCounter.Unregister(packageName);

    internal IEnumerator LoadUIPackage(PackageLoad load)
    {
        bool succeeded = false;
        try
        {
            // A load that is stopped gives its waiters nothing, and one of them takes over.
            while (load.Counted.Count == 0)
            {
                yield return m_LoadingUIPackages.TryGetValue(load.Name, out PackageLoad? other) ? WaitFor(other, load) : LoadForAllWaiters(load);
            }

            succeeded = load.Error == null;
        }
        finally
        {
            if (!succeeded)
            {
                GiveBack(load.Counted);
            }
        }
    }

    /// <summary>Counts one reference on a package and on each direct dependency, if all of them are there.</summary>
    internal bool TryCountLoadedPackage(string pkgName)
    {
        string[] names = NamesOf(pkgName);
        bool isLoaded = names.Length > 0 && names.All(name => WidgetPackage.Find(name) != null);
        if (isLoaded)
        {
            Array.ForEach(names, RetainPackage);
        }

        return isLoaded;
    }

    /// <summary>The name of a registered package and those of its direct dependencies.</summary>
    private static string[] NamesOf(string pkgName) => WidgetPackage.Find(pkgName) is { } package ? [pkgName, .. package.Dependencies] : [];

    private static IEnumerator WaitFor(PackageLoad other, PackageLoad waiter)
    {
        other.Waiters.Add(waiter);
        try
        {
            yield return other;
        }
        finally
        {
            other.Waiters.Remove(waiter);
        }
    }

    private IEnumerator LoadForAllWaiters(PackageLoad load)
    {
        m_LoadingUIPackages.Add(load.Name, load);
        try
        {
            yield return InternalLoadUIPackage(load);

            // Counted for them now: before their turn comes, this request may have been answered and given back.
            foreach (PackageLoad waiter in load.Waiters)
            {
                (waiter.Error, waiter.FailureStatus) = (load.Error, load.FailureStatus);
                load.Counted.ForEach(name => Count(waiter, name));
            }
        }
        finally
        {
            m_LoadingUIPackages.Remove(load.Name);
            load.End();
        }
    }

    private IEnumerator InternalLoadUIPackage(PackageLoad load)
    {
        yield return CountAndRegister(load, load.Name, LoadResourceStatus.NotExist);
        string[] names = NamesOf(load.Name);
        for (int i = 1; i < names.Length && load.Error == null; i++)
        {
            yield return CountAndRegister(load, names[i], LoadResourceStatus.DependencyError);
        }

        for (int i = 0; i < names.Length && load.Error == null; i++)
        {
            try
            {
                BindUIPackage(names[i]);
            }
            catch (Exception exception)
            {
                (load.Error, load.FailureStatus) = ($"The binder of UI package '{names[i]}' failed: {exception}", LoadResourceStatus.AssetError);
            }
        }
    }

    private IEnumerator CountAndRegister(PackageLoad load, string name, LoadResourceStatus failureStatus)
    {
        // Counted first, so that no sweep can take the package between its task's end and this routine's turn.
        Count(load, name);
        if (WidgetPackage.Find(name) != null)
        {
            yield break;
        }

        LoadUIPackageTask task = LoadAndAddSinglePackageAsync(name);
        try
        {
            yield return task;
            if (task.Package == null)
            {
                (load.Error, load.FailureStatus) = ($"Can not load UI package '{name}': {task.Error ?? "Its description is invalid."}", failureStatus);
            }
        }
        finally
        {
            m_SpentTasks.Add((task, Abandoned: !task.Done));
            if (!task.Done)
            {
                RetainPackage(name);
            }
        }
    }

    private void Count(PackageLoad load, string name)
    {
        RetainPackage(name);
        load.Counted.Add(name);
    }

    private LoadUIPackageTask LoadAndAddSinglePackageAsync(string pkgName)
    {
        LoadUIPackageTask task = ReferencePool.Acquire<LoadUIPackageTask>();
        task.Initialize(0, "", AsyncTaskBase.DefaultPriority, null);
        task.PkgName = pkgName;
        m_LoadUIPackagePool.AddTask(task);
        Engine.Current.MainThread.Hurry();
        return task;
    }

    private void BindUIPackage(string pkgName)
    {
        if (Utility.Assembly.GetType($"{GenNameSpace}.{pkgName}.{pkgName}Binder") is { } binder)
        {
            MethodInfo? bindAll = binder.GetMethod("BindAll", BindingFlags.Public | BindingFlags.Static, []);
            Check.NotNull(bindAll, $"'{binder.FullName}' has no public static method 'BindAll'.");
            bindAll.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

    private void GiveBack(IEnumerable<string> names)
    {
        foreach (string name in names)
        {
            ReleasePackage(name);
        }

        m_vistrelRefCounter.RemoveUnusePackages();
    }

    private void UpdateTasks()
    {
        // The pool drops a task in the first update after it is done; only then may it be reused.
        int done = 0;
        while (done < m_SpentTasks.Count && m_SpentTasks[done].Task.Done)
        {
            done++;
        }

        m_LoadUIPackagePool.Update(GameClock.DeltaTime, GameClock.UnscaledDeltaTime);
        for (; done > 0; done--)
        {
            (LoadUIPackageTask task, bool abandoned) = m_SpentTasks[0];
            m_SpentTasks.RemoveAt(0);
            if (abandoned)
            {
                GiveBack([task.PkgName!]);
            }

            task.Reset();
        }
    }
}
