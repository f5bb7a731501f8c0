namespace Mivra.Engine;

/// <summary>
/// A picture in RGBA32 (straight alpha, rows top to bottom). The pixels live in managed memory; a renderer uploads
/// them when <see cref="Version"/> changes and keeps its own copy in <see cref="Native"/>.
/// Textures belong to the component that received them: it calls <see cref="Dispose"/> when done.
/// </summary>
public sealed class Texture : IDisposable
{
    private static int s_live;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Interlocked.Increment(ref s_live);
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; } = "";
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped on every pixel change so the renderer knows to upload again.</summary>
    public int Version
    {
        get => _version;
        private set { _version = value; Interlocked.Increment(ref s_changes); }
    }
    private int _version;
    private static long s_changes;

    /// <summary>Counts pixel changes of every texture (the host skips presenting a picture in which nothing changed).</summary>
    public static long ChangeCount => Interlocked.Read(ref s_changes);
    /// <summary>The renderer's own resource for this texture.</summary>
    public object? Native { get; set; }
    public bool IsDisposed { get; private set; }
    /// <summary>Textures alive in the process (leak checks in tests).</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    /// <summary>Releases the renderer resource when a texture is disposed; set by the host.</summary>
    public static Action<object>? ReleaseNative { get; set; }

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        rgba.CopyTo(Pixels);
        Version++;
    }

    /// <summary>Resizes (contents cleared), e.g. when a video's picture size changes.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height) return;
        width = newWidth; height = newHeight;
        Pixels = new byte[newWidth * newHeight * 4];
        Version++;
    }

    /// <summary>
    /// Every pixel is opaque (a video picture): the renderer may upload the pixels as they are, without
    /// premultiplying them.
    /// </summary>
    public bool IsOpaque { get; set; }

    /// <summary>
    /// Takes <paramref name="rgba"/> as the new picture of <paramref name="newWidth"/> x <paramref name="newHeight"/>
    /// without copying it and returns the previous pixel array, so a decoder can write its next picture into it.
    /// </summary>
    public byte[] SwapPixels(byte[] rgba, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (newWidth <= 0 || newHeight <= 0 || rgba.Length != newWidth * newHeight * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        var old = Pixels;
        Pixels = rgba;
        width = newWidth;
        height = newHeight;
        Version++;
        return old;
    }

    /// <summary>Marks the pixels changed after writing into <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Interlocked.Decrement(ref s_live);
        if (Native != null) { ReleaseNative?.Invoke(Native); Native = null; }
    }
}
