using Kestro;
using KestroZolvic.Runtime;
using Vistrel;

namespace KXFramework;

/// <summary>Counts references to UI packages, and removes those without any when it is asked to.</summary>
public sealed class VistrelRefCounter : Behaviour
{
    /// <summary>Packages that are never removed; read once, at the wake.</summary>
    public string[] WhiteList = [];

    private readonly HashSet<string> m_whiteList = [];
    private readonly Dictionary<string, int> _guiRefCount = [];

    internal IReadOnlyDictionary<string, int> Counts => _guiRefCount;

    public void Register(string packageName) => _guiRefCount[packageName] = _guiRefCount.GetValueOrDefault(packageName) + 1;

    /// <summary>Subtracts one, also below zero; a name that is not counted is ignored.</summary>
    public void Unregister(string packageName)
    {
        if (_guiRefCount.TryGetValue(packageName, out int count))
        {
            _guiRefCount[packageName] = count - 1;
        }
    }

    /// <summary>Removes the packages whose count is zero or less, except those of the white list, and forgets their counts.</summary>
    public void RemoveUnusePackages()
    {
        foreach (string name in _guiRefCount.Where(entry => entry.Value <= 0).Select(entry => entry.Key).ToArray())
        {
            if (!m_whiteList.Contains(name) && WidgetPackage.Find(name) != null)
            {
                WidgetPackage.Remove(name);
                Log.Info("Remove vistrel package -> " + name);
            }

            _guiRefCount.Remove(name);
        }
    }

    protected override void Wake() => m_whiteList.UnionWith(WhiteList);
}
