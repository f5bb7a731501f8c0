namespace Mivra.App.Images;

/// <summary>
/// Downloaded pictures as they came over the network (the encoded bytes, keyed by address), within a bound on their
/// bytes. A room list lets the covers of cards far from the view go: their decoded pixels and atlases are freed at
/// once, and a card that comes back decodes its cover again from here, or fetches it again once the cache has let it
/// go. The encoded picture is a tenth or less of its pixels, so the cache holds the covers of many screens in the
/// room one screen's atlas takes. The address asked for least recently goes first, and a picture kept for
/// <see cref="MaxAge"/> is fetched again (a room's cover may change at the same address). Safe on any thread.
/// </summary>
public sealed class CoverCache(long capacityBytes)
{
    /// <summary>How long a kept picture is handed out: long enough to roll a list to its end and back many times.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromMinutes(10);

    /// <summary>The clock entries are aged by; tests move it.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    /// <summary>About a thousand covers of the stand-in's size (16 KB each).</summary>
    public const long DefaultCapacity = 16L * 1024 * 1024;

    public static CoverCache Shared { get; private set; } = new(DefaultCapacity);

    private readonly object _lock = new();
    private readonly Dictionary<string, LinkedListNode<(string Url, byte[] Bytes, DateTime Kept)>> _entries = new(StringComparer.Ordinal);
    /// <summary>Least recently asked for first.</summary>
    private readonly LinkedList<(string Url, byte[] Bytes, DateTime Kept)> _order = new();
    private long _bytes;

    public long Capacity { get; } = capacityBytes > 0 ? capacityBytes : throw new ArgumentOutOfRangeException(nameof(capacityBytes));

    public long Bytes { get { lock (_lock) return _bytes; } }
    public int Count { get { lock (_lock) return _entries.Count; } }

    /// <summary>Pictures handed out from the cache since the process started (the benchmark's log line).</summary>
    public long Hits => Interlocked.Read(ref _hits);
    private long _hits;

    /// <summary>The bytes kept for <paramref name="url"/>, which become the most recently asked for.</summary>
    public bool TryGet(string url, out byte[] bytes)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(url, out var node)) { bytes = []; return false; }
            if (Now() - node.Value.Kept >= MaxAge) { RemoveLocked(url); bytes = []; return false; }
            _order.Remove(node);
            _order.AddLast(node);
            bytes = node.Value.Bytes;
            _hits++;
            return true;
        }
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/> (not copied: the caller gives them up) for <paramref name="url"/> as the most
    /// recently asked for, letting the least recent go until the cache is within its bound. A picture larger than
    /// the whole bound is not kept.
    /// </summary>
    public void Put(string url, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_lock)
        {
            RemoveLocked(url);
            if (bytes.Length > Capacity) return;
            _entries[url] = _order.AddLast((url, bytes, Now()));
            _bytes += bytes.Length;
            while (_bytes > Capacity && _order.First is { } oldest) RemoveLocked(oldest.Value.Url);
        }
    }

    /// <summary>Forgets <paramref name="url"/> (its bytes were found to be no picture).</summary>
    public void Remove(string url)
    {
        lock (_lock) RemoveLocked(url);
    }

    public bool Contains(string url)
    {
        lock (_lock) return _entries.ContainsKey(url);
    }

    private void RemoveLocked(string url)
    {
        if (!_entries.Remove(url, out var node)) return;
        _order.Remove(node);
        _bytes -= node.Value.Bytes.Length;
    }

    internal static void ResetForTests() => Shared = new CoverCache(DefaultCapacity);

    internal static void UseForTests(CoverCache cache) => Shared = cache;
}
