/*
 * Answers the image CDN's addresses with pictures drawn on request, not read from files. Each
 * route first resolves its id against the platform data or a fixed range, so an unknown id gets a
 * not-found answer before anything is drawn or cached. The renderer keeps the bytes under the
 * cache key it is given and then ignores the other arguments, so a key must stand for one size,
 * text and format. Room pictures give way to the renderer's override bytes when those are set.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The image CDN: room covers (landscape and portrait), avatars, gift and category icons.</summary>
internal static class ImageCdnEndpoints
{
    /// <summary>
    /// Edge length in pixels by size name. The match is case-sensitive, so "Big" is not found, and
    /// a user has at most three cached avatars.
    /// </summary>
    private static readonly Dictionary<string, int> AvatarSizes = new(StringComparer.Ordinal)
    {
        ["small"] = 48,
        ["middle"] = 120,
        ["big"] = 200,
    };

    public static void Map(IEndpointRouteBuilder host, PlatformData data, ImageRenderer renderer)
    {
        // The override is read on each request, so a change shows at once, and it bypasses the
        // cache, leaving drawn covers intact for when it is cleared.
        host.MapGet("/cover/{id:int}.jpg", (int id) => data.Room(id) is { } room
            ? renderer.CoverOverride is { } chosen ? Chosen(chosen) : Picture(renderer.Render($"cover/{id}", 320, 180, id, "#" + Text(id), "#" + Text(id), room.Title, ImageRenderer.Format.Jpeg), "image/jpeg")
            : Answers.NotFound("no such room"));

        // The seed is the bare id, as for the landscape cover, so both shapes of a room share one
        // hue; only the key and the size differ.
        host.MapGet("/vertical/{id:int}.jpg", (int id) => data.Room(id) is { } room
            ? renderer.CoverOverride is { } chosen ? Chosen(chosen) : Picture(renderer.Render($"vertical/{id}", 270, 480, id, "#" + Text(id), "#" + Text(id), room.Title, ImageRenderer.Format.Jpeg), "image/jpeg")
            : Answers.NotFound("no such room"));

        // The home page's slides: 540 x 210, the strip's own size.
        host.MapGet("/slide/{id:int}.jpg", (int id) => data.Room(id) is { } room
            ? renderer.CoverOverride is { } chosen ? Chosen(chosen) : Picture(renderer.Render($"slide/{id}", 540, 210, id * 7, "#" + Text(id), "#" + Text(id), room.Title, ImageRenderer.Format.Jpeg), "image/jpeg")
            : Answers.NotFound("no such room"));

        host.MapGet("/avatar/{uid:int}/{size}.png", (int uid, string size) =>
        {
            if (!AvatarSizes.TryGetValue(size, out var pixels)) return Answers.NotFound("avatar sizes are small, middle and big");
            // A uid that is both a streamer and an account shows the streamer's name.
            var name = data.Streamer(uid)?.Name ?? data.Account(uid)?.NickName;
            if (name is null) return Answers.NotFound("no such user");
            // A character outside the basic plane takes two chars; cutting after one would leave
            // half a pair that cannot be drawn.
            var initial = char.IsSurrogate(name[0]) ? name[..2] : name[..1];
            // The uid's last two digits replace an initial the typefaces lack: uid 12345 falls
            // back to "45".
            return Picture(renderer.Render($"avatar/{uid}/{size}", pixels, pixels, uid, initial, Text(uid % 100), "", ImageRenderer.Format.Png), "image/png");
        });

        host.MapGet("/gift/{file}.png", (string file) =>
        {
            var big = file.EndsWith("_big", StringComparison.Ordinal);
            // Four is the length of "_big": "192_big" leaves "192".
            var idText = big ? file[..^4] : file;
            // NumberStyles.None takes digits only, so signs, spaces and an empty text end as not
            // found.
            if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || data.Gift(id) is not { } gift)
                return Answers.NotFound("no such gift");
            var pixels = big ? 128 : 64;
            // Keyed by the id read, not the text asked for: "0192" and "192" are one picture.
            var key = big ? $"gift/{Text(id)}_big" : $"gift/{Text(id)}";
            return Picture(renderer.Render(key, pixels, pixels, id * 31, gift.Name[..1], Text(id), gift.Name, ImageRenderer.Format.Png), "image/png");
        });

        host.MapGet("/cate/{id:int}.png", (int id) => data.Category2(id) is { } category
            ? Picture(renderer.Render($"cate/{id}", 96, 96, id * 17, category.Name[..1], category.ShortName, category.ShortName, ImageRenderer.Format.Png), "image/png")
            : Answers.NotFound("no such category"));

        // Levels have no record to look up, so the range check alone limits what is drawn and
        // cached.
        host.MapGet("/level/{lv:int}.png", (int lv) => lv is >= 1 and <= 120
            ? Picture(renderer.Render($"level/{lv}", 48, 24, lv * 13, Text(lv), Text(lv), "", ImageRenderer.Format.Png), "image/png")
            : Answers.NotFound("no such level"));
    }

    private static IResult Picture(byte[] bytes, string contentType) => Results.Bytes(bytes, contentType);

    private static IResult Chosen(byte[] bytes) =>
        Picture(bytes, bytes.AsSpan().StartsWith("\x89PNG"u8) ? "image/png" : "image/jpeg");

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
