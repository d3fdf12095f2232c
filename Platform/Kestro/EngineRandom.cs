namespace Kestro;

/// <summary>The engine's random numbers; main thread only.</summary>
public static class EngineRandom
{
    private static Random s_Random = new();

    /// <summary>Makes the following draws repeatable.</summary>
    public static void Seed(int seed) => s_Random = new Random(seed);

    /// <summary>
    /// A uniform integer from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the
    /// two are equal.
    /// </summary>
    public static int Range(int min, int max) => s_Random.Next(min, max);
}
