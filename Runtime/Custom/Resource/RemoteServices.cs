using Kestro;
using Kestro.Packages;
using Zolvic;

namespace KXFramework;

/// <summary>The addresses of the content server: host, platform folder, application version, file name.</summary>
public class RemoteServices : IRemoteServices
{
    private static RemoteServices? m_Instance;

    private string? _defaultHostServer;
    private string? _fallbackHostServer;

    public static RemoteServices Instance => m_Instance ??= new RemoteServices();

    /// <summary>The folder of a platform's files for one application version, under a host URL or a server's root folder.</summary>
    public static string GetBaseURL(string? host, DevicePlatform platform, int appVersion) => Utility.Text.Format(
        platform switch
        {
            DevicePlatform.Android => "{0}/Android/{1}",
            DevicePlatform.IPhone => "{0}/IPhone/{1}",
            DevicePlatform.Web => "{0}/WebGL/{1}",
            _ => "{0}/PC/{1}",
        },
        host,
        appVersion);

    /// <summary>Sets one host as both main and fallback.</summary>
    public void UpdateHostServerURL(string? hostServerIP, int appVersion) => UpdateHostServerURL(hostServerIP, hostServerIP, appVersion);

    public void UpdateHostServerURL(string? hostServerIP, string? fallbackHostServerIP, int appVersion)
    {
        _defaultHostServer = GetBaseURL(hostServerIP, Device.Platform, appVersion);
        _fallbackHostServer = GetBaseURL(fallbackHostServerIP, Device.Platform, appVersion);
    }

    public string GetRemoteMainURL(string fileName) => Utility.Text.Format("{0}/{1}", _defaultHostServer, fileName);

    public string GetRemoteFallbackURL(string fileName) => Utility.Text.Format("{0}/{1}", _fallbackHostServer, fileName);
}
