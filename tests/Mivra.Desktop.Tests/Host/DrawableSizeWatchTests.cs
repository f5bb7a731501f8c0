using Mivra.Desktop.Host;

namespace Mivra.Desktop.Tests.Host;

public sealed class DrawableSizeWatchTests
{
    [Fact]
    public void Only_a_drawable_that_stays_other_than_the_picture_for_some_frames_is_followed()
    {
        var watch = new DrawableSizeWatch();
        var picture = (1920, 1080);
        // A resize the app asked for reaches the drawable within a frame or two: nothing to follow.
        Assert.False(watch.Observe((1280, 800), picture, out _));
        Assert.False(watch.Observe((1280, 800), picture, out _));
        Assert.False(watch.Observe(picture, picture, out _));
        // A drawable that changes on the way starts the count again.
        Assert.False(watch.Observe((1920, 1061), picture, out _));
        Assert.False(watch.Observe((1920, 1050), picture, out _));
        Assert.False(watch.Observe((1920, 1061), picture, out _));
        Assert.False(watch.Observe((1920, 1061), picture, out _));
        // The window manager's maximised window, unreported: followed on the third frame alike, once.
        Assert.True(watch.Observe((1920, 1061), picture, out var size));
        Assert.Equal((1920, 1061), size);
        Assert.False(watch.Observe((1920, 1061), picture, out _));
        // No drawable (a minimised window) is never followed.
        for (int i = 0; i < DrawableSizeWatch.Frames + 1; i++) Assert.False(watch.Observe((0, 0), picture, out _));
    }
}
