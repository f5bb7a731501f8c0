namespace Mivra.Engine;

/// <summary>
/// A queue other threads fill and the main thread drains once a frame, which ends the host's idle sleep when
/// something goes into it while it is empty (<see cref="FrameWake.Request"/>), so what a worker hands over is seen by
/// the next frame rather than after <see cref="FrameWake.IdleSeconds"/>. Items put while earlier ones still wait cost
/// no request. Any number of producers and consumers.
/// </summary>
public sealed class WakingQueue<T>
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<T> _items = new();
    // Items put minus items taken: it may dip below zero for a moment (an item taken before its put counted it), and
    // the put that brings it from nothing to one is the one that wakes.
    private int _count;

    /// <summary>Any thread: queues the item; the first one into an empty queue wakes the host.</summary>
    public void Enqueue(T item)
    {
        _items.Enqueue(item);
        if (Interlocked.Increment(ref _count) == 1) FrameWake.Request();
    }

    public bool TryDequeue(out T item)
    {
        if (!_items.TryDequeue(out item!)) return false;
        Interlocked.Decrement(ref _count);
        return true;
    }

    public bool IsEmpty => _items.IsEmpty;

    public int Count => _items.Count;

    /// <summary>Drops whatever waits.</summary>
    public void Clear()
    {
        while (TryDequeue(out _)) { }
    }
}
