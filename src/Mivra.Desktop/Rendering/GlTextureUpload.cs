using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Mivra.Desktop.Input;

namespace Mivra.Desktop.Rendering;

/// <summary>
/// Replaces a whole RGBA texture's pixels with one OpenGL call, for the video picture that changes every frame.
/// MonoGame's own <see cref="Texture2D.SetData{T}(T[])"/> costs several times the copy itself: a 1280x720 picture took
/// 2.4-2.8 ms (median) of the main thread under the software rasteriser, this call 0.6 ms. Nothing has to wait for
/// the copy: the texture written is one no queued draw reads (see the ring in <see cref="TextureUploads"/>). The
/// texture binding is put back as it was, so MonoGame's record of it stays true.
/// </summary>
internal static unsafe class GlTextureUpload
{
    private const uint Texture2DTarget = 0x0DE1, TextureBinding2D = 0x8069, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint UnpackAlignment = 0x0CF5, UnpackRowLength = 0x0CF2;

    private static delegate* unmanaged<uint, uint, void> s_bindTexture;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<uint, int, void> s_pixelStorei;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_texSubImage2D;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> s_copyTexSubImage2D;
    private static int s_state; // 0 not tried, 1 ready, -1 not available

    /// <summary>The address of an OpenGL function of the window's context, or zero (SDL, as MonoGame loaded it).</summary>
    [DllImport("SDL2", EntryPoint = "SDL_GL_GetProcAddress", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr GlGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "glTexture")]
    private static extern ref int GlName(Microsoft.Xna.Framework.Graphics.Texture texture);

    /// <summary>Whether the direct path can be used (the GL functions were found on the window's context).</summary>
    public static bool Available
    {
        get
        {
            if (s_state == 0) s_state = Load() ? 1 : -1;
            return s_state == 1;
        }
    }

    private static bool Load()
    {
        // The library is found the way the window's other SDL calls find it.
        if (!Sdl.IsAvailable) return false;
        try
        {
            s_bindTexture = (delegate* unmanaged<uint, uint, void>)GlGetProcAddress("glBindTexture");
            s_getIntegerv = (delegate* unmanaged<uint, int*, void>)GlGetProcAddress("glGetIntegerv");
            s_pixelStorei = (delegate* unmanaged<uint, int, void>)GlGetProcAddress("glPixelStorei");
            s_texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlGetProcAddress("glTexSubImage2D");
            s_copyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)GlGetProcAddress("glCopyTexSubImage2D");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        return s_bindTexture != null && s_getIntegerv != null && s_pixelStorei != null && s_texSubImage2D != null && s_copyTexSubImage2D != null;
    }

    /// <summary>Writes <paramref name="rgba"/> (width x height x 4 bytes) over all of <paramref name="texture"/>. False when it could not (the caller falls back).</summary>
    public static bool TryUpload(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        if (!Available || rgba.Length < texture.Width * texture.Height * 4) return false;
        int name = GlName(texture);
        if (name <= 0) return false;
        int previous;
        s_getIntegerv(TextureBinding2D, &previous);
        s_bindTexture(Texture2DTarget, (uint)name);
        s_pixelStorei(UnpackAlignment, 4);
        fixed (byte* p = rgba)
            s_texSubImage2D(Texture2DTarget, 0, 0, 0, texture.Width, texture.Height, Rgba, UnsignedByte, p);
        s_bindTexture(Texture2DTarget, (uint)previous);
        return true;
    }

    /// <summary>
    /// Writes the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/> x <paramref name="height"/>)
    /// of <paramref name="pixels"/> (rows of <paramref name="stride"/> RGBA pixels, the texture's own layout) to the same
    /// place of <paramref name="texture"/>, straight from the rows where they are. False when it could not.
    /// </summary>
    public static bool TryUploadRect(Texture2D texture, uint[] pixels, int stride, int x, int y, int width, int height)
    {
        if (!Available || width <= 0 || height <= 0 || pixels.Length < (y + height - 1) * stride + x + width) return false;
        int name = GlName(texture);
        if (name <= 0) return false;
        int previous;
        s_getIntegerv(TextureBinding2D, &previous);
        s_bindTexture(Texture2DTarget, (uint)name);
        s_pixelStorei(UnpackAlignment, 4);
        s_pixelStorei(UnpackRowLength, stride);
        fixed (uint* p = pixels)
            s_texSubImage2D(Texture2DTarget, 0, x, y, width, height, Rgba, UnsignedByte, p + (long)y * stride + x);
        s_pixelStorei(UnpackRowLength, 0);
        s_bindTexture(Texture2DTarget, (uint)previous);
        return true;
    }

    /// <summary>
    /// Copies the rectangle at (<paramref name="x"/>, <paramref name="y"/>) of the bound framebuffer, in OpenGL's
    /// own terms (y up from its bottom row), to the same place of <paramref name="texture"/>. False when it could not.
    /// </summary>
    public static bool TryCopyFromFramebuffer(Texture2D texture, int x, int y, int width, int height)
    {
        if (!Available) return false;
        int name = GlName(texture);
        if (name <= 0) return false;
        int previous;
        s_getIntegerv(TextureBinding2D, &previous);
        s_bindTexture(Texture2DTarget, (uint)name);
        s_copyTexSubImage2D(Texture2DTarget, 0, x, y, x, y, width, height);
        s_bindTexture(Texture2DTarget, (uint)previous);
        return true;
    }
}
