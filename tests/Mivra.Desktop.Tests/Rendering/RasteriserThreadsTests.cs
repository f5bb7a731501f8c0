using Mivra.Desktop.Host;
using Mivra.Desktop.Rendering.Software;

namespace Mivra.Desktop.Tests.Rendering;

public class RasteriserThreadsTests
{
    [Theory]
    // Up to 1920x1080 the drawing thread rasterises alone, whatever the cores.
    [InlineData(1280L * 720, 15, 0)]
    [InlineData(1920L * 1080, 15, 0)]
    [InlineData(1920L * 1080, 1, 0)]
    // One pixel more, and the larger windows, get the large window's threads, never more than the cores.
    [InlineData(1920L * 1080 + 1, 15, 4)]
    [InlineData(2560L * 1440, 15, 4)]
    [InlineData(3840L * 2160, 2, 2)]
    [InlineData(2560L * 1440, 1, 1)]
    public void ChoosesThreadsByTheWindowsPixels(long pixels, int cores, int expected) =>
        Assert.Equal(expected, RasteriserThreads.ThreadsFor(pixels, cores));

    [Fact]
    public void AWindowOfUnknownSizeCountsAsLarge() => Assert.Equal(4, RasteriserThreads.ThreadsFor(null, 15));

    [Theory]
    [InlineData(2560, 1440, "0,0,800,600,0,0", 2560L * 1440)] // the command line's size wins over the stored one
    [InlineData(null, null, "10,20,1600,900,0,0", 1600L * 900)]
    [InlineData(null, null, "10,20,1600,900,1,0", null)] // maximised: covers a display not measured yet
    [InlineData(null, null, "10,20,1600,900,0,1", null)] // full screen
    [InlineData(null, null, "", 1280L * 800)] // first start
    [InlineData(null, null, "not,a,window", 1280L * 800)] // unreadable: the first start's window, as the app opens
    public void StartPixelsComeFromTheWindowTheAppOpensWith(int? width, int? height, string stored, long? expected)
    {
        (int, int)? size = width is { } w && height is { } h ? (w, h) : null;
        Assert.Equal(expected, StartWindowPixels.Of(size, stored));
    }
}
