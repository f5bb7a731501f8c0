using System.Globalization;
using System.Text.Json;
using Mivra.Api.Entity;

namespace Mivra.Api;

/// <summary>URL formatting and the fetch-and-parse routines behind <see cref="MivraApiClient"/>.</summary>
public static class EntityUtils
{
    /// <summary>The {0} of the room paths: the id in decimal, else the name, else the empty text.</summary>
    public static string ToRoomKey(int? id, string? name)
    {
        if (id.HasValue) return id.Value.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(name) ? "" : name;
    }

    /// <summary>Composite formatting with numbers in invariant decimal.</summary>
    public static string Fmt(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Starts a GET bound to <paramref name="ct"/>. Completes with the envelope read from the body;
    /// with none (null) when the request fails, answers a non-success status or the body is JSON
    /// null; cancelled when <paramref name="ct"/> was cancelled before the answer was read; faulted
    /// with a <see cref="JsonException"/> when the body is not the envelope, and with a
    /// <see cref="TimeoutException"/> when the whole answer did not arrive within
    /// <see cref="SharedHttp.RequestTimeout"/> (a host that took the connection and went silent, so the
    /// caller can say so rather than wait). An answer over <see cref="CappedBody.MaxBytes"/> counts as a
    /// failed request.
    /// </summary>
    public static async Task<IEntity<T>?> ToEntityAsync_Task<T>(string url, CancellationToken ct)
    {
        string? body = null;
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            timeout.CancelAfter(SharedHttp.RequestTimeout);
            try
            {
                using var response = await SharedHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    body = await ReadUtf8Async(response.Content, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception) when (timeout.IsCancellationRequested && !ct.IsCancellationRequested)
            {
                throw SharedHttp.TimedOut();
            }
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                body = null; // refused, reset, cut short, bad address: no envelope
            }
        }
        ct.ThrowIfCancellationRequested();
        return body is null ? null : JsonSerializer.Deserialize<IEntity<T>>(body, ApiJson.Options);
    }

    /// <summary>Blocking: downloads the body on the calling thread and reads it as an envelope of T.</summary>
    /// <exception cref="HttpRequestException">The download failed or the answer was not a success.</exception>
    /// <exception cref="TimeoutException">The whole answer did not arrive within <see cref="SharedHttp.RequestTimeout"/>.</exception>
    /// <exception cref="JsonException">The body is not the envelope (JSON null included).</exception>
    public static Entity<T> ToEntityAsync<T>(string url) => Parse<Entity<T>>(DownloadText(url));

    /// <summary>Blocking: as <see cref="ToEntityAsync{T}"/> for a <c>data</c> that is a list of T.</summary>
    public static Entity<List<T>> ToEntityListAsync<T>(string url) => Parse<Entity<List<T>>>(DownloadText(url));

    /// <summary>Downloads a body as UTF-8 text on the calling thread, within <see cref="SharedHttp.RequestTimeout"/>.</summary>
    /// <exception cref="BodyTooLargeException">The answer is longer than <see cref="CappedBody.MaxBytes"/>.</exception>
    /// <exception cref="TimeoutException">The whole answer did not arrive in time.</exception>
    public static string DownloadText(string url)
    {
        using var timeout = new CancellationTokenSource(SharedHttp.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // Headers first: the body is read here, counted, rather than buffered whole by the client.
            using var response = SharedHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            response.EnsureSuccessStatusCode();
            CappedBody.CheckLength(response.Content);
            using var stream = response.Content.ReadAsStream(timeout.Token);
            // A blocking read takes no token, and a body that stops arriving would hold the caller for good: the
            // body is read through the cancellable read, waited for here.
            return CappedBody.DecodeUtf8(CappedBody.ReadAllAsync(stream, ct: timeout.Token).GetAwaiter().GetResult());
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw SharedHttp.TimedOut();
        }
    }

    private static T Parse<T>(string body) where T : class =>
        JsonSerializer.Deserialize<T>(body, ApiJson.Options)
        ?? throw new JsonException("the answer is JSON null, not an envelope");

    private static async Task<string> ReadUtf8Async(HttpContent content, CancellationToken ct)
    {
        CappedBody.CheckLength(content);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        return CappedBody.DecodeUtf8(await CappedBody.ReadAllAsync(stream, ct: ct).ConfigureAwait(false));
    }

    /// <summary>The text of a JSON value whose type varies (such as <c>child_id</c>): a string's contents, else its JSON literal; empty when absent or null.</summary>
    public static string ToText(JsonElement? value)
    {
        if (value is not { } element) return "";
        return element.ValueKind switch
        {
            JsonValueKind.String => element.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => element.GetRawText(),
        };
    }
}
