using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Mivra.SDK;

/// <summary>
/// The map of an STT record: text keys compared ordinally, values kept in insertion order (entries are
/// never removed). Built for the decoder, which fills one map per received frame: entries sit in plain
/// arrays, lookups go through a small open-addressing index, and the decoder can pass a key's hash it
/// already knows. Records of one type repeat the same keys, so a decoded map may share its key layout
/// (keys, hashes, index: an <see cref="SttShape"/>) with other maps; only the values are its own, and
/// the first key added to a shared layout makes the map copy it. Hashes are the runtime's randomised
/// string hashes, so keys chosen by a peer cannot be made to collide on purpose. Reads from several
/// threads are safe while nobody writes.
/// A nested map of a received record is decoded only when it is first read: until then it holds its
/// value as it stood in the outer text, so decoding a record costs one pass over its text however deep
/// its values nest, and the text as sent stays available (<see cref="SourceText"/>).
/// </summary>
public sealed class SttMap : IReadOnlyDictionary<string, object>
{
    private string[] _keys;
    private object?[] _values;
    private int[] _hashes;
    private int[] _index; // 0 = empty, otherwise entry number + 1
    private int _count;
    private bool _sharedLayout; // _keys, _hashes and _index belong to a shape: never write them
    private Pending? _pending; // set until a nested map of a received record is first read
    private readonly ReadOnlyMemory<char> _escaped; // that value as it stood in the outer text
    private readonly bool _nested;

    /// <summary>What a nested map is decoded from when first read.</summary>
    private sealed class Pending(int level)
    {
        public readonly int Level = level;
    }

    public SttMap() : this(4)
    {
    }

    public SttMap(int capacity)
    {
        capacity = Math.Max(capacity, 4);
        _keys = new string[capacity];
        _values = new object?[capacity];
        _hashes = new int[capacity];
        _index = new int[IndexSizeFor(capacity)];
    }

    /// <summary>
    /// A map over a shared layout: the first <paramref name="count"/> keys of the shape with these values
    /// (owned by the map). The index also holds the shape's later keys; lookups ignore them.
    /// </summary>
    private SttMap(SttShape shape, object?[] values, int count)
    {
        _keys = shape.Keys;
        _hashes = shape.Hashes;
        _index = shape.Index;
        _values = values;
        _count = count;
        _sharedLayout = true;
    }

    /// <summary>A nested map, decoded from its escaped value when first read; <paramref name="level"/> is its depth.</summary>
    private SttMap(ReadOnlyMemory<char> escaped, int level)
    {
        _keys = [];
        _values = [];
        _hashes = [];
        _index = [];
        _escaped = escaped;
        _nested = true;
        _pending = new Pending(level);
    }

    /// <summary>For the decoder: the nested map at depth <paramref name="level"/> written (escaped) as <paramref name="escaped"/>.</summary>
    internal static SttMap Nested(ReadOnlyMemory<char> escaped, int level) => new(escaped, level);

    /// <summary>
    /// For a nested map of a received record: its value as it was sent, unescaped once from the outer text
    /// (the text the map is decoded from). Null for maps built locally and for whole records. A chat text
    /// that held "@" arrives as such a map, so this is where the text itself can be read back.
    /// </summary>
    public string? SourceText => _nested ? STTSerializer.ParamDecode(_escaped.Span) : null;

    /// <summary>
    /// Decodes a nested map on its first read. Readers on several threads may meet here: one decodes under
    /// the lock, and the arrays are in place before the pending mark is cleared, so nobody sees half a map.
    /// </summary>
    private void Materialize()
    {
        var pending = Volatile.Read(ref _pending);
        if (pending is null) return;
        MaterializeSlow(pending);
    }

    private void MaterializeSlow(Pending pending)
    {
        lock (pending)
        {
            if (Volatile.Read(ref _pending) is null) return;
            var text = STTSerializer.ParamDecode(_escaped.Span);
            var decoded = SttDecoder.Decode(text.AsSpan(), text, pending.Level);
            _keys = decoded._keys;
            _values = decoded._values;
            _hashes = decoded._hashes;
            _index = decoded._index;
            _count = decoded._count;
            _sharedLayout = decoded._sharedLayout;
            Volatile.Write(ref _pending, null);
        }
    }

    /// <summary>
    /// For the decoder: a map with the first <paramref name="count"/> keys of <paramref name="shape"/> and
    /// <paramref name="values"/> in their order.
    /// </summary>
    internal static SttMap Over(SttShape shape, object?[] values, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)Math.Min(shape.Count, values.Length), nameof(count));
        return new(shape, values, count);
    }

    public int Count
    {
        get
        {
            Materialize();
            return _count;
        }
    }

    /// <summary>The value of a key; a missing key fails with <see cref="KeyNotFoundException"/>. Setting replaces or appends.</summary>
    public object this[string key]
    {
        get => Find(key, key.GetHashCode()) is var e and >= 0 ? _values[e]! : throw new KeyNotFoundException($"The key \"{key}\" is not in the record.");
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            int hash = key.GetHashCode();
            int e = Find(key, hash);
            if (e >= 0) _values[e] = value;
            else Append(key, hash, value);
        }
    }

    public IEnumerable<string> Keys
    {
        get
        {
            Materialize();
            return _keys.Take(_count);
        }
    }

    public IEnumerable<object> Values
    {
        get
        {
            Materialize();
            return _values.Take(_count)!;
        }
    }

    public bool ContainsKey(string key) => Find(key, key.GetHashCode()) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object value)
    {
        int e = Find(key, key.GetHashCode());
        value = e >= 0 ? _values[e]! : null;
        return e >= 0;
    }

    /// <summary>Appends an entry unless the key is there already (then the earlier value stays).</summary>
    public bool TryAdd(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryAdd(key, key.GetHashCode(), value);
    }

    public void Add(string key, object value)
    {
        if (!TryAdd(key, value)) throw new ArgumentException($"The key \"{key}\" is already in the record.", nameof(key));
    }

    /// <summary>The entry at a position in insertion order.</summary>
    public KeyValuePair<string, object> GetAt(int index)
    {
        Materialize();
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return new(_keys[index], _values[index]!);
    }

    /// <summary>For the decoder: <paramref name="hash"/> must be <c>key.GetHashCode()</c>.</summary>
    internal bool TryAdd(string key, int hash, object value)
    {
        if (Find(key, hash) >= 0) return false;
        Append(key, hash, value);
        return true;
    }

    /// <summary>For the decoder: whether the key is there, with <paramref name="hash"/> = <c>key.GetHashCode()</c>.</summary>
    internal bool Contains(string key, int hash) => Find(key, hash) >= 0;

    /// <summary>For the decoder: appends a key known to be absent, with <paramref name="hash"/> = <c>key.GetHashCode()</c>.</summary>
    internal void AppendAbsent(string key, int hash, object value) => Append(key, hash, value);

    /// <summary>
    /// For the decoder: freezes this map's key layout so later records with the same keys can use it. The
    /// map keeps reading it; a key added later makes the map copy the layout first.
    /// </summary>
    internal SttShape ShareLayout()
    {
        Materialize();
        _sharedLayout = true;
        return new SttShape(_keys, _hashes, _index, _count);
    }

    public Enumerator GetEnumerator()
    {
        Materialize();
        return new(this);
    }

    IEnumerator<KeyValuePair<string, object>> IEnumerable<KeyValuePair<string, object>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Find(string key, int hash)
    {
        ArgumentNullException.ThrowIfNull(key);
        Materialize();
        int mask = _index.Length - 1;
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            int slot = _index[i];
            if (slot == 0) return -1;
            int e = slot - 1;
            // Keys are distinct, so a match beyond the count (a later key of a shared layout) means absent.
            if (_hashes[e] == hash && string.Equals(_keys[e], key)) return e < _count ? e : -1;
        }
    }

    private void Append(string key, int hash, object? value)
    {
        Materialize();
        if (_sharedLayout || _count == _values.Length) Relayout();
        _keys[_count] = key;
        _values[_count] = value;
        _hashes[_count] = hash;
        _count++;
        Place(_count - 1);
    }

    private void Place(int e)
    {
        int mask = _index.Length - 1;
        int i = _hashes[e] & mask;
        while (_index[i] != 0) i = (i + 1) & mask;
        _index[i] = e + 1;
    }

    /// <summary>Gives the map arrays of its own with room for at least one more entry.</summary>
    private void Relayout()
    {
        int size = _count == _values.Length ? Math.Max(_count * 2, 4) : _values.Length;
        var keys = new string[size];
        var hashes = new int[size];
        var values = new object?[size];
        Array.Copy(_keys, keys, _count);
        Array.Copy(_hashes, hashes, _count);
        Array.Copy(_values, values, _count);
        _keys = keys;
        _hashes = hashes;
        _values = values;
        _index = new int[IndexSizeFor(size)];
        _sharedLayout = false;
        for (int e = 0; e < _count; e++) Place(e);
    }

    // At most half full, so probe runs stay short.
    private static int IndexSizeFor(int capacity) => (int)BitOperations.RoundUpToPowerOf2((uint)capacity * 2);

    public struct Enumerator : IEnumerator<KeyValuePair<string, object>>
    {
        private readonly SttMap _map;
        private int _position;

        internal Enumerator(SttMap map)
        {
            _map = map;
            _position = -1;
        }

        public readonly KeyValuePair<string, object> Current => new(_map._keys[_position], _map._values[_position]!);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_position < _map._count;

        public void Reset() => _position = -1;

        public readonly void Dispose()
        {
        }
    }
}
