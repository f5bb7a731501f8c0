using Mivra.Desktop.Video;

namespace Mivra.Desktop.Tests.Video;

/// <summary>The decoded pictures waiting for their time: bounded, oldest lost first, several taken at once.</summary>
public sealed class PictureQueueTests
{
    [Fact]
    public void A_full_queue_loses_its_oldest_and_a_take_of_several_shows_the_last()
    {
        var q = new PictureQueue();
        for (int i = 0; i < PictureQueue.Capacity + 5; i++) q.Publish(q.Rent(4), 1, 1, i / 30.0);
        Assert.Equal(PictureQueue.Capacity, q.Count);
        Assert.Equal(5, q.Overflowed);
        Assert.Equal(5 / 30.0, q.Times()[0], 9);

        Assert.True(q.TryTake(3, out var shown));
        Assert.Equal(7 / 30.0, shown.Time, 9);
        Assert.Equal(PictureQueue.Capacity - 3, q.Count);
        q.Clear();
        Assert.False(q.TryTake(1, out _));
    }
}
