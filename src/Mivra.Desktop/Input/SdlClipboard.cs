using System.Runtime.InteropServices;
using Mivra.Engine;

namespace Mivra.Desktop.Input;

/// <summary>
/// The system clipboard through the window library, for the input fields: on X11 and Wayland it is the desktop's
/// CLIPBOARD selection, so text copied in the app pastes elsewhere and the other way round. Main thread only.
/// </summary>
internal sealed class SdlClipboard : IClipboard
{
    public string? GetText()
    {
        var p = Sdl.GetClipboardText();
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { Sdl.Free(p); }
    }

    public void SetText(string text)
    {
        if (Sdl.SetClipboardText(text) != 0) throw new InvalidOperationException(Sdl.LastError);
    }
}
