using System.IO.Compression;
using System.Net;
using System.Text.Json;

namespace Mivra.Platform.Tests.Web;

/// <summary>The app API v2 category and room lists and the web directory, read over loopback as the client reads them.</summary>
[Collection(StandInCollection.Name)]
public class CategoryListsAgainstStandInTests(StandInFixture fixture)
{
    /// <summary>
    /// The platform's own data, so the expected rooms are worked out here instead of being fixed in
    /// the tests.
    /// </summary>
    private readonly Data.PlatformData _data = fixture.Platform.Data;

    /// <summary>
    /// Returns the response with its data element. That element is default, with ValueKind
    /// Undefined, when the status is not 200, the body is empty or no JSON object, or the object
    /// has no data property.
    /// </summary>
    private async Task<(HttpResponseMessage Response, JsonElement Data)> Get(string path, bool gzip = false)
    {
        // Without the leading slash the path resolves under the client's base address, keeping any
        // path that address has.
        using var request = new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/'));
        if (gzip) request.Headers.Add("Accept-Encoding", "gzip, deflate, br");
        var response = await fixture.Http.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Unpacked by hand, which leaves the Content-Encoding header on the response for the tests
        // to look at.
        if (response.Content.Headers.ContentEncoding.Contains("gzip"))
        {
            var unpacked = new MemoryStream();
            await new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress).CopyToAsync(unpacked);
            bytes = unpacked.ToArray();
        }
        // The length is checked before the first byte is read. Plain-text answers stop here, since
        // parsing them would throw and hide the status that the caller wants to check.
        if (response.StatusCode != HttpStatusCode.OK || bytes.Length == 0 || bytes[0] != (byte)'{') return (response, default);
        // The document is not disposed because the returned element still reads from its memory.
        var root = JsonDocument.Parse(bytes).RootElement;
        return (response, root.TryGetProperty("data", out var data) ? data : default);
    }

    [Fact]
    public async Task The_first_level_lists_name_the_eight_categories_in_order_and_are_compressed_only_when_asked()
    {
        var (plain, list) = await Get("/appv2/live/cate/getCate1List1?limit=100&client_sys=android");
        Assert.Empty(plain.Content.Headers.ContentEncoding);
        // Compares the sequence and not just the set: the ids come in a listing order that is not
        // numeric.
        Assert.Equal([1, 15, 9, 2, 8, 11, 13, 18], list.GetProperty("cate1_list").EnumerateArray().Select(c => c.GetProperty("cate1_id").GetInt32()));

        var (zipped, live) = await Get("/appv2/live/cate/getLiveCate1List?client_sys=android", gzip: true);
        Assert.Contains("gzip", zipped.Content.Headers.ContentEncoding);
        var first = live.GetProperty("cate1_list")[0];
        Assert.Equal(_data.Categories1[0].Name, first.GetProperty("cate_name").GetString());
        // The stated count and the length of the list are separate values in the answer and have
        // to agree.
        Assert.Equal(64, first.GetProperty("cate2_count").GetInt32());
        Assert.Equal(64, first.GetProperty("cate2_list").GetArrayLength());
        var yz = live.GetProperty("cate1_list")[4].GetProperty("cate2_list")[0];
        Assert.Equal((201, "颜值", "yz", 1, 1), (yz.GetProperty("cate2_id").GetInt32(), yz.GetProperty("cate2_name").GetString(),
            yz.GetProperty("cate2_short_name").GetString(), yz.GetProperty("is_vertical").GetInt32(), yz.GetProperty("push_nearby").GetInt32()));
    }

    /// <summary>
    /// The digit before the underscore picks the level and the number after it the category: 1_9 is
    /// first-level category 9, 2_1 is second-level category 1. The id repeats that number so that
    /// the expected rooms can be looked up.
    /// </summary>
    [Theory]
    [InlineData("2_1", 1)]
    [InlineData("1_1", 1)]
    [InlineData("1_9", 9)]
    public async Task Room_lists_hold_live_rooms_by_audience_and_windows_past_the_end_are_empty(string kind, int id)
    {
        var expected = kind.StartsWith('1') ? _data.LiveRoomsInLevel1(id) : _data.LiveRoomsIn(id);
        var (_, window) = await Get($"/appv2/gv2api/rkc/roomlist/{kind}/0/20/android?client_sys=android", gzip: true);
        var rooms = window.GetProperty("list").EnumerateArray().ToList();
        // Asks for offset 0 and limit 20. Comparing the ids in sequence checks the sorting too,
        // and Take(20) also fits a category with fewer live rooms.
        Assert.Equal(expected.Take(20).Select(r => r.Id), rooms.Select(r => r.GetProperty("room_id").GetInt32()));
        Assert.Equal(expected[0].Online, rooms[0].GetProperty("hn").GetInt32());
        Assert.EndsWith($"/cdn/cover/{expected[0].Id}.jpg", rooms[0].GetProperty("room_src").GetString());

        // An offset equal to the count is the first one past the end: with 35 rooms the last is at
        // 34 and offset 35 gives an empty list, not an error.
        var (_, past) = await Get($"/appv2/gv2api/rkc/roomlist/{kind}/{expected.Count}/20/android?client_sys=android");
        Assert.Equal(0, past.GetProperty("list").GetArrayLength());
    }

    [Fact]
    public async Task The_directory_pages_a_first_level_category_by_audience()
    {
        var expected = _data.LiveRoomsInLevel1(1);
        var (_, page1) = await Get("/web/gapi/rkc/directory/1_1/1");
        var rl = page1.GetProperty("rl").EnumerateArray().ToList();
        // A directory page holds 120 rooms, so page 1 covers positions 0 to 119 of the expected
        // list.
        Assert.Equal(expected.Take(120).Select(r => r.Id), rl.Select(r => r.GetProperty("rid").GetInt32()));
        Assert.Equal(expected[0].Owner.Name, rl[0].GetProperty("nn").GetString());
        Assert.Equal(expected[0].Online, rl[0].GetProperty("ol").GetInt32());

        var (_, page2) = await Get("/web/gapi/rkc/directory/1_1/2");
        // Expects the whole remainder on page 2, which holds only while the category has no more
        // than 240 live rooms.
        Assert.Equal(expected.Skip(120).Select(r => r.Id), page2.GetProperty("rl").EnumerateArray().Select(r => r.GetProperty("rid").GetInt32()));
        var (_, far) = await Get("/web/gapi/rkc/directory/1_1/99");
        Assert.Equal(0, far.GetProperty("rl").GetArrayLength());
    }

    /// <summary>
    /// The rows cover a level other than 1 or 2, ids that are not numbers, page 0 (pages count from
    /// 1) and a negative offset.
    /// </summary>
    [Theory]
    [InlineData("/web/gapi/rkc/directory/3_1/1", HttpStatusCode.BadRequest)]
    [InlineData("/web/gapi/rkc/directory/2_x/1", HttpStatusCode.BadRequest)]
    [InlineData("/web/gapi/rkc/directory/1_1/0", HttpStatusCode.BadRequest)]
    [InlineData("/web/gapi/rkc/directory/1_x/1", HttpStatusCode.BadRequest)]
    [InlineData("/appv2/gv2api/rkc/roomlist/3_1/0/20/android", HttpStatusCode.BadRequest)]
    [InlineData("/appv2/gv2api/rkc/roomlist/2_1/-1/20/android", HttpStatusCode.BadRequest)]
    [InlineData("/appv2/live/cate/getCate2List1?cate1_id=abc", HttpStatusCode.BadRequest)]
    public async Task Malformed_list_requests_are_refused_with_a_reason(string path, HttpStatusCode status)
    {
        var (response, _) = await Get(path);
        Assert.Equal(status, response.StatusCode);
        Assert.NotEmpty(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// These addresses are well formed but name a category that does not exist, so the status is
    /// 200, unlike the 400 for malformed ones.
    /// </summary>
    [Theory]
    [InlineData("/web/gapi/rkc/directory/1_77/1")]
    [InlineData("/appv2/gv2api/rkc/roomlist/2_99999/0/20/android")]
    [InlineData("/appv2/live/cate/getCate2List1?cate1_id=77")]
    public async Task An_unknown_category_answers_an_error_without_data(string path)
    {
        var (response, data) = await Get(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Get also gives Undefined for a failed status, so this says something only together with
        // the status check above.
        Assert.Equal(JsonValueKind.Undefined, data.ValueKind);
    }
}

/// <summary>The home feed's hot rooms: answered to the app's token and auth only.</summary>
[Collection(StandInCollection.Name)]
public class HotFeedAgainstStandInTests(StandInFixture fixture)
{
    /// <summary>
    /// A null argument means the right value from the settings. Both values are escaped because a
    /// character such as + or &amp; would otherwise change its meaning in the query.
    /// </summary>
    private string Path(string? token = null, string? auth = null) =>
        "appv1/api/v1/getbigDataRoom?aid=android1&client_sys=android&time=1800000000&token=" +
        Uri.EscapeDataString(token ?? fixture.Platform.Settings["HotFeedToken"]) + "&auth=" + Uri.EscapeDataString(auth ?? fixture.Platform.Settings["HotFeedAuth"]);

    [Fact]
    public async Task The_hot_rooms_are_the_twenty_largest_live_rooms()
    {
        var root = System.Text.Json.JsonDocument.Parse(await fixture.Http.GetStringAsync(Path())).RootElement;
        var rooms = root.GetProperty("data").EnumerateArray().ToList();
        // Relies on LiveRooms being sorted by audience, largest first. This feed writes ids and
        // audience as strings, where the room lists use numbers, hence ToString.
        Assert.Equal(fixture.Platform.Data.LiveRooms.Take(20).Select(r => r.Id.ToString()), rooms.Select(r => r.GetProperty("room_id").GetString()));
        Assert.Equal(fixture.Platform.Data.LiveRooms[0].Online.ToString(), rooms[0].GetProperty("online").GetString());
    }

    /// <summary>
    /// Each row spoils one of the two values and leaves the other right, so neither is enough
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("wrong", null)]
    [InlineData(null, "wrong")]
    public async Task A_wrong_token_or_auth_gets_an_error_without_data(string? token, string? auth)
    {
        // GetStringAsync throws on a failed status, so the refusal has to arrive as a successful
        // response with a non-zero error in its body.
        var root = System.Text.Json.JsonDocument.Parse(await fixture.Http.GetStringAsync(Path(token, auth))).RootElement;
        Assert.NotEqual(0, root.GetProperty("error").GetInt32());
        Assert.False(root.TryGetProperty("data", out _));
    }
}
