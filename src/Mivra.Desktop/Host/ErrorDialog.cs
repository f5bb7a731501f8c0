using Mivra.Desktop.Input;

namespace Mivra.Desktop.Host;

/// <summary>
/// Shows why the app could not start in a message box. Started from the desktop's menu, the app has no terminal:
/// a failure before its window opens would otherwise be seen only by whoever reads the log.
/// </summary>
internal static class ErrorDialog
{
    public const string Title = "Mivra Danmu";

    /// <summary>Shows <paramref name="message"/> and waits until it is closed; null when it was shown, else why not.</summary>
    public static string? Show(string message)
    {
        try
        {
            if (!Sdl.IsAvailable) return "the window library is missing";
            return Sdl.ShowSimpleMessageBox(Sdl.MessageBoxError, Title, message, IntPtr.Zero) == 0 ? null : Sdl.LastError;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }
}
