using System.IO.Compression;
using System.Text;

namespace Mivra.App.Catalogue;

/// <summary>
/// Reads an answer body as UTF-8 text, plain or through a gzip decoder, never holding more than
/// <see cref="HttpHelper.MaxBodyBytes"/> decoded bytes: a runaway or hostile answer (or a small gzip that inflates
/// to gigabytes) fails instead of filling memory and then the preference file.
/// </summary>
internal static class HttpBodyReader
{
    /// <summary>The gzip decoder is drained in chunks of this many bytes.</summary>
    public const int GzipChunkBytes = 4096;

    private const int PlainChunkBytes = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static async Task<string> ReadPlainAsync(Stream stream, int maxBytes, CancellationToken ct = default)
    {
        var bytes = await ReadAllAsync(stream, PlainChunkBytes, maxBytes, ct).ConfigureAwait(false);
        return Decode(bytes);
    }

    /// <summary>Throws <see cref="InvalidDataException"/> when the body is not gzip data.</summary>
    public static async Task<string> ReadGzipAsync(Stream stream, int maxBytes, CancellationToken ct = default)
    {
        await using var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        var bytes = await ReadAllAsync(gzip, GzipChunkBytes, maxBytes, ct).ConfigureAwait(false);
        return Decode(bytes);
    }

    private static async Task<ArraySegment<byte>> ReadAllAsync(Stream stream, int chunk, int maxBytes, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var block = new byte[chunk];
        while (true)
        {
            int n = await stream.ReadAsync(block.AsMemory(0, chunk), ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new BodyTooLargeException(maxBytes);
            buffer.Write(block, 0, n);
        }
        return new ArraySegment<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Decode(ArraySegment<byte> bytes)
    {
        var span = bytes.AsSpan();
        // A byte-order mark is not part of the text.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Utf8.GetString(span);
    }
}

/// <summary>An answer longer than the helper accepts.</summary>
public sealed class BodyTooLargeException(int limit)
    : IOException($"the answer is larger than {limit / (1024 * 1024)} MiB")
{
    public int Limit { get; } = limit;
}
