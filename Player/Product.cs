using System.Reflection;

namespace Player;

/// <summary>The build properties that make the player one game's own.</summary>
internal static class Product
{
    public static string Name => Read("GameName")!;

    /// <summary>Null when the build names none.</summary>
    public static string? Server => Read("GameServer") is { Length: > 0 } url ? url : null;

    /// <summary>The game's folder in the user's application data.</summary>
    public static string Home =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), Name);

    private static string? Read(string property) =>
        typeof(Product).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(entry => entry.Key == property)?.Value;
}
