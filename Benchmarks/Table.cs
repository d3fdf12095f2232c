namespace Benchmarks;

/// <summary>The rows of the result.</summary>
internal static class Table
{
    public static void Ratio(string work, double measured, double reference, string unit, double target) =>
        Row(work, $"{measured:N1} {unit}", $"{reference:N1} {unit}", $"{measured / reference:0.00#}", $"at most {target}", measured / reference <= target);

    public static void Limit(string work, double measured, string unit, double limit) =>
        Row(work, $"{measured:0.#} {unit}", "", "", limit == 0 ? "0" : $"under {limit}", limit == 0 ? measured == 0 : measured < limit);

    /// <summary>Takes turns between the contestants, so that a slow spell of the machine hits them alike, and returns each one's median.</summary>
    public static double[] Medians(int rounds, params Func<double>[] contestants)
    {
        double[][] results = [.. Enumerable.Range(0, rounds).Select(_ => Array.ConvertAll(contestants, run => run()))];
        return [.. contestants.Select((_, i) => results.Select(round => round[i]).Order().ElementAt(rounds / 2))];
    }

    private static void Row(string work, string measured, string reference, string ratio, string target, bool met) =>
        Console.WriteLine($"| {work} | {measured} | {reference} | {ratio} | {target} | {(met ? "met" : "**missed**")} |");
}
