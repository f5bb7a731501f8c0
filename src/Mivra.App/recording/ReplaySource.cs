using Mivra.App.Danmaku;
using Mivra.SDK.Messages;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// A recording as the layout's chat source: each chat is handed out once the replay's position has reached its
/// arrival time. The position advances with the frames' real time times <see cref="Speed"/> (0.5× to 4×) unless
/// paused; seeking back opens the file again and skips forward, seeking forward skips, so the file is only ever
/// streamed, never loaded whole. The whole length is found by a scan on a pool thread and is unknown (null) until
/// it ends.
/// </summary>
public sealed class ReplaySource : IChatMessageSource, IDisposable
{
    public const float MinSpeed = 0.5f, MaxSpeed = 4f;
    public static readonly IReadOnlyList<float> Speeds = [0.5f, 1f, 2f, 4f];

    private RecordingReader _reader;
    private RecordedChat? _next;
    private float _speed = 1f;
    private long _durationMs = -1;
    private readonly CancellationTokenSource _scan = new();

    public string Path { get; }
    public RecordingHeader Header => _reader.Header;

    /// <summary>Milliseconds of recording time replayed so far.</summary>
    public double PositionMs { get; private set; }

    public bool Paused { get; set; }

    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, MinSpeed, MaxSpeed) : 1f;
    }

    /// <summary>The last chat's time once the scan finished, else null.</summary>
    public long? DurationMs => Interlocked.Read(ref _durationMs) is var d and >= 0 ? d : null;

    /// <summary>Every chat has been handed out.</summary>
    public bool Ended => _next == null;

    /// <summary>The file ended inside a line (its recording was cut off).</summary>
    public bool Truncated => _reader.Truncated;

    public long Handed { get; private set; }

    public bool IsReady => true;

    /// <summary>Opens <paramref name="path"/> (throws <see cref="RecordingFormatException"/> or IOException) and starts the length scan.</summary>
    public ReplaySource(string path)
    {
        Path = path;
        _reader = RecordingReader.Open(path);
        _next = _reader.Next();
        var token = _scan.Token;
        _ = Task.Run(() => ScanLength(path, token), token);
    }

    private void ScanLength(string path, CancellationToken token)
    {
        try
        {
            using var r = RecordingReader.Open(path);
            long last = 0;
            while (r.Next() is { } chat)
            {
                if (token.IsCancellationRequested) return;
                last = Math.Max(last, chat.TimeMs);
            }
            Interlocked.Exchange(ref _durationMs, last);
        }
        catch (Exception e) when (e is IOException or RecordingFormatException or UnauthorizedAccessException)
        {
            Mivra.Engine.Log.Warning($"replay: the length of {path} could not be found: {e.Message}");
        }
    }

    /// <summary>Moves the position on by <paramref name="realSeconds"/> of real time (nothing while paused).</summary>
    public void Advance(float realSeconds)
    {
        if (Paused || !float.IsFinite(realSeconds) || realSeconds <= 0) return;
        PositionMs += realSeconds * 1000.0 * _speed;
    }

    public bool TryTake(out ChatMessage? message)
    {
        message = null;
        if (_next == null || _next.TimeMs > PositionMs) return false;
        message = new ChatMessage(_next.ToMessage());
        Handed++;
        _next = _reader.Next();
        return true;
    }

    /// <summary>Jumps to <paramref name="ms"/>: chats before it are passed over, the next one due is the first at or after it.</summary>
    public void Seek(double ms)
    {
        ms = Math.Max(0, double.IsFinite(ms) ? ms : 0);
        if (ms < PositionMs)
        {
            var reopened = RecordingReader.Open(Path);
            _reader.Dispose();
            _reader = reopened;
            _next = _reader.Next();
        }
        while (_next != null && _next.TimeMs < ms) _next = _reader.Next();
        PositionMs = ms;
    }

    public void Dispose()
    {
        _scan.Cancel();
        _reader.Dispose();
    }
}
