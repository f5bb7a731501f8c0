/*
 * Pins down the SDK's own bounded ring queue: order, index wrap-around, dropping when full, and
 * the Filled callback that wakes a sleeping consumer. The first tests drive it from one thread,
 * where every index and count can be stated exactly. The threaded ones use one producer and one
 * consumer, and the producer waits while the ring is full so that drops cannot hide a lost or
 * reordered item.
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
        // Both indices name the last slot used, so they start at -1 and three puts leave
        // WriteIndex at 2.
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
        // Each item is taken before the next goes in, so three slots are enough for ten items:
        // item 4 lands in slot 4 % 3 = 1.
        for (int i = 0; i < 10; i++)
        {
            q.Enqueue(i);
            Assert.Equal(i % 3, q.WriteIndex);
            Assert.True(q.TryDequeue(out var item));
            Assert.Equal(i, item);
        }
    }

    [Fact]
    public void A_full_ring_drops_the_newest_and_never_grows()
    {
        var q = new ConcurrentQueue<int>(4);
        for (int i = 1; i <= 6; i++) q.Enqueue(i);
        Assert.Equal(4, q.Count);
        // Of the six items, 5 and 6 find the four slots taken and are only counted; nothing
        // already queued is overwritten.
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
        // The boxes are made once, to avoid an allocation per item. There are more of them than
        // the ring has slots, so a stale item from one lap earlier differs from the expected one
        // by 1024 and is caught.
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
        // If an assertion fails in the consumer, the producer spins on a full ring for good and
        // WhenAll never completes; the time limit turns that into a failure.
        await Task.WhenAll(producer, consumer).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(total, expected);
        Assert.Equal(0, q.DroppedCount);
    }

    [Theory]
    // puts and takes in turn ("+" an item in, "-" one taken, "." a take from an empty ring), and the calls expected
    [InlineData("+", 1)]
    [InlineData("+++", 1)]
    [InlineData("++-+", 1)]
    [InlineData("+-+", 2)]
    [InlineData("++--.+", 2)]
    [InlineData("+-+-+-", 3)]
    public void Filled_is_called_once_per_change_from_empty_to_not_empty(string steps, int expected)
    {
        // For "++--.+" the first put calls Filled, the second finds an item there and does not,
        // the takes empty the ring, the failed take changes nothing, and the last put calls again:
        // 2.
        int calls = 0;
        var q = new ConcurrentQueue<int>(8) { Filled = () => calls++ };
        foreach (char step in steps)
        {
            if (step == '+') q.Enqueue(1);
            else Assert.Equal(step == '-', q.TryDequeue(out _));
        }
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_consumer_that_sleeps_when_the_ring_is_empty_is_woken_for_every_item()
    {
        // The consumer sleeps until Filled whenever it finds the ring empty: a lost call would leave it asleep over
        // an item, and the test would stop at the wait's limit.
        const int Items = 200_000;
        using var filled = new ManualResetEventSlim(false);
        var q = new ConcurrentQueue<int>(64) { Filled = filled.Set };
        var producer = new Thread(() =>
        {
            for (int i = 0; i < Items; i++)
            {
                while (q.Count >= q.MaxSize) Thread.SpinWait(20);
                q.Enqueue(i);
                if (i % 97 == 0) Thread.Yield(); // bursts and gaps, so the consumer empties the ring often
            }
        });
        producer.Start();
        int next = 0, sleeps = 0;
        while (next < Items)
        {
            // Reset must come before the take. If it came after a failed take, it could erase a
            // Set made in between, and the consumer would sleep over a waiting item.
            filled.Reset();
            if (q.TryDequeue(out var item))
            {
                Assert.Equal(next++, item);
                continue;
            }
            sleeps++;
            Assert.True(filled.Wait(TimeSpan.FromSeconds(30)), $"asleep over item {next} with {q.Count} waiting");
        }
        producer.Join();
        // Proves that the consumer did go to sleep; without that the wake-up would not have been
        // tested.
        Assert.True(sleeps > 0);
    }
}
