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
        public bool Pip;

        public Window Do(Action<WindowPlan> ask)
        {
            ask(Plan);
            var t = Plan.Resolve(Rect, Covered, DisplayW, DisplayH);
            (Covered, Rect, Pip) = (t.Covered, t.Rect, t.PictureInPicture);
            return this;
        }

        public Window Landscape() => Do(p => p.SetOrientation(ScreenOrientation.LandscapeLeft));
        public Window Portrait() => Do(p => p.SetOrientation(ScreenOrientation.Portrait));
        public Window F11() => Do(p => p.ToggleFullScreen());
        public Window PipOn() => Do(p => p.SetPictureInPicture(true));
        public Window PipOff() => Do(p => p.SetPictureInPicture(false));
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

    [Theory]
    // display (x, y, w, h) -> the small window: 16:9 at 30 % of the display, 24 px in from the lower right corner
    [InlineData(0, 0, 1920, 1080, 1320, 732, 576, 324)]
    [InlineData(0, 0, 1280, 1024, 872, 784, 384, 216)] // 5:4: the width decides
    [InlineData(0, 0, 1080, 1920, 732, 1714, 324, 182)] // a portrait display: still 16:9, from its width
    [InlineData(1920, 30, 2560, 1410, 3704, 993, 752, 423)] // a second display's usable area below a panel: its height decides
    [InlineData(0, 0, 150, 100, 0, 0, 177, 100)] // a tiny display: never under the smallest window side, from its corner
    [InlineData(0, 0, 0, 0, 0, 0, 480, 270)] // unknown display
    public void TheSmallWindowIs16By9AtAShareOfTheDisplayAtItsLowerRight(int dx, int dy, int dw, int dh, int x, int y, int w, int h)
    {
        Assert.Equal(new WindowRect(x, y, w, h), WindowPlan.PipPlace(new WindowRect(dx, dy, dw, dh)));
    }

    [Fact]
    public void LeavingTheSmallWindowGivesTheUsersWindowBackExactlyWhateverItDidMeanwhile()
    {
        var user = new WindowRect(130, 70, 1111, 777);
        var w = new Window(user).PipOn();
        Assert.Equal((true, false), (w.Pip, w.Covered));
        Assert.Equal(new WindowRect(1320, 732, 576, 324), w.Rect);
        Assert.Equal(user, w.Plan.ReplacedByPip);
        w.Rect = new WindowRect(50, 60, 640, 360); // dragged and resized by the user: the plan keeps it
        w.Do(_ => { });
        Assert.Equal((true, new WindowRect(50, 60, 640, 360)), (w.Pip, w.Rect));
        w.PipOff();
        Assert.Equal((false, false, user), (w.Pip, w.Covered, w.Rect));
        Assert.Null(w.Plan.ReplacedByPip);

        // A second time places it anew at the lower right, not where the user left the first one.
        w.PipOn();
        Assert.Equal(new WindowRect(1320, 732, 576, 324), w.Rect);
    }

    [Fact]
    public void FullScreenAndTheSmallWindowGiveEachOtherBack()
    {
        var land = new WindowRect(30, 40, 900, 600);
        // Entered from full screen: back to full screen, and F11 from there to the decorated window under it.
        var w = new Window(land).F11().PipOn();
        Assert.Equal((true, false, 576), (w.Pip, w.Covered, w.Rect.Width));
        w.PipOff();
        Assert.Equal((true, new WindowRect(0, 0, DisplayW, DisplayH)), (w.Covered, w.Rect));
        w.F11();
        Assert.Equal((false, land), (w.Covered, w.Rect));

        // F11 asked while small waits for the way out, then covers the display and gives the user's window back after.
        var f = new Window(land).PipOn().F11();
        Assert.Equal((true, false), (f.Pip, f.Covered));
        f.PipOff();
        Assert.True(f.Covered);
        f.F11();
        Assert.Equal((false, land), (f.Covered, f.Rect));
    }

    [Fact]
    public void TheLandscapeTurnNeverSeesTheSmallWindow()
    {
        // Turned for the stream, then small, then the room left while small: the browsing window comes back, and
        // the small window's size is not taken as the user's landscape size for the next room.
        var w = new Window(Browsing).Landscape();
        var turned = w.Rect;
        w.PipOn();
        Assert.True(w.Pip);
        w.Portrait(); // leaving the room asks portrait while small: it waits
        Assert.True(w.Pip);
        w.PipOff();
        Assert.Equal((false, Browsing), (w.Pip, w.Rect));
        w.Landscape();
        Assert.Equal((turned.Width, turned.Height), (w.Rect.Width, w.Rect.Height));

        // Small straight from browsing (a card's menu) with the stream's landscape asked meanwhile: out of it, the
        // portrait window turns as a room would turn it, and leaving the room gives it back.
        var c = new Window(Browsing).PipOn().Landscape();
        Assert.True(c.Pip);
        c.PipOff();
        Assert.Equal((1280, 720), (c.Rect.Width, c.Rect.Height));
        c.Portrait();
        Assert.Equal(Browsing, c.Rect);
    }
}
