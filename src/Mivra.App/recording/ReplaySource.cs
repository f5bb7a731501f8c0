using Mivra.App.Danmaku;
using Mivra.SDK.Messages;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// A recording as the layout's chat source: each chat is handed out once the replay's position has reached its
/// arrival time. The position advances with the frames' real time times <see cref="Speed"/> (0.5× to 4×) unless
/// paused, and holds while the file is read slower than it plays; it never passes the recording's length.
/// <para>
/// The frames never touch the file: a <see cref="ReplayReading"/> opens and reads it on a thread of its own and
/// hands the chats over through a bounded queue, so a file that is slow, endless or damaged never holds a frame up.
/// Opening is part of that reading: <see cref="Header"/> is null until it is read, and <see cref="OpenError"/> says
/// why a file could not be opened. A seek starts a second reading that passes over the chats before its target
/// while the first one stays (the position holds and nothing is handed out meanwhile); it takes the first one's
/// place when it arrives, a newer seek replaces one under way, and a failed one leaves the replay where it was.
/// The whole length is found by a scan on a third thread and is unknown (null) until it ends.
/// </para>
/// </summary>
public sealed class ReplaySource : IChatMessageSource, IDisposable
{
    public const float MinSpeed = 0.5f, MaxSpeed = 4f;
    public static readonly IReadOnlyList<float> Speeds = [0.5f, 1f, 2f, 4f];

    private ReplayReading _reading;
    private ReplayReading? _seek;
    private double _positionBeforeSeek;
    private RecordedChat? _next;
    private float _speed = 1f;
    private long _durationMs = -1;
    private long _lastHandedMs = -1;
    private readonly CancellationTokenSource _scan = new();
    private bool _scanStarted;
    private string? _seekError;

    public string Path { get; }

    /// <summary>The recording's header once the reading thread has read it, else null.</summary>
    public RecordingHeader? Header => _reading.Header;

    /// <summary>Why the file could not be opened (the reading thread found it is no recording, or gone), else null.</summary>
    public string? OpenError => _reading.Header == null ? _reading.Failure : null;

    /// <summary>Milliseconds of recording time replayed so far.</summary>
    public double PositionMs { get; private set; }

    public bool Paused { get; set; }

    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, MinSpeed, MaxSpeed) : 1f;
    }

    /// <summary>
    /// The replay's length once the scan (or the reading itself) has been through the file, else null: the last chat's
    /// time, or the length of the video played with it (<see cref="MediaLengthMs"/>) when that is longer.
    /// </summary>
    public long? DurationMs => DanmakuDurationMs is { } d ? Math.Max(d, MediaLengthMs ?? 0) : null;

    /// <summary>The last chat's time once the scan (or the reading itself) has been through the file, else null.</summary>
    private long? DanmakuDurationMs =>
        Interlocked.Read(ref _durationMs) is var d and >= 0 ? d
        : _reading.Done && _reading.Failure == null && _reading.LatestMs >= 0 ? _reading.LatestMs
        : null;

    /// <summary>The length of the recorded video played with the danmaku, once known (its file says it), else null.</summary>
    public long? MediaLengthMs { get; set; }

    /// <summary>Every chat has been handed out.</summary>
    public bool Ended => _seek == null && _reading.Done && _next == null && _reading.Empty;

    /// <summary>Played to its end: every chat handed out and the position at the length (the video's too).</summary>
    public bool AtEnd => Ended && DurationMs is { } length && PositionMs >= length;

    /// <summary>The file ended inside a line (its recording was cut off).</summary>
    public bool Truncated => _reading.Truncated;

    /// <summary>Lines were found that are no chat (a line without end, one too long, a time out of range).</summary>
    public bool Damaged => _reading.Damaged || _reading.SkippedLines > 0;

    public int SkippedLines => _reading.SkippedLines;

    /// <summary>
    /// The next chat is not in yet and the reading thread is still at it (opening, or working through a long
    /// stretch of the file): how far it has come, 0 to 1 (NaN for a pipe, whose size is unknown), else null.
    /// </summary>
    public double? ReadingProgress
    {
        get
        {
            FinishSeek();
            var reading = _seek ?? _reading;
            if (reading.Done || (reading == _reading && (_next != null || !reading.Empty))) return null;
            return reading.FileBytes > 0 ? Math.Clamp((double)reading.BytesRead / reading.FileBytes, 0, 1) : double.NaN;
        }
    }

    public long Handed { get; private set; }

    public bool IsReady => true;

    /// <summary>
    /// Starts reading <paramref name="path"/> on a thread of its own; <paramref name="opened"/> runs on that thread
    /// once the header was read or the file found unreadable (<see cref="Header"/> or <see cref="OpenError"/>).
    /// </summary>
    public ReplaySource(string path, Action? opened = null)
    {
        Path = path;
        _reading = new ReplayReading(path, 0, opened);
    }

    /// <summary>
    /// Starts the length scan once the file has proved to be a recording. A pipe is not scanned (a second reader
    /// would take bytes from the first); its length is known when its reading ends.
    /// </summary>
    private void StartScan()
    {
        if (_scanStarted || _reading.Header == null || !_reading.Seekable) return;
        _scanStarted = true;
        var token = _scan.Token;
        var path = Path;
        _ = Task.Factory.StartNew(() => ScanLength(path, token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void ScanLength(string path, CancellationToken token)
    {
        try
        {
            using var r = RecordingReader.Open(path, token);
            long last = 0;
            while (r.Next() is { } chat) last = Math.Max(last, chat.TimeMs);
            Interlocked.Exchange(ref _durationMs, last);
            Mivra.Engine.FrameWake.Request(); // a paused replay's bar shows the length now
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or RecordingFormatException or UnauthorizedAccessException)
        {
            Mivra.Engine.Log.Warning($"replay: the length of {path} could not be found: {e.Message}");
        }
    }

    /// <summary>A seek is under way (checked on the main thread; a finished one takes effect here).</summary>
    public bool Seeking
    {
        get
        {
            FinishSeek();
            return _seek != null;
        }
    }

    /// <summary>Why the last seek failed (the replay went on from where it was); read once by the replay bar.</summary>
    public string? TakeSeekError()
    {
        FinishSeek();
        var e = _seekError;
        _seekError = null;
        return e;
    }

    /// <summary>
    /// Moves the position on by <paramref name="realSeconds"/> of real time: nothing while paused or seeking, nor
    /// while the next chat is still being read; never past the length.
    /// </summary>
    public void Advance(float realSeconds)
    {
        StartScan();
        if (Paused || Seeking || !float.IsFinite(realSeconds) || realSeconds <= 0) return;
        if (!Fetch() && !_reading.Done) return;
        PositionMs += realSeconds * 1000.0 * _speed;
        if (DurationMs is { } length) PositionMs = Math.Min(PositionMs, Math.Max(length, _lastHandedMs));
        else if (Ended) PositionMs = Math.Min(PositionMs, Math.Max(0, _lastHandedMs));
    }

    /// <summary>Makes sure the next chat, if the reading thread has one, is at hand.</summary>
    private bool Fetch() => _next != null || _reading.TryTake(out _next);

    public bool TryTake(out ChatMessage? message)
    {
        message = null;
        if (Seeking || !Fetch() || _next!.TimeMs > PositionMs) return false;
        message = new ChatMessage(_next.ToMessage());
        Handed++;
        _lastHandedMs = Math.Max(_lastHandedMs, _next.TimeMs);
        _next = null;
        return true;
    }

    /// <summary>Jumps to <paramref name="ms"/>: chats before it are passed over, the next one due is the first at or after it.</summary>
    public void Seek(double ms)
    {
        if (!_reading.Seekable && _reading.Header != null) return; // a pipe is read once
        ms = Math.Max(0, double.IsFinite(ms) ? ms : 0);
        if (_seek == null) _positionBeforeSeek = PositionMs;
        _seek?.Dispose();
        PositionMs = ms;
        _seek = new ReplayReading(Path, ms);
    }

    /// <summary>Takes a seek that reached its target in place of the current reading; a failed one is said once.</summary>
    private void FinishSeek()
    {
        var seek = _seek;
        if (seek == null || !seek.ReachedTarget) return;
        _seek = null;
        // A failure with nothing read (the file is gone or changed) is a failed seek; one after chats came in is
        // the file's end, as for any reading.
        if (seek.Failure is { } reason && seek.Done && seek.Empty)
        {
            seek.Dispose();
            PositionMs = _positionBeforeSeek;
            Mivra.Engine.Log.Warning($"replay: seeking in {Path} failed: {reason}");
            _seekError = reason;
            return;
        }
        _reading.Dispose();
        _reading = seek;
        _next = null;
        _lastHandedMs = seek.PassedOverMs;
    }

    public void Dispose()
    {
        _seek?.Dispose();
        _seek = null;
        _scan.Cancel();
        _reading.Dispose();
    }
}
