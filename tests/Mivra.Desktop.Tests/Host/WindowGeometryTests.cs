using Mivra.Desktop.Host;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Host;

/// <summary>Where the window opens: the first start's window, and a remembered one put back onto the displays there are.</summary>
public sealed class WindowGeometryTests
{
    private static readonly WindowRect Main = new(0, 0, 1920, 1080);
    // A second display to the right of the first, lower and smaller.
    private static readonly WindowRect Right = new(1920, 200, 1280, 1024);

    public static TheoryData<string, WindowRect, WindowRect> Cases => new()
    {
        { "inside the display: kept", new(100, 50, 900, 700), new(100, 50, 900, 700) },
        { "on the second display: kept", new(2000, 300, 1000, 700), new(2000, 300, 1000, 700) },
        { "filling the display exactly: kept", Main, Main },
        { "far right of every display: onto the nearest, at its edge", new(9000, 300, 900, 700), new(3200 - 900, 300, 900, 700) },
        { "above and left of everything: onto the primary's corner", new(-5000, -5000, 900, 700), new(0, 0, 900, 700) },
        { "below every display: pulled up onto the nearest", new(200, 3000, 900, 700), new(200, 1080 - 700, 900, 700) },
        { "over the primary's left edge: moved only as far as it must", new(-300, 100, 900, 700), new(0, 100, 900, 700) },
        { "straddling both, mostly on the second: onto the second", new(1820, 300, 900, 700), new(1920, 300, 900, 700) },
        { "in the gap under the primary, beside the second: onto the second", new(1700, 1100, 400, 100), new(1920, 1100, 400, 100) },
        { "larger than the display it lands on: shrunk to it", new(2500, 0, 2000, 1500), new(1920, 200, 1280, 1024) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARememberedWindowIsPutBackOntoADisplay(string why, WindowRect saved, WindowRect expected)
    {
        Assert.True(expected == WindowPlacement.OntoDisplays(saved, [Main, Right]), why);
    }

    [Fact]
    public void WithNoDisplayKnownTheWindowStaysAsItWasAndTheFirstStartIsLandscapeFittedToThePrimary()
    {
        var far = new WindowRect(9000, 9000, 800, 600);
        Assert.Equal(far, WindowPlacement.OntoDisplays(far, []));

        Assert.Equal(new WindowRect(320, 140, 1280, 800), WindowPlacement.FirstStart([Main, Right]));
        // A small display: 90 % of it, the shape kept, centred.
        var small = WindowPlacement.FirstStart([new WindowRect(0, 0, 1024, 600)]);
        Assert.Equal((864, 540), (small.Width, small.Height));
        Assert.Equal((80, 30), (small.X, small.Y));
        Assert.True(small.IsLandscape);
        Assert.Equal(new WindowRect(0, 0, 1280, 800), WindowPlacement.FirstStart([]));
    }

    [Theory]
    [InlineData("100,50,900,700,0,0", true)]
    [InlineData("-1800,20,640,480,1,0", true)]
    [InlineData("0,0,1280,800,0,1", true)]
    [InlineData("", false)]
    [InlineData("100,50,900,700", false)]          // a field missing
    [InlineData("100,50,900,700,0,0,1", false)]    // one too many
    [InlineData("100,50,99,700,0,0", false)]       // narrower than a window may be
    [InlineData("100,50,900,20000,0,0", false)]    // taller than one may be
    [InlineData("100,50,900,700,2,0", false)]      // a flag that is neither 0 nor 1
    [InlineData("x,50,900,700,0,0", false)]
    [InlineData("99999999,50,900,700,0,0", false)] // no display is that far
    public void TheStoredValueIsReadBackOrRefusedWhole(string text, bool readable)
    {
        var parsed = WindowGeometry.Parse(text);
        Assert.Equal(readable, parsed != null);
        if (parsed is { } g) Assert.Equal(text, g.Format());
    }

    [Fact]
    public void WhatIsRememberedIsTheDecoratedWindowTheUserGaveAlsoWhileMaximisedFullScreenOrTurned()
    {
        var store = PreferenceStore.InMemory();
        string Stored() => store.GetString(WindowGeometry.PreferenceKey, "");
        var opened = new WindowRect(320, 140, 1280, 800);
        var memory = new WindowMemory(store, null, opened);
        memory.Observe(opened, maximised: false, minimised: false, fullScreen: false, turnedFrom: null);
        Assert.Equal("320,140,1280,800,0,0", Stored());

        var moved = new WindowRect(40, 30, 1000, 700);
        memory.Observe(moved, false, false, false, null);
        Assert.Equal("40,30,1000,700,0,0", Stored());
        // Maximised or full screen: the window it goes back to is kept, with the state.
        memory.Observe(Main, maximised: true, false, false, null);
        Assert.Equal("40,30,1000,700,1,0", Stored());
        memory.Observe(Main, false, false, fullScreen: true, null);
        Assert.Equal("40,30,1000,700,0,1", Stored());
        // Minimised: nothing about where it should open.
        memory.Observe(new WindowRect(0, 0, 160, 28), false, minimised: true, false, null);
        Assert.Equal("40,30,1000,700,0,1", Stored());
        // A portrait window turned for a landscape stream: the browsing window it was is the one to open.
        var portrait = new WindowRect(690, 60, 540, 960);
        memory.Observe(new WindowRect(320, 180, 1280, 720), false, false, false, turnedFrom: portrait);
        Assert.Equal("690,60,540,960,0,0", Stored());
        // A window dragged smaller than a stored value may be is kept at the smallest that reads back.
        memory.Observe(new WindowRect(5, 5, 60, 40), false, false, false, null);
        Assert.Equal(new WindowRect(5, 5, 100, 100), WindowGeometry.Parse(Stored())!.Value.Window);
    }
}
