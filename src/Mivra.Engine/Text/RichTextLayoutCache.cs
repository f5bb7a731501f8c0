namespace Mivra.Engine;

/// <summary>
/// Remembers recent layouts so an unchanged text is never laid out twice: keyed by markup, base size,
/// wrap width and the metrics' <see cref="IFontMetrics.Id"/>, evicting the least recently used beyond
/// <see cref="Capacity"/>. Thread-safe.
/// </summary>
public sealed class RichTextLayoutCache
{
    /// <summary>The cache text components share.</summary>
    public static RichTextLayoutCache Shared { get; } = new(2048);

    private readonly record struct Key(string Markup, float BaseSize, float MaxWidth, string MetricsId);

    private sealed class Entry(Key key, RichTextLayout layout)
    {
        public readonly Key Key = key;
        public readonly RichTextLayout Layout = layout;
    }

    private readonly object _gate = new();
    private readonly Dictionary<Key, LinkedListNode<Entry>> _map;
    private readonly LinkedList<Entry> _order = new(); // most recently used first

    public int Capacity { get; }
    public long Hits { get; private set; }
    public long Misses { get; private set; }

    public int Count
    {
        get { lock (_gate) return _map.Count; }
    }

    public RichTextLayoutCache(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _map = new Dictionary<Key, LinkedListNode<Entry>>(capacity);
    }

    public RichTextLayout Get(string markup, float baseSize, IFontMetrics metrics, float maxWidth = 0f)
    {
        ArgumentNullException.ThrowIfNull(markup);
        ArgumentNullException.ThrowIfNull(metrics);
        var key = new Key(markup, baseSize, RichTextLayout.NormalizeMaxWidth(maxWidth), metrics.Id);
        lock (_gate)
        {
            if (_map.TryGetValue(key, out var node))
            {
                Hits++;
                _order.Remove(node);
                _order.AddFirst(node);
                return node.Value.Layout;
            }
            Misses++;
        }

        // Laid out outside the lock: two threads may both compute the same text once; both results are equal.
        var layout = RichTextLayout.Compute(markup, baseSize, metrics, maxWidth);
        lock (_gate)
        {
            if (_map.TryGetValue(key, out var existing)) return existing.Value.Layout;
            var node = _order.AddFirst(new Entry(key, layout));
            _map[key] = node;
            while (_map.Count > Capacity)
            {
                var last = _order.Last!;
                _order.RemoveLast();
                _map.Remove(last.Value.Key);
            }
        }
        return layout;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _map.Clear();
            _order.Clear();
            Hits = 0;
            Misses = 0;
        }
    }
}
