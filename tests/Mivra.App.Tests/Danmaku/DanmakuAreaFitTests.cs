using Mivra.App.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

/// <summary>Where a screen range's band goes in the part of the picture the bars leave free (here 72 to 444 units).</summary>
public sealed class DanmakuAreaFitTests
{
    [Theory]
    [InlineData(54, 513, 72, 444)]    // the whole picture's band, taller than the free part: the free part
    [InlineData(100, 300, 100, 300)]  // inside: where it is
    [InlineData(459, 513, 390, 444)]  // "顶部一行", all under the top bar: moved below it, as tall
    [InlineData(324, 513, 255, 444)]  // the upper band: pushed down from the top bar
    [InlineData(54, 189, 72, 207)]    // the lower band: lifted off the send bar
    public void A_band_is_moved_into_the_free_part_keeping_its_height(float bottom, float top, float wantBottom, float wantTop)
    {
        var (b, t) = DanmakuAreaFit.MoveInto(bottom, top, 72, 444);
        Assert.Equal((wantBottom, wantTop), (b, t));
    }

    [Fact]
    public void Bars_across_the_picture_limit_it_from_their_side_and_others_do_not()
    {
        var picture = Rect.MinMax(0, 0, 960, 540);
        Rect[] bars =
        [
            Rect.MinMax(0, 444, 960, 540),   // top bar
            Rect.MinMax(0, 0, 960, 72),      // send bar
            Rect.MinMax(8, 8, 872, 128),     // the replay bar, clear of the rail: still across the picture
            Rect.MinMax(1000, 0, 1200, 540), // beside the picture (a chat column): no limit
        ];
        var free = DanmakuAreaFit.FreePart(picture, bars);
        Assert.Equal(Rect.MinMax(0, 128, 960, 444), free);
        Assert.Equal(picture, DanmakuAreaFit.FreePart(picture, bars, noControls: true)); // the small window shows no controls
    }
}
