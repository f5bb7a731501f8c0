namespace Mivra.App.Shell;

/// <summary>
/// The window's frame as the app asks for it; the desktop host implements it. Watching goes to a borderless
/// window over the whole screen, browsing back to an ordinary decorated window; F11 toggles real full screen.
/// </summary>
public interface IWindowChrome
{
    /// <summary>true: borderless, covering the whole screen; false: a decorated window.</summary>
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
