using Kestro.Packages;
using Zolvic.Resource;

namespace KXFramework;

/// <summary>One package of the version document with a downloader for its missing files. The counts are read live from the downloader.</summary>
public class ResourceGroup : IResourceGroup
{
    public const string LauncherCodeTag = "LauncherCode";
    public const string LauncherAssetTag = "LauncherAsset";
    internal const int TimeoutSeconds = 60;

    private readonly ResourcePackage m_ResourcePackage;
    private readonly ResourceDownloaderOperation? m_ResourceDownloaderOperation;
    private readonly bool m_NeedUpdateLaunchCode;
    private readonly bool m_NeedUpdateLaunchAsset;

    /// <summary>A group without a downloader, which has nothing to download.</summary>
    public ResourceGroup(ResourcePackage resourcePackage) => m_ResourcePackage = resourcePackage;

    public ResourceGroup(ResourcePackage resourcePackage, PackageVersionInfo packageVersionInfo, int downloadingMaxNumber, int failedTryAgain)
        : this(resourcePackage)
    {
        ResourceDownloaderOperation Create(string? tag) => resourcePackage.CreateDownloader(downloadingMaxNumber, failedTryAgain, TimeoutSeconds, tag);
        if (!packageVersionInfo.IsLauncher)
        {
            m_ResourceDownloaderOperation = Create(null);
            return;
        }

        ResourceDownloaderOperation assets = Create(LauncherAssetTag);
        ResourceDownloaderOperation code = Create(LauncherCodeTag);
        m_NeedUpdateLaunchAsset = assets.TotalCount > 0 || LaunchRecord.IsOutdated(resourcePackage, LauncherAssetTag);
        m_NeedUpdateLaunchCode = code.TotalCount > 0 || LaunchRecord.IsOutdated(resourcePackage, LauncherCodeTag);
        assets.Merge(code);
        m_ResourceDownloaderOperation = assets;
    }

    public ResourcePackage ResourcePackage => m_ResourcePackage;

    /// <summary>The downloader. After a failed download its <c>Error</c> gives the reason.</summary>
    public ResourceDownloaderOperation? ResourceDownloaderOperation => m_ResourceDownloaderOperation;

    /// <summary>Whether the app shell's code is not the code that runs.</summary>
    public bool NeedUpdateLaunchCode => m_NeedUpdateLaunchCode;

    /// <summary>Whether the app shell's assets are not the ones in use.</summary>
    public bool NeedUpdateLaunchAsset => m_NeedUpdateLaunchAsset;

    public string Name => m_ResourcePackage.Name;

    public bool Ready => ReadyCount >= TotalCount;

    public int TotalCount => m_ResourceDownloaderOperation?.TotalCount ?? 0;

    public int ReadyCount => m_ResourceDownloaderOperation?.CompletedCount ?? 0;

    public long TotalLength => m_ResourceDownloaderOperation?.TotalBytes ?? 0;

    public long TotalCompressedLength => TotalLength;

    public long ReadyLength => m_ResourceDownloaderOperation?.CompletedBytes ?? 0;

    public long ReadyCompressedLength => ReadyLength;

    public float Progress => TotalLength == 0 ? 1 : (float)ReadyLength / TotalLength;
}
