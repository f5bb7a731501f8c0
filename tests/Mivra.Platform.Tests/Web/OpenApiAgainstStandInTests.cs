using Mivra.Api.Entity;

namespace Mivra.Platform.Tests.Web;

/// <summary>The open-API client talking to the stand-in over loopback.</summary>
[Collection(StandInCollection.Name)]
public class OpenApiAgainstStandInTests(StandInFixture fixture)
{
    private readonly Data.PlatformData _data = fixture.Platform.Data;

    [Fact]
    public async Task Room_5_by_id_answers_its_record()
    {
        var expected = _data.Room(5)!;
        var entity = await fixture.Client.GetRoomAsync_Task(CancellationToken.None, 5);

        Assert.NotNull(entity);
        Assert.Equal(0, entity.error);
        var room = entity.data!;
        Assert.Equal(5, room.room_id);
        Assert.Equal(expected.Title, room.room_name);
        Assert.Equal(expected.Owner.Name, room.owner_name);
        Assert.Equal(expected.Online, room.online);
        // An offline room is "2" here, but "0" in the live_status of the follow list.
        Assert.Equal(expected.IsLive ? "1" : "2", room.room_status);
        Assert.Equal(expected.Cate2Id.ToString(), room.cate_id);
        Assert.Equal(_data.Category2(expected.Cate2Id)!.Name, room.cate_name);
        Assert.Equal(expected.GiftIds.Count, room.gift!.Count);
        Assert.StartsWith(fixture.Platform.Settings["ImageCdnHost"] + "/", room.room_thumb);
        Assert.StartsWith(fixture.Platform.Settings["ImageCdnHost"] + "/", room.owner_avatar);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", room.start_time);
    }

    [Fact]
    public async Task A_room_is_found_by_its_name()
    {
        var byTask = await fixture.Client.GetRoomAsync_Task(CancellationToken.None, name: "abc");
        var blocking = fixture.Client.GetRoomAsync(name: "abc");
        Assert.Equal(_data.FindRoom("abc")!.Id, byTask!.data!.room_id);
        Assert.Equal(byTask.data.room_id, blocking.data!.room_id);
    }

    /// <summary>
    /// Covers an unused id, an unknown ASCII name and a Chinese name, which also has to get through
    /// the request address without breaking it.
    /// </summary>
    [Theory]
    [InlineData(987654321, null)]
    [InlineData(null, "nosuchroom")]
    [InlineData(null, "房间")]
    public async Task An_unknown_room_answers_a_non_zero_error_and_no_data(int? id, string? name)
    {
        var entity = await fixture.Client.GetRoomAsync_Task(CancellationToken.None, id, name);
        Assert.NotNull(entity);
        Assert.NotEqual(0, entity.error);
        Assert.Null(entity.data);
        Assert.NotEqual(0, fixture.Client.GetRoomAsync(id, name).error);
    }

    [Fact]
    public void Live_list_pages_through_a_category_without_gaps_or_overlaps()
    {
        // The busiest category is taken so that paging is really exercised: 12 rooms at 5 a page
        // make pages of 5, 5 and 2.
        var category = _data.Categories2.OrderByDescending(c => _data.LiveRoomsIn(c.Id).Count).First();
        var live = _data.LiveRoomsIn(category.Id);
        Assert.True(live.Count >= 12, $"the busiest category has only {live.Count} live rooms");

        var pages = new List<RoomsEntity>();
        // Ends at the first page with fewer than 5 rooms. With an exact multiple, such as 15, a
        // fourth request returns an empty page, which must still have error 0 and non-null data.
        for (var offset = 0; ; offset += 5)
        {
            var page = fixture.Client.GetRoomsAsync(category.Id, null, offset, 5);
            Assert.Equal(0, page.error);
            Assert.True(page.data!.Count <= 5);
            pages.AddRange(page.data);
            if (page.data.Count < 5) break;
        }

        // Comparing the ids in order catches a skipped room, a repeated one and a changed order
        // alike.
        Assert.Equal(live.Select(r => r.Id), pages.Select(r => r.room_id));
        Assert.All(pages, r => Assert.Equal(category.Id.ToString(), r.cate_id));
        // Zipping the list with itself shifted by one pairs each room with the next; equal
        // audiences are allowed.
        Assert.True(pages.Zip(pages.Skip(1)).All(p => p.First.online >= p.Second.online), "largest audience first");
        // The short name selects the same category as the id. All rooms must fit in one answer, so
        // this relies on the category having at most 100 live rooms.
        var byShortName = fixture.Client.GetRoomsAsync(cateName: category.ShortName, offset: 0, limit: 100);
        Assert.Equal(live.Select(r => r.Id), byShortName.data!.Select(r => r.room_id));
    }

    [Fact]
    public async Task Live_list_rooms_carry_the_audience_twice_for_both_record_shapes()
    {
        // Reads the JSON itself, so that both properties, online and hn, are checked whatever the
        // client's entities keep.
        var json = await fixture.Http.GetStringAsync("openapi/api/RoomApi/live/?offset=0&limit=3");
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var rooms = doc.RootElement.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(3, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(r.GetProperty("online").GetInt32(), r.GetProperty("hn").GetInt32()));
        // Without a category the list runs over all live rooms, in the order of LiveRooms.
        Assert.Equal(_data.LiveRooms.Take(3).Select(r => r.Id), rooms.Select(r => r.GetProperty("room_id").GetInt32()));
    }

    [Fact]
    public void An_unknown_category_answers_an_error()
    {
        var answer = fixture.Client.GetRoomsAsync(999_999, null, 0, 10);
        Assert.NotEqual(0, answer.error);
        Assert.Null(answer.data);
    }

    [Fact]
    public async Task Game_list_holds_every_second_level_category()
    {
        var blocking = fixture.Client.GetGameCategoryAsync();
        var byTask = await fixture.Client.GetGameCategoryAsync_Task(CancellationToken.None);

        var categories = blocking.data!;
        // Ids are numbers in the data but strings in the answer, and the order must match too.
        Assert.Equal(_data.Categories2.Select(c => c.Id.ToString()), categories.Select(c => c.cate_id));
        Assert.Equal(categories.Count, byTask!.data!.Count);
        var yz = categories.Single(c => c.cate_id == "201");
        Assert.Equal(("颜值", "yz"), (yz.game_name, yz.short_name));
        Assert.EndsWith("/web/directory/game/yz", yz.game_url);
        Assert.StartsWith(fixture.Platform.Settings["ImageCdnHost"], yz.game_icon);
    }
}
