using System.Collections;
using Kestro;
using KestroZolvic.Runtime;
using Vistrel;

namespace KXFramework;

/// <summary>The framework's loader widget: it loads what is missing of its item's package and dependencies, and holds them until it is disposed.</summary>
internal sealed class VistrelLoader : Loader
{
    private readonly VistrelComponent m_Vistrel = GameEntry.Vistrel;
    private readonly List<Routine> m_Loads = [];
    private readonly List<string> m_HeldPackages = [];

    protected override void OnUrlChanged(string oldUrl, string newUrl)
    {
        if (ItemUrl.Parse(oldUrl) is { } before)
        {
            m_Vistrel.ReleasePackage(before.Package);
        }

        if (ItemUrl.Parse(newUrl) is { } after)
        {
            m_Vistrel.RetainPackage(after.Package);
        }
    }

    protected override bool PreparePackage(string packageName)
    {
        if (m_HeldPackages.Contains(packageName))
        {
            return true;
        }

        if (m_Vistrel.TryCountLoadedPackage(packageName))
        {
            m_HeldPackages.Add(packageName);
            return true;
        }

        m_Loads.RemoveAll(load => load.IsDone);
        m_Loads.Add(GameEntry.Base.StartRoutine(LoadAndShow(new PackageLoad(packageName))));
        return false;
    }

    protected override void OnDisposed()
    {
        base.OnDisposed();
        m_Loads.ForEach(load => load.Stop());
        m_HeldPackages.ForEach(m_Vistrel.UnloadUIPackage);
        m_HeldPackages.Clear();
        Url = "";
    }

    private IEnumerator LoadAndShow(PackageLoad load)
    {
        yield return m_Vistrel.LoadUIPackage(load);
        if (load.Error != null)
        {
            Log.Error(load.Error);
            yield break;
        }

        m_HeldPackages.Add(load.Name);
        if (Content == null && ItemUrl.Parse(Url)?.Package == load.Name)
        {
            ShowItem();
        }
    }
}
