/*
 * Reports the framework version from the assembly and the game version from a replaceable helper,
 * falling back to an empty string and 0 while no helper is set.
 */
namespace Zolvic;

/// <summary>The versions of the framework and of the game.</summary>
public static class ZolvicVersion
{
    private static IVersionHelper? s_VersionHelper;

    public interface IVersionHelper
    {
        string GameVersion { get; }

        int InternalGameVersion { get; }
    }

    public static string FrameworkVersion => typeof(ZolvicVersion).Assembly.GetName().Version!.ToString(3);

    public static string GameVersion => s_VersionHelper?.GameVersion ?? "";

    public static int InternalGameVersion => s_VersionHelper?.InternalGameVersion ?? 0;

    public static void SetVersionHelper(IVersionHelper? versionHelper) => s_VersionHelper = versionHelper;
}
