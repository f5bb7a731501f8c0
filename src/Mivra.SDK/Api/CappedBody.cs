using System.Text;

namespace Mivra.Api;

/// <summary>
/// Reads answer bodies without ever holding more than a cap: the length the server announces is checked first, and
/// the bytes are counted while they arrive, so a runaway or hostile answer (or one that sends no length) fails
/// instead of filling memory. The biggest answer the client asks for is a few hundred KiB.
/// </summary>
public static class CappedBody
{
    /// <summary>Largest answer accepted from the platform's hosts (4 MiB).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private const int ChunkBytes = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Throws <see cref="BodyTooLargeException"/> when the announced length exceeds <paramref name="maxBytes"/>.</summary>
    public static void CheckLength(HttpContent content, int maxBytes = MaxBytes)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Headers.ContentLength > maxBytes) throw new BodyTooLargeException(maxBytes);
    }

    /// <summary>Every byte of <paramref name="stream"/>, read in chunks of <paramref name="chunk"/> bytes, at most <paramref name="maxBytes"/>.</summary>
    public static async Task<ArraySegment<byte>> ReadAllAsync(Stream stream, int maxBytes = MaxBytes, int chunk = ChunkBytes,
        CancellationToken ct = default)
    {
        var buffer = new MemoryStream();
        var block = new byte[chunk];
        int n;
        while ((n = await stream.ReadAsync(block.AsMemory(0, chunk), ct).ConfigureAwait(false)) > 0) Append(buffer, block, n, maxBytes);
        return new ArraySegment<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The bytes as UTF-8 text without a leading byte-order mark; broken sequences become U+FFFD.</summary>
    public static string DecodeUtf8(ArraySegment<byte> bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Utf8.GetString(span);
    }

    private static void Append(MemoryStream buffer, byte[] block, int n, int maxBytes)
    {
        if (buffer.Length + n > maxBytes) throw new BodyTooLargeException(maxBytes);
        buffer.Write(block, 0, n);
    }
}

/// <summary>An answer longer than the client accepts.</summary>
public sealed class BodyTooLargeException(int limit)
    : IOException($"the answer is larger than {limit / (1024 * 1024)} MiB")
{
    public int Limit { get; } = limit;
}
