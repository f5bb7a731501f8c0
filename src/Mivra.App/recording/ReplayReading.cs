using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// One pass over a recording on a thread of its own: it opens the file, passes over the chats before
/// <see cref="FromMs"/>, and hands the rest to the frame through a bounded queue (at most <see cref="MaxQueued"/>
/// chats and about <see cref="MaxQueuedBytes"/> of text), waiting while the queue is full. The frame only ever takes
/// from the queue and reads flags, so a file that is slow, endless or damaged never holds a frame up. What the
/// thread finds is published before the flag that announces it (<see cref="Header"/> or <see cref="Failure"/> before
/// the open callback, the last chat before <see cref="Done"/>).
/// </summary>
internal sealed class ReplayReading : IDisposable
{
    public const int MaxQueued = 1024;
    public const long MaxQueuedBytes = 16 << 20;

    private readonly Mivra.SDK.ConcurrentQueue<(RecordedChat Chat, long Bytes)> _queue = new(MaxQueued) { Filled = Mivra.Engine.FrameWake.Request };
    private readonly ManualResetEventSlim _space = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly Action? _opened;
    private long _queuedBytes;
    private RecordingHeader? _header;
    private string? _failure;
    private RecordingReader? _reader;
    private volatile bool _reachedTarget, _done, _truncated, _damaged, _seekable;
    private int _skippedLines;
    private long _passedOverMs = -1, _latestMs = -1;

    public ReplayReading(string path, double fromMs, Action? opened = null)
    {
        Path = path;
        FromMs = fromMs;
        _opened = opened;
        try { FileBytes = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        new Thread(Run) { IsBackground = true, Name = "replay reader" }.Start();
    }

    public string Path { get; }
    public double FromMs { get; }

    /// <summary>The file's size when the reading began (0 when unknown), for the progress shown while it reads.</summary>
    public long FileBytes { get; }

    public RecordingHeader? Header => Volatile.Read(ref _header);

    /// <summary>Why the file could not be read (it is not a recording, it is gone ...), else null.</summary>
    public string? Failure => Volatile.Read(ref _failure);

    /// <summary>The chats before <see cref="FromMs"/> have been passed over (or the file ended first).</summary>
    public bool ReachedTarget => _reachedTarget;

    /// <summary>The thread has finished: the queue holds everything it will ever hold.</summary>
    public bool Done => _done;

    public bool Truncated => _truncated;
    public bool Damaged => _damaged;
    public int SkippedLines => Volatile.Read(ref _skippedLines);

    /// <summary>Compressed bytes read so far.</summary>
    public long BytesRead => Volatile.Read(ref _reader)?.BytesRead ?? 0;

    /// <summary>The latest time among the chats passed over on the way to <see cref="FromMs"/>, else -1.</summary>
    public long PassedOverMs => Interlocked.Read(ref _passedOverMs);

    /// <summary>The latest time of any chat read so far (once <see cref="Done"/> without failure: the length).</summary>
    public long LatestMs => Interlocked.Read(ref _latestMs);

    /// <summary>The file is a regular one that a second reading (a seek, the length scan) may open again.</summary>
    public bool Seekable => _seekable;

    /// <summary>Frame side: the next chat, if the thread has one ready.</summary>
    public bool TryTake(out RecordedChat? chat)
    {
        chat = null;
        if (!_queue.TryDequeue(out var item)) return false;
        Interlocked.Add(ref _queuedBytes, -item.Bytes);
        _space.Set();
        chat = item.Chat;
        return true;
    }

    /// <summary>Whether nothing waits in the queue.</summary>
    public bool Empty => _queue.Count == 0;

    private void Run()
    {
        var token = _stop.Token;
        try
        {
            using var reader = RecordingReader.Open(Path, token);
            Volatile.Write(ref _reader, reader);
            _seekable = reader.Seekable;
            Volatile.Write(ref _header, reader.Header);
            _opened?.Invoke();
            while (reader.Next() is { } chat)
            {
                Publish(reader);
                if (chat.TimeMs > _latestMs) Interlocked.Exchange(ref _latestMs, chat.TimeMs);
                if (!_reachedTarget && chat.TimeMs < FromMs)
                {
                    if (chat.TimeMs > _passedOverMs) Interlocked.Exchange(ref _passedOverMs, chat.TimeMs);
                    continue;
                }
                if (!Put(chat, token)) return;
                _reachedTarget = true; // after the first chat due is queued, so whoever sees the flag finds it
            }
            Publish(reader);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Whatever the file does to the reading, it must not end the app from this thread: it is a failure to read.
            if (e is not (IOException or UnauthorizedAccessException or RecordingFormatException or NotSupportedException))
                Mivra.Engine.Log.Exception($"replay: reading {Path} failed", e);
            Volatile.Write(ref _failure, e.Message);
            if (Header == null) _opened?.Invoke();
        }
        finally
        {
            Volatile.Write(ref _reader, null);
            _reachedTarget = true;
            _done = true;
            Mivra.Engine.FrameWake.Request(); // an idle frame loop sees the end (or the failure) now
        }
    }

    private void Publish(RecordingReader reader)
    {
        Volatile.Write(ref _skippedLines, reader.SkippedLines);
        _truncated = reader.Truncated;
        _damaged = reader.Damaged;
    }

    /// <summary>Queues <paramref name="chat"/>, waiting while the queue is full; false when the reading was stopped.</summary>
    private bool Put(RecordedChat chat, CancellationToken token)
    {
        long bytes = SizeOf(chat);
        while (true)
        {
            // One chat larger than the byte bound still goes through, alone.
            if (_queue.Count < MaxQueued && (Interlocked.Read(ref _queuedBytes) + bytes <= MaxQueuedBytes || _queue.Count == 0)) break;
            _space.Reset();
            if (_queue.Count < MaxQueued && (Interlocked.Read(ref _queuedBytes) + bytes <= MaxQueuedBytes || _queue.Count == 0)) break;
            try { _space.Wait(token); }
            catch (OperationCanceledException) { return false; }
        }
        Interlocked.Add(ref _queuedBytes, bytes);
        _queue.Enqueue((chat, bytes));
        return true;
    }

    /// <summary>About what the chat holds in memory: two bytes a character and a little for each field.</summary>
    private static long SizeOf(RecordedChat chat)
    {
        long size = 64;
        foreach (var (key, value) in chat.Fields) size += 48 + 2L * (key.Length + value.Length);
        return size;
    }

    /// <summary>Stops the thread; it closes the file as it ends.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
    }
}
