namespace Mivra.App.Shell;

/// <summary>
/// The window's frame as the app asks for it; the desktop host implements it. The watching scene hides the mobile
/// client's status bar and browsing shows it again; a desktop window has no such bar and stays the user's window.
/// F11 toggles full screen in either scene.
/// </summary>
public interface IWindowChrome
{
    /// <summary>
    /// true: the watching scene has the whole window, the status bar hidden; false: the bar is shown. It never
    /// covers the display or changes the window's size: full screen is <see cref="ToggleFullScreen"/> alone.
    /// </summary>
    void SetFullWindow(bool fullWindow);

    /// <summary>Enters or leaves full screen (the F11 key).</summary>
    void ToggleFullScreen();
}

/// <summary>The host's window chrome; headless runs keep the recording default.</summary>
public static class WindowChrome
{
    private static IWindowChrome _current = new HeadlessWindowChrome();

    public static IWindowChrome Current
    {
        get => _current;
        set => _current = value ?? new HeadlessWindowChrome();
    }

    internal static void ResetForTests() => _current = new HeadlessWindowChrome();
}

/// <summary>Remembers what was asked (no window to change).</summary>
public sealed class HeadlessWindowChrome : IWindowChrome
{
    public bool FullWindow { get; private set; }
    public bool FullScreen { get; private set; }
    public List<string> Calls { get; } = new();

    public void SetFullWindow(bool fullWindow)
    {
        FullWindow = fullWindow;
        Calls.Add(fullWindow ? "full-window" : "decorated");
    }

    public void ToggleFullScreen()
    {
        FullScreen = !FullScreen;
        Calls.Add(FullScreen ? "full-screen" : "windowed");
    }
}
