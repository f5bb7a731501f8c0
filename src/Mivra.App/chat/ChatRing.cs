namespace Mivra.App.Chat;

/// <summary>
/// The last <see cref="Capacity"/> items in arrival order, index 0 the oldest: adding to a full ring drops the
/// oldest, so the panel's memory stays bounded however long a room runs.
/// </summary>
public sealed class ChatRing<T> where T : class
{
    private readonly T?[] _items;
    private int _start;

    public ChatRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new T?[capacity];
    }

    public int Capacity => _items.Length;
    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_start + index) % _items.Length]!;
        }
    }

    public T? Last => Count == 0 ? null : this[Count - 1];

    /// <summary>Adds <paramref name="item"/> as the newest; returns the oldest it dropped, or null.</summary>
    public T? Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Count < _items.Length)
        {
            _items[(_start + Count) % _items.Length] = item;
            Count++;
            return null;
        }
        var dropped = _items[_start];
        _items[_start] = item;
        _start = (_start + 1) % _items.Length;
        return dropped;
    }

    /// <summary>Drops the oldest item, if any.</summary>
    public T? RemoveFirst()
    {
        if (Count == 0) return null;
        var first = _items[_start];
        _items[_start] = null;
        _start = (_start + 1) % _items.Length;
        Count--;
        return first;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        Count = 0;
    }
}
