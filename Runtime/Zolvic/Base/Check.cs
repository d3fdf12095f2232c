using System.Diagnostics.CodeAnalysis;

namespace Zolvic;

/// <summary>The argument checks that many operations share; each throws the framework exception with the given text.</summary>
internal static class Check
{
    public static T NotNull<T>([NotNull] T? value, string message)
        where T : class => value ?? throw new ZolvicException(message);

    public static string NotEmpty([NotNull] string? value, string message) => string.IsNullOrEmpty(value) ? throw new ZolvicException(message) : value;

    public static void Range(byte[] bytes, int start, int length, string message)
    {
        if (start < 0 || length < 0 || length > bytes.Length - start)
        {
            throw new ZolvicException(message);
        }
    }

    /// <summary>Replaces the contents of a caller's list.</summary>
    public static void Fill<T>(List<T> results, IEnumerable<T> items)
    {
        NotNull(results, "Results is invalid.").Clear();
        results.AddRange(items);
    }
}
