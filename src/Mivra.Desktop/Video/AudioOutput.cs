using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using Mivra.Engine;

namespace Mivra.Desktop.Video;

/// <summary>
/// Plays the decoder's 16-bit stereo 44.1 kHz sound through one MonoGame dynamic sound instance. Chunks arrive on a
/// worker; the main thread submits them, keeping at most <see cref="MaxQueued"/> waiting so the sound never runs far
/// behind the picture (older chunks are dropped instead). Without a sound device it stays silent: one log line, the
/// picture plays on.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    /// <summary>Bytes per chunk: 2,048 frames of 4 bytes, about 46 ms.</summary>
    public const int ChunkBytes = 2048 * 4;
    /// <summary>Chunks the sound device may hold: about 140 ms.</summary>
    private const int MaxQueued = 3;

    private static int s_reportedNoDevice;
    private readonly ConcurrentQueue<byte[]> _arrived = new();
    /// <summary>Chunks to fill again: the device copies a chunk when it is submitted, so none is made per chunk.</summary>
    private readonly ConcurrentBag<byte[]> _free = new();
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

    /// <summary>Any thread: an array of <see cref="ChunkBytes"/> to fill and pass to <see cref="Add"/>.</summary>
    public byte[] RentChunk() => _free.TryTake(out var chunk) ? chunk : new byte[ChunkBytes];

    private void Recycle(byte[] chunk)
    {
        if (chunk.Length == ChunkBytes && _free.Count < 32) _free.Add(chunk);
    }

    /// <summary>Any thread.</summary>
    public void Add(byte[] chunk)
    {
        _arrived.Enqueue(chunk);
        while (_arrived.Count > 16 && _arrived.TryDequeue(out var old)) Recycle(old);
    }

    /// <summary>Main thread: hands what arrived to the device.</summary>
    public void Pump()
    {
        if (_arrived.IsEmpty) return;
        if (!_tried) Open();
        if (_instance == null)
        {
            Clear();
            return;
        }
        while (_arrived.Count > MaxQueued && _arrived.TryDequeue(out var late)) Recycle(late);
        while (_instance.PendingBufferCount < MaxQueued && _arrived.TryDequeue(out var chunk))
        {
            _instance.SubmitBuffer(chunk);
            Recycle(chunk);
        }
        if (_instance.State != SoundState.Playing) _instance.Play();
    }

    public void Clear()
    {
        while (_arrived.TryDequeue(out var chunk)) Recycle(chunk);
    }

    private void Open()
    {
        _tried = true;
        try
        {
            _instance = new DynamicSoundEffectInstance(SampleRate, AudioChannels.Stereo) { Volume = _volume };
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
        _arrived.Clear();
        try { _instance?.Stop(); _instance?.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        _instance = null;
    }
}
