using Mivra.Desktop.Host;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Host;

/// <summary>The window's shape through browsing, watching and full screen, the way the host drives it.</summary>
public sealed class WindowPlanTests
{
    private const int DisplayW = 1920, DisplayH = 1080;
    private static readonly WindowRect Browsing = new(690, 60, 540, 960);

    /// <summary>A window driven by a plan: each step applies what the plan resolves, as the host does at a frame.</summary>
    private sealed class Window(WindowRect start)
    {
        public readonly WindowPlan Plan = new();
        public WindowRect Rect = start;
        public bool Covered;

        public Window Do(Action<WindowPlan> ask)
        {
            ask(Plan);
            var t = Plan.Resolve(Rect, Covered, DisplayW, DisplayH);
            (Covered, Rect) = (t.Covered, t.Rect);
            return this;
        }

        public Window Landscape() => Do(p => p.SetOrientation(ScreenOrientation.LandscapeLeft));
        public Window Portrait() => Do(p => p.SetOrientation(ScreenOrientation.Portrait));
        public Window F11() => Do(p => p.ToggleFullScreen());
    }

    [Fact]
    public void APortraitWindowTurnsForALandscapeStreamAndLeavingGivesTheBrowsingWindowBack()
    {
        var w = new Window(Browsing).Portrait(); // the browsing scene asks for portrait at start: nothing changes
        Assert.Equal(Browsing, w.Rect);
        w.Landscape();
        Assert.False(w.Covered);
        Assert.Equal((1280, 720), (w.Rect.Width, w.Rect.Height));
        Assert.Equal((320, 180), (w.Rect.X, w.Rect.Y)); // centred where the portrait window was
        w.Portrait();
        Assert.Equal(Browsing, w.Rect);
    }

    [Theory]
    [InlineData(900, 600)]
    [InlineData(1200, 500)]
    [InlineData(1280, 720)]
    [InlineData(800, 800)] // square: the picture fits without turning
    public void ALandscapeWindowKeepsItsSizeThroughARoom(int width, int height)
    {
        var start = new WindowRect(100, 50, width, height);
        var w = new Window(start).Portrait().Landscape();
        Assert.Equal(start, w.Rect);
        w.Portrait(); // leaving: the browsing window stays the landscape one the user gave
        Assert.Equal(start, w.Rect);
        Assert.False(w.Covered);
    }

    [Fact]
    public void TheLandscapeSizeTheUserGaveTheWatchingWindowIsTheNextRoomsSize()
    {
        var w = new Window(Browsing).Landscape();
        w.Rect = w.Rect with { X = 10, Y = 20, Width = 1600, Height = 900 }; // the user resizes and moves it
        w.Portrait();
        Assert.Equal(Browsing, w.Rect);
        w.Landscape();
        Assert.Equal((1600, 900), (w.Rect.Width, w.Rect.Height));

        // A size that no longer fits the display is scaled down to it, keeping its shape.
        var big = new Window(Browsing).Landscape();
        big.Rect = big.Rect with { Width = 1920, Height = 1080 };
        big.Portrait();
        var plan = big.Plan;
        plan.SetOrientation(ScreenOrientation.LandscapeLeft);
        var t = plan.Resolve(Browsing, covered: false, 1280, 1024);
        Assert.Equal((1280, 720), (t.Rect.Width, t.Rect.Height));
        Assert.Equal(0, t.Rect.X); // kept on the display
    }

    [Fact]
    public void FullScreenCoversTheDisplayInEitherSceneAndLeavingItGivesTheWindowBack()
    {
        // F11 in browsing stays full screen through the room, and the room's landscape turn waits for its end.
        var w = new Window(Browsing).F11();
        Assert.True(w.Covered);
        Assert.Equal(new WindowRect(0, 0, DisplayW, DisplayH), w.Rect);
        w.Landscape();
        Assert.True(w.Covered);
        w.F11(); // left in the room: the landscape window the room needs
        Assert.False(w.Covered);
        Assert.Equal((1280, 720), (w.Rect.Width, w.Rect.Height));
        w.Portrait();
        Assert.Equal(Browsing, w.Rect);

        // F11 in the room, the room left while full screen: out of it, the browsing window as it was.
        w.Landscape().F11().Portrait();
        Assert.True(w.Covered);
        w.F11();
        Assert.Equal((false, Browsing), (w.Covered, w.Rect));

        // A landscape window the user gave: full screen and back, in browsing and watching.
        var land = new WindowRect(30, 40, 900, 600);
        var l = new Window(land).F11().F11();
        Assert.Equal((false, land), (l.Covered, l.Rect));
        l.Landscape().F11();
        Assert.True(l.Covered);
        l.F11();
        Assert.Equal((false, land), (l.Covered, l.Rect));
    }

    [Fact]
    public void AWindowTheUserTurnedDuringTheRoomIsStillGivenBackAndNotTurnedAgain()
    {
        var w = new Window(Browsing).Landscape();
        w.Rect = w.Rect with { Width = 700, Height = 900 }; // the user made the watching window portrait
        w.F11().F11(); // a full screen round trip re-resolves in the room: the user's shape stays
        Assert.Equal((700, 900), (w.Rect.Width, w.Rect.Height));
        w.Portrait();
        Assert.Equal(Browsing, w.Rect);
    }
}
