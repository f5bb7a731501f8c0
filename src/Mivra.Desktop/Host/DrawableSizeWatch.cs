namespace Mivra.Desktop.Host;

/// <summary>
/// Whether the window's picture should take the size of the drawable the window system gave the window. A window
/// manager may size the window without the window library reporting it: a 1920x1080 window maximised under openbox
/// became 1920x1061 while the library still said 1080, so the picture was drawn for 1080 rows into 1061 (its top
/// rows lost above the drawable's edge, the pointer's rows off by as much). A size the app asked for itself takes a
/// frame or two to reach the drawable, so only a drawable size that differs from the picture's for
/// <see cref="Frames"/> frames in a row, the same each time, is followed.
/// </summary>
internal sealed class DrawableSizeWatch
{
    public const int Frames = 3;

    private (int W, int H) _seen;
    private int _count;

    /// <summary>
    /// One frame's sizes; true (with the size to apply) once the drawable has differed from the picture, alike, for
    /// <see cref="Frames"/> frames.
    /// </summary>
    public bool Observe((int W, int H) drawable, (int W, int H) picture, out (int W, int H) apply)
    {
        apply = drawable;
        if (drawable.W <= 0 || drawable.H <= 0 || drawable == picture)
        {
            _count = 0;
            return false;
        }
        _count = drawable == _seen ? _count + 1 : 1;
        _seen = drawable;
        if (_count < Frames) return false;
        _count = 0;
        return true;
    }
}
