using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using Mivra.Engine;
using Texture = Mivra.Engine.Texture;

namespace Mivra.Desktop.Rendering;

/// <summary>
/// Keeps a GPU copy of each engine <see cref="Texture"/>: uploaded on first use and again whenever its
/// <see cref="Texture.Version"/> changes. Pixels are premultiplied on the way up. A disposed texture's copy is
/// freed at the next frame on the drawing thread, whichever thread disposed it.
/// </summary>
internal sealed class TextureUploads : IDisposable
{
    private sealed class Native(Texture2D gpu)
    {
        public Texture2D Gpu = gpu;
        public int Version = int.MinValue;
        /// <summary>Every pixel of the last upload was opaque: a quad of it at full opacity may be drawn without blending.</summary>
        public bool Opaque;
        /// <summary>Opaque (video) textures only: copies the last frames may still be drawing from.</summary>
        public Texture2D[]? Ring;
        public int RingAt;
    }

    /// <summary>GPU copies an opaque texture cycles through, so an upload never waits for a frame still drawing from the last one.</summary>
    private const int OpaqueRing = 3;

    private readonly GraphicsDevice _device;
    private readonly ConcurrentQueue<Texture2D> _released = new();
    private byte[] _scratch = [];

    public TextureUploads(GraphicsDevice device)
    {
        _device = device;
        Mivra.Engine.Texture.ReleaseNative = n =>
        {
            if (n is not Native native) return;
            if (native.Ring == null) _released.Enqueue(native.Gpu);
            else foreach (var t in native.Ring) if (t != null) _released.Enqueue(t);
        };
    }

    public int Uploads { get; private set; }

    /// <summary>GPU copies alive (made and not yet freed), for the frame-time log's leak check.</summary>
    public int LiveCopies { get; private set; }

    private Texture2D Make(int width, int height)
    {
        LiveCopies++;
        return new Texture2D(_device, width, height, false, SurfaceFormat.Color);
    }

    private void Free(Texture2D t)
    {
        LiveCopies--;
        t.Dispose();
    }

    /// <summary>Frees copies of textures disposed since the last call.</summary>
    public void FreeReleased()
    {
        while (_released.TryDequeue(out var t)) Free(t);
    }

    public Texture2D Get(Texture texture)
    {
        var native = texture.Native as Native;
        if (native != null && (native.Gpu.Width != texture.width || native.Gpu.Height != texture.height))
        {
            if (native.Ring == null) Free(native.Gpu);
            else foreach (var t in native.Ring) if (t != null) Free(t);
            native = null;
        }
        if (native == null)
        {
            native = new Native(Make(texture.width, texture.height));
            texture.Native = native;
        }
        if (native.Version != texture.Version)
        {
            if (texture.IsOpaque) NextInRing(native, texture);
            native.Opaque = Upload(texture, native.Gpu);
            native.Version = texture.Version;
        }
        return native.Gpu;
    }

    /// <summary>
    /// Moves an opaque texture on to its next GPU copy. Overwriting the copy the previous frame drew from makes the
    /// driver wait until that frame is finished (with software GL, most of a frame); the next copy in the ring is
    /// free.
    /// </summary>
    private void NextInRing(Native native, Texture texture)
    {
        if (native.Ring == null)
        {
            native.Ring = new Texture2D[OpaqueRing];
            native.Ring[0] = native.Gpu;
        }
        native.RingAt = (native.RingAt + 1) % OpaqueRing;
        native.Gpu = native.Ring[native.RingAt] ??= Make(texture.width, texture.height);
    }

    /// <summary>
    /// Whether the GPU copy <see cref="Get"/> gave for <paramref name="texture"/> is opaque in every pixel (a video, a
    /// photo): drawn at full opacity it hides what is under it, so the rasteriser need not blend it, and drops the
    /// work queued under it where it covers whole tiles.
    /// </summary>
    public static bool IsOpaque(Texture texture) => texture.Native is Native { Opaque: true };

    /// <summary>Whether <paramref name="texture"/> is opaque in every pixel as it is at <paramref name="version"/> (an opaque picture always; another once that version was uploaded).</summary>
    public static bool IsOpaqueAt(Texture texture, int version) =>
        texture.IsOpaque || (texture.Native is Native { Opaque: true } n && n.Version == version);

    /// <summary>Uploads the texture's pixels; true when every one of them is opaque.</summary>
    private bool Upload(Texture texture, Texture2D gpu)
    {
        var src = texture.Pixels;
        if (texture.IsOpaque)
        {
            // Opaque pictures (video) are already premultiplied: no copy on the way up.
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!GlTextureUpload.TryUpload(gpu, src)) gpu.SetData(src, 0, src.Length);
            Video.VideoStats.RecordUpload(System.Diagnostics.Stopwatch.GetTimestamp() - start);
            Uploads++;
            return true;
        }
        if (_scratch.Length < src.Length) _scratch = new byte[src.Length];
        bool opaque = Premultiply(src, _scratch);
        gpu.SetData(_scratch, 0, src.Length);
        Uploads++;
        return opaque;
    }

    /// <summary>Straight RGBA to premultiplied RGBA; true when every pixel was opaque.</summary>
    internal static bool Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        bool opaque = true;
        for (int i = 0; i + 3 < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 255)
            {
                dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = 255;
            }
            else
            {
                opaque = false;
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[i + 3] = (byte)a;
            }
        }
        return opaque;
    }

    public void Dispose()
    {
        FreeReleased();
        Mivra.Engine.Texture.ReleaseNative = null;
    }
}
