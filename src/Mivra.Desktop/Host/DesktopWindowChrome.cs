using Microsoft.Xna.Framework;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>
/// The window's frame and shape: decorated, or borderless over the whole display (the watching scene's full window
/// and F11's full screen), and the portrait or landscape size the app asks for through <see cref="Screen.orientation"/>.
/// Full screen is a borderless window the size of the display rather than the window system's full-screen state:
/// without a window manager that state changes nothing on screen while the window library reports the display's
/// size, so the picture would be drawn for a size the window does not have. Leaving it gives the window back the
/// size and place it had. Calls are queued and applied at the next frame on the window's thread.
/// </summary>
internal sealed class DesktopWindowChrome(Game game, GraphicsDeviceManager graphics) : IWindowChrome
{
    private readonly Queue<Action> _pending = new();
    private bool _fullWindow, _fullScreen;
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    // The decorated window as it was when the display was covered; restored when it is uncovered in the same shape.
    private (int Width, int Height, Point Position, ScreenOrientation Orientation)? _windowed;
    // The shape last given to the window: it opens decorated and portrait.
    private (bool Covered, ScreenOrientation Orientation) _applied = (false, ScreenOrientation.Portrait);

    private bool CoversDisplay => _fullScreen || _fullWindow;

    public void SetFullWindow(bool fullWindow) => Enqueue(() => { _fullWindow = fullWindow; Reshape(); });

    public void ToggleFullScreen() => Enqueue(() => { _fullScreen = !_fullScreen; Reshape(); });

    public void SetOrientation(ScreenOrientation orientation) => Enqueue(() => { _orientation = orientation; Reshape(); });

    /// <summary>Applies queued changes; the host calls it at the start of a frame.</summary>
    public void ApplyPending()
    {
        while (true)
        {
            Action? next;
            lock (_pending) { if (!_pending.TryDequeue(out next)) return; }
            try { next(); }
            catch (Exception e) { Log.Exception("changing the window", e); }
        }
    }

    private void Enqueue(Action a) { lock (_pending) _pending.Enqueue(a); }

    private void Reshape()
    {
        // Asking again for the shape the window has keeps the size the user (or --window-size) gave it.
        var shape = (CoversDisplay, CoversDisplay ? ScreenOrientation.Unknown : _orientation);
        if (shape == _applied) return;
        _applied = shape;
        var display = game.GraphicsDevice.Adapter.CurrentDisplayMode;
        var window = game.Window;
        int w, h;
        Point position;
        if (CoversDisplay)
        {
            if (!window.IsBorderless && _windowed == null)
                _windowed = (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight, window.Position, _orientation);
            (w, h) = (display.Width, display.Height);
            position = Point.Zero;
            window.IsBorderless = true;
        }
        else
        {
            if (_windowed is { } before && before.Orientation == _orientation)
                (w, h, position) = (before.Width, before.Height, before.Position);
            else
            {
                (w, h) = WindowShape.For(_orientation, display.Width, display.Height);
                position = new Point(Math.Max(0, (display.Width - w) / 2), Math.Max(0, (display.Height - h) / 2));
            }
            _windowed = null;
            window.IsBorderless = false;
        }
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        graphics.ApplyChanges();
        window.Position = position;
        Log.Info($"window {w}x{h}{(_fullScreen ? " full screen" : _fullWindow ? " borderless" : "")}");
    }
}
