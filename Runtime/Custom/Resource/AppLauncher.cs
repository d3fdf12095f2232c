using Kestro;
using Kestro.Packages;
using KXFramework.Utils;
using Zolvic;

namespace KXFramework;

/// <summary>The settings of <see cref="AppLauncher"/>.</summary>
public class AppLauncherInfo : SettingsAsset
{
    /// <summary>The package that holds the app shell's code and the launch scene.</summary>
    public string AppAssetPackageName = "AppAssetPackage";

    /// <summary>The app shell's assemblies, in load order.</summary>
    public string[] HotfixDllNames = [];
    public string LaunchSceneName = "Assets/AppAssets/AppLaunch";
    public string AppCodePath = "Assets/AppAssets/AppCode";

    /// <summary>The address of a version document for the web play mode. The launcher does not read it.</summary>
    public string WebGLVersionUrl = "http://localhost:8081/TestCDN/kxframework/LatestVersion.txt";

    /// <summary>
    /// Launches in the host play mode from the document of the last successful update, so that updates of the app shell
    /// take effect. The built-in document serves whenever that one does not work.
    /// </summary>
    public bool UseStoredDocument;
}

/// <summary>The first thing that runs: prepares the launcher packages, loads the app shell's code and opens the launch scene.</summary>
public sealed class AppLauncher : Behaviour
{
    private const string InvalidDocument = "local version info is invalid";

    [Authored] private readonly AppLauncherInfo m_AppLauncherInfo = new();
    [Authored] private PackagePlayMode PlayMode;
    private LatestVersionInfo? m_Document;

    protected override async void Start()
    {
        try
        {
            PackageSystem.Initialize();

            // After a restart, whoever held these handles is gone.
            foreach (ResourcePackage package in PackageSystem.All.ToArray())
            {
                package.ReleaseAllHandles();
            }

            bool useStored = m_AppLauncherInfo.UseStoredDocument;
            EngineConsole.Info(useStored ? "Host mode" : "离线模式");
            PlayMode = useStored ? PackagePlayMode.Host : PackagePlayMode.Offline;

            LatestVersionInfo? stored = useStored ? ReadStoredDocument() : null;
            if (stored == null || !await TryLaunchFromStoredAsync(stored))
            {
                await LaunchAsync(await InitAndUpdatePackageInShipdata(), rejected: stored);
            }
        }
        catch (Exception exception)
        {
            EngineConsole.Report(exception);
            Engine.Current.Fail(exception.Message);
        }
    }

    private static LatestVersionInfo? Parse(string text, string warning)
    {
        try
        {
            return EngineJson.FromJson<LatestVersionInfo>(text) is { IsValid: true } document ? document : null;
        }
        catch (InvalidDataException exception)
        {
            EngineConsole.Warning(warning);
            EngineConsole.Info(exception.Message);
            return null;
        }
    }

    private static LatestVersionInfo? ReadBuiltInDocument() => Parse(FileUtil.GetTextFromShipdata(LatestVersionInfo.BuiltInPath), InvalidDocument);

    private static LatestVersionInfo? ReadStoredDocument() =>
        Engine.Current.Store.GetString(LatestVersionInfo.StoreKey) is { } text ? Parse(text, "The stored version document is damaged.") : null;

    private async Task<bool> TryLaunchFromStoredAsync(LatestVersionInfo stored)
    {
        if (stored.ForceUpdateVersion < ReadBuiltInDocument()?.ForceUpdateVersion)
        {
            EngineConsole.Info("The stored version document belongs to an older application version.");
            return false;
        }

        try
        {
            m_Document = stored;
            await LaunchAsync(await HotfixUtil.InitAndUpdatePackage(stored, PlayMode), rejected: null);
            return true;
        }
        catch (Exception exception)
        {
            EngineConsole.Warning($"The stored version does not start, so the built-in one is used: {exception.Message}");
            foreach (ResourcePackage package in PackageSystem.All.ToArray())
            {
                await PackageSystem.RemoveAsync(package.Name);
            }

            return false;
        }
    }

    private async Task<bool> InitAndUpdatePackageInShipdata()
    {
        EngineConsole.Info("InitAndUpdatePackageInShipdata");
        m_Document = ReadBuiltInDocument();
        if (m_Document == null)
        {
            EngineConsole.Warning(InvalidDocument);
            return false;
        }

        foreach (PackageVersionInfo entry in m_Document.PackageVersions!)
        {
            entry.PackageVersion = PackageLayout.IsSafeName(entry.PackageName)
                ? FileUtil.GetTextFromShipdata($"{PackageLayout.BuiltInFolder}/{entry.PackageName}/{PackageLayout.VersionFile(entry.PackageName)}")
                : "";
        }

        return await HotfixUtil.InitAndUpdatePackage(m_Document, PlayMode);
    }

    private async Task LaunchAsync(bool packagesReady, LatestVersionInfo? rejected)
    {
        AppLauncherInfo info = m_AppLauncherInfo;
        if (!packagesReady)
        {
            throw new ZolvicException("初始化资源包失败！");
        }

        if (!await HotfixUtil.InitAssembly(info.AppAssetPackageName, info.AppCodePath, info.HotfixDllNames))
        {
            throw new ZolvicException("初始化热更代码失败！");
        }

        LaunchRecord.Note(m_Document, rejected, info.UseStoredDocument);
        SceneHandle scene = await PackageSystem.Find(info.AppAssetPackageName)!.LoadSceneAsync(info.LaunchSceneName);
        if (scene.Status != OperationStatus.Succeed)
        {
            throw new ZolvicException(scene.Error);
        }

        EngineConsole.Info("Scene name is " + scene.SceneName);
        scene.Release();
    }
}
