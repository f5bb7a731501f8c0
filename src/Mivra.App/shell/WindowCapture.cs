namespace Mivra.App.Shell;

/// <summary>
/// Saves the window's picture as a PNG file. The desktop host implements it by reading the next drawn frame back;
/// headless runs write nothing and answer that no window exists.
/// </summary>
public interface IWindowCapture
{
    /// <summary>
    /// Writes the next drawn frame to <paramref name="path"/>; <paramref name="done"/> is called on the main thread
    /// with null when the file was written, or the reason it was not.
    /// </summary>
    void SaveNextFrame(string path, Action<string?> done);
}

/// <summary>The host's capture; headless runs keep the default, which refuses.</summary>
public static class WindowCapture
{
    private static IWindowCapture _current = new NoWindowCapture();

    public static IWindowCapture Current
    {
        get => _current;
        set => _current = value ?? new NoWindowCapture();
    }

    internal static void ResetForTests() => _current = new NoWindowCapture();
}

/// <summary>No window: nothing to capture.</summary>
public sealed class NoWindowCapture : IWindowCapture
{
    public void SaveNextFrame(string path, Action<string?> done) => done("没有窗口可截图");
}
