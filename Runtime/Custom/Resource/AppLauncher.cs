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
    /// take effect. The built-in document serves whenever that one does not work, and gives the application's version.
    /// </summary>
    public bool UseStoredDocument;
}

/// <summary>The first thing that runs: prepares the launcher packages, loads the app shell's code and opens the launch scene.</summary>
public sealed class AppLauncher : Behaviour
{
    private const string InvalidDocument = "local version info is invalid";
    private const string PackagesFailed = "初始化资源包失败！";

    [Authored] private readonly AppLauncherInfo m_AppLauncherInfo = new();
    [Authored] private PackagePlayMode PlayMode;

    protected override async void Start()
    {
        try
        {
            PreparePackageSystem();
            bool useStored = m_AppLauncherInfo.UseStoredDocument;
            EngineConsole.Info(useStored ? "Host mode" : "离线模式");
            PlayMode = useStored ? PackagePlayMode.Host : PackagePlayMode.Offline;
            LaunchRecord.Begin(useStored ? ReadBuiltInDocument(out _)?.ForceUpdateVersion : null);

            if (!useStored || !await TryLaunchFromStoredAsync())
            {
                await LaunchAsync(await InitAndUpdatePackageInShipdata());
            }
        }
        catch (Exception exception)
        {
            EngineConsole.Report(exception);
            Engine.Current.Fail(Describe(exception));
        }
    }

    private static void PreparePackageSystem()
    {
        if (!PackageSystem.IsInitialized)
        {
            PackageSystem.Initialize();
            ShellTrial.Reset();
        }

        // After a restart, whoever held these handles is gone.
        foreach (ResourcePackage package in PackageSystem.All.ToArray())
        {
            package.ReleaseAllHandles();
        }
    }

    private static ZolvicException Failure(string text, string? cause) => new(text, new InvalidDataException(cause));

    /// <summary>The fixed text of a failure, and its cause in the next line.</summary>
    private static string Describe(Exception exception) => $"{exception.Message}\n{exception.InnerException?.Message}".TrimEnd();

    private static LatestVersionInfo? Parse(string text, string warning, out string? mistake)
    {
        try
        {
            LatestVersionInfo? document = EngineJson.FromJson<LatestVersionInfo>(text);
            mistake = document is { IsValid: true } ? null : "It lists no packages.";
            return mistake == null ? document : null;
        }
        catch (InvalidDataException exception)
        {
            EngineConsole.Warning(warning);
            EngineConsole.Info(mistake = exception.Message);
            return null;
        }
    }

    private static LatestVersionInfo? ReadBuiltInDocument(out string? cause)
    {
        string text = ReadBuiltIn(LatestVersionInfo.BuiltInPath, out string? unreadable);
        LatestVersionInfo? document = Parse(text, InvalidDocument, out string? mistake);
        cause = unreadable ?? $"{LatestVersionInfo.BuiltInPath}: {mistake}";
        return document;
    }

    private static string ReadBuiltIn(string path, out string? unreadable)
    {
        string url = FileUtil.GetShipdataPath(path);
        string text = FileUtil.GetText(url, out string? error);
        unreadable = error?.Replace($"{url}: ", "");
        return text;
    }

    private static LatestVersionInfo? ReadStoredDocument() =>
        Engine.Current.Store.GetString(LatestVersionInfo.StoreKey) is { } text ? Parse(text, "The stored version document is damaged.", out _) : null;

    private async Task<bool> TryLaunchFromStoredAsync()
    {
        if (ReadStoredDocument() is { } stored)
        {
            try
            {
                if (await TryLaunchAsync(stored))
                {
                    return true;
                }
            }
            catch (Exception exception)
            {
                EngineConsole.Warning($"The stored version does not start, so the built-in one is used: {Describe(exception)}");
            }

            foreach (ResourcePackage package in PackageSystem.All.ToArray())
            {
                await PackageSystem.RemoveAsync(package.Name);
            }
        }

        // The built-in shell gets one turn only, since it may be the one that no longer works.
        ShellTrial.End();
        return false;
    }

    private async Task<bool> TryLaunchAsync(LatestVersionInfo stored)
    {
        if (LaunchRecord.InstalledVersion is { } installed && stored.ForceUpdateVersion != installed)
        {
            EngineConsole.Info("The stored version document belongs to another application version.");
            ShellTrial.Spend(stored);
            return false;
        }

        // The update has just worked, so neither server nor network excuses a failure now.
        if (ShellTrial.FollowsUpdate)
        {
            ShellTrial.Spend(stored);
        }

        if (await HotfixUtil.PreparePackagesAsync(stored, PlayMode) is { } cause)
        {
            throw Failure(PackagesFailed, cause);
        }

        LaunchRecord.NoteStored(stored);
        if (ShellTrial.IsUnfinished)
        {
            EngineConsole.Info("The stored shell did not reach the game last time, so the built-in one looks for updates.");
            return false;
        }

        try
        {
            ShellTrial.Begin();
            await LaunchAsync(stored);
            return true;
        }
        catch
        {
            ShellTrial.Spend(stored);
            throw;
        }
    }

    private async Task<LatestVersionInfo> InitAndUpdatePackageInShipdata()
    {
        EngineConsole.Info("InitAndUpdatePackageInShipdata");
        if (ReadBuiltInDocument(out string? noDocument) is not { } document)
        {
            EngineConsole.Warning(InvalidDocument);
            throw Failure(PackagesFailed, noDocument);
        }

        string? noVersion = null;
        foreach (PackageVersionInfo entry in document.PackageVersions!)
        {
            string? unreadable = null;
            string path = $"{PackageLayout.BuiltInFolder}/{entry.PackageName}/{PackageLayout.VersionFile(entry.PackageName!)}";
            entry.PackageVersion = PackageLayout.IsSafeName(entry.PackageName) ? ReadBuiltIn(path, out unreadable) : "";
            noVersion ??= entry.IsLauncher ? unreadable : null;
        }

        string? cause = await HotfixUtil.PreparePackagesAsync(document, PlayMode);
        return cause == null ? document : throw Failure(PackagesFailed, noVersion ?? cause);
    }

    private async Task LaunchAsync(LatestVersionInfo document)
    {
        AppLauncherInfo info = m_AppLauncherInfo;
        if (await HotfixUtil.LoadCodeAsync(info.AppAssetPackageName, info.AppCodePath, info.HotfixDllNames) is { } cause)
        {
            throw Failure("初始化热更代码失败！", cause);
        }

        LaunchRecord.NoteStarted(document);
        SceneHandle scene = await PackageSystem.Find(info.AppAssetPackageName)!.LoadSceneAsync(info.LaunchSceneName);
        if (scene.Status != OperationStatus.Succeed)
        {
            throw new ZolvicException(scene.Error);
        }

        EngineConsole.Info("Scene name is " + scene.SceneName);
        scene.Release();
    }
}
