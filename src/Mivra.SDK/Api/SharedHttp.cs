using System.Net;

namespace Mivra.Api;

/// <summary>
/// The process's one HTTP client. Connections are pooled and reused (keep-alive); bodies are
/// handed over as sent, because callers that ask for gzip decode it themselves; cookies are
/// never kept here, since every request that needs one sets its account's cookie header.
/// </summary>
public static class SharedHttp
{
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    });

    private static long _requestTimeoutTicks = TimeSpan.FromSeconds(20).Ticks;

    /// <summary>
    /// How long one request may take, its whole answer read, before it counts as failed; every request of the
    /// process keeps to it. The client's own limit covers only the wait for the headers (100 s), and nothing at all
    /// covers a body that stops arriving, so a host that accepts the connection and never answers would otherwise
    /// hold its caller for minutes without a word.
    /// </summary>
    public static TimeSpan RequestTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _requestTimeoutTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            Interlocked.Exchange(ref _requestTimeoutTicks, value.Ticks);
        }
    }

    /// <summary>What a request is reported as when <see cref="RequestTimeout"/> ran out.</summary>
    public static TimeoutException TimedOut() =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no whole answer within {RequestTimeout.TotalSeconds:0.#} s"));
}
