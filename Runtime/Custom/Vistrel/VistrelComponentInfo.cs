using Kestro;

namespace KXFramework;

/// <summary>The settings of <see cref="VistrelComponent"/>.</summary>
public class VistrelComponentInfo : SettingsAsset
{
    /// <summary>The packages that lie elsewhere than in <see cref="DefaultAssetPath"/>; the first entry that names one holds.</summary>
    public AssetPathConfig[] AssetPathConfigs = [];
    public string DefaultAssetPath = "Assets/GameAssets/Generated/Vtui";

    /// <summary>The namespace of the binder and form-logic classes.</summary>
    public string GenNameSpace = "KXVistrel";
}

/// <summary>The folder of some UI packages.</summary>
public struct AssetPathConfig
{
    public required string[] PackageNames;
    public required string AssetPath;
}
