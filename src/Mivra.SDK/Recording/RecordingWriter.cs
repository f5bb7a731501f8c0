using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Mivra.SDK.Recording;

/// <summary>
/// Writes a recording as chats arrive, from any thread. Lines go through gzip and are flushed (a sync flush of the
/// compressor, then the file) at least once a second by a timer, so a crash loses at most the last second; a
/// reader can read the file while it grows. A write failure (a full disk) stops the recording and is reported once
/// through <see cref="Failed"/>; the chats already flushed stay readable.
/// </summary>
/// <remarks>
/// With a video recorded beside it, the danmaku are timed on the video's clock: the video's time zero is its first
/// picture, which a live server sends from its last key frame, up to a few seconds before the moment the recording
/// started. Such a writer is opened holding its chats (<c>awaitTimeBase</c>) until <see cref="SetTimeBase"/> says how
/// far the video's clock is ahead of this one; the held chats are then written with that added. A writer disposed
/// before that writes them as they are.
/// </remarks>
public sealed class RecordingWriter : IDisposable
{
    public const int FlushIntervalMs = 1000;

    private readonly object _lock = new();
    private readonly Stream _file;
    private readonly GZipStream _gzip;
    private readonly StreamWriter _text;
    private readonly Timer _timer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Func<long>? _now;
    private bool _dirty, _closed;
    // Chats held until the video's time base is known (see the remarks), and the milliseconds then added to each time.
    private List<RecordedChat>? _held;
    private long _lead;

    /// <summary>Most chats held while waiting for the time base; past it the wait ends as if the base were 0.</summary>
    public const int MaxHeld = 20_000;

    /// <summary>Raised once, on the thread that met it, when writing failed; the recording is closed then.</summary>
    public event Action<Exception>? Failed;

    public string Path { get; }
    public long Count { get; private set; }

    /// <summary>Creates <paramref name="path"/> (its folder too) and writes the header.</summary>
    /// <param name="nowMs">Milliseconds since the start, for tests; the real clock by default.</param>
    /// <param name="video">The video file's name written into the header, when one is recorded beside.</param>
    /// <param name="awaitTimeBase">Hold the chats until <see cref="SetTimeBase"/> (a video is recorded beside).</param>
    public RecordingWriter(string path, int roomId, Func<long>? nowMs = null, string? video = null, bool awaitTimeBase = false)
        : this(CreateFile(path), path, roomId, nowMs, video, awaitTimeBase)
    {
    }

    /// <summary>
    /// Writes into <paramref name="file"/>, named <paramref name="path"/> in messages; disposing the writer closes it
    /// (tests give one that fills up like a disk).
    /// </summary>
    public RecordingWriter(Stream file, string path, int roomId, Func<long>? nowMs, string? video = null, bool awaitTimeBase = false)
    {
        Path = path;
        if (awaitTimeBase) _held = new List<RecordedChat>();
        _now = nowMs;
        _file = file;
        _gzip = new GZipStream(_file, CompressionLevel.Fastest);
        _text = new StreamWriter(_gzip, new UTF8Encoding(false)) { NewLine = "\n" };
        // The header is flushed at once, and a failure here is thrown: nobody listens to Failed yet, and a
        // recording that cannot even start must not look as if it runs.
        try
        {
            _text.WriteLine(JsonSerializer.Serialize(new RecordingHeader { Room = roomId, Started = DateTime.UtcNow, Video = video }));
            _text.Flush();
            _gzip.Flush();
            _file.Flush();
        }
        catch (IOException)
        {
            _closed = true;
            try { _file.Dispose(); } catch (IOException) { }
            throw;
        }
        _timer = new Timer(_ => FlushNow(), null, FlushIntervalMs, FlushIntervalMs);
    }

    private static FileStream CreateFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Appends one received chat with its arrival time.</summary>
    public void Write(SafeDictionary record)
    {
        ArgumentNullException.ThrowIfNull(record);
        long now = _now?.Invoke() ?? _clock.ElapsedMilliseconds;
        var fields = RecordedChat.FieldsOf(record);
        lock (_lock)
        {
            if (_held != null)
            {
                _held.Add(new RecordedChat { TimeMs = now, Fields = fields });
                Count++;
                if (_held.Count >= MaxHeld) ReleaseHeld(0);
                return;
            }
            now += _lead;
        }
        Write(new RecordedChat { TimeMs = Math.Clamp(now, 0, RecordingFormat.MaxTimeMs), Fields = fields });
    }

    /// <summary>Whether chats are held waiting for <see cref="SetTimeBase"/>.</summary>
    public bool AwaitingTimeBase { get { lock (_lock) return _held != null; } }

    /// <summary>
    /// The video's clock is <paramref name="leadMs"/> ahead of this writer's (negative: behind): the held chats are
    /// written with it added, and so is every later one. Only the first call counts.
    /// </summary>
    public void SetTimeBase(long leadMs)
    {
        lock (_lock)
        {
            if (_held == null) return;
            ReleaseHeld(leadMs);
        }
    }

    // Under _lock.
    private void ReleaseHeld(long leadMs)
    {
        var held = _held!;
        _held = null;
        _lead = leadMs;
        foreach (var chat in held)
            WriteLine(chat with { TimeMs = Math.Clamp(chat.TimeMs + leadMs, 0, RecordingFormat.MaxTimeMs) }, count: false);
    }

    /// <summary>Appends a chat as it was recorded elsewhere (copies keep their times).</summary>
    public void Write(RecordedChat chat)
    {
        lock (_lock) WriteLine(chat, count: true);
    }

    // Under _lock.
    private void WriteLine(RecordedChat chat, bool count)
    {
        if (_closed) return;
        try
        {
            _text.WriteLine(JsonSerializer.Serialize(chat));
            _dirty = true;
            if (count) Count++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    /// <summary>Pushes what was written through the compressor to the disk (the timer calls it every second).</summary>
    public void FlushNow()
    {
        lock (_lock)
        {
            if (_closed || !_dirty) return;
            try
            {
                _text.Flush();
                _gzip.Flush(); // a sync flush: everything so far decompresses
                _file.Flush();
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(e);
            }
        }
    }

    private void Fail(Exception e)
    {
        _closed = true;
        try { _file.Dispose(); } catch (IOException) { }
        try { Failed?.Invoke(e); } catch (Exception) { /* a listener's fault must not hide the write failure */ }
    }

    /// <summary>Flushes, ends the gzip stream and closes the file.</summary>
    public void Dispose()
    {
        _timer.Dispose();
        lock (_lock)
        {
            if (_held != null) ReleaseHeld(0);
            if (_closed) return;
            _closed = true;
            try
            {
                _text.Dispose(); // ends the gzip member and closes the file
            }
            catch (IOException e)
            {
                try { Failed?.Invoke(e); } catch (Exception) { }
                try { _file.Dispose(); } catch (IOException) { }
            }
        }
    }
}
