using Microsoft.Xna.Framework;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>
/// The window's frame and shape, as <see cref="WindowPlan"/> decides it: a decorated window whose size is the user's,
/// turned to landscape for a landscape stream when it is portrait, or F11's full screen. The watching scene's
/// "full window" (the mobile client's hidden status bar) changes nothing here: a desktop window has no system bar
/// to hide, and covering the display would take the user's window away from them.
/// Full screen is a borderless window the size of the display rather than the window system's full-screen state:
/// without a window manager that state changes nothing on screen while the window library reports the display's
/// size, so the picture would be drawn for a size the window does not have. Leaving it gives the window back the
/// size and place it had. Calls are queued and applied together at the next frame on the window's thread, so a
/// scene change that asks for several things at once reshapes the window once.
/// </summary>
internal sealed class DesktopWindowChrome(Game game, GraphicsDeviceManager graphics) : IWindowChrome
{
    private readonly Queue<Action> _pending = new();
    private readonly WindowPlan _plan = new();

    /// <summary>The watching scene's bar: nothing to change on a desktop window.</summary>
    public void SetFullWindow(bool fullWindow) { }

    public void ToggleFullScreen() => Enqueue(_plan.ToggleFullScreen);

    public void SetOrientation(ScreenOrientation orientation) => Enqueue(() => _plan.SetOrientation(orientation));

    /// <summary>Whether F11's full screen is on (or asked for).</summary>
    public bool FullScreen => _plan.FullScreen;

    /// <summary>The user's own window while a landscape stream has turned it, else null.</summary>
    public WindowRect? TurnedFrom => _plan.TurnedFrom;

    /// <summary>Applies queued changes; the host calls it at the start of a frame.</summary>
    public void ApplyPending()
    {
        bool any = false;
        while (true)
        {
            Action? next;
            lock (_pending) { if (!_pending.TryDequeue(out next)) break; }
            next();
            any = true;
        }
        if (!any) return;
        try { Reshape(); }
        catch (Exception e) { Log.Exception("changing the window", e); }
    }

    private void Enqueue(Action a) { lock (_pending) _pending.Enqueue(a); }

    private void Reshape()
    {
        var window = game.Window;
        var display = game.GraphicsDevice.Adapter.CurrentDisplayMode;
        var current = new WindowRect(window.Position.X, window.Position.Y, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
        bool covered = window.IsBorderless;
        var target = _plan.Resolve(current, covered, display.Width, display.Height);
        if (target.Covered == covered && target.Rect == current) return;
        window.IsBorderless = target.Covered;
        graphics.PreferredBackBufferWidth = target.Rect.Width;
        graphics.PreferredBackBufferHeight = target.Rect.Height;
        graphics.ApplyChanges();
        window.Position = new Point(target.Rect.X, target.Rect.Y);
        Log.Info($"window {target.Rect.Width}x{target.Rect.Height}{(target.Covered ? " full screen" : $" at {target.Rect.X},{target.Rect.Y}")}");
    }
}
