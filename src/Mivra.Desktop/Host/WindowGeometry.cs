using System.Globalization;

namespace Mivra.Desktop.Host;

/// <summary>
/// The window as the user left it: the decorated window's client area, its place and size (the one a maximised or
/// full-screen window goes back to; never the window manager's frame) and whether it was maximised or covering the display. Kept in the preference store as one text
/// value ("x,y,width,height,maximised,fullscreen"), so it is written atomically with the other preferences.
/// </summary>
public readonly record struct WindowGeometry(WindowRect Window, bool Maximised, bool FullScreen)
{
    public const string PreferenceKey = "WindowGeometry";
    public const int MinSide = 100, MaxSide = 16384;
    // Far enough for any arrangement of displays; anything beyond is a corrupt value, not a place.
    private const int MaxCoordinate = 1 << 20;

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{Window.X},{Window.Y},{Window.Width},{Window.Height},{(Maximised ? 1 : 0)},{(FullScreen ? 1 : 0)}");

    /// <summary>The geometry a stored value describes, or null when there is none or it cannot be read (the first start's window then).</summary>
    public static WindowGeometry? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 6) return null;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (Math.Abs(n[0]) > MaxCoordinate || Math.Abs(n[1]) > MaxCoordinate) return null;
        if (n[2] is < MinSide or > MaxSide || n[3] is < MinSide or > MaxSide) return null;
        if (n[4] is not (0 or 1) || n[5] is not (0 or 1)) return null;
        return new WindowGeometry(new WindowRect(n[0], n[1], n[2], n[3]), n[4] == 1, n[5] == 1);
    }
}

/// <summary>
/// The pixels of the window the app opens with, known before the window library starts: the size on the command
/// line, else the stored window's, else the first start's; null for a stored window maximised or full screen (it
/// covers a display not measured yet).
/// </summary>
public static class StartWindowPixels
{
    public static long? Of((int Width, int Height)? commandLineSize, string? storedGeometry)
    {
        if (commandLineSize is { } s) return (long)s.Width * s.Height;
        if (WindowGeometry.Parse(storedGeometry) is not { } g) return (long)WindowShape.StartWidth * WindowShape.StartHeight;
        return g.Maximised || g.FullScreen ? null : (long)g.Window.Width * g.Window.Height;
    }
}

/// <summary>Where a window opens, given the displays there are (their usable areas, the primary one first).</summary>
public static class WindowPlacement
{
    /// <summary>
    /// The first start's window: <see cref="WindowShape.StartWidth"/> x <see cref="WindowShape.StartHeight"/> fitted to
    /// 90 % of the primary display and centred on it; at the origin when no display is known.
    /// </summary>
    public static WindowRect FirstStart(IReadOnlyList<WindowRect> displays)
    {
        if (displays.Count == 0) return new WindowRect(0, 0, WindowShape.StartWidth, WindowShape.StartHeight);
        var d = displays[0];
        var (w, h) = WindowShape.Fit(WindowShape.StartWidth, WindowShape.StartHeight, d.Width, d.Height);
        return Centred(d, w, h);
    }

    /// <summary>A window of the given size centred on the primary display (a size from the command line).</summary>
    public static WindowRect Sized(int width, int height, IReadOnlyList<WindowRect> displays) =>
        displays.Count == 0 ? new WindowRect(0, 0, width, height) : Centred(displays[0], width, height);

    /// <summary>
    /// A remembered window put back where it can be seen. One that lies within a display stays where it was. Any
    /// other — off every display (a display unplugged since), or over the edge of one — goes onto the display that
    /// holds most of it (the nearest when none does), shrunk to fit that display if it is larger, and moved only as
    /// far as it must.
    /// </summary>
    public static WindowRect OntoDisplays(WindowRect window, IReadOnlyList<WindowRect> displays)
    {
        if (displays.Count == 0) return window;
        foreach (var d in displays)
            if (Contains(d, window)) return window;

        var target = displays[0];
        long bestArea = -1;
        double bestDistance = double.MaxValue;
        foreach (var d in displays)
        {
            long area = Overlap(d, window);
            double distance = area > 0 ? 0 : Distance(d, window);
            if (area > bestArea || (area == 0 && bestArea == 0 && distance < bestDistance))
            {
                (target, bestArea, bestDistance) = (d, area, distance);
            }
        }
        int w = Math.Clamp(window.Width, Math.Min(WindowGeometry.MinSide, target.Width), target.Width);
        int h = Math.Clamp(window.Height, Math.Min(WindowGeometry.MinSide, target.Height), target.Height);
        int x = Math.Clamp(window.X, target.X, target.X + target.Width - w);
        int y = Math.Clamp(window.Y, target.Y, target.Y + target.Height - h);
        return new WindowRect(x, y, w, h);
    }

    private static WindowRect Centred(WindowRect display, int w, int h) =>
        new(display.X + Math.Max(0, (display.Width - w) / 2), display.Y + Math.Max(0, (display.Height - h) / 2), w, h);

    private static bool Contains(WindowRect d, WindowRect r) =>
        r.X >= d.X && r.Y >= d.Y && (long)r.X + r.Width <= (long)d.X + d.Width && (long)r.Y + r.Height <= (long)d.Y + d.Height;

    private static long Overlap(WindowRect d, WindowRect r)
    {
        long w = Math.Min((long)d.X + d.Width, (long)r.X + r.Width) - Math.Max(d.X, r.X);
        long h = Math.Min((long)d.Y + d.Height, (long)r.Y + r.Height) - Math.Max(d.Y, r.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>How far apart the two rectangles' centres are.</summary>
    private static double Distance(WindowRect d, WindowRect r)
    {
        double dx = (d.X + d.Width / 2.0) - (r.X + r.Width / 2.0), dy = (d.Y + d.Height / 2.0) - (r.Y + r.Height / 2.0);
        return Math.Sqrt(dx * dx + dy * dy);
    }
}
