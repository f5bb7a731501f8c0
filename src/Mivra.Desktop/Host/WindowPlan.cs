using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>A window's place and client size on the display.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    /// <summary>A square window counts as landscape: the watching scene's picture fits it without turning it.</summary>
    public bool IsLandscape => Width >= Height;
}

/// <summary>
/// What the window should be: covering the display (full screen), a decorated window at <see cref="Rect"/>, or the
/// small borderless picture-in-picture window above other programs at <see cref="Rect"/>.
/// </summary>
public readonly record struct WindowTarget(bool Covered, WindowRect Rect, bool PictureInPicture = false);

/// <summary>
/// Decides the window's shape from what the app and the user asked for; <see cref="DesktopWindowChrome"/> applies it.
/// The window's size is the user's: the only change the app makes on its own is turning a portrait window to
/// landscape when a landscape stream is watched in it (the picture would be a strip otherwise), and turning it back
/// to the very window it was (size and place) when portrait is asked for again, as leaving the room does. A landscape
/// window, or one the user gave any size, otherwise keeps it. The landscape size the window last had before being
/// turned back is the one the next turn takes, so a user who resized the watching window gets that size again.
/// Full screen covers the display and gives back the decorated window it covered; an orientation asked for meanwhile
/// is honoured on the way out.
/// The picture-in-picture window is 16:9, fitted to <see cref="PipShare"/> of the display and placed at its lower right
/// <see cref="PipMargin"/> pixels in; after that its place and size are the user's (dragged, resized at its edges).
/// Leaving it gives back exactly the window it replaced: full screen again if it was, else the same decorated place
/// and size. Full screen or an orientation asked for while it lasts waits for the way out.
/// </summary>
public sealed class WindowPlan
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    // The decorated window as it was when full screen covered it.
    private WindowRect? _windowed;
    // The portrait window as it was before a landscape stream turned it; given back when portrait is asked for.
    private WindowRect? _beforeTurn;
    private (int Width, int Height)? _landscapeSize;

    public const double PipShare = 0.3;
    public const int PipMargin = 24;
    // With an unknown display: a small picture, whatever the display.
    private const int PipFallbackWidth = 480;

    private bool _pip;
    // The decorated window the picture-in-picture one replaced (the one under full screen when it covered the display).
    private WindowRect? _beforePip;

    public bool FullScreen { get; private set; }

    /// <summary>Whether the picture-in-picture window is asked for.</summary>
    public bool PictureInPicture => _pip;

    /// <summary>The user's window while the picture-in-picture one stands in for it, else null.</summary>
    public WindowRect? ReplacedByPip => _pip ? _beforePip : null;

    public void SetPictureInPicture(bool on) => _pip = on;

    /// <summary>The portrait window a landscape stream turned, while it is turned; leaving the room gives it back.</summary>
    public WindowRect? TurnedFrom => _beforeTurn;

    public void ToggleFullScreen() => FullScreen = !FullScreen;

    public void SetOrientation(ScreenOrientation orientation) => _orientation = orientation;

    /// <summary>
    /// The window to have now, given the one there is (<paramref name="current"/>, covering the display or not) on a
    /// display of <paramref name="displayWidth"/> x <paramref name="displayHeight"/> (0 when unknown).
    /// </summary>
    /// <paramref name="usable"/> is the display's area without its panels, where the picture-in-picture window goes
    /// (the whole display when not given).
    public WindowTarget Resolve(WindowRect current, bool covered, int displayWidth, int displayHeight, WindowRect? usable = null)
    {
        if (_pip)
        {
            if (_beforePip != null) return new WindowTarget(false, current, true); // moved or resized by the user: theirs
            _beforePip = covered ? _windowed ?? current : current;
            return new WindowTarget(false, PipPlace(usable ?? new WindowRect(0, 0, displayWidth, displayHeight)), true);
        }
        if (_beforePip is { } replaced)
        {
            // Back from the small window: on as if it never was, from the window it replaced.
            _beforePip = null;
            (current, covered) = (replaced, false);
        }
        if (FullScreen)
        {
            if (!covered) _windowed = current;
            return new WindowTarget(true, new WindowRect(0, 0, displayWidth > 0 ? displayWidth : current.Width, displayHeight > 0 ? displayHeight : current.Height));
        }
        var window = covered ? _windowed ?? current : current;
        _windowed = null;

        bool? landscape = _orientation switch
        {
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => true,
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => false,
            _ => null,
        };
        if (_beforeTurn is { } before && landscape == before.IsLandscape)
        {
            if (window.IsLandscape) _landscapeSize = (window.Width, window.Height);
            _beforeTurn = null;
            window = before;
        }
        else if (_beforeTurn == null && landscape == true && !window.IsLandscape)
        {
            _beforeTurn = window;
            var (w, h) = _landscapeSize is { } chosen
                ? WindowShape.Fit(chosen.Width, chosen.Height, displayWidth, displayHeight, share: 1.0)
                : WindowShape.For(ScreenOrientation.LandscapeLeft, displayWidth, displayHeight);
            window = Centred(window, w, h, displayWidth, displayHeight);
        }
        return new WindowTarget(false, window);
    }

    /// <summary>The picture-in-picture window's first place: 16:9 at a share of <paramref name="display"/>, at its lower right.</summary>
    public static WindowRect PipPlace(WindowRect display)
    {
        int w, h;
        if (display.Width <= 0 || display.Height <= 0)
        {
            w = PipFallbackWidth;
            return new WindowRect(0, 0, w, w * 9 / 16);
        }
        w = (int)Math.Round(Math.Min(display.Width * PipShare, display.Height * PipShare * 16 / 9));
        w = Math.Max(w, WindowGeometry.MinSide * 16 / 9);
        h = (int)Math.Round(w * 9 / 16.0);
        int x = Math.Max(display.X, display.X + display.Width - w - PipMargin);
        int y = Math.Max(display.Y, display.Y + display.Height - h - PipMargin);
        return new WindowRect(x, y, w, h);
    }

    /// <summary>A w x h window centred where <paramref name="around"/> was, kept on the display.</summary>
    private static WindowRect Centred(WindowRect around, int w, int h, int displayWidth, int displayHeight)
    {
        int x = around.X + (around.Width - w) / 2, y = around.Y + (around.Height - h) / 2;
        if (displayWidth > 0) x = Math.Clamp(x, 0, Math.Max(0, displayWidth - w));
        if (displayHeight > 0) y = Math.Clamp(y, 0, Math.Max(0, displayHeight - h));
        return new WindowRect(x, y, w, h);
    }
}
