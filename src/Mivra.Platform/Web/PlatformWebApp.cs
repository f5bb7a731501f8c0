using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>Assembles every HTTP host of the stand-in on one Kestrel listener.</summary>
internal static class PlatformWebApp
{
    public static WebApplication Build(PlatformData data, IPEndPoint endPoint, LogLevel minimumLogLevel, ImageRenderer renderer, WebAccounts? accounts = null, DanmakuAddress? danmaku = null,
        string streamSignKey = StandInOptions.DefaultStreamSignKey, Streams.StreamHub? streams = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(PlatformWebApp).Assembly.GetName().Name,
            // Never pick up an appsettings file from wherever the host process happens to run.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(minimumLogLevel);
        // A failed start or stop is thrown to whoever started the server, which says it in one clear line;
        // the host's own log of it would add the framework's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Embedded in the app or a test: the host process owns Ctrl+C and shutdown, not this server.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(endPoint);
        });

        var app = builder.Build();
        app.Use(GuardAsync);

        OpenApiEndpoints.Map(app.MapGroup(HostKinds.OpenApi), data);
        AppApiV1Endpoints.Map(app.MapGroup(HostKinds.AppApiV1), data);
        HomeFeedEndpoints.Map(app.MapGroup(HostKinds.AppApiV1), data, HomeFeedEndpoints.DefaultToken, HomeFeedEndpoints.DefaultAuth);
        ImageCdnEndpoints.Map(app.MapGroup(HostKinds.ImageCdn), data, renderer);
        accounts ??= new WebAccounts(data);
        MemberEndpoints.Map(app.MapGroup(HostKinds.Web), data, accounts);
        FollowEndpoints.Map(app.MapGroup(HostKinds.Web), data, accounts);
        MessageEndpoints.MapPage(app.MapGroup(HostKinds.Web), accounts);
        MessageEndpoints.MapApi(app.MapGroup(HostKinds.Message), accounts, new FriendBook(data));
        AppApiV2Endpoints.Map(app.MapGroup(HostKinds.AppApiV2), data);
        WebDirectoryEndpoints.Map(app.MapGroup(HostKinds.Web), data);
        danmaku ??= new DanmakuAddress();
        WebRoomPageEndpoints.Map(app.MapGroup(HostKinds.Web), data, danmaku);
        AppApiV2RoomInfoEndpoints.Map(app.MapGroup(HostKinds.AppApiV2), data, danmaku);
        if (streams != null) LegacyWebEndpoints.Map(app.MapGroup(HostKinds.LegacyWeb), data, streamSignKey, streams);
        // "{*path}" rather than the default fallback pattern, which skips paths that look like file names.
        app.MapFallback("{*path}", (HttpContext _) => Answers.NotFound("no such endpoint"));
        return app;
    }

    /// <summary>A handler fault answers 500 with a short reason and is logged; it never takes the server down.</summary>
    private static async Task GuardAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception error) when (!context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Mivra.Platform.Web")
                .LogWarning("{Method} {Path} failed: {Error}", context.Request.Method, context.Request.Path, error.Message);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("internal error\n");
            }
        }
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
