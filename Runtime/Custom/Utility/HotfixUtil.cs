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
    public static async Task<bool> InitAndUpdatePackage(LatestVersionInfo info, PackagePlayMode playMode) =>
        await PreparePackagesAsync(info, playMode) == null;

    /// <summary>Loads a package's supplementary metadata, then the named assemblies in order. Each replaces the one of its name.</summary>
    public static async Task<bool> InitAssembly(string packageName, string codePath, string[] hotfixDllNames) =>
        await LoadCodeAsync(packageName, codePath, hotfixDllNames) == null;

    /// <summary>The newest assembly loaded under that name, or null.</summary>
    public static Assembly? GetAssembly(string dllName) => s_assemblyDict.GetValueOrDefault(dllName);

    /// <summary><see cref="InitAndUpdatePackage"/>, answering with the cause of a failure, or null.</summary>
    internal static async Task<string?> PreparePackagesAsync(LatestVersionInfo info, PackagePlayMode playMode)
    {
        foreach (PackageVersionInfo entry in info.PackageVersions ?? throw new ArgumentException("The document has no package versions.", nameof(info)))
        {
            EngineConsole.Info($"Update resource group {entry.PackageName} start, PackageType:{entry.PackageType}");
            if (entry.IsLauncher && await PreparePackageAsync(info, entry, playMode) is { } cause)
            {
                return cause;
            }
        }

        return null;
    }

    /// <summary><see cref="InitAssembly"/>, answering with the cause of a failure, or null.</summary>
    internal static async Task<string?> LoadCodeAsync(string packageName, string codePath, string[] hotfixDllNames)
    {
        if (PackageSystem.Find(packageName) is not { } package)
        {
            return ReportFailure($"Can not find package {packageName}", null);
        }

        foreach (string path in package.GetLocations(MetadataTag))
        {
            void Load(byte[] image) => EngineConsole.Info($"AOT Assembly :{path}, err:{CodeRuntime.LoadMetadata(image, MetadataMode.Superset)}");
            if (await ReadAsync(package, path, Load, $"Load AOT Assembly {path} failed") is { } cause)
            {
                return cause;
            }
        }

        foreach (string name in hotfixDllNames)
        {
            string file = $"{codePath}/Android/Hotfix/{name}.dll.bytes";
            string failure = $"Load Hotfix Assembly {name} failed, file and path is {file}, packange name is {packageName}";
            if (await ReadAsync(package, file, image => s_assemblyDict[name] = CodeRuntime.Load(image), failure) is { } cause)
            {
                return cause;
            }

            EngineConsole.Info($"Hotfix Assembly:{name}.");
        }

        return null;
    }

    private static async Task<string?> PreparePackageAsync(LatestVersionInfo info, PackageVersionInfo entry, PackagePlayMode playMode)
    {
        await PackageSystem.RemoveAsync(entry.PackageName!);
        ResourcePackage package = PackageSystem.Create(entry.PackageName!);
        if (playMode == PackagePlayMode.Web)
        {
            RemoteServices.Instance.UpdateHostServerURL(info.ResourceUrl, info.ForceUpdateVersion);
        }

        if (CauseOfFailure(await PackageSetup.InitializeAsync(package, entry, playMode), "初始化资源包失败！") is { } cause)
        {
            return cause;
        }

        string? version = PackageSetup.VersionFor(entry, playMode);
        EngineConsole.Info($"Update resource group {package.Name} start, version:{version}");
        PackageOperation update = await PackageSetup.UpdateManifestAsync(package, entry, playMode);
        return CauseOfFailure(update, $"更新资源包失败！ , packageName:{package.Name}, packageVersion:{version}") ?? await EnsureCompleteAsync(package);
    }

    private static async Task<string?> EnsureCompleteAsync(ResourcePackage package)
    {
        ResourceDownloaderOperation downloader = package.CreateDownloader(maxConcurrent: 1, retries: 1, ResourceGroup.TimeoutSeconds);
        if (downloader.TotalCount == 0)
        {
            return null;
        }

        if (package.PlayMode != PackagePlayMode.Web)
        {
            EngineConsole.Info("资源包缺失！");
            return $"Package '{package.Name}' lacks the file {downloader.FileNames.First()}.";
        }

        Log.Info("Update resource group {0} start", package.Name);
        downloader.Begin();
        await downloader;
        Log.Debug("Update resource group {0} complete, result: {1}", package.Name, downloader.Status);
        return CauseOfFailure(downloader, "下载资源包失败！");
    }

    private static string? CauseOfFailure<T>(T operation, string failure)
        where T : PackageOperation<T>
    {
        if (operation.Status == OperationStatus.Succeed)
        {
            return null;
        }

        EngineConsole.Error(failure);
        EngineConsole.Error(operation.Error);
        return operation.Error;
    }

    private static async Task<string?> ReadAsync(ResourcePackage package, string location, Action<byte[]> use, string failure)
    {
        AssetHandle handle = await package.LoadAssetAsync(location, typeof(TextAsset));
        if (handle.AssetObject is not TextAsset file)
        {
            // A restart takes the handles of the old run away; that is no failure to report.
            return handle.IsReleased ? handle.Error : ReportFailure(failure, handle.Error);
        }

        handle.Release();
        use(file.Bytes);
        return null;
    }

    // The framework log has no helper yet while the launcher runs, so the cause goes to the console as well.
    private static string ReportFailure(string message, string? reason)
    {
        Log.Debug(message);
        EngineConsole.Error(reason == null ? message : $"{message}: {reason}");
        return reason ?? message;
    }
}
