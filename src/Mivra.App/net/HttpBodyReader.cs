using System.IO.Compression;
using Mivra.Api;

namespace Mivra.App.Net;

/// <summary>
/// Reads an answer body as UTF-8 text, plain or through a gzip decoder, never holding more than
/// <see cref="HttpFetch.MaxBodyBytes"/> decoded bytes: a runaway or hostile answer (or a small gzip that inflates
/// to gigabytes) fails with <see cref="BodyTooLargeException"/> instead of filling memory and then the preference file.
/// </summary>
internal static class HttpBodyReader
{
    /// <summary>The gzip decoder is drained in chunks of this many bytes.</summary>
    public const int GzipChunkBytes = 4096;

    private const int PlainChunkBytes = 16 * 1024;

    public static async Task<string> ReadPlainAsync(Stream stream, int maxBytes, CancellationToken ct = default) =>
        CappedBody.DecodeUtf8(await CappedBody.ReadAllAsync(stream, maxBytes, PlainChunkBytes, ct).ConfigureAwait(false));

    /// <summary>Throws <see cref="InvalidDataException"/> when the body is not gzip data.</summary>
    public static async Task<string> ReadGzipAsync(Stream stream, int maxBytes, CancellationToken ct = default)
    {
        await using var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        return CappedBody.DecodeUtf8(await CappedBody.ReadAllAsync(gzip, maxBytes, GzipChunkBytes, ct).ConfigureAwait(false));
    }
}
