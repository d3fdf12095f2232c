using System.Net.NetworkInformation;

namespace Kestro;

public enum DevicePlatform
{
    Desktop,
    Editor,
    Android,
    IPhone,
    Web,
}

public enum Reachability
{
    NotReachable,
    CarrierData,
    LocalNetwork,
}

/// <summary>What the application runs on. The setters stand in for other devices until the next engine starts.</summary>
public static class Device
{
    private static SystemLanguage? s_Language;
    private static Reachability? s_Reachability;

    public static DevicePlatform Platform { get; set; }

    public static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The read-only data folder.</summary>
    public static string DataFolder => Path.GetFullPath(Engine.Current.Settings.DataFolder);

    /// <summary>The <c>Assets</c> folder that editor simulation works on.</summary>
    public static string ProjectDataFolder => Path.GetFullPath(Engine.Current.Settings.ProjectDataFolder ?? "Assets");

    /// <summary>Where data is kept from one run to the next.</summary>
    public static string PersistentFolder => Path.GetFullPath(Engine.Current.Settings.HomeFolder);

    /// <summary>Where downloads are kept.</summary>
    public static string CacheFolder => Path.Combine(PersistentFolder, "Cache");

    /// <summary>The screen's pixels per inch, or 0 when unknown.</summary>
    public static float Dpi => Engine.Current.Host.Dpi;

    public static SystemLanguage Language
    {
        get => s_Language ??= SystemLanguages.FromLocale(Engine.Current.Host.Locale);
        set => s_Language = value;
    }

    /// <summary>Whether any network is up. Loopback counts, since a content server may run on this machine.</summary>
    public static Reachability Reachability
    {
        get => s_Reachability ?? (NetworkInterface.GetAllNetworkInterfaces().Any(link => link.OperationalStatus != OperationalStatus.Down)
            ? Reachability.LocalNetwork
            : Reachability.NotReachable);
        set => s_Reachability = value;
    }

    internal static void Reset()
    {
        Platform = DevicePlatform.Desktop;
        s_Language = null;
        s_Reachability = null;
    }
}
