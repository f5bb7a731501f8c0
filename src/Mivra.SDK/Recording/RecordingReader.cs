using System.IO.Compression;
using System.Text.Json;

namespace Mivra.SDK.Recording;

/// <summary>
/// Reads a recording as a stream, line by line, so a recording of millions of chats starts at once and never sits
/// in memory whole. The header is checked on opening: a file that is not a recording (or of a newer version) is
/// refused with a <see cref="RecordingFormatException"/> that says what it is. A file cut off mid-line — the
/// recording program was killed — ends at its last whole line (<see cref="Truncated"/> says so); a damaged line in
/// between is skipped and counted.
/// <para>
/// Memory stays bounded whatever the file holds: a line longer than <see cref="MaxLineBytes"/> is never kept
/// (it is passed over as damaged), a header longer than <see cref="MaxHeaderBytes"/> is refused, and a line that
/// runs on past <see cref="MaxSkipBytes"/> ends the reading (<see cref="Damaged"/>), so a small compressed file that
/// inflates to gigabytes without a newline costs a bounded amount of inflating too; so do more than
/// <see cref="MaxSkippedLines"/> damaged lines. A chat whose time lies outside
/// 0 to <see cref="RecordingFormat.MaxTimeMs"/> is damaged as well.
/// </para>
/// </summary>
public sealed class RecordingReader : IDisposable
{
    /// <summary>
    /// The longest chat line kept. A chat arrives in one frame of at most 1 MiB, and its JSON line escapes each
    /// character in at most six bytes; no line this program writes comes near it.
    /// </summary>
    public const int MaxLineBytes = 8 << 20;

    /// <summary>The longest header line: a header is a few dozen bytes.</summary>
    public const int MaxHeaderBytes = 64 << 10;

    /// <summary>How far an over-long line is followed to its newline before the file is given up as damaged.</summary>
    public const long MaxSkipBytes = 256L << 20;

    /// <summary>
    /// Damaged lines passed over before the file is given up (<see cref="Damaged"/>): a recording this program
    /// wrote has none but a cut-off last line, so a file of thousands is no recording worth reading on.
    /// </summary>
    public const int MaxSkippedLines = 1000;

    private readonly Stream _file;
    private readonly GZipStream _gzip;
    private readonly BoundedLineSplitter _lines;
    private readonly CancellationToken _cancel;
    private long _bytesRead;
    private bool _ended;

    public RecordingHeader Header { get; }
    public string Path { get; }

    /// <summary>The file ended inside a line or inside the compressed data.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Reading stopped early at a line without end: what follows it was not read.</summary>
    public bool Damaged { get; private set; }

    /// <summary>
    /// Compressed bytes taken from the file so far (a stream reads ahead only a buffer's worth); another thread may
    /// read it while this one reads the file.
    /// </summary>
    public long BytesRead => Volatile.Read(ref _bytesRead);

    /// <summary>The file can be read again from its start (false for a pipe, whose bytes a second reader would share).</summary>
    public bool Seekable => _file.CanSeek;

    /// <summary>Lines that were not a chat record and were passed over.</summary>
    public int SkippedLines { get; private set; }

    private RecordingReader(string path, FileStream file, CancellationToken cancel)
    {
        Path = path;
        _file = file;
        _cancel = cancel;
        _gzip = new GZipStream(file, CompressionMode.Decompress);
        _lines = new BoundedLineSplitter(_gzip, MaxLineBytes, MaxSkipBytes, Filled);
        Header = ReadHeader();
    }

    private void Filled()
    {
        if (_file.CanSeek) Volatile.Write(ref _bytesRead, _file.Position); // a pipe has no position
        _cancel.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// Opens <paramref name="path"/> and reads its header. <paramref name="cancel"/> stops a reading under way
    /// (an OperationCanceledException from this or <see cref="Next"/>) within 64 KiB of inflated data.
    /// </summary>
    /// <exception cref="RecordingFormatException">The file is not a danmaku recording.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static RecordingReader Open(string path, CancellationToken cancel = default)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        try
        {
            return new RecordingReader(path, file, cancel);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private RecordingHeader ReadHeader()
    {
        var path = Path;
        var lines = _lines;
        try
        {
            LineKind kind;
            ReadOnlySpan<byte> first;
            // The header has a bound of its own, much smaller than a chat's, and is refused rather than passed over.
            try { kind = lines.Next(out first, MaxHeaderBytes); }
            catch (InvalidDataException) { throw new RecordingFormatException($"{path} is not a danmaku recording (not gzip data)"); }
            catch (EndOfStreamException) { kind = LineKind.End; first = default; }
            if (kind == LineKind.End) throw new RecordingFormatException($"{path} is not a danmaku recording (it is empty)");
            if (kind is LineKind.TooLong or LineKind.Endless)
                throw new RecordingFormatException($"{path} is not a danmaku recording (its first line runs past {MaxHeaderBytes / 1024} KB; a header is a few dozen bytes)");
            if (first.StartsWith("\uFEFF"u8)) first = first[3..];
            RecordingHeader? header;
            try { header = JsonSerializer.Deserialize<RecordingHeader>(first); }
            catch (JsonException) { header = null; }
            if (header == null || header.Format != RecordingFormat.FormatName)
                throw new RecordingFormatException($"{path} is not a danmaku recording (its first line is not a \"{RecordingFormat.FormatName}\" header)");
            if (header.Version > RecordingFormat.Version)
                throw new RecordingFormatException($"{path} is a danmaku recording of version {header.Version}; this program reads version {RecordingFormat.Version}");
            return header;
        }
        catch
        {
            _gzip.Dispose();
            throw;
        }
    }

    /// <summary>The next chat, or null at the end of what can be read.</summary>
    public RecordedChat? Next()
    {
        while (!_ended)
        {
            LineKind kind;
            ReadOnlySpan<byte> line;
            try { kind = _lines.Next(out line); }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
            {
                return Stop(truncated: true);
            }
            switch (kind)
            {
                case LineKind.End: return Stop(truncated: false);
                case LineKind.Endless:
                    SkippedLines++;
                    Damaged = true;
                    return Stop(truncated: false);
                case LineKind.TooLong:
                    if (++SkippedLines < MaxSkippedLines) continue;
                    Damaged = true;
                    return Stop(truncated: false);
            }
            if (line.Length == 0) continue;
            if (Parse(line) is { } chat) return chat;
            // A cut-off last line fails here too: it is the truncation, not a damaged line, when nothing follows it.
            bool atEnd = kind == LineKind.Unterminated;
            if (!atEnd)
            {
                try { atEnd = _lines.AtEnd; }
                catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException) { atEnd = true; }
            }
            if (atEnd) return Stop(truncated: true);
            if (++SkippedLines >= MaxSkippedLines)
            {
                Damaged = true;
                return Stop(truncated: false);
            }
        }
        return null;
    }

    private static RecordedChat? Parse(ReadOnlySpan<byte> line)
    {
        // A chat is a JSON object: anything else is damaged without the cost of a parser's exception.
        if (line[0] != (byte)'{') return null;
        RecordedChat? chat;
        try { chat = JsonSerializer.Deserialize<RecordedChat>(line); }
        catch (JsonException) { return null; }
        return chat?.Fields is { Count: > 0 } && chat.TimeMs is >= 0 and <= RecordingFormat.MaxTimeMs ? chat : null;
    }

    private RecordedChat? Stop(bool truncated)
    {
        Truncated |= truncated;
        _ended = true;
        return null;
    }

    /// <summary>Every readable chat from here on.</summary>
    public IEnumerable<RecordedChat> ReadAll()
    {
        while (Next() is { } chat) yield return chat;
    }

    public void Dispose()
    {
        _gzip.Dispose();
        _file.Dispose();
    }
}
