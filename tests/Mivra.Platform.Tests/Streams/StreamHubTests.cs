using Mivra.Platform.Streams;

namespace Mivra.Platform.Tests.Streams;

/// <summary>The hub's reaper: it stops a stream nobody watches, and it sets no timer while nothing runs.</summary>
public class StreamHubTests
{
    [Fact]
    public async Task TheReaperTicksOnlyWhileAStreamRunsAndStopsStreamsStartedAfterItWentIdle()
    {
        using var hub = new StreamHub(TimeSpan.FromMilliseconds(300));
        Assert.True(hub.CanStream, "the stand-in makes its streams with ffmpeg");
        Assert.False(hub.Reaping);

        // Twice: a stream warmed after the hub went idle must still be stopped once nobody came.
        for (int round = 0; round < 2; round++)
        {
            hub.Warm(7, "reaper", StreamQuality.Middle2, portrait: false);
            Assert.Equal(1, hub.RunningCount);
            Assert.True(hub.Reaping);
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (hub.RunningCount > 0 && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.Equal(0, hub.RunningCount);
            Assert.False(hub.Reaping);
        }
    }
}
