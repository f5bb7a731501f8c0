using System.Runtime.InteropServices;

namespace Mivra.SDK;

/// <summary>
/// Fixed-capacity ring for exactly one producer thread and one consumer thread, without locks.
/// <para>
/// Full ring: when the consumer is <see cref="MaxSize"/> items behind, <see cref="Enqueue"/> drops the new
/// item and counts it in <see cref="DroppedCount"/>. Dropping the newest keeps the producer away from the
/// slot the consumer may be reading at that moment (replacing the oldest would race with it), so the
/// producer never blocks and the ring never grows.
/// </para>
/// <para>
/// <see cref="Filled"/> tells the consumer's side that an item went into a ring it had emptied (a frame loop
/// asleep between frames wakes for it), once per change from empty to not empty: items put while earlier ones
/// still wait cost no call.
/// </para>
/// </summary>
public sealed class ConcurrentQueue<T>
{
    private readonly T?[] _buff;
    private RingCounters _c; // items written and items read, each only advanced by its own side

    public ConcurrentQueue(int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        MaxSize = maxSize;
        _buff = new T?[maxSize];
    }

    public int MaxSize { get; }

    /// <summary>
    /// Called on the producer's thread after an item went into the ring while the consumer had taken every earlier
    /// one; it must be cheap and thread-safe and must not throw.
    /// </summary>
    public Action? Filled { get; init; }

    /// <summary>Slot of the last item written; -1 before the first.</summary>
    public int WriteIndex => SlotOf(Volatile.Read(ref _c.Written));

    /// <summary>Slot of the last item read; -1 before the first.</summary>
    public int ReadIndex => SlotOf(Volatile.Read(ref _c.Read));

    /// <summary>Items waiting (a snapshot when read by a third thread).</summary>
    public int Count => (int)(Volatile.Read(ref _c.Written) - Volatile.Read(ref _c.Read));

    /// <summary>Items refused because the ring was full.</summary>
    public long DroppedCount => Interlocked.Read(ref _c.Dropped);

    /// <summary>Producer side: stores the item, or drops it when the ring is full. Never blocks.</summary>
    public void Enqueue(T item)
    {
        long written = _c.Written;
        if (written - Volatile.Read(ref _c.Read) >= MaxSize)
        {
            Interlocked.Increment(ref _c.Dropped);
            return;
        }
        _buff[written % MaxSize] = item;
        // Publishing the count after the store lets the consumer see the slot only once it is filled.
        if (Filled is not { } filled)
        {
            Volatile.Write(ref _c.Written, written + 1);
            return;
        }
        // A full fence between publishing and looking at the consumer's count: either the consumer, which fences
        // too before it calls the ring empty, sees this item, or this side sees it caught up and calls.
        Interlocked.Exchange(ref _c.Written, written + 1);
        if (Volatile.Read(ref _c.Read) == written) filled();
    }

    /// <summary>Consumer side: the oldest unread item, or default when the queue is empty. Never blocks.</summary>
    public T? Dequeue() => TryDequeue(out var item) ? item : default;

    public bool TryDequeue(out T? item)
    {
        long read = _c.Read;
        if (read == Volatile.Read(ref _c.Written) && (Filled == null || IsEmptyAfterFence(read)))
        {
            item = default;
            return false;
        }
        long slot = read % MaxSize;
        item = _buff[slot];
        _buff[slot] = default; // no reference kept for the garbage collector
        Volatile.Write(ref _c.Read, read + 1);
        return true;
    }

    // The consumer's last count may still sit in its store buffer while it reads the producer's: after a fence it
    // is visible, so a producer that publishes from now on sees the ring caught up and calls Filled.
    private bool IsEmptyAfterFence(long read)
    {
        Interlocked.MemoryBarrier();
        return read == Volatile.Read(ref _c.Written);
    }

    private int SlotOf(long count) => count == 0 ? -1 : (int)((count - 1) % MaxSize);
}

// Producer and consumer counters on separate cache lines, so the two threads do not slow each other.
// (Outside the generic ring: a type nested in a generic one cannot have an explicit layout.)
[StructLayout(LayoutKind.Explicit, Size = 192)]
internal struct RingCounters
{
    [FieldOffset(64)] public long Written;
    [FieldOffset(128)] public long Read;
    [FieldOffset(72)] public long Dropped; // written by the producer, on its line
}
