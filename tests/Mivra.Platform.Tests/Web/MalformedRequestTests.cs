using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mivra.Platform.Tests.Web;

/// <summary>Wrong paths and parameters get a short 4xx answer, and the server keeps serving.</summary>
[Collection(StandInCollection.Name)]
public class MalformedRequestTests(StandInFixture fixture)
{
    [Theory]
    [InlineData("openapi/api/RoomApi/live/1?offset=abc", 400, "offset")]
    [InlineData("openapi/api/RoomApi/live/1?limit=-1", 400, "limit")]
    [InlineData("openapi/api/RoomApi/live/1?offset=1&offset=2", 400, "more than once")]
    [InlineData("openapi/api/RoomApi/live/1?limit=99999999999", 400, "limit")]
    [InlineData("openapi/api/RoomApi/live/1?offset=", 400, "offset")]
    [InlineData("appv1/api/v1/searchNew/abc/?limit=x", 400, "limit")]
    [InlineData("appv1/api/v1/login?username=viewer_one", 400, "password")]
    [InlineData("appv1/api/v1/login", 400, "username")]
    [InlineData("appv1/api/v1/my_info", 400, "token")]
    [InlineData("appv1/api/v1/remind_list?token=&offset=0", 400, "token")]
    [InlineData("appv1/api/v1/history?token=t&token=u", 400, "more than once")]
    [InlineData("openapi/api/RoomApi/room/", 404, "no such endpoint")]
    [InlineData("openapi/api/RoomApi/nothing", 404, "no such endpoint")]
    [InlineData("appv2/live/cate/nothing", 404, "no such endpoint")]
    [InlineData("cdn/cover/abc.jpg", 404, "no such endpoint")]
    [InlineData("cdn/cover/987654321.jpg", 404, "no such room")]
    [InlineData("cdn/avatar/1/middle.png", 404, "no such user")]
    [InlineData("cdn/gift/x_big.png", 404, "no such gift")]
    [InlineData("%ZZ/../..", 404, "")]
    public async Task Bad_requests_get_a_client_error_with_a_reason(string path, int status, string reason)
    {
        using var response = await fixture.Http.GetAsync(path);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Avatar_size_outside_the_three_known_is_not_found()
    {
        var uid = fixture.Platform.Data.Room(5)!.Owner.Uid;
        using var response = await fixture.Http.GetAsync($"cdn/avatar/{uid}/huge.png");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("GARBAGE\r\n\r\n")]
    [InlineData("GET /openapi/api/RoomApi/room/5 HTTP/1.1\r\nHost: x\r\nContent-Length: banana\r\n\r\n")]
    [InlineData("GET /\u00ff\u0001 HTTP/1.1\r\n\r\n")]
    public async Task A_broken_request_is_answered_400_and_the_server_goes_on(string raw)
    {
        using (var socket = new TcpClient())
        {
            await socket.ConnectAsync(IPAddress.Loopback, fixture.Platform.HttpBase.Port);
            var stream = socket.GetStream();
            await stream.WriteAsync(Encoding.Latin1.GetBytes(raw));
            var buffer = new byte[256];
            var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(buffer, 0, read));
        }

        var entity = await fixture.Client.GetRoomAsync_Task(CancellationToken.None, 5);
        Assert.Equal(5, entity!.data!.room_id);
    }

    [Fact]
    public async Task Limits_above_the_cap_are_clamped_not_refused()
    {
        var json = await fixture.Http.GetStringAsync("openapi/api/RoomApi/live/?limit=5000");
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(100, doc.RootElement.GetProperty("data").GetArrayLength());
    }
}
