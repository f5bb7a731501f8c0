using Mivra.App.Danmaku;
using Mivra.SDK.Messages;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// A recording as the layout's chat source: each chat is handed out once the replay's position has reached its
/// arrival time. The position advances with the frames' real time times <see cref="Speed"/> (0.5× to 4×) unless
/// paused. A seek opens the file again and skips to the target on a pool thread (skipping most of a long recording
/// takes seconds, which the frames must not wait for): meanwhile the position holds and nothing is handed out, and a
/// newer seek replaces one under way. The file is only ever streamed, never loaded whole. The whole length is found
/// by a scan on a pool thread and is unknown (null) until it ends.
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
    private PendingSeek? _seek;

    private sealed record PendingSeek(CancellationTokenSource Cts, Task<(RecordingReader Reader, RecordedChat? Next)> Work);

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
        var e = _seekError;
        _seekError = null;
        return e;
    }

    private string? _seekError;

    /// <summary>Moves the position on by <paramref name="realSeconds"/> of real time (nothing while paused or seeking).</summary>
    public void Advance(float realSeconds)
    {
        if (Paused || Seeking || !float.IsFinite(realSeconds) || realSeconds <= 0) return;
        PositionMs += realSeconds * 1000.0 * _speed;
    }

    public bool TryTake(out ChatMessage? message)
    {
        message = null;
        if (Seeking || _next == null || _next.TimeMs > PositionMs) return false;
        message = new ChatMessage(_next.ToMessage());
        Handed++;
        _next = _reader.Next();
        return true;
    }

    /// <summary>Jumps to <paramref name="ms"/>: chats before it are passed over, the next one due is the first at or after it.</summary>
    public void Seek(double ms)
    {
        ms = Math.Max(0, double.IsFinite(ms) ? ms : 0);
        CancelSeek();
        PositionMs = ms;
        var cts = new CancellationTokenSource();
        var token = cts.Token;
        var path = Path;
        var work = Task.Run(() =>
        {
            var reader = RecordingReader.Open(path);
            try
            {
                var next = reader.Next();
                while (next != null && next.TimeMs < ms)
                {
                    token.ThrowIfCancellationRequested();
                    next = reader.Next();
                }
                return (reader, next);
            }
            catch
            {
                reader.Dispose();
                throw;
            }
        }, token);
        _seek = new PendingSeek(cts, work);
    }

    /// <summary>Takes a finished seek's reader in place of the current one.</summary>
    private void FinishSeek()
    {
        var seek = _seek;
        if (seek == null || !seek.Work.IsCompleted) return;
        _seek = null;
        seek.Cts.Dispose();
        if (seek.Work.IsCompletedSuccessfully)
        {
            _reader.Dispose();
            (_reader, _next) = seek.Work.Result;
            return;
        }
        if (seek.Work.IsCanceled) return;
        var reason = seek.Work.Exception?.GetBaseException().Message ?? "unknown";
        Mivra.Engine.Log.Warning($"replay: seeking in {Path} failed: {reason}");
        _seekError = reason;
    }

    /// <summary>Stops a seek under way; the reader it opened is closed when it ends.</summary>
    private void CancelSeek()
    {
        var seek = _seek;
        if (seek == null) return;
        _seek = null;
        seek.Cts.Cancel();
        seek.Work.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Reader.Dispose();
            seek.Cts.Dispose();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void Dispose()
    {
        CancelSeek();
        _scan.Cancel();
        _reader.Dispose();
    }
}
