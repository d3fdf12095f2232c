// Prints a table of measurements, each beside a reference from the same run. Name groups to run only those.
using System.Globalization;
using Benchmarks;

if (args is [Downloads.ReferenceCommand, .. var referenceArguments])
{
    await Downloads.FetchPlainly(referenceArguments);
    return;
}

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
Dictionary<string, Action> groups = new()
{
    ["start"] = Sessions.MeasureStart,
    ["idle"] = Sessions.MeasureIdle,
    ["draw"] = Drawing.Measure,
    ["download"] = Downloads.Measure,
    ["micro"] = Micro.Measure,
};
Console.WriteLine("| work | measured | reference | ratio | target | |\n|---|---|---|---|---|---|");
foreach (string name in args.Length > 0 ? args : [.. groups.Keys])
{
    groups.GetValueOrDefault(name, () => Console.Error.WriteLine($"'{name}' is not one of {string.Join(", ", groups.Keys)}."))();
}
