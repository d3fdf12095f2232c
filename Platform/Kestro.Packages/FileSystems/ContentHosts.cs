using System.Collections.Concurrent;

namespace Kestro.Packages;

/// <summary>Chooses between the main and the fallback host. What one fetch learns of a host holds for the files of every package.</summary>
public static class ContentHosts
{
    private static readonly TimeSpan s_BackOff = TimeSpan.FromMilliseconds(100);

    // By the URL of the host's folder.
    private static readonly ConcurrentDictionary<string, Health> s_Health = new();

    private enum Health
    {
        Good,
        Failing,
        Silent,
    }

    /// <summary>Gives every host a new chance, as at the start of an update.</summary>
    public static void Forget() => s_Health.Clear();

    /// <summary>Calls <paramref name="fetch"/> with the file's URL on the hosts in turn; each gets a try, however few the retries.</summary>
    internal static async Task FetchAsync(IRemoteServices remote, string fileName, int retries, Func<string, Task> fetch, CancellationToken cancel)
    {
        Place[] places = PlacesOf(remote, fileName);
        List<string> failures = [];
        for (int attempt = 0; attempt <= retries || attempt < places.Length; attempt++)
        {
            if (attempt >= places.Length)
            {
                await Task.Delay(s_BackOff * Math.Min(attempt, 10), cancel).ConfigureAwait(false);
            }

            Place place = Choose(places, attempt);
            try
            {
                await fetch(place.Url).ConfigureAwait(false);
                s_Health[place.Host] = Health.Good;
                return;
            }
            catch (Exception exception) when (!cancel.IsCancellationRequested)
            {
                s_Health[place.Host] = exception.InnerException is TimeoutException ? Health.Silent : Health.Failing;
                failures.Add(exception.Message);
            }
        }

        throw new IOException(string.Join(' ', failures.Distinct()));
    }

    /// <summary>The healthier host first, and else the main one.</summary>
    private static Place[] PlacesOf(IRemoteServices remote, string fileName)
    {
        var main = new Place(remote.GetRemoteMainURL(""), remote.GetRemoteMainURL(fileName));
        var fallback = new Place(remote.GetRemoteFallbackURL(""), remote.GetRemoteFallbackURL(fileName));
        return main == fallback ? [main]
            : HealthOf(fallback) < HealthOf(main) ? [fallback, main]
            : [main, fallback];
    }

    // A silent host costs a whole time-out, so it gives its turn to one that answers at all.
    private static Place Choose(Place[] places, int attempt)
    {
        Place due = places[attempt % places.Length];
        Place other = places[(attempt + 1) % places.Length];
        return HealthOf(due) == Health.Silent && HealthOf(other) != Health.Silent ? other : due;
    }

    private static Health HealthOf(Place place) => s_Health.GetValueOrDefault(place.Host);

    private sealed record Place(string Host, string Url);
}
