using System.Threading.Channels;
using Mivra.Common;

namespace Mivra.Platform.Streams;

/// <summary>
/// The live streams of the stand-in, started on demand: one ffmpeg child per room and quality, shared by every
/// viewer of it, stopped <see cref="Linger"/> after its last viewer left. The reaper that stops them ticks only
/// while a stream runs, so an idle stand-in (inside the app while the user browses) sets no timer going.
/// </summary>
public sealed class StreamHub : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, LiveStream> _streams = new(StringComparer.Ordinal);
    private readonly Timer _reaper;
    private static readonly TimeSpan ReapEvery = TimeSpan.FromMilliseconds(250);
    private bool _reaping;
    private readonly Lazy<string?> _ffmpeg;
    private bool _disposed;

    public StreamHub(TimeSpan linger, string ffmpegProgram = "ffmpeg")
    {
        Linger = linger;
        _ffmpeg = new Lazy<string?>(() => ffmpegProgram == HostPrograms.Ffmpeg.Name ? HostPrograms.Ffmpeg.Find() : ChildProcesses.FindProgram(ffmpegProgram));
        _reaper = new Timer(_ => Reap(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public TimeSpan Linger { get; }

    /// <summary>What the streams show and play.</summary>
    public StreamPicture Picture { get; init; } = StreamPicture.TestCard;

    /// <summary>Whether the program that makes the streams was found.</summary>
    public bool CanStream => _ffmpeg.Value != null;

    /// <summary>Streams whose ffmpeg is running now.</summary>
    public int RunningCount { get { lock (_gate) return _streams.Count; } }

    /// <summary>Whether the reaper's timer is set (it is while a stream runs).</summary>
    internal bool Reaping { get { lock (_gate) return _reaping; } }

    // Under _gate: the timer ticks while there is something to reap.
    private void SetReaping(bool on)
    {
        if (on == _reaping || _disposed) return;
        _reaping = on;
        if (on) _reaper.Change(ReapEvery, ReapEvery);
        else _reaper.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Joins the room's stream in <paramref name="quality"/>, starting it when nobody watches it yet.</summary>
    internal ChannelReader<byte[]>? Join(int roomId, string roomName, StreamQuality quality, bool portrait, out LiveStream? stream)
    {
        lock (_gate)
        {
            stream = GetOrStart(roomId, roomName, quality, portrait);
            return stream?.Join();
        }
    }

    /// <summary>
    /// Starts the room's stream ahead of its first viewer (its address was just handed out), so the picture is
    /// being made while the viewer's player starts; it stops after <see cref="Linger"/> if nobody comes.
    /// </summary>
    internal void Warm(int roomId, string roomName, StreamQuality quality, bool portrait)
    {
        lock (_gate) GetOrStart(roomId, roomName, quality, portrait);
    }

    private LiveStream? GetOrStart(int roomId, string roomName, StreamQuality quality, bool portrait)
    {
        var ffmpeg = _ffmpeg.Value;
        if (ffmpeg == null || _disposed) return null;
        string key = roomId.ToString(System.Globalization.CultureInfo.InvariantCulture) + StreamQualities.Suffix(quality);
        if (_streams.TryGetValue(key, out var running) && running.Ended)
        {
            running.Dispose();
            _streams.Remove(key);
            running = null;
        }
        if (running == null)
        {
            running = new LiveStream(key, roomId, roomName, quality, portrait, ffmpeg, Picture);
            _streams[key] = running;
            SetReaping(true);
        }
        return running;
    }

    private void Reap()
    {
        List<LiveStream> stopped = new();
        lock (_gate)
        {
            foreach (var (key, s) in _streams.ToArray())
            {
                if (s.Ended || (s.EmptySince is { } since && DateTime.UtcNow - since >= Linger))
                {
                    _streams.Remove(key);
                    stopped.Add(s);
                }
            }
            if (_streams.Count == 0) SetReaping(false);
        }
        foreach (var s in stopped) s.Dispose();
    }

    public void Dispose()
    {
        List<LiveStream> all;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            all = _streams.Values.ToList();
            _streams.Clear();
        }
        _reaper.Dispose();
        foreach (var s in all) s.Dispose();
    }
}
