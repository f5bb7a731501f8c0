using Mivra.Desktop.Host;

namespace Mivra.Desktop.Tests.Host;

/// <summary>The small window's edges resize it, its interior is the app's, and a press held and moved there drags it.</summary>
public sealed class PipWindowDragTests
{
    [Theory]
    [InlineData(100, 100, PipArea.Interior)]
    [InlineData(16, 8, PipArea.Interior)] // just past both bands
    [InlineData(0, 0, PipArea.ResizeTopLeft)]
    [InlineData(15, 3, PipArea.ResizeTopLeft)] // along the top, near the corner
    [InlineData(3, 15, PipArea.ResizeTopLeft)]
    [InlineData(200, 0, PipArea.ResizeTop)]
    [InlineData(575, 0, PipArea.ResizeTopRight)]
    [InlineData(575, 200, PipArea.ResizeRight)]
    [InlineData(568, 200, PipArea.ResizeRight)]
    [InlineData(567, 200, PipArea.Interior)]
    [InlineData(575, 323, PipArea.ResizeBottomRight)]
    [InlineData(300, 320, PipArea.ResizeBottom)]
    [InlineData(0, 323, PipArea.ResizeBottomLeft)]
    [InlineData(2, 150, PipArea.ResizeLeft)]
    [InlineData(-1, 10, PipArea.Interior)] // outside: not the window's to say
    [InlineData(576, 10, PipArea.Interior)]
    public void EdgesResizeAndTheInteriorIsTheApps(int x, int y, PipArea area)
    {
        Assert.Equal(area, PipAreas.At(x, y, 576, 324));
    }

    private static readonly WindowRect Small = new(1000, 700, 576, 324);

    [Fact]
    public void APressHeldAndMovedInTheInteriorDragsTheWindowAndAShortOneStaysAClick()
    {
        var drag = new PipWindowDrag();
        drag.Press(1200, 800, Small);
        Assert.Null(drag.Step(true, 1203, 802)); // within the threshold: still a click
        Assert.Null(drag.Step(false, 1203, 802));
        Assert.False(drag.Moved); // the release is the app's click

        // Measured from where the press was, though the first frame to read the pointer finds it further on.
        drag.Press(1200, 800, Small);
        Assert.Equal((940, 680), drag.Step(true, 1140, 780));
        Assert.Equal((900, 650), drag.Step(true, 1100, 750));
        Assert.Null(drag.Step(false, 1100, 750));
        Assert.True(drag.Moved); // the release ends a drag, no click; until the next press
        Assert.Null(drag.Step(true, 1000, 700)); // held again without a press the window had: not a drag
        drag.Press(1100, 750, Small);
        Assert.False(drag.Moved);
    }

    [Theory]
    [InlineData(1002, 800)] // on the left edge: the window system resizes
    [InlineData(1200, 1023)] // on the bottom edge
    [InlineData(900, 800)] // outside the window
    public void APressNotOnTheInteriorNeverDrags(int x, int y)
    {
        var drag = new PipWindowDrag();
        drag.Press(x, y, Small);
        Assert.Null(drag.Step(true, x + 50, y - 40));
        Assert.False(drag.Moved);
    }
}
