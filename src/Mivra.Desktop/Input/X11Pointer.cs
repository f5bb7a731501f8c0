using System.Runtime.InteropServices;

namespace Mivra.Desktop.Input;

/// <summary>
/// Where the pointer is on an X display, and whether its left button is held, asked of the X server at the moment
/// of asking on a connection of its own. The window library's own answer is the place it last heard of, and while a
/// window holds the pointer (a press held on it) it hears of none, so a window dragged by its interior would stay.
/// Not X (or no libX11): <see cref="TryQuery"/> answers false and the window library is asked instead.
/// </summary>
internal static class X11Pointer
{
    private const string Library = "libX11.so.6";
    private const uint Button1Mask = 1 << 8;
    private static IntPtr s_display;
    private static bool s_failed;
    private static readonly object s_lock = new();

    [DllImport(Library)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Library)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Library)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Library)]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    /// <summary>The pointer on the desktop and its left button; false when there is no X display to ask.</summary>
    public static bool TryQuery(out int x, out int y, out bool leftHeld)
    {
        (x, y, leftHeld) = (0, 0, false);
        lock (s_lock)
        {
            if (s_failed || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return false;
            try
            {
                if (s_display == IntPtr.Zero)
                {
                    s_display = XOpenDisplay(IntPtr.Zero);
                    if (s_display == IntPtr.Zero) { s_failed = true; return false; }
                }
                if (XQueryPointer(s_display, XDefaultRootWindow(s_display), out _, out _, out x, out y, out _, out _, out uint mask) == 0) return false;
                leftHeld = (mask & Button1Mask) != 0;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_failed = true;
                return false;
            }
        }
    }

    /// <summary>Closes the connection (at the window's end).</summary>
    public static void Close()
    {
        lock (s_lock)
        {
            if (s_display != IntPtr.Zero) XCloseDisplay(s_display);
            s_display = IntPtr.Zero;
        }
    }
}
