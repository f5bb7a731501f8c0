using System.Net;
using Mivra.Api;

namespace Mivra.App.Net;

/// <summary>
/// The one way the app makes an HTTP request: through the process's pooled client, with a time-out over the whole
/// exchange (the answer read to its end), a cap on what is read (the declared length is checked before reading,
/// then every chunk), and the status checked unless the caller reads error answers too. A host that accepts the
/// connection and never answers fails with <see cref="TimeoutException"/> after <see cref="RequestTimeout"/>,
/// whichever screen asked; a caller's own cancellation ends the request at once.
/// </summary>
public static class HttpFetch
{
    /// <summary>
    /// Largest decoded text answer accepted (4 MiB). The biggest list the app asks for is a few hundred KiB; a larger
    /// answer is a fault or an attack, and would end up in the preference file.
    /// </summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    private const int ChunkBytes = 16 * 1024;

    /// <summary>
    /// How long a request may take, the whole answer read, before it counts as failed: without it a host that
    /// accepts the connection and never answers would hold a page's notice back for the client's 100 s. The one
    /// figure of the process (<see cref="SharedHttp.RequestTimeout"/>), which the open-API client keeps to as well.
    /// </summary>
    public static TimeSpan RequestTimeout
    {
        get => SharedHttp.RequestTimeout;
        internal set => SharedHttp.RequestTimeout = value;
    }

    /// <summary>What a request is reported as when its time ran out.</summary>
    public static TimeoutException TimedOut() => SharedHttp.TimedOut();

    /// <summary>A GET of <paramref name="url"/>; throws <see cref="ArgumentException"/> unless it is an absolute http or https address.</summary>
    public static HttpRequestMessage Get(string url) => new(HttpMethod.Get, CheckedUri(url));

    /// <summary>The address as a URI; throws <see cref="ArgumentException"/> unless it is an absolute http or https address.</summary>
    public static Uri CheckedUri(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("not an absolute http or https address");
        return uri;
    }

    /// <summary>
    /// Sends <paramref name="request"/> (and disposes it) and reads the answer as UTF-8 text, through a gzip decoder
    /// when <paramref name="gzip"/>, at most <see cref="MaxBodyBytes"/> decoded. An error status throws
    /// <see cref="HttpRequestException"/> unless <paramref name="anyStatus"/> (a service that answers its errors in
    /// the body).
    /// </summary>
    public static async Task<string> TextAsync(HttpRequestMessage request, bool gzip = false, bool anyStatus = false, CancellationToken cancel = default)
    {
        using (request)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            timeout.CancelAfter(RequestTimeout);
            try
            {
                using var response = await SendAsync(request, anyStatus, MaxBodyBytes, timeout.Token).ConfigureAwait(false);
                await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                if (!gzip) return await HttpBodyReader.ReadPlainAsync(stream, MaxBodyBytes, timeout.Token).ConfigureAwait(false);
                try { return await HttpBodyReader.ReadGzipAsync(stream, MaxBodyBytes, timeout.Token).ConfigureAwait(false); }
                catch (InvalidDataException e) { throw new InvalidDataException("the answer is not gzip: " + e.Message, e); }
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancel.IsCancellationRequested) { throw TimedOut(); }
        }
    }

    /// <summary>
    /// Sends <paramref name="request"/> (and disposes it) and reads at most <paramref name="maxBytes"/> of its body,
    /// as sent; also the status, for a caller that reads error answers too (<paramref name="anyStatus"/>).
    /// </summary>
    public static async Task<(ArraySegment<byte> Body, HttpStatusCode Status)> BytesAsync(HttpRequestMessage request, int maxBytes,
        bool anyStatus = false, CancellationToken cancel = default)
    {
        using (request)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            timeout.CancelAfter(RequestTimeout);
            try
            {
                using var response = await SendAsync(request, anyStatus, maxBytes, timeout.Token).ConfigureAwait(false);
                await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                var bytes = await CappedBody.ReadAllAsync(stream, maxBytes, ChunkBytes, timeout.Token).ConfigureAwait(false);
                return (bytes, response.StatusCode);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested && !cancel.IsCancellationRequested) { throw TimedOut(); }
        }
    }

    private static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, bool anyStatus, int maxBytes, CancellationToken token)
    {
        var response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        try
        {
            if (!anyStatus && !response.IsSuccessStatusCode)
                throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength > maxBytes) throw new BodyTooLargeException(maxBytes);
            return response;
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }
}
