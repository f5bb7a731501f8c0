namespace Mivra.Desktop.Video;

/// <summary>
/// Hands decoded pictures from the decoding thread to the main thread without copying: the decoder fills one
/// array, publishes it, and gets back the array the main thread let go of last. Only the newest picture counts; one
/// the main thread had no time for is overwritten.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object _gate = new();
    private byte[]? _published;
    private int _width, _height;
    private byte[]? _spare;

    /// <summary>Decoder: an array of at least <paramref name="bytes"/> (exact length) to write the next picture into.</summary>
    public byte[] Rent(int bytes)
    {
        lock (_gate)
        {
            var a = _spare;
            _spare = null;
            return a != null && a.Length == bytes ? a : new byte[bytes];
        }
    }

    /// <summary>Decoder: the picture in <paramref name="pixels"/> is complete.</summary>
    public void Publish(byte[] pixels, int width, int height)
    {
        lock (_gate)
        {
            if (_published != null) _spare ??= _published; // the main thread never saw it
            _published = pixels;
            _width = width;
            _height = height;
        }
    }

    /// <summary>Main thread: the newest picture since the last call, if any.</summary>
    public bool TryTake(out byte[] pixels, out int width, out int height)
    {
        lock (_gate)
        {
            pixels = _published!;
            width = _width;
            height = _height;
            _published = null;
            return pixels != null;
        }
    }

    /// <summary>Main thread: an array it no longer shows, for the decoder to reuse.</summary>
    public void Return(byte[] pixels)
    {
        lock (_gate) _spare ??= pixels;
    }

    public void Clear()
    {
        lock (_gate) { _published = null; }
    }
}
