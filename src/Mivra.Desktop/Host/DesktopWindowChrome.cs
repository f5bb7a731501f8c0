using Microsoft.Xna.Framework;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>
/// The window's frame and shape: decorated or borderless over the whole display, full screen (F11), and the
/// portrait or landscape size the app asks for through <see cref="Screen.orientation"/>.
/// Calls are queued and applied at the next frame on the window's thread.
/// </summary>
internal sealed class DesktopWindowChrome(Game game, GraphicsDeviceManager graphics) : IWindowChrome
{
    private readonly Queue<Action> _pending = new();
    private bool _fullWindow;
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public void SetFullWindow(bool fullWindow) => Enqueue(() => { _fullWindow = fullWindow; Reshape(); });

    public void ToggleFullScreen() => Enqueue(() =>
    {
        graphics.HardwareModeSwitch = false; // a borderless window the size of the display, no mode change
        graphics.ToggleFullScreen();
        if (!graphics.IsFullScreen) Reshape();
    });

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
        if (graphics.IsFullScreen) return;
        var display = game.GraphicsDevice.Adapter.CurrentDisplayMode;
        int w, h;
        if (_fullWindow)
        {
            (w, h) = (display.Width, display.Height);
            game.Window.IsBorderless = true;
            game.Window.Position = Point.Zero;
        }
        else
        {
            (w, h) = WindowShape.For(_orientation, display.Width, display.Height);
            game.Window.IsBorderless = false;
        }
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        graphics.ApplyChanges();
        if (!_fullWindow) game.Window.Position = new Point(Math.Max(0, (display.Width - w) / 2), Math.Max(0, (display.Height - h) / 2));
        Log.Info($"window {w}x{h}{(_fullWindow ? " borderless" : "")}");
    }
}
