namespace Mivra.Desktop.Video;

/// <summary>
/// Decoded pictures with their times, from the decoding thread to the main thread, oldest first. The main thread
/// shows them when the clock reaches their time (<see cref="PicturePacer"/>), so a few wait here: as many as the
/// sound runs behind the decoder. The queue is bounded: a decoder that gets ahead of the clock (the backlog of a
/// stream joined late, a main thread that stalls) loses its oldest pictures rather than holding the decoder, whose
/// sound would then stop too. Arrays are reused, so pictures of one size are not allocated again.
/// </summary>
internal sealed class PictureQueue
{
    /// <summary>Pictures held at most: half a second at 30 pictures a second, about 55 MB at 1280x720.</summary>
    public const int Capacity = 15;

    /// <summary>Bytes held at most, for large pictures: 12 at 1920x1080 (200 ms at 60 a second, more than the sound waits).</summary>
    public const long MaxBytes = 100L << 20;

    private readonly object _gate = new();
    private readonly Queue<Picture> _waiting = new();
    private readonly Stack<byte[]> _spare = new();
    private double[] _times = new double[Capacity];

    internal readonly record struct Picture(byte[] Pixels, int Width, int Height, double Time);

    public int Count { get { lock (_gate) return _waiting.Count; } }

    /// <summary>Pictures dropped because the queue was full, since the last <see cref="Clear"/>.</summary>
    public int Overflowed { get; private set; }

    /// <summary>Decoder: an array of exactly <paramref name="bytes"/> to write the next picture into.</summary>
    public byte[] Rent(int bytes)
    {
        lock (_gate)
        {
            while (_spare.TryPop(out var a))
                if (a.Length == bytes) return a;
            return new byte[bytes];
        }
    }

    /// <summary>Decoder: the picture in <paramref name="pixels"/> is complete; <paramref name="time"/> is when it is to be seen, in the stream's seconds.</summary>
    public void Publish(byte[] pixels, int width, int height, double time)
    {
        lock (_gate)
        {
            while (_waiting.Count > 0 && (_waiting.Count >= Capacity || (_waiting.Count + 1L) * pixels.Length > MaxBytes))
            {
                Recycle(_waiting.Dequeue().Pixels);
                Overflowed++;
            }
            _waiting.Enqueue(new Picture(pixels, width, height, time));
            if (_waiting.Count > 1) return;
        }
        // Into an empty queue (the first picture, or the first after a pause): an idle frame loop takes it now.
        Mivra.Engine.FrameWake.Request();
    }

    /// <summary>Main thread: the times of the pictures waiting, oldest first (valid until the next call).</summary>
    public ReadOnlySpan<double> Times()
    {
        lock (_gate)
        {
            if (_times.Length < _waiting.Count) _times = new double[_waiting.Count];
            int i = 0;
            foreach (var p in _waiting) _times[i++] = p.Time;
            return _times.AsSpan(0, i);
        }
    }

    /// <summary>Main thread: takes <paramref name="count"/> pictures and gives the last of them; the others are dropped.</summary>
    public bool TryTake(int count, out Picture picture)
    {
        picture = default;
        lock (_gate)
        {
            bool any = false;
            for (int i = 0; i < count && _waiting.TryDequeue(out var p); i++)
            {
                if (any) Recycle(picture.Pixels);
                picture = p;
                any = true;
            }
            return any;
        }
    }

    /// <summary>Main thread: an array it no longer shows, for the decoder to reuse.</summary>
    public void Return(byte[] pixels)
    {
        lock (_gate) Recycle(pixels);
    }

    // Under _gate. Two spare arrays are enough for a decoder that writes one picture at a time.
    private void Recycle(byte[] pixels)
    {
        if (_spare.Count < 3) _spare.Push(pixels);
    }

    public void Clear()
    {
        lock (_gate)
        {
            while (_waiting.TryDequeue(out var p)) Recycle(p.Pixels);
            Overflowed = 0;
        }
    }
}
