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

    /// <summary>Raised once, on the thread that met it, when writing failed; the recording is closed then.</summary>
    public event Action<Exception>? Failed;

    public string Path { get; }
    public long Count { get; private set; }

    /// <summary>Creates <paramref name="path"/> (its folder too) and writes the header.</summary>
    /// <param name="nowMs">Milliseconds since the start, for tests; the real clock by default.</param>
    public RecordingWriter(string path, int roomId, Func<long>? nowMs = null) : this(CreateFile(path), path, roomId, nowMs)
    {
    }

    /// <summary>
    /// Writes into <paramref name="file"/>, named <paramref name="path"/> in messages; disposing the writer closes it
    /// (tests give one that fills up like a disk).
    /// </summary>
    public RecordingWriter(Stream file, string path, int roomId, Func<long>? nowMs)
    {
        Path = path;
        _now = nowMs;
        _file = file;
        _gzip = new GZipStream(_file, CompressionLevel.Fastest);
        _text = new StreamWriter(_gzip, new UTF8Encoding(false)) { NewLine = "\n" };
        // The header is flushed at once, and a failure here is thrown: nobody listens to Failed yet, and a
        // recording that cannot even start must not look as if it runs.
        try
        {
            _text.WriteLine(JsonSerializer.Serialize(new RecordingHeader { Room = roomId, Started = DateTime.UtcNow }));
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
        var line = new RecordedChat { TimeMs = _now?.Invoke() ?? _clock.ElapsedMilliseconds, Fields = RecordedChat.FieldsOf(record) };
        Write(line);
    }

    /// <summary>Appends a chat as it was recorded elsewhere (copies keep their times).</summary>
    public void Write(RecordedChat chat)
    {
        var json = JsonSerializer.Serialize(chat);
        lock (_lock)
        {
            if (_closed) return;
            try
            {
                _text.WriteLine(json);
                _dirty = true;
                Count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(e);
            }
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
