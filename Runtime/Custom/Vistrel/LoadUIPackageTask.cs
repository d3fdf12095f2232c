using System.Collections;
using Kestro;
using Kestro.Packages;
using Vistrel;
using Zolvic;

namespace KXFramework;

/// <summary>Registers one UI package with the toolkit, from its description in the asset packages.</summary>
public class LoadUIPackageTask : AsyncTaskBase
{
    public string? PkgName { get; set; }

    /// <summary>The registered package. It is null after a failure, and also when the toolkit refuses the description.</summary>
    public WidgetPackage? Package { get; private set; }

    public override void Clear()
    {
        base.Clear();
        PkgName = null;
        Package = null;
    }

    public override void OnEnter()
    {
        Package = WidgetPackage.Find(PkgName ?? "");
        if (Package != null)
        {
            SetSuccess();
            return;
        }

        try
        {
            string prefix = $"{GameEntry.Vistrel.GetAssetPath(PkgName!)}/{PkgName}";
            GameEntry.Base.StartRoutine(Register(GameEntry.Resource.LoadAssetAsync<TextAsset>(prefix + "_vtu.bytes", 0), prefix));
        }
        catch (ZolvicException exception)
        {
            SetFailure(exception.Message);
        }
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    public override void OnExit()
    {
    }

    private static void OnLoadResourceAsync(string name, string extension, Type type, PackageItem item)
    {
        AssetHandle handle = GameEntry.Resource.LoadAssetAsync(Utility.Path.GetRegularPath(name + extension), type, 0);
        handle.Completed += loaded => GameEntry.Vistrel.SetTexture(item, loaded);
    }

    private IEnumerator Register(AssetHandle handle, string prefix)
    {
        yield return handle;
        if (handle.AssetObject is not TextAsset description)
        {
            SetFailure(handle.Error);
            yield break;
        }

        Package = WidgetPackage.Add(description.Bytes, prefix, OnLoadResourceAsync);
        GameEntry.Resource.UnloadAsset(description);
        SetSuccess();
    }
}
