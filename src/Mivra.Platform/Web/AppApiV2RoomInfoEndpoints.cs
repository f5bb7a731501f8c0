/*
 * Registers the room info route, which answers an unknown room with the RoomNotFound envelope and
 * a known one with its id, title, live state (1 live, 2 not) and server list.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The app API v2 room info ("/live/room/info/{room id}"), which lists the room's danmaku servers.</summary>
internal static class AppApiV2RoomInfoEndpoints
{
    public static void Map(IEndpointRouteBuilder host, PlatformData data, DanmakuAddress danmaku)
    {
        host.MapGet("/live/room/info/{roomId:int}", (int roomId) =>
        {
            var room = data.Room(roomId);
            if (room is null) return Answers.Failure(Answers.RoomNotFound, "房间不存在");
            // ServerList returns JSON text; parsing it makes servers a nested array in the answer,
            // not a quoted string. Its entries may hold only string values, or deserialization
            // throws.
            var servers = JsonSerializer.Deserialize<List<Dictionary<string, string>>>(WebRoomPageEndpoints.ServerList(danmaku))!;
            return Answers.Ok(new Dictionary<string, object>
            {
                ["room_id"] = room.Id,
                ["room_name"] = room.Title,
                ["show_status"] = room.IsLive ? 1 : 2,
                ["servers"] = servers,
            });
        });
    }
}
