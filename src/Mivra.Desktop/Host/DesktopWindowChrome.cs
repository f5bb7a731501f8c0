using Microsoft.Xna.Framework;
using Mivra.App.Shell;
using Mivra.Desktop.Input;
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
/// size and place it had. A window manager frames and unframes the window after it was placed, so each change (and
/// the window's first place) is checked for a few frames and put right (<see cref="PlacementSettle"/>). Calls are queued and applied together at the next frame on the window's thread, so a
/// scene change that asks for several things at once reshapes the window once.
/// The picture-in-picture window is borderless and kept above other programs (the window manager's "above" state);
/// a hit test makes a band along its edges the window system's resize handles and leaves the interior to the app,
/// and <see cref="TrackPointer"/> drags it by a press held and moved there.
/// </summary>
internal sealed class DesktopWindowChrome(Game game, GraphicsDeviceManager graphics) : IWindowChrome
{
    private readonly Queue<Action> _pending = new();
    private readonly WindowPlan _plan = new();
    private readonly PipWindowDrag _drag = new();
    // What the window is now, as this last made it.
    private bool _covered, _pip, _maximisedBeforePip;
    private volatile bool _pointerIn = true;
    // Where the window was just put (at start, on entering or leaving full screen or the small window), checked
    // for a few frames: a window manager takes the frame away (or gives it back) after the window was placed.
    private readonly PlacementSettle _settle = new();
    // Kept alive for as long as the window library may call it.
    private static readonly Sdl.HitTest s_hitTest = HitTest;

    /// <summary>The watching scene's bar: nothing to change on a desktop window.</summary>
    public void SetFullWindow(bool fullWindow) { }

    public void ToggleFullScreen() => Enqueue(_plan.ToggleFullScreen);

    public void SetOrientation(ScreenOrientation orientation) => Enqueue(() => _plan.SetOrientation(orientation));

    public void SetPictureInPicture(bool on) => Enqueue(() => _plan.SetPictureInPicture(on));

    public bool PointerInWindow => _pointerIn;

    public bool WindowDragged => _drag.Moved;

    /// <summary>Whether the window is the picture-in-picture one now (its size and place are not the user's window).</summary>
    public bool PictureInPicture => _pip;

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

    /// <summary>
    /// Each frame before the input is read: whether the pointer is over the window, and the picture-in-picture
    /// window's drag (asked of the window system now, so the window follows the pointer at the frame rate).
    /// </summary>
    public void TrackPointer()
    {
        if (!Sdl.IsAvailable) return;
        var window = game.Window;
        try
        {
            _pointerIn = (Sdl.GetWindowFlags(window.Handle) & Sdl.WindowMouseFocus) != 0;
            if (!_pip && !_settle.Active) return;
            var (x, y, held) = GlobalPointer();
            if (held) _settle.Cancel(); // the user has it now
            else if (_settle.Active) Settle(window);
            if (_pip && _drag.Step(held, x, y) is { } to) window.Position = new Point(to.X, to.Y);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older window library: the small window stays where it was put.
        }
    }

    /// <summary>The pointer on the desktop and whether the left button is held, as the window system says now.</summary>
    private static (int X, int Y, bool Held) GlobalPointer()
    {
        if (X11Pointer.TryQuery(out int x, out int y, out bool held)) return (x, y, held);
        uint buttons = Sdl.GetGlobalMouseState(out x, out y);
        return (x, y, (buttons & 1) != 0);
    }

    /// <summary>The left button went down at (<paramref name="x"/>, <paramref name="y"/>) of the window (its own pixels).</summary>
    public void LeftPressed(int x, int y)
    {
        if (!_pip) return;
        var window = game.Window;
        _drag.Press(window.Position.X + x, window.Position.Y + y,
            new WindowRect(window.Position.X, window.Position.Y, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight));
    }

    /// <summary>
    /// The window as it opens: its client area at <paramref name="client"/> once the window manager has framed it,
    /// and fitted with the frame into the usable area (a size asked larger than the display is made smaller).
    /// </summary>
    public void PlaceAtStart(WindowRect client) => _settle.Arm(client, fitToUsableArea: true);

    /// <summary>One frame of <see cref="PlacementSettle"/>: the window put again where it should be when it is not.</summary>
    private void Settle(GameWindow window)
    {
        var reported = new WindowRect(window.Position.X, window.Position.Y, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
        FrameExtents? frame = !window.IsBorderless && Sdl.GetWindowBordersSize(window.Handle, out int top, out int left, out int bottom, out int right) == 0
            ? new FrameExtents(left, right, top, bottom) : window.IsBorderless ? default(FrameExtents) : null;
        if (_settle.Step(reported, frame, UsableArea(window.Handle)) is not { } to) return;
        if (to.Width != reported.Width || to.Height != reported.Height)
        {
            graphics.PreferredBackBufferWidth = to.Width;
            graphics.PreferredBackBufferHeight = to.Height;
            graphics.ApplyChanges();
            Log.Info($"window {to.Width}x{to.Height} at {to.X},{to.Y}: fitted with its frame into the display's usable area");
        }
        window.Position = new Point(to.X, to.Y);
    }

    private void Reshape()
    {
        var window = game.Window;
        var display = game.GraphicsDevice.Adapter.CurrentDisplayMode;
        var current = new WindowRect(window.Position.X, window.Position.Y, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
        var target = _plan.Resolve(current, _covered, display.Width, display.Height, UsableArea(window.Handle));
        if (target.Covered == _covered && target.PictureInPicture == _pip && target.Rect == current) return;
        bool pipChanged = target.PictureInPicture != _pip;
        if (pipChanged && target.PictureInPicture && Sdl.IsAvailable && (Sdl.GetWindowFlags(window.Handle) & Sdl.WindowMaximised) != 0)
        {
            // A maximised window would stay maximised under its new size; it is maximised again on the way back.
            Sdl.RestoreWindow(window.Handle);
            _maximisedBeforePip = true;
        }
        window.IsBorderless = target.Covered || target.PictureInPicture;
        graphics.PreferredBackBufferWidth = target.Rect.Width;
        graphics.PreferredBackBufferHeight = target.Rect.Height;
        graphics.ApplyChanges();
        window.Position = new Point(target.Rect.X, target.Rect.Y);
        if (pipChanged) KeepAbove(window.Handle, target.PictureInPicture);
        _settle.Arm(target.Rect);
        if (pipChanged && !target.PictureInPicture && _maximisedBeforePip)
        {
            _maximisedBeforePip = false;
            if (!target.Covered && Sdl.IsAvailable) Sdl.MaximizeWindow(window.Handle);
        }
        (_covered, _pip) = (target.Covered, target.PictureInPicture);
        Log.Info($"window {target.Rect.Width}x{target.Rect.Height}{(target.Covered ? " full screen" : $" at {target.Rect.X},{target.Rect.Y}")}{(target.PictureInPicture ? " picture-in-picture, above other windows" : "")}");
    }

    /// <summary>Above other programs with its edges as resize handles, or a window like any other.</summary>
    private static void KeepAbove(IntPtr handle, bool on)
    {
        if (!Sdl.IsAvailable) return;
        try
        {
            Sdl.SetWindowAlwaysOnTop(handle, on ? 1 : 0);
            // The small window sits over another program that has the focus: the press that focuses it is the start
            // of a drag or a double click's first click, and must not be dropped as a mere focusing click.
            Sdl.SetHint(Sdl.HintMouseFocusClickThrough, on ? "1" : "0");
            if (Sdl.SetWindowHitTest(handle, on ? s_hitTest : null, IntPtr.Zero) != 0)
                Log.Info($"the window system resizes no borderless window here: {Sdl.LastError}");
        }
        catch (EntryPointNotFoundException)
        {
            Log.Info("the window library is too old to keep a window above others");
        }
    }

    /// <summary>The usable area of the display that holds the window; null when the window library cannot say.</summary>
    private static WindowRect? UsableArea(IntPtr handle)
    {
        if (!Sdl.IsAvailable) return null;
        try
        {
            int index = Sdl.GetWindowDisplayIndex(handle);
            if (index >= 0 && Sdl.GetDisplayUsableBounds(index, out var r) == 0 && r.W > 0 && r.H > 0) return new WindowRect(r.X, r.Y, r.W, r.H);
        }
        catch (EntryPointNotFoundException) { }
        return null;
    }

    /// <summary>Called by the window library for a press: the edges resize, the interior is the app's.</summary>
    private static int HitTest(IntPtr window, IntPtr point, IntPtr data)
    {
        try
        {
            Sdl.GetWindowSize(window, out int w, out int h);
            return (int)PipAreas.At(System.Runtime.InteropServices.Marshal.ReadInt32(point), System.Runtime.InteropServices.Marshal.ReadInt32(point, 4), w, h);
        }
        catch (Exception)
        {
            return (int)PipArea.Interior; // nothing may escape into the window library
        }
    }
}
