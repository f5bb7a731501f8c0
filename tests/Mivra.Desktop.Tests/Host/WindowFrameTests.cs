using Mivra.Desktop.Host;

namespace Mivra.Desktop.Tests.Host;

/// <summary>
/// The window's client area under a window manager's frame: fitted with the frame into the usable area, and put
/// back where it was placed once the window manager has framed or unframed it.
/// </summary>
public sealed class WindowFrameTests
{
    private static readonly WindowRect Display = new(0, 0, 2560, 1440);
    // openbox's frame: a 1 px border, a 20 px title bar, a 5 px handle along the bottom.
    private static readonly FrameExtents Openbox = new(1, 1, 20, 5);

    public static TheoryData<string, WindowRect, WindowRect, FrameExtents, WindowRect> FitCases => new()
    {
        { "the display's size asked under a frame: shrunk, 16:9 kept, centred with the frame", new(0, 0, 2560, 1440), Display, Openbox, new(22, 20, 2515, 1415) },
        { "the display's size with no window manager: kept", new(0, 0, 2560, 1440), Display, default, new(0, 0, 2560, 1440) },
        { "fits, title bar above the display: moved down only as far as it must", new(600, 5, 1280, 720), Display, Openbox, new(600, 20, 1280, 720) },
        { "fits, over the right and bottom edges: moved in", new(2000, 1000, 1280, 720), Display, Openbox, new(2560 - 1 - 1280, 1440 - 5 - 720, 1280, 720) },
        { "fits within: where it is", new(640, 360, 1280, 720), Display, Openbox, new(640, 360, 1280, 720) },
        { "a tall window on a wide display: the height limits, its shape kept", new(0, 0, 1000, 2000), Display, Openbox, new(1 + (2558 - 707) / 2, 20, 707, 1415) },
        { "a panel along the top: below it", new(0, 0, 1920, 1080), new(0, 30, 1920, 1050), Openbox, new(1 + (1918 - 1822) / 2, 30 + 20, 1822, 1025) },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void AWindowIsFittedWithItsFrameIntoTheUsableArea(string why, WindowRect asked, WindowRect usable, FrameExtents frame, WindowRect expected)
    {
        var fitted = FramedFit.Fit(asked, usable, frame);
        Assert.True(expected == fitted, $"{why}: {fitted}");
        // The frame lies within the usable area, and fitting again changes nothing.
        Assert.True(fitted.X - frame.Left >= usable.X && fitted.Y - frame.Top >= usable.Y, why);
        Assert.True(fitted.X + fitted.Width + frame.Right <= usable.X + usable.Width && fitted.Y + fitted.Height + frame.Bottom <= usable.Y + usable.Height, why);
        Assert.Equal(fitted, FramedFit.Fit(fitted, usable, frame));
    }

    /// <summary>
    /// A window under a reparenting window manager as the window library drives it: a place asked for the client
    /// area is turned into the frame's by taking off the frame the library last heard of; the window manager puts
    /// the frame there and the client area inside its frame as it is now; the library hears of the new frame at
    /// the next frame.
    /// </summary>
    private sealed class FramedWindow(WindowRect client, FrameExtents frame)
    {
        public WindowRect Client = client;
        private FrameExtents _known = frame;
        private bool _decorated = true;
        private static readonly FrameExtents Frame = Openbox;

        public void Ask(WindowRect client, bool borderless)
        {
            _decorated = !borderless;
            var now = _decorated ? Frame : default;
            int frameX = client.X - _known.Left, frameY = client.Y - _known.Top;
            Client = new WindowRect(frameX + now.Left, frameY + now.Top, client.Width, client.Height);
        }

        public void NextFrame() => _known = _decorated ? Frame : default;
    }

    /// <summary>The host's frames: the plan's change applied, then the settle's checks until it is done.</summary>
    private static void Apply(FramedWindow w, WindowPlan plan, ref bool covered, PlacementSettle settle)
    {
        var t = plan.Resolve(w.Client, covered, Display.Width, Display.Height, Display);
        w.Ask(t.Rect, t.Covered);
        covered = t.Covered;
        settle.Arm(t.Rect);
        while (settle.Active)
        {
            w.NextFrame();
            if (settle.Step(w.Client, covered ? default : Openbox, Display) is { } again) w.Ask(again, covered);
        }
    }

    [Fact]
    public void FullScreenCoversTheDisplayExactlyAndLeavingItTwiceGivesTheSamePlaceBack()
    {
        var start = new WindowRect(640, 360, 1280, 720);
        var w = new FramedWindow(start, Openbox);
        var plan = new WindowPlan();
        var settle = new PlacementSettle();
        bool covered = false;
        for (int round = 0; round < 2; round++)
        {
            plan.ToggleFullScreen();
            Apply(w, plan, ref covered, settle);
            Assert.Equal((true, Display), (covered, w.Client));
            plan.ToggleFullScreen();
            Apply(w, plan, ref covered, settle);
            Assert.Equal((false, start), (covered, w.Client));
        }
    }

    [Fact]
    public void TheSettleAsksAgainOnlyWhileItLastsAndNotOnceTheUserHasTheWindow()
    {
        var placed = new WindowRect(0, 0, 2560, 1440);
        var elsewhere = placed with { X = -1, Y = -20 };
        var settle = new PlacementSettle();
        settle.Arm(placed);
        Assert.Null(settle.Step(placed, default, Display)); // where it was put
        Assert.Equal(placed, settle.Step(elsewhere, default, Display)); // the window manager's answer moved it
        int asked = 0;
        while (settle.Active) if (settle.Step(elsewhere, default, Display) != null) asked++;
        Assert.Equal(PlacementSettle.Frames - 2, asked); // a window manager that keeps it elsewhere is not fought for ever
        Assert.Null(settle.Step(elsewhere, default, Display));

        settle.Arm(placed);
        settle.Cancel(); // a press held on the window: the user is moving it
        Assert.False(settle.Active);
        Assert.Null(settle.Step(elsewhere, default, Display));
    }

    [Fact]
    public void AtStartTheWindowIsFittedOnceItsFrameIsKnown()
    {
        var asked = new WindowRect(0, 0, 2560, 1440);
        var settle = new PlacementSettle();
        settle.Arm(asked, fitToUsableArea: true);
        Assert.Null(settle.Step(asked, null, Display)); // not framed yet: it fits the display as it is
        var fitted = settle.Step(asked, Openbox, Display);
        Assert.Equal(new WindowRect(22, 20, 2515, 1415), fitted);
        Assert.Null(settle.Step(fitted!.Value, Openbox, Display));
        Assert.Equal(fitted.Value, settle.Target);
    }
}
