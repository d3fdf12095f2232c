using Kestro;

namespace Velmora.CommonUtil;

/// <summary>Random picks from the engine's generator.</summary>
public static class RandomUtil
{
    /// <summary>An index, with a chance in proportion to its weight. No weights give 0, and weights that are all 0 give the last index.</summary>
    public static int GetRandomIdWithWeight(IReadOnlyList<int> weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        if (weights.Any(weight => weight < 0) || weights.Sum(weight => (long)weight) > int.MaxValue)
        {
            throw new ArgumentException("No weight may be negative, and their sum must fit 32 bits.", nameof(weights));
        }

        int remaining = weights.Sum();
        for (int i = 0; i < weights.Count; remaining -= weights[i++])
        {
            if (EngineRandom.Range(0, remaining) < weights[i])
            {
                return i;
            }
        }

        return Math.Max(0, weights.Count - 1);
    }

    /// <summary>Shuffles in place into one random cycle: despite the name, no element of two or more stays in its place.</summary>
    public static void Knuth_Shuffle<T>(T[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Length - 1; i >= 0; i--)
        {
            int j = EngineRandom.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>An index into a collection; 0, which is no valid index, for an empty one.</summary>
    public static int RandomPeekIndex<T>(ICollection<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return EngineRandom.Range(0, list.Count);
    }

    public static int RandomPeek(IList<int> list) => list[RandomPeekIndex(list)];

    /// <summary>Whether a draw from <paramref name="min"/> up to but not including <paramref name="max"/> is smaller than or equal to the target.</summary>
    public static bool IsSmallerThan(int targetValue, int min, int max) => EngineRandom.Range(min, max) <= targetValue;
}
