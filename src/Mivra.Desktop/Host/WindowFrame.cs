namespace Mivra.Desktop.Host;

/// <summary>
/// The window manager's frame around the window's client area: its border on each side and the title bar on top
/// (openbox: 1, 1, 20, 1). Every place and size the app keeps is the client area's; the frame is only added when
/// the window has to fit somewhere with it.
/// </summary>
public readonly record struct FrameExtents(int Left, int Right, int Top, int Bottom)
{
    public int Width => Left + Right;
    public int Height => Top + Bottom;
}

/// <summary>Where a client area goes so that the window, frame and all, lies within the display's usable area.</summary>
public static class FramedFit
{
    /// <summary>
    /// <paramref name="client"/> kept where it is when it fits with its frame inside <paramref name="usable"/>. One
    /// that is too large for the usable area less the frame is shrunk to fit, keeping its shape (the picture's
    /// proportions stay the ones asked for), and centred there; one that fits but hangs over an edge is moved in
    /// only as far as it must.
    /// </summary>
    public static WindowRect Fit(WindowRect client, WindowRect usable, FrameExtents frame)
    {
        int roomW = Math.Max(WindowGeometry.MinSide, usable.Width - frame.Width);
        int roomH = Math.Max(WindowGeometry.MinSide, usable.Height - frame.Height);
        int w = client.Width, h = client.Height;
        if (w > roomW || h > roomH)
        {
            // In whole numbers, so the side that limits is exactly the room there is.
            if ((long)w * roomH <= (long)h * roomW) (w, h) = ((int)Math.Max(1, (long)w * roomH / h), roomH);
            else (w, h) = (roomW, (int)Math.Max(1, (long)h * roomW / w));
            // Centred: the window is the usable area's now, wherever it was asked for.
            return new WindowRect(usable.X + frame.Left + (roomW - w) / 2, usable.Y + frame.Top + (roomH - h) / 2, w, h);
        }
        int x = Math.Clamp(client.X, usable.X + frame.Left, usable.X + usable.Width - frame.Right - w);
        int y = Math.Clamp(client.Y, usable.Y + frame.Top, usable.Y + usable.Height - frame.Bottom - h);
        return new WindowRect(x, y, w, h);
    }
}

/// <summary>
/// Sees that a window the app placed is where it was put once the window manager has answered. A window manager
/// frames, unframes and moves a window after the app asked for its place, and the window library's request is
/// worked out with the frame the window had before: a window made borderless at 0,0 under openbox landed at -1,-20
/// (the old title bar's offset taken off once more), and one given its decorated place back landed a title bar
/// lower each time. For <see cref="Frames"/> frames after a change, a client area that is not where it was put is
/// put there again (the window library knows the new frame by then). A window placed at start is also fitted, with
/// its frame, into the usable area (see <see cref="FramedFit"/>), once the frame is known.
/// </summary>
public sealed class PlacementSettle
{
    public const int Frames = 30;

    private WindowRect _target;
    private int _left;
    private bool _fit;

    /// <summary>Whether frames remain to check the window's place.</summary>
    public bool Active => _left > 0;

    /// <summary>Where the window should now be.</summary>
    public WindowRect Target => _target;

    public void Arm(WindowRect target, bool fitToUsableArea = false) => (_target, _left, _fit) = (target, Frames, fitToUsableArea);

    /// <summary>The user has the window now (a press held on it or its frame): it is theirs to put.</summary>
    public void Cancel() => _left = 0;

    /// <summary>
    /// One frame: the client area as the window system reports it, its frame when known, the usable area when
    /// known. Returns the client area to ask for again, or null when the window is where it should be.
    /// </summary>
    public WindowRect? Step(WindowRect reported, FrameExtents? frame, WindowRect? usable)
    {
        if (_left == 0) return null;
        _left--;
        if (_fit && usable is { } area) _target = FramedFit.Fit(_target, area, frame ?? default);
        return reported == _target ? null : _target;
    }
}
