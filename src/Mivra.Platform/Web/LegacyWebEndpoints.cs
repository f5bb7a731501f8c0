/*
 * Hands out signed stream addresses and serves the FLV streams behind them. A client first asks
 * the address route, which checks the signature, time and room and answers with a play list whose
 * file names carry a token made by StreamName. The player then opens such a name on the live
 * route, which recomputes the token and relays chunks from the stream hub until the stream ends or
 * the viewer goes. Sign is the one signing step for requests and stream names, so both routes must
 * be given the same key.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;
using Mivra.Platform.Streams;

namespace Mivra.Platform.Web;

/// <summary>
/// The legacy web host: the signed stream-address API and the rooms' live HTTP-FLV streams. The address request is
/// "api/v1/room/{id}?aid=wp&amp;client_sys=wp&amp;time=T&amp;auth=A" where A is the lower-case MD5 of the text after
/// "/api/v1/" up to "&amp;auth=" followed by the signing key; a wrong signature, or a time more than
/// <see cref="MaxClockSkewSeconds"/> away from now, is refused with an error answer.
/// </summary>
internal static class LegacyWebEndpoints
{
    public const int BadSignature = 103;
    public const int StaleRequest = 104;
    public const int OffAir = 105;
    /// <summary>
    /// Applies in both directions: a time 300 seconds old or ahead passes, 301 is refused.
    /// </summary>
    public const long MaxClockSkewSeconds = 300;

    public static void Map(IEndpointRouteBuilder host, PlatformData data, string signKey, StreamHub streams)
    {
        host.MapGet("/api/v1/room/{id}", (HttpContext context, string id) => Address(context, id, data, signKey, streams));
        host.MapGet("/live/{name}", (HttpContext context, string name) => StreamAsync(context, name, data, signKey, streams));
    }

    /// <summary>
    /// The checks run in a fixed order: signature, time, client values, room, on air. An unsigned
    /// request therefore gets the signature answer whatever room it names.
    /// </summary>
    private static IResult Address(HttpContext context, string id, PlatformData data, string signKey, StreamHub streams)
    {
        // The signature covers the characters as they were sent, so the raw target is used; a
        // decoded path or a rebuilt query could differ from the signed text.
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        int start = target.IndexOf("/api/v1/", StringComparison.Ordinal);
        // The last "&auth=" counts and everything after it is the signature, so auth must be the
        // final parameter.
        int auth = target.LastIndexOf("&auth=", StringComparison.Ordinal);
        // This also catches a missing "&auth=" (-1). The prefix holds no "&", so an auth found
        // after start lies beyond the whole prefix and the slice below cannot run backwards.
        if (start < 0 || auth < start) return Answers.Failure(BadSignature, "签名错误");
        // For "/legacy/api/v1/room/5?aid=wp&client_sys=wp&time=T&auth=A" the signed text is
        // "room/5?aid=wp&client_sys=wp&time=T".
        var signed = target[(start + "/api/v1/".Length)..auth];
        var given = target[(auth + "&auth=".Length)..];
        if (!SignatureMatches(Sign(signed, signKey), given)) return Answers.Failure(BadSignature, "签名错误");

        // A missing or repeated time fails to parse and counts as stale. Digits only means no
        // negative value, which keeps the subtraction within range.
        if (!long.TryParse(context.Request.Query["time"], NumberStyles.None, CultureInfo.InvariantCulture, out var time) ||
            Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - time) > MaxClockSkewSeconds)
            return Answers.Failure(StaleRequest, "请求已过期");
        if (context.Request.Query["aid"] != "wp" || context.Request.Query["client_sys"] != "wp")
            return Answers.Failure(BadSignature, "签名错误");
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var roomId) || data.Room(roomId) is not { } room)
            return Answers.Failure(Answers.RoomNotFound, "房间未找到");
        if (!room.IsLive) return Answers.Failure(OffAir, "主播未开播");

        var links = HostLinks.For(context);
        string Name(StreamQuality q) => StreamName(room.Id, q, signKey);
        // rtmp_multi_bitrate stays null below 1000 viewers. At or above that, an empty middle2
        // marks the absent lowest quality, as for room 10, since 10 % 7 is 3.
        var answer = new PlayList
        {
            room_id = room.Id,
            room_name = room.Title,
            rtmp_url = links.Origin + HostKinds.LegacyWeb + "/live",
            rtmp_live = Name(StreamQuality.Source),
            isVertical = room.IsVertical ? 1 : 0,
        };
        // Small rooms are offered in one quality only; some larger ones lack the lowest.
        if (room.Online >= 1000)
            answer.rtmp_multi_bitrate = new MultiBitrate
            {
                middle = Name(StreamQuality.Middle),
                middle2 = room.Id % 7 == 3 ? "" : Name(StreamQuality.Middle2),
            };
        // Most viewers open the default stream at once: have it running by the time they ask.
        streams.Warm(room.Id, room.Title, StreamQuality.Source, room.IsVertical);
        return Answers.Ok(answer);
    }

    /// <summary>"5_900.flv?wsAuth=...&amp;wsTime=...": the stream's file name with its own query.</summary>
    internal static string StreamName(int roomId, StreamQuality quality, string signKey)
    {
        // The token covers the file name followed by the time, and the time also travels in the
        // query so that StreamAsync can rebuild the same text. Change the order here and there
        // together.
        var file = roomId.ToString(CultureInfo.InvariantCulture) + StreamQualities.Suffix(quality) + ".flv";
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return $"{file}?wsAuth={Sign(file + time, signKey)}&wsTime={time}";
    }

    private static async Task<IResult> StreamAsync(HttpContext context, string name, PlatformData data, string signKey, StreamHub streams)
    {
        // The room must still be live when the stream is opened, not only when its address was
        // handed out.
        if (!StreamQualities.TryParseName(name, out var roomId, out var quality) || data.Room(roomId) is not { } room || !room.IsLive)
            return Answers.NotFound("no such stream");
        string time = context.Request.Query["wsTime"].ToString();
        // A missing wsAuth reads as an empty text, whose length never equals the digest's, so it
        // is refused here.
        if (!SignatureMatches(Sign(name + time, signKey), context.Request.Query["wsAuth"].ToString()))
            return Answers.Text(StatusCodes.Status403Forbidden, "bad stream token");
        if (!streams.CanStream) return Answers.Text(StatusCodes.Status503ServiceUnavailable, "ffmpeg is not installed on the stand-in");

        // From a successful join on, the reader belongs to this request and must be given back
        // through Leave, hence the try that follows directly.
        var reader = streams.Join(room.Id, room.Title, quality, room.IsVertical, out var stream);
        if (reader == null || stream == null) return Answers.Text(StatusCodes.Status503ServiceUnavailable, "the stream could not start");
        try
        {
            context.Response.ContentType = "video/x-flv";
            context.Response.Headers.CacheControl = "no-cache";
            // Sends the headers before the first chunk exists, so the player gets its answer
            // without waiting for video.
            await context.Response.StartAsync(context.RequestAborted);
            await foreach (var chunk in reader.ReadAllAsync(context.RequestAborted))
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                // Flushes only when no further chunk is waiting: a backlog goes out without a
                // flush for each chunk, and the newest chunk is not held back.
                if (reader.Count == 0) await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            // Runs when the stream ends, the viewer disconnects or a write fails; the first two
            // kinds of exception above are a normal end of viewing.
            stream.Leave(reader);
        }
        // The response is already written, so the result must add nothing to it.
        return Results.Empty;
    }

    internal static string Sign(string text, string key)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.ASCII.GetBytes(text + key), digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// Case-sensitive: an upper-case digest is refused. Non-ASCII characters turn into "?", which a
    /// hex digest never contains, so they cannot match.
    /// </summary>
    private static bool SignatureMatches(string expected, string given) =>
        given.Length == expected.Length &&
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));

    private sealed class PlayList
    {
        public int room_id;
        public string room_name = "";
        /// <summary>
        /// Has no trailing slash: a stream name follows after "/" to reach the live route.
        /// </summary>
        public string rtmp_url = "";
        public string rtmp_live = "";
        public MultiBitrate? rtmp_multi_bitrate;
        public int isVertical;
    }

    private sealed class MultiBitrate
    {
        public string middle = "";
        public string middle2 = "";
    }
}
