using System.Collections;
using Kestro;
using KestroZolvic.Runtime;
using Vistrel;

namespace KXFramework;

/// <summary>The framework's loader widget: it holds a reference on the package of its URL, and loads that package when it is missing.</summary>
internal sealed class VistrelLoader : Loader
{
    private readonly VistrelComponent m_Vistrel = GameEntry.Vistrel;
    private readonly List<Routine> m_Loads = [];
    private readonly List<string> m_LoadedPackages = [];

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

    protected override bool TryLoadPackage(string packageName)
    {
        m_Loads.RemoveAll(load => load.IsDone);
        m_Loads.Add(GameEntry.Base.StartRoutine(LoadAndShow(new PackageLoad(packageName))));
        return true;
    }

    protected override void OnDisposed()
    {
        base.OnDisposed();
        m_Loads.ForEach(load => load.Stop());
        m_LoadedPackages.ForEach(m_Vistrel.UnloadUIPackage);
        m_LoadedPackages.Clear();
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

        m_LoadedPackages.Add(load.Name);
        if (Content == null && ItemUrl.Parse(Url)?.Package == load.Name)
        {
            ShowItem();
        }
    }
}
