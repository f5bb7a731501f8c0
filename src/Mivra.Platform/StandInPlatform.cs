using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Mivra.Platform.Danmaku;
using Mivra.Platform.Data;
using Mivra.Platform.Streams;
using Mivra.Platform.Web;

namespace Mivra.Platform;

/// <summary>
/// The stand-in platform, running on loopback: every HTTP host kind on one port (told apart by
/// path prefix) and the danmaku server. <see cref="Settings"/> is the client's host settings
/// pointing here.
/// </summary>
public sealed class StandInPlatform : IAsyncDisposable
{
    private readonly WebApplication _web;
    private int _disposed;

    private StandInPlatform(PlatformData data, WebAccounts accounts, WebApplication web, Uri httpBase, DanmakuServer? danmaku,
        StreamHub streams, string streamSignKey)
    {
        Data = data;
        Streams = streams;
        WebAccounts = accounts;
        _web = web;
        HttpBase = httpBase;
        Danmaku = danmaku;
        DanmakuEndPoint = danmaku?.EndPoint;
        var settings = BuildSettings(httpBase, DanmakuEndPoint, danmaku?.Options.Senders.LoginKey ?? SenderServerOptions.DefaultLoginKey);
        // The key stream-address requests are signed with; like the login key, the client takes it from here.
        settings["StreamSignKey"] = streamSignKey;
        // The home feed's access token and auth value, sent unchanged by the client.
        settings["HotFeedToken"] = HomeFeedEndpoints.DefaultToken;
        settings["HotFeedAuth"] = HomeFeedEndpoints.DefaultAuth;
        Settings = settings;
        _streamSignKey = streamSignKey;
    }

    private readonly string _streamSignKey;

    /// <summary>The rooms' live streams (one ffmpeg per watched room and quality).</summary>
    public StreamHub Streams { get; }

    public PlatformData Data { get; }

    /// <summary>What the web hosts change while running: web sessions and follow lists.</summary>
    public WebAccounts WebAccounts { get; }

    /// <summary>The image CDN's drawn pictures (for tests of its cache).</summary>
    internal ImageRenderer Images { get; private init; } = null!;

    /// <summary>"http://127.0.0.1:PORT/": the origin every host kind lives under.</summary>
    public Uri HttpBase { get; }

    /// <summary>The danmaku server; null when started without one.</summary>
    public DanmakuServer? Danmaku { get; }

    /// <summary>The danmaku server's end point; null when started without one.</summary>
    public IPEndPoint? DanmakuEndPoint { get; }

    /// <summary>
    /// The client's host settings: "AppApiV1Host", "AppApiV2Host", "OpenApiHost", "LegacyWebHost",
    /// "WebHost", "MessageHost", "ImageCdnHost" (base addresses with scheme), "DanmakuHost", "DanmakuPort",
    /// "SenderLoginKey", "StreamSignKey".
    /// </summary>
    public IReadOnlyDictionary<string, string> Settings { get; }

    public static async Task<StandInPlatform> StartAsync(StandInOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        RequireLoopback(options.HttpEndPoint, nameof(options.HttpEndPoint));
        RequireLoopback(options.DanmakuEndPoint, nameof(options.DanmakuEndPoint));

        var data = PlatformData.Create(options.Seed, options.ExtraRooms);
        var accounts = new WebAccounts(data);
        var danmakuAddress = new DanmakuAddress();
        var images = new ImageRenderer { CoverOverride = options.CoverPicture };
        var streams = new StreamHub(options.StreamLinger) { Picture = options.StreamPicture };
        var web = PlatformWebApp.Build(data, options.HttpEndPoint, options.LogLevel, images, accounts, danmakuAddress,
            options.StreamSignKey, streams);
        try
        {
            await web.StartAsync().ConfigureAwait(false);
            var httpBase = BoundAddress(web);
            var danmakuOptions = options.Danmaku ?? new DanmakuServerOptions();
            // Senders sign in with this platform's accounts.
            danmakuOptions.Senders.Accounts ??= data.Accounts;
            // Each room's traffic follows the audience the web hosts show for it.
            danmakuOptions.AudienceOf ??= roomId => data.Room(roomId)?.Online;
            // and gives the gifts its room record lists (their names and pictures are on the hosts).
            danmakuOptions.GiftsOf ??= roomId => data.Room(roomId)?.GiftIds;
            var danmaku = options.StartDanmaku ? await StartDanmakuAsync(options.DanmakuEndPoint, danmakuOptions).ConfigureAwait(false) : null;
            danmakuAddress.EndPoint = danmaku?.EndPoint;
            return new StandInPlatform(data, accounts, web, httpBase, danmaku, streams, options.StreamSignKey) { Images = images };
        }
        catch
        {
            streams.Dispose();
            await web.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (Danmaku is not null) await Danmaku.DisposeAsync().ConfigureAwait(false);
        Streams.Dispose(); // ends every viewer's answer, so stopping the web server does not wait for them
        await _web.StopAsync().ConfigureAwait(false);
        await _web.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The live address of room <paramref name="roomId"/>'s stream (source quality, signed as the address API signs
    /// it), its stream started ahead of the viewer as that API does; null for a room that is unknown or off the air.
    /// For tools that run the stand-in inside themselves (danmu recording a room's video).
    /// </summary>
    public string? LiveStreamAddress(int roomId)
    {
        if (Data.Room(roomId) is not { IsLive: true } room) return null;
        Streams.Warm(room.Id, room.Title, StreamQuality.Source, room.IsVertical);
        return HttpBase.GetLeftPart(UriPartial.Authority) + HostKinds.LegacyWeb + "/live/" + LegacyWebEndpoints.StreamName(room.Id, StreamQuality.Source, _streamSignKey);
    }

    private static async Task<DanmakuServer> StartDanmakuAsync(IPEndPoint endPoint, DanmakuServerOptions options)
    {
        var server = new DanmakuServer(options);
        try
        {
            await server.StartAsync(endPoint).ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static Uri BoundAddress(WebApplication web)
    {
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the web server reports no address");
        var bound = new Uri(first);
        // Kestrel reports the address it bound; name it by IP so clients never resolve "localhost".
        return new Uri($"http://127.0.0.1:{bound.Port.ToString(CultureInfo.InvariantCulture)}/");
    }

    private static Dictionary<string, string> BuildSettings(Uri httpBase, IPEndPoint? danmaku, string senderLoginKey)
    {
        var origin = httpBase.GetLeftPart(UriPartial.Authority);
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, prefix) in HostKinds.SettingPrefixes) settings[key] = origin + prefix;
        settings["DanmakuHost"] = danmaku?.Address.ToString() ?? IPAddress.Loopback.ToString();
        settings["DanmakuPort"] = danmaku?.Port.ToString(CultureInfo.InvariantCulture) ?? "";
        // The key senders make their login check value with; the client never carries one of its own.
        settings["SenderLoginKey"] = senderLoginKey;
        return settings;
    }

    private static void RequireLoopback(IPEndPoint? endPoint, string name)
    {
        if (endPoint is null) throw new ArgumentNullException(name);
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new ArgumentException($"the stand-in platform listens on loopback only, not {endPoint.Address}", name);
    }
}
