using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>A window's place and client size on the display.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    /// <summary>A square window counts as landscape: the watching scene's picture fits it without turning it.</summary>
    public bool IsLandscape => Width >= Height;
}

/// <summary>What the window should be: covering the display (full screen) or a decorated window at <see cref="Rect"/>.</summary>
public readonly record struct WindowTarget(bool Covered, WindowRect Rect);

/// <summary>
/// Decides the window's shape from what the app and the user asked for; <see cref="DesktopWindowChrome"/> applies it.
/// The window's size is the user's: the only change the app makes on its own is turning a portrait window to
/// landscape when a landscape stream is watched in it (the picture would be a strip otherwise), and turning it back
/// to the very window it was (size and place) when portrait is asked for again, as leaving the room does. A landscape
/// window, or one the user gave any size, otherwise keeps it. The landscape size the window last had before being
/// turned back is the one the next turn takes, so a user who resized the watching window gets that size again.
/// Full screen covers the display and gives back the decorated window it covered; an orientation asked for meanwhile
/// is honoured on the way out.
/// </summary>
public sealed class WindowPlan
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    // The decorated window as it was when full screen covered it.
    private WindowRect? _windowed;
    // The portrait window as it was before a landscape stream turned it; given back when portrait is asked for.
    private WindowRect? _beforeTurn;
    private (int Width, int Height)? _landscapeSize;

    public bool FullScreen { get; private set; }

    /// <summary>The portrait window a landscape stream turned, while it is turned; leaving the room gives it back.</summary>
    public WindowRect? TurnedFrom => _beforeTurn;

    public void ToggleFullScreen() => FullScreen = !FullScreen;

    public void SetOrientation(ScreenOrientation orientation) => _orientation = orientation;

    /// <summary>
    /// The window to have now, given the one there is (<paramref name="current"/>, covering the display or not) on a
    /// display of <paramref name="displayWidth"/> x <paramref name="displayHeight"/> (0 when unknown).
    /// </summary>
    public WindowTarget Resolve(WindowRect current, bool covered, int displayWidth, int displayHeight)
    {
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

    /// <summary>A w x h window centred where <paramref name="around"/> was, kept on the display.</summary>
    private static WindowRect Centred(WindowRect around, int w, int h, int displayWidth, int displayHeight)
    {
        int x = around.X + (around.Width - w) / 2, y = around.Y + (around.Height - h) / 2;
        if (displayWidth > 0) x = Math.Clamp(x, 0, Math.Max(0, displayWidth - w));
        if (displayHeight > 0) y = Math.Clamp(y, 0, Math.Max(0, displayHeight - h));
        return new WindowRect(x, y, w, h);
    }
}
