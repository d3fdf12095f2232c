using System.Reflection;
using Kestro;
using Kestro.Code;
using Kestro.Packages;
using KestroZolvic.Runtime;

namespace KXFramework.Utils;

/// <summary>Prepares launcher packages and loads hot-update code. The cause of every false result is on the engine console.</summary>
public static class HotfixUtil
{
    private const string MetadataTag = "AOTDll";

    private static readonly Dictionary<string, Assembly> s_assemblyDict = [];

    /// <summary>Creates every launcher package of a document anew and brings it to its version; false at the first that fails.</summary>
    public static async Task<bool> InitAndUpdatePackage(LatestVersionInfo info, PackagePlayMode playMode)
    {
        foreach (PackageVersionInfo entry in info.PackageVersions ?? throw new ArgumentException("The document has no package versions.", nameof(info)))
        {
            EngineConsole.Info($"Update resource group {entry.PackageName} start, PackageType:{entry.PackageType}");
            if (!entry.IsLauncher)
            {
                continue;
            }

            await PackageSystem.RemoveAsync(entry.PackageName!);
            ResourcePackage package = PackageSystem.Create(entry.PackageName!);
            if (playMode == PackagePlayMode.Web)
            {
                RemoteServices.Instance.UpdateHostServerURL(info.ResourceUrl, info.ForceUpdateVersion);
            }

            if (!Succeeded(await PackageSetup.InitializeAsync(package, entry, playMode), "初始化资源包失败！"))
            {
                return false;
            }

            string? version = PackageSetup.VersionFor(entry, playMode);
            EngineConsole.Info($"Update resource group {package.Name} start, version:{version}");
            if (!Succeeded(await PackageSetup.UpdateManifestAsync(package, entry, playMode), $"更新资源包失败！ , packageName:{package.Name}, packageVersion:{version}")
                || !await EnsureCompleteAsync(package))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Loads a package's supplementary metadata, then the named assemblies in order. Each replaces the one of its name.</summary>
    public static async Task<bool> InitAssembly(string packageName, string codePath, string[] hotfixDllNames)
    {
        if (PackageSystem.Find(packageName) is not { } package)
        {
            ReportFailure($"Can not find package {packageName}", null);
            return false;
        }

        foreach (string path in package.GetLocations(MetadataTag))
        {
            if (await ReadAsync(package, path, $"Load AOT Assembly {path} failed") is not { } metadata)
            {
                return false;
            }

            EngineConsole.Info($"AOT Assembly :{path}, err:{CodeRuntime.LoadMetadata(metadata, MetadataMode.Superset)}");
        }

        foreach (string name in hotfixDllNames)
        {
            string file = $"{codePath}/Android/Hotfix/{name}.dll.bytes";
            if (await ReadAsync(package, file, $"Load Hotfix Assembly {name} failed, file and path is {file}, packange name is {packageName}") is not { } image)
            {
                return false;
            }

            s_assemblyDict[name] = CodeRuntime.Load(image);
            EngineConsole.Info($"Hotfix Assembly:{name}.");
        }

        return true;
    }

    /// <summary>The newest assembly loaded under that name, or null.</summary>
    public static Assembly? GetAssembly(string dllName) => s_assemblyDict.GetValueOrDefault(dllName);

    private static async Task<bool> EnsureCompleteAsync(ResourcePackage package)
    {
        ResourceDownloaderOperation downloader = package.CreateDownloader(maxConcurrent: 1, retries: 1, ResourceGroup.TimeoutSeconds);
        if (downloader.TotalCount == 0)
        {
            return true;
        }

        if (package.PlayMode != PackagePlayMode.Web)
        {
            EngineConsole.Info("资源包缺失！");
            return false;
        }

        Log.Info("Update resource group {0} start", package.Name);
        downloader.Begin();
        await downloader;
        Log.Debug("Update resource group {0} complete, result: {1}", package.Name, downloader.Status);
        return Succeeded(downloader, "下载资源包失败！");
    }

    private static bool Succeeded<T>(T operation, string failure)
        where T : PackageOperation<T>
    {
        if (operation.Status != OperationStatus.Succeed)
        {
            EngineConsole.Error(failure);
            EngineConsole.Error(operation.Error);
        }

        return operation.Status == OperationStatus.Succeed;
    }

    private static async Task<byte[]?> ReadAsync(ResourcePackage package, string location, string failure)
    {
        AssetHandle handle = await package.LoadAssetAsync(location, typeof(TextAsset));
        byte[]? bytes = (handle.AssetObject as TextAsset)?.Bytes;

        // A restart takes the handles of the old run away; that is no failure to report.
        if (bytes == null && !handle.IsReleased)
        {
            ReportFailure(failure, handle.Error);
        }

        handle.Release();
        return bytes;
    }

    // The framework log has no helper yet while the launcher runs, so the cause goes to the console as well.
    private static void ReportFailure(string message, string? reason)
    {
        Log.Debug(message);
        EngineConsole.Error(reason == null ? message : $"{message}: {reason}");
    }
}
