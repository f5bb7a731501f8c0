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
}
