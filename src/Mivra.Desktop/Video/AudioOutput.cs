using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Mivra.Engine;

namespace Mivra.Desktop.Video;

/// <summary>
/// Plays the decoder's 16-bit stereo 44.1 kHz sound through one MonoGame dynamic sound instance, and tells the time
/// of the sound heard now, the clock the pictures are shown by (<see cref="HeardNow"/>). Chunks arrive on a worker,
/// each with the stream time of its first sample; the main thread submits them, keeping at most
/// <see cref="MaxQueued"/> waiting so the sound never runs far behind the stream (older chunks are dropped
/// instead). Without a sound device it stays silent: one log line, the picture plays on by the wall clock.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    /// <summary>Bytes per chunk: 2,048 frames of 4 bytes, about 46 ms.</summary>
    public const int ChunkBytes = 2048 * 4;
    public const double ChunkSeconds = ChunkBytes / 4.0 / SampleRate;
    /// <summary>Chunks the sound device may hold: about 140 ms.</summary>
    private const int MaxQueued = 3;
    /// <summary>Times of the chunks last submitted, by their number (more than the device ever holds).</summary>
    private const int Remembered = 16;

    private static int s_reportedNoDevice;
    private readonly ConcurrentQueue<(byte[] Chunk, double Time, int Generation)> _arrived = new();
    /// <summary>Chunks to fill again: the device copies a chunk when it is submitted, so none is made per chunk.</summary>
    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly double[] _submittedTimes = new double[Remembered];
    private long _submitted;
    private int _generation;
    private DynamicSoundEffectInstance? _instance;
    private bool _tried;
    private float _volume = 1f;

    /// <summary>0..1; the app's master volume multiplies it.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_instance != null) _instance.Volume = _volume;
        }
    }

    /// <summary>Changes at every <see cref="Clear"/>: chunks added with an older one belong to a stream that is gone.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>Any thread: an array of <see cref="ChunkBytes"/> to fill and pass to <see cref="Add"/>.</summary>
    public byte[] RentChunk() => _free.TryTake(out var chunk) ? chunk : new byte[ChunkBytes];

    private void Recycle(byte[] chunk)
    {
        if (chunk.Length == ChunkBytes && _free.Count < 32) _free.Add(chunk);
    }

    /// <summary>Any thread: a full chunk whose first sample is to be heard at <paramref name="time"/> (stream seconds).</summary>
    public void Add(byte[] chunk, double time, int generation)
    {
        if (generation != Generation)
        {
            Recycle(chunk);
            return;
        }
        _arrived.Enqueue((chunk, time, generation));
        while (_arrived.Count > 16 && _arrived.TryDequeue(out var old)) Recycle(old.Chunk);
    }

    /// <summary>The oldest chunk that arrived and waits for the device, with its time (what a reader of the decoder sees, without a device).</summary>
    internal bool TryTakeArrived(out byte[] chunk, out double time)
    {
        chunk = [];
        time = 0;
        if (!_arrived.TryDequeue(out var item)) return false;
        (chunk, time) = (item.Chunk, item.Time);
        return true;
    }

    /// <summary>Main thread: hands what arrived to the device.</summary>
    public void Pump()
    {
        if (_arrived.IsEmpty) return;
        if (!_tried) Open();
        if (_instance == null)
        {
            Drain();
            return;
        }
        while (_arrived.Count > MaxQueued && _arrived.TryDequeue(out var late)) Recycle(late.Chunk);
        while (_instance.PendingBufferCount < MaxQueued && _arrived.TryDequeue(out var item))
        {
            if (item.Generation != Generation) { Recycle(item.Chunk); continue; }
            _instance.SubmitBuffer(item.Chunk);
            _submittedTimes[_submitted % Remembered] = item.Time;
            _submitted++;
            Recycle(item.Chunk);
        }
        if (_instance.State != SoundState.Playing) _instance.Play();
    }

    /// <summary>
    /// Main thread: the stream time of the sound reaching the user now, the device's latency taken off what the
    /// sound library has played; null while no sound plays (none arrived yet, the device ran dry, no device).
    /// </summary>
    public double? HeardNow()
    {
        if (_instance == null || _submitted == 0) return null;
        if (OpenAlSource.Available)
        {
            if (!OpenAlSource.TryRead(_instance, out int queued, out double offset, out double latency)) return null;
            if (queued > _submitted || queued > Remembered) return null;
            VideoStats.RecordSoundLatency(latency);
            int into = Math.Min((int)(offset / ChunkSeconds), queued - 1);
            long index = _submitted - queued + into;
            return _submittedTimes[index % Remembered] + (offset - into * ChunkSeconds) - latency;
        }
        // Without the library's reading: the chunk now playing is the first still pending, about half of it heard.
        int pending = _instance.PendingBufferCount;
        if (pending <= 0 || pending > Remembered || _instance.State != SoundState.Playing) return null;
        return _submittedTimes[(_submitted - pending) % Remembered] + ChunkSeconds / 2;
    }

    /// <summary>Main thread: forgets the stream's sound, what waits and what the device still holds.</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _generation);
        Drain();
        try { _instance?.Stop(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        _submitted = 0;
    }

    private void Drain()
    {
        while (_arrived.TryDequeue(out var item)) Recycle(item.Chunk);
    }

    private void Open()
    {
        _tried = true;
        try
        {
            _instance = new DynamicSoundEffectInstance(SampleRate, AudioChannels.Stereo) { Volume = _volume };
            if (!OpenAlSource.Available) Log.Info("the sound library's playing position cannot be read; sound and picture are matched by buffers");
        }
        catch (Exception e)
        {
            _instance = null;
            if (Interlocked.Exchange(ref s_reportedNoDevice, 1) == 0)
                Log.Info($"no sound device ({e.GetType().Name}: {e.Message}); video plays without sound");
        }
    }

    public void Dispose()
    {
        Drain();
        try { _instance?.Stop(); _instance?.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        _instance = null;
    }
}
