using System.Globalization;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// Removes the answer-cache entries that no request can use any more: a pair whose stored time is older than the
/// longest lifetime any caller asks for (a day, the category lists), and either half of a pair whose other half is
/// missing. Stores written before the hot feed's answer was kept under its address without the time stamp hold one
/// such pair per load; they go at the next start.
/// </summary>
public static class CachePrune
{
    /// <summary>No caller keeps an answer longer than this (seconds).</summary>
    public const float LongestLifetime = RoomListRequests.DayLifetime;

    /// <summary>Deletes the stale and the broken entries of <paramref name="store"/>; returns how many keys went.</summary>
    public static int Run(PreferenceStore store, long nowUnixSeconds)
    {
        ArgumentNullException.ThrowIfNull(store);
        var keys = store.Keys;
        var held = new HashSet<string>(keys, StringComparer.Ordinal);
        var doomed = new List<string>();
        foreach (var key in keys)
        {
            if (HashOf(key, CacheKeys.CacheTimePrefix) is { } timeHash)
            {
                string body = CacheKeys.HtmlRetPrefix + timeHash;
                bool stale = store.KindOf(key) != PreferenceKind.Float ||
                             !CacheFreshness.IsFresh(store.GetFloat(key), nowUnixSeconds, LongestLifetime);
                if (stale || !held.Contains(body))
                {
                    doomed.Add(key);
                    if (held.Contains(body)) doomed.Add(body);
                }
            }
            else if (HashOf(key, CacheKeys.HtmlRetPrefix) is { } bodyHash && !held.Contains(CacheKeys.CacheTimePrefix + bodyHash))
                doomed.Add(key);
        }
        foreach (var key in doomed) store.DeleteKey(key);
        return doomed.Count;
    }

    // The hash text after the prefix, when the key is one of the cache's: prefix + a signed decimal integer.
    private static string? HashOf(string key, string prefix)
    {
        if (!key.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string rest = key[prefix.Length..];
        return int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var h) &&
               h.ToString(CultureInfo.InvariantCulture) == rest ? rest : null;
    }
}
