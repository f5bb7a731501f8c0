using Mivra.App.Accounts.Chromium;

namespace Mivra.App.Accounts.Web;

/// <summary>
/// Where web views come from: the system Chromium unless a test or another host set <see cref="Factory"/>; and where
/// the app's window is on the screen, so a visible page can be placed over it.
/// </summary>
public static class WebViews
{
    /// <summary>Makes a web view; the Chromium one by default.</summary>
    public static Func<IWebView> Factory { get; set; } = DefaultFactory;

    private static readonly object Gate = new();
    private static (int X, int Y, int Width, int Height)? s_window;

    /// <summary>The app window's client area on the screen in pixels, as the host last reported it; null when unknown. Any thread.</summary>
    public static (int X, int Y, int Width, int Height)? AppWindow()
    {
        lock (Gate) return s_window;
    }

    /// <summary>The host reports where its window is (on its own thread, each frame).</summary>
    public static void ReportAppWindow(int x, int y, int width, int height)
    {
        lock (Gate) s_window = (x, y, width, height);
    }

    /// <summary>
    /// Gives the app's window the keyboard focus back, set by the host; main thread. A login window that closes (or is
    /// moved away hidden) keeps the focus otherwise, so the app's keys would go to a window nobody sees and the app
    /// would run at its unfocused frame rate until clicked.
    /// </summary>
    public static Action? ReturnFocus { get; set; }

    /// <summary>How many web views were made this run (tests read it).</summary>
    public static int Created { get; private set; }

    /// <summary>No window reported yet, as at a start.</summary>
    internal static void ResetForTests()
    {
        lock (Gate) s_window = null;
    }

    public static IWebView Create()
    {
        Created++;
        return Factory();
    }

    public static IWebView DefaultFactory() => new ChromiumWebView(ChromiumBrowser.Shared, ChromiumBrowser.Hidden);
}
