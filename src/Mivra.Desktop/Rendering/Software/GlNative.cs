using System.Runtime.InteropServices;

namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// The two OpenGL calls the drawing needs beyond what MonoGame offers: the renderer's name (to tell a software
/// rasteriser from a GPU) and reading a rectangle of the bound framebuffer (a baked text's picture, for compositing
/// it on the CPU). Both act on the context MonoGame made current on this thread. When the library or a function
/// cannot be found they report nothing and the caller keeps the GPU path.
/// </summary>
internal static class GlNative
{
    private const uint GL_RENDERER = 0x1F01, GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetStringFn(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void ReadPixelsFn(int x, int y, int width, int height, uint format, uint type, IntPtr data);

    private static readonly Lazy<(GetStringFn? GetString, ReadPixelsFn? ReadPixels)> Functions = new(Load);

    private static (GetStringFn?, ReadPixelsFn?) Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            GetStringFn? getString = NativeLibrary.TryGetExport(lib, "glGetString", out var gs) ? Marshal.GetDelegateForFunctionPointer<GetStringFn>(gs) : null;
            ReadPixelsFn? readPixels = NativeLibrary.TryGetExport(lib, "glReadPixels", out var rp) ? Marshal.GetDelegateForFunctionPointer<ReadPixelsFn>(rp) : null;
            return (getString, readPixels);
        }
        return (null, null);
    }

    /// <summary>GL_RENDERER of the current context ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or null.</summary>
    public static string? RendererName()
    {
        try
        {
            var fn = Functions.Value.GetString;
            if (fn == null) return null;
            var p = fn(GL_RENDERER);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    public static bool CanReadPixels => Functions.Value.ReadPixels != null;

    /// <summary>
    /// Reads width x height RGBA pixels at (x, y) of the bound framebuffer into <paramref name="rgba"/>. For
    /// MonoGame's render targets row 0 of the framebuffer is the picture's top row, so rows come out top first.
    /// </summary>
    public static bool ReadPixels(int x, int y, int width, int height, byte[] rgba)
    {
        var fn = Functions.Value.ReadPixels;
        if (fn == null || rgba.Length < width * height * 4) return false;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try { fn(x, y, width, height, GL_RGBA, GL_UNSIGNED_BYTE, pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
        return true;
    }
}
