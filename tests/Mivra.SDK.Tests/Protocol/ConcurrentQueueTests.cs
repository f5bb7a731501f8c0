/*
 * Tests the SDK's fixed-size ring queue: order, wrap-around, the drop rule when full, and use by
 * one producer thread with one consumer thread. Enqueue moves WriteIndex and a successful dequeue
 * moves ReadIndex; both name the last slot used. When the ring is full a new item is counted in
 * DroppedCount and discarded, so a producer that must not lose items has to check Count first.
 */
using Mivra.SDK;

namespace Mivra.SDK.Tests.Protocol;

public class ConcurrentQueueTests
{
    [Fact]
    public void Items_come_out_in_order_then_nothing()
    {
        var q = new ConcurrentQueue<string>(1024);
        Assert.Null(q.Dequeue());
        // Both indices start at -1, before the first slot, and a dequeue on an empty queue leaves
        // them there.
        Assert.Equal((-1, -1), (q.WriteIndex, q.ReadIndex));
        q.Enqueue("a");
        q.Enqueue("b");
        q.Enqueue("c");
        Assert.Equal(2, q.WriteIndex);
        Assert.Equal(new string?[] { "a", "b", "c" }, new[] { q.Dequeue(), q.Dequeue(), q.Dequeue() }.AsEnumerable());
        Assert.Null(q.Dequeue());
        Assert.Equal(2, q.ReadIndex);
    }

    [Fact]
    public void Indices_wrap_around_the_ring()
    {
        var q = new ConcurrentQueue<int>(3);
        for (int i = 0; i < 10; i++)
        {
            q.Enqueue(i);
            // With 3 slots, item 4 lands in slot 1, since 4 % 3 = 1.
            Assert.Equal(i % 3, q.WriteIndex);
            Assert.True(q.TryDequeue(out var item));
            Assert.Equal(i, item);
        }
    }

    [Fact]
    public void A_full_ring_drops_the_newest_and_never_grows()
    {
        var q = new ConcurrentQueue<int>(4);
        // Six items go into four slots: 1 to 4 are kept, 5 and 6 are dropped.
        for (int i = 1; i <= 6; i++) q.Enqueue(i);
        Assert.Equal(4, q.Count);
        Assert.Equal(2, q.DroppedCount);
        var got = new List<int>();
        while (q.TryDequeue(out var item)) got.Add(item);
        Assert.Equal([1, 2, 3, 4], got);
        q.Enqueue(7); // room again once the consumer caught up
        Assert.Equal(7, q.Dequeue());
    }

    [Fact]
    public async Task One_producer_and_one_consumer_lose_and_reorder_nothing()
    {
        const int total = 2_000_000;
        var q = new ConcurrentQueue<object>(1024);
        // Items are boxed so that null can mean empty. The 4096 distinct values exceed the 1024
        // slots, so skipping or repeating a whole ring would still show as a wrong value.
        var boxes = Enumerable.Range(0, 4096).Select(i => (object)i).ToArray();
        var producer = Task.Run(() =>
        {
            for (int i = 0; i < total; i++)
            {
                // Waits only when full, so the test checks order and delivery, not the drop policy.
                while (q.Count >= q.MaxSize) Thread.SpinWait(10);
                q.Enqueue(boxes[i % boxes.Length]);
            }
        });
        // Only the consumer writes this counter, and the test reads it after both tasks have
        // finished, so it needs no lock.
        int expected = 0;
        var consumer = Task.Run(() =>
        {
            while (expected < total)
            {
                var item = q.Dequeue();
                if (item is null)
                {
                    Thread.SpinWait(5);
                    continue;
                }
                Assert.Equal(expected % boxes.Length, (int)item);
                expected++;
            }
        });
        // If an item were lost the consumer would wait for ever; the limit turns that into a
        // failure.
        await Task.WhenAll(producer, consumer).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(total, expected);
        Assert.Equal(0, q.DroppedCount);
    }
}
