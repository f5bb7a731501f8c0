using System.Reflection;
using System.Runtime.InteropServices;

namespace Mivra.Desktop.Input;

/// <summary>
/// The few calls of the window library (SDL 2, which MonoGame's desktop window runs on) that MonoGame does not
/// expose: watching events as they enter the queue, waiting on the queue, and a message box for failures at
/// start. The library is the one MonoGame already loaded; its file ships beside the app.
/// </summary>
internal static class Sdl
{
    private const string Library = "SDL2";
    public const uint InitEvents = 0x4000;

    static Sdl() => NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);

    /// <summary>Called for each event as it is queued, on the thread that queues it; the answer is ignored.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch", CallingConvention = CallingConvention.Cdecl)]
    public static extern void AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, EntryPoint = "SDL_DelEventWatch", CallingConvention = CallingConvention.Cdecl)]
    public static extern void DelEventWatch(EventFilter filter, IntPtr userData);

    /// <summary>Waits up to <paramref name="milliseconds"/> for an event; with a null event it stays in the queue. 1 when one is there.</summary>
    [DllImport(Library, EntryPoint = "SDL_WaitEventTimeout", CallingConvention = CallingConvention.Cdecl)]
    public static extern int WaitEventTimeout(IntPtr sdlEvent, int milliseconds);

    /// <summary>Reads what the window system sent into the queue (event watches see it), taking nothing out.</summary>
    [DllImport(Library, EntryPoint = "SDL_PumpEvents", CallingConvention = CallingConvention.Cdecl)]
    public static extern void PumpEvents();

    [DllImport(Library, EntryPoint = "SDL_PushEvent", CallingConvention = CallingConvention.Cdecl)]
    public static extern int PushEvent(byte[] sdlEvent);

    [DllImport(Library, EntryPoint = "SDL_InitSubSystem", CallingConvention = CallingConvention.Cdecl)]
    public static extern int InitSubSystem(uint flags);

    [DllImport(Library, EntryPoint = "SDL_QuitSubSystem", CallingConvention = CallingConvention.Cdecl)]
    public static extern void QuitSubSystem(uint flags);

    [DllImport(Library, EntryPoint = "SDL_FlushEvents", CallingConvention = CallingConvention.Cdecl)]
    public static extern void FlushEvents(uint minType, uint maxType);

    [DllImport(Library, EntryPoint = "SDL_GetError", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr GetErrorPointer();

    /// <summary>Why the last call of the library failed.</summary>
    public static string LastError => Marshal.PtrToStringUTF8(GetErrorPointer()) ?? "";

    public const uint MessageBoxError = 0x10;

    /// <summary>A modal message box with an OK button; needs no initialised video subsystem. 0 when shown and closed.</summary>
    [DllImport(Library, EntryPoint = "SDL_ShowSimpleMessageBox", CallingConvention = CallingConvention.Cdecl)]
    public static extern int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    /// <summary>Brings the window to the front (the window system decides whether it also gets the focus).</summary>
    [DllImport(Library, EntryPoint = "SDL_RaiseWindow", CallingConvention = CallingConvention.Cdecl)]
    public static extern void RaiseWindow(IntPtr window);

    /// <summary>Gives the window the keyboard focus (X11); 0 on success.</summary>
    [DllImport(Library, EntryPoint = "SDL_SetWindowInputFocus", CallingConvention = CallingConvention.Cdecl)]
    public static extern int SetWindowInputFocus(IntPtr window);

    [StructLayout(LayoutKind.Sequential)]
    public struct Rectangle
    {
        public int X, Y, W, H;
    }

    public const uint WindowMinimised = 0x40, WindowMaximised = 0x80;

    [DllImport(Library, EntryPoint = "SDL_GetWindowFlags", CallingConvention = CallingConvention.Cdecl)]
    public static extern uint GetWindowFlags(IntPtr window);

    /// <summary>Gives a minimised (or maximised) window back its decorated size and place.</summary>
    [DllImport(Library, EntryPoint = "SDL_RestoreWindow", CallingConvention = CallingConvention.Cdecl)]
    public static extern void RestoreWindow(IntPtr window);

    /// <summary>Asks the window system to maximise the window (nothing happens without a window manager).</summary>
    [DllImport(Library, EntryPoint = "SDL_MaximizeWindow", CallingConvention = CallingConvention.Cdecl)]
    public static extern void MaximizeWindow(IntPtr window);

    /// <summary>The window manager's frame around the window (title bar and borders) in pixels; 0 on success, -1 without one.</summary>
    [DllImport(Library, EntryPoint = "SDL_GetWindowBordersSize", CallingConvention = CallingConvention.Cdecl)]
    public static extern int GetWindowBordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);

    /// <summary>How many displays there are (negative on failure); display 0 is the primary one.</summary>
    [DllImport(Library, EntryPoint = "SDL_GetNumVideoDisplays", CallingConvention = CallingConvention.Cdecl)]
    public static extern int GetNumVideoDisplays();

    /// <summary>A display's area without the desktop's panels, in global coordinates; 0 on success.</summary>
    [DllImport(Library, EntryPoint = "SDL_GetDisplayUsableBounds", CallingConvention = CallingConvention.Cdecl)]
    public static extern int GetDisplayUsableBounds(int displayIndex, out Rectangle rect);

    /// <summary>Where the text being typed is (window pixels): an input method opens its candidate window beside it.</summary>
    [DllImport(Library, EntryPoint = "SDL_SetTextInputRect", CallingConvention = CallingConvention.Cdecl)]
    public static extern void SetTextInputRect(ref Rectangle rect);

    /// <summary>The clipboard's text as UTF-8 the caller frees with <see cref="Free"/>; an empty string when it holds none.</summary>
    [DllImport(Library, EntryPoint = "SDL_GetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr GetClipboardText();

    /// <summary>0 on success.</summary>
    [DllImport(Library, EntryPoint = "SDL_SetClipboardText", CallingConvention = CallingConvention.Cdecl)]
    public static extern int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(Library, EntryPoint = "SDL_free", CallingConvention = CallingConvention.Cdecl)]
    public static extern void Free(IntPtr memory);

    public const uint WindowMouseFocus = 0x400;

    /// <summary>Keeps the window above other programs (the window manager's "above" state) or lets it go; SDL 2.0.16 on.</summary>
    [DllImport(Library, EntryPoint = "SDL_SetWindowAlwaysOnTop", CallingConvention = CallingConvention.Cdecl)]
    public static extern void SetWindowAlwaysOnTop(IntPtr window, int onTop);

    /// <summary>Asked, on the thread that reads events, what a press at a point of the window does (a <see cref="Host.PipArea"/>).</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int HitTest(IntPtr window, IntPtr point, IntPtr data);

    /// <summary>Sets (or, with null, removes) the window's hit test; 0 on success, -1 where the window system has none.</summary>
    [DllImport(Library, EntryPoint = "SDL_SetWindowHitTest", CallingConvention = CallingConvention.Cdecl)]
    public static extern int SetWindowHitTest(IntPtr window, HitTest? callback, IntPtr data);

    /// <summary>The pointer's place on the desktop and the buttons held (bit 0 the left one), asked of the window system now.</summary>
    [DllImport(Library, EntryPoint = "SDL_GetGlobalMouseState", CallingConvention = CallingConvention.Cdecl)]
    public static extern uint GetGlobalMouseState(out int x, out int y);

    /// <summary>The size in pixels of the window's OpenGL drawable: what is really drawn into.</summary>
    [DllImport(Library, EntryPoint = "SDL_GL_GetDrawableSize", CallingConvention = CallingConvention.Cdecl)]
    public static extern void GetDrawableSize(IntPtr window, out int width, out int height);

    [DllImport(Library, EntryPoint = "SDL_GetWindowSize", CallingConvention = CallingConvention.Cdecl)]
    public static extern void GetWindowSize(IntPtr window, out int width, out int height);

    /// <summary>The display that holds most of the window; negative on failure.</summary>
    [DllImport(Library, EntryPoint = "SDL_GetWindowDisplayIndex", CallingConvention = CallingConvention.Cdecl)]
    public static extern int GetWindowDisplayIndex(IntPtr window);

    /// <summary>Sets one of the library's hints (by its name); true when it was set.</summary>
    [DllImport(Library, EntryPoint = "SDL_SetHint", CallingConvention = CallingConvention.Cdecl)]
    public static extern int SetHint([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    /// <summary>The hint that lets the click which gives a window the focus reach it too (else the library drops it).</summary>
    public const string HintMouseFocusClickThrough = "SDL_MOUSE_FOCUS_CLICKTHROUGH";

    /// <summary>Whether the library can be loaded here (a test without MonoGame's files cannot).</summary>
    public static bool IsAvailable => Resolve(Library, typeof(Sdl).Assembly, null) != IntPtr.Zero;

    private static IntPtr s_handle;

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        if (s_handle != IntPtr.Zero) return s_handle;
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string rid = RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64", StringComparison.Ordinal) ? "linux-arm64"
            : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsWindows() ? "win-x64" : "linux-x64";
        // The loaded copy first (found by its name), then the app's own files.
        foreach (var candidate in new[] { file, Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file) })
            if (NativeLibrary.TryLoad(candidate, out var handle)) return s_handle = handle;
        return IntPtr.Zero;
    }
}
