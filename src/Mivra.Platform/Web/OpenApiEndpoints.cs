using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mivra.Platform.Data;

namespace Mivra.Platform.Web;

/// <summary>The open API: one room, the live rooms of a category, the category list.</summary>
internal static class OpenApiEndpoints
{
    public static void Map(IEndpointRouteBuilder host, PlatformData data)
    {
        // The room key is a decimal id or the room's vanity name.
        host.MapGet("/api/RoomApi/room/{key}", (HttpContext context, string key) =>
            data.FindRoom(key) is { } room
                ? Answers.Ok(new RecordMapper(data, HostLinks.For(context)).Room(room))
                : Answers.Failure(Answers.RoomNotFound, "房间未找到"));

        // Without a category key the list holds every live room.
        host.MapGet("/api/RoomApi/live/{key?}", (HttpContext context, string? key) =>
        {
            if (!QueryArgs.TryPage(context.Request, out var offset, out var limit, out var reason)) return Answers.BadRequest(reason);
            IReadOnlyList<Room> rooms;
            if (string.IsNullOrEmpty(key)) rooms = data.LiveRooms;
            else if (data.FindCategory2(key) is { } category) rooms = data.LiveRoomsIn(category.Id);
            else return Answers.Failure(Answers.CategoryNotFound, "分类不存在");
            var mapper = new RecordMapper(data, HostLinks.For(context));
            return Answers.Ok(QueryArgs.Page(rooms, offset, limit).Select(mapper.LiveRoom).ToList());
        });

        host.MapGet("/api/RoomApi/game", (HttpContext context) =>
        {
            var mapper = new RecordMapper(data, HostLinks.For(context));
            return Answers.Ok(data.Categories2.Select(mapper.GameCategory).ToList());
        });
    }
}
