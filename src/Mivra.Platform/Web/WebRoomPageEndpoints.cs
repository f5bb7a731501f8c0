using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>
/// The web host's room page ("/{room id}"): an HTML page whose script holds the room record, including
/// "server_config", the URL-encoded JSON list of the room's danmaku servers ({"ip":…,"port":…} entries).
/// </summary>
internal static class WebRoomPageEndpoints
{
    public static void Map(IEndpointRouteBuilder host, PlatformData data, DanmakuAddress danmaku)
    {
        host.MapGet("/{roomId:int}", (int roomId) =>
        {
            var room = data.Room(roomId);
            if (room is null) return Answers.NotFound("no such room");
            return Results.Text(Page(room, danmaku), "text/html; charset=utf-8");
        });
    }

    internal static string ServerList(DanmakuAddress danmaku) =>
        JsonSerializer.Serialize(Enumerable.Range(0, DanmakuAddress.ListedServers).Select(_ => new { ip = danmaku.Ip, port = danmaku.Port }));

    private static string Page(Room room, DanmakuAddress danmaku)
    {
        // The record is JSON inside a script; the server list inside it is URL-encoded, as the platform's pages carry it.
        var record = JsonSerializer.Serialize(new
        {
            room_id = room.Id,
            room_name = room.Title,
            owner_name = room.Owner.Name,
            show_status = room.IsLive ? 1 : 2,
            server_config = WebUtility.UrlEncode(ServerList(danmaku)),
        });
        return "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(room.Title)
            + "</title></head>\n<body><div id=\"room\"></div>\n<script>var $ROOM = " + record.Replace("</", "<\\/", StringComparison.Ordinal)
            + ";</script>\n</body></html>\n";
    }
}
