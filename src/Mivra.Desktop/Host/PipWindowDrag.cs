namespace Mivra.Desktop.Host;

/// <summary>
/// Drags the picture-in-picture window by its interior: a press there that is held and moved past
/// <see cref="Threshold"/> pixels moves the window with the pointer. It works in desktop coordinates (the pointer's
/// place within the window stays put while the window follows it, so the window's own pointer events cannot say how
/// far it went). A press that moves less stays the app's click or double click; one on an edge is the window
/// system's resize and never reaches the app.
/// </summary>
public sealed class PipWindowDrag
{
    public const int Threshold = 4;

    private bool _tracking;
    private int _pressX, _pressY, _windowX, _windowY;

    /// <summary>Whether the press held now (or the last one) moved the window; a new press starts it over.</summary>
    public bool Moved { get; private set; }

    /// <summary>
    /// The app's window was pressed at (<paramref name="x"/>, <paramref name="y"/>) on the desktop (where the press
    /// event says, not where the pointer is by the frame that reads it) while it was <paramref name="window"/>.
    /// </summary>
    public void Press(int x, int y, WindowRect window)
    {
        Moved = false;
        int lx = x - window.X, ly = y - window.Y;
        _tracking = lx >= 0 && ly >= 0 && lx < window.Width && ly < window.Height
            && PipAreas.At(lx, ly, window.Width, window.Height) == PipArea.Interior;
        (_pressX, _pressY, _windowX, _windowY) = (x, y, window.X, window.Y);
    }

    /// <summary>
    /// One frame: whether the left button is <paramref name="held"/> and the pointer at (<paramref name="x"/>,
    /// <paramref name="y"/>) on the desktop. Returns where to put the window's top left corner, or null to leave it.
    /// </summary>
    public (int X, int Y)? Step(bool held, int x, int y)
    {
        if (!held) _tracking = false;
        if (!_tracking) return null;
        int dx = x - _pressX, dy = y - _pressY;
        if (!Moved && Math.Abs(dx) < Threshold && Math.Abs(dy) < Threshold) return null;
        Moved = true;
        return (_windowX + dx, _windowY + dy);
    }
}
