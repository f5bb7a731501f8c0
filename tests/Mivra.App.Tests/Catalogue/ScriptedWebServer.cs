using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mivra.App.Tests.Catalogue;

/// <summary>
/// A real HTTP server on a loopback port whose answers a test scripts per path (bodies the stand-in platform never
/// sends: raw gzip without a Content-Encoding, oversized bodies, plain text where gzip was asked). It counts the
/// requests per path and keeps the headers of the last one.
/// </summary>
internal sealed class ScriptedWebServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);

    private ScriptedWebServer(WebApplication app) => _app = app;

    public string Origin { get; private set; } = "";

    public IReadOnlyDictionary<string, string> LastHeaders { get; private set; } = new Dictionary<string, string>();

    public static async Task<ScriptedWebServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new ScriptedWebServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Origin = "http://127.0.0.1:" + new Uri(address).Port;
        return server;
    }

    public string Url(string path) => Origin + path;

    public void Map(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void MapBytes(string path, byte[] body, string contentType = "application/json", int status = 200) =>
        Map(path, async context =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
            await context.Response.Body.WriteAsync(body);
        });

    public void MapText(string path, string body, int status = 200) => MapBytes(path, System.Text.Encoding.UTF8.GetBytes(body), status: status);

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        // Copied: the request's own header collection is reused once the answer is sent.
        LastHeaders = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        if (_routes.TryGetValue(path, out var handler)) await handler(context);
        else context.Response.StatusCode = 404;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
