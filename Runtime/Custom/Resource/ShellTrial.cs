using Kestro;
using Kestro.Packages;

namespace KXFramework;

/// <summary>
/// Keeps a published app shell from standing between the install and the next release. Every start of the stored shell is a
/// trial, noted in the store until the shell has launched the game or fetched its successor. A launch that finds the note can
/// not know why, so it only gives one turn to the built-in shell, whose update then restarts into the newest one.
/// </summary>
internal static class ShellTrial
{
    private const string NoteKey = "LaunchShellOnTrial";

    // Sound shells need one. The limit ends circles that spent versions do not show, such as a shell that deletes its own files.
    private const int MaxRestarts = 5;

    // Both count from the start of the process or the last launch of the game.
    private static readonly HashSet<(string? Package, string? Version)> s_Spent = [];
    private static int s_Restarts;

    /// <summary>Whether the stored shell's last trial has not come to a good end.</summary>
    public static bool IsUnfinished => !string.IsNullOrEmpty(Engine.Current.Store.GetString(NoteKey));

    /// <summary>Whether an update has asked for a restart on the way to the game.</summary>
    public static bool FollowsUpdate => s_Restarts > 0;

    public static bool MayRestart => s_Restarts < MaxRestarts;

    public static void Reset()
    {
        s_Spent.Clear();
        s_Restarts = 0;
    }

    /// <summary>Notes the trial on the disk, before any of the shell's code can run.</summary>
    public static void Begin() => LauncherStore.TrySet(NoteKey, "true");

    public static void End()
    {
        if (IsUnfinished)
        {
            LauncherStore.TrySet(NoteKey, "");
        }
    }

    public static void EndInRestart()
    {
        End();
        s_Restarts++;
    }

    public static void EndInGame()
    {
        End();
        Reset();
    }

    /// <summary>Says that a document's shell has had its chance, so that no update restarts for it again.</summary>
    public static void Spend(LatestVersionInfo document) =>
        s_Spent.UnionWith(document.LauncherPackages.Select(entry => (entry.PackageName, entry.PackageVersion)));

    /// <summary>Gives a version a new chance, since it may have failed only for want of the files that have now arrived.</summary>
    public static void Renew(Manifest version) => s_Spent.Remove((version.PackageName, version.PackageVersion));

    public static bool IsSpent(Manifest version) => s_Spent.Contains((version.PackageName, version.PackageVersion));
}

internal static class LauncherStore
{
    /// <summary>Stores a text. A disk that refuses it is only a warning: the store still answers with it, so this process can go on.</summary>
    public static void TrySet(string key, string value)
    {
        try
        {
            Engine.Current.Store.SetString(key, value);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"Can not store '{key}': {exception.Message}");
        }
    }
}
