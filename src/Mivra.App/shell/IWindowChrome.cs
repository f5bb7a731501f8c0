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

    /// <summary>
    /// true: the window becomes the picture-in-picture one (small, borderless, above other programs, dragged and
    /// resized by the user); false: it goes back to exactly the window it was.
    /// </summary>
    void SetPictureInPicture(bool on);

    /// <summary>Whether the pointer is over the window (the picture-in-picture window shows its button then).</summary>
    bool PointerInWindow { get; }

    /// <summary>
    /// Whether the press held now (or the last one) moved the picture-in-picture window: its release is the end of
    /// a drag, not a click.
    /// </summary>
    bool WindowDragged { get; }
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
    public bool PictureInPicture { get; private set; }
    public List<string> Calls { get; } = new();

    /// <summary>A test says where the pointer is; a headless run has it over the window.</summary>
    public bool PointerInWindow { get; set; } = true;

    /// <summary>A test says that the press dragged the window.</summary>
    public bool WindowDragged { get; set; }

    public void SetPictureInPicture(bool on)
    {
        PictureInPicture = on;
        Calls.Add(on ? "pip" : "pip-left");
    }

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
