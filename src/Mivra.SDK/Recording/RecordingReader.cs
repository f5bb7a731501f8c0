using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Mivra.SDK.Recording;

/// <summary>
/// Reads a recording as a stream, line by line, so a recording of millions of chats starts at once and never sits
/// in memory whole. The header is checked on opening: a file that is not a recording (or of a newer version) is
/// refused with a <see cref="RecordingFormatException"/> that says what it is. A file cut off mid-line — the
/// recording program was killed — ends at its last whole line (<see cref="Truncated"/> says so); a damaged line in
/// between is skipped and counted.
/// </summary>
public sealed class RecordingReader : IDisposable
{
    private readonly Stream _file;
    private readonly StreamReader _text;
    private bool _ended;

    public RecordingHeader Header { get; }
    public string Path { get; }

    /// <summary>The file ended inside a line or inside the compressed data.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Compressed bytes taken from the file so far (a stream reads ahead only a buffer's worth).</summary>
    public long BytesRead => _file.CanSeek ? _file.Position : 0;

    /// <summary>Lines that were not a chat record and were passed over.</summary>
    public int SkippedLines { get; private set; }

    private RecordingReader(string path, Stream file, StreamReader text, RecordingHeader header)
    {
        Path = path;
        _file = file;
        _text = text;
        Header = header;
    }

    /// <summary>Opens <paramref name="path"/> and reads its header.</summary>
    /// <exception cref="RecordingFormatException">The file is not a danmaku recording.</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static RecordingReader Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        try
        {
            var text = new StreamReader(new GZipStream(file, CompressionMode.Decompress), new UTF8Encoding(false), false, 1 << 16);
            string? first;
            try { first = text.ReadLine(); }
            catch (InvalidDataException) { throw new RecordingFormatException($"{path} is not a danmaku recording (not gzip data)"); }
            catch (EndOfStreamException) { first = null; }
            if (first == null) throw new RecordingFormatException($"{path} is not a danmaku recording (it is empty)");
            RecordingHeader? header;
            try { header = JsonSerializer.Deserialize<RecordingHeader>(first); }
            catch (JsonException) { header = null; }
            if (header == null || header.Format != RecordingFormat.FormatName)
                throw new RecordingFormatException($"{path} is not a danmaku recording (its first line is not a \"{RecordingFormat.FormatName}\" header)");
            if (header.Version > RecordingFormat.Version)
                throw new RecordingFormatException($"{path} is a danmaku recording of version {header.Version}; this program reads version {RecordingFormat.Version}");
            return new RecordingReader(path, file, text, header);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The next chat, or null at the end of what can be read.</summary>
    public RecordedChat? Next()
    {
        while (!_ended)
        {
            string? line;
            try { line = _text.ReadLine(); }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
            {
                Truncated = true;
                _ended = true;
                return null;
            }
            if (line == null) { _ended = true; return null; }
            if (line.Length == 0) continue;
            RecordedChat? chat = null;
            try { chat = JsonSerializer.Deserialize<RecordedChat>(line); }
            catch (JsonException) { }
            if (chat?.Fields is { Count: > 0 } && chat.TimeMs >= 0) return chat;
            // A cut-off last line fails here too: it is the truncation, not a damaged line, when nothing follows it.
            bool atEnd;
            try { atEnd = _text.Peek() < 0; }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException) { atEnd = true; }
            if (atEnd) { Truncated = true; _ended = true; return null; }
            SkippedLines++;
        }
        return null;
    }

    /// <summary>Every readable chat from here on.</summary>
    public IEnumerable<RecordedChat> ReadAll()
    {
        while (Next() is { } chat) yield return chat;
    }

    public void Dispose()
    {
        _text.Dispose();
        _file.Dispose();
    }
}
