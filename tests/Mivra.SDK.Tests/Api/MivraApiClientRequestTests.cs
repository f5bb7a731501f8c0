/*
 * Runs the client against a loopback server and compares the request targets it recorded with the
 * expected paths and queries. The server stores each target before it answers, so once a call has
 * returned its target can be read without further waiting. Canned bodies only need to parse into
 * the type the operation returns. The last tests cover how host settings are resolved and
 * rejected.
 */
using Mivra.Api;

namespace Mivra.SDK.Tests.Api;

/// <summary>What the client puts on the wire, seen by a real loopback server.</summary>
public class MivraApiClientRequestTests
{
    private const string RoomAnswer = """{"error":0,"data":{"room_id":99,"room_name":"r"}}""";
    private const string ListAnswer = """{"error":0,"data":[]}""";

    [Theory]
    [InlineData(99, null, "/api/RoomApi/room/99")]
    [InlineData(null, "abc", "/api/RoomApi/room/abc")]
    [InlineData(null, null, "/api/RoomApi/room/")]
    // A typed name stays one path segment: it cannot walk to another endpoint or add a query.
    [InlineData(null, "a/../b?x=1", "/api/RoomApi/room/a%2F..%2Fb%3Fx%3D1")]
    public async Task Room_lookup_path_is_built_from_the_room_key(int? id, string? name, string target)
    {
        await using var server = new CannedHttpServer(200, RoomAnswer);
        var client = new MivraApiClient(server.Origin, server.Origin);

        // The lookup runs first as a task and then as a blocking call, because both forms must
        // build the same path.
        var entity = await client.GetRoomAsync_Task(CancellationToken.None, id, name);

        Assert.Equal(target, server.LastTarget);
        Assert.NotNull(entity);
        Assert.Equal(99, entity.data!.room_id);
        client.GetRoomAsync(id, name);
        Assert.Equal(target, server.LastTarget);
    }

    [Fact]
    public async Task Login_sends_the_lower_case_md5_of_the_password()
    {
        await using var server = new CannedHttpServer(200, """{"error":0,"data":{"uid":"1","token":"t"}}""");
        var client = new MivraApiClient(server.Origin, server.Origin);

        // The password abc must go out as 32 lower-case hex digits, whereas Utils.ToMD5 returns
        // upper case, so the login has to change the case.
        var user = client.LoginAsync("viewer", "abc");

        Assert.Equal("/api/v1/login?username=viewer&password=9098b617171e5464c43a69093fed6963", server.LastTarget);
        Assert.Equal("t", user.data!.token);
    }

    [Fact]
    public async Task Each_operation_asks_its_own_path_and_query()
    {
        await using var server = new CannedHttpServer(200, ListAnswer);
        // One base ends in a slash and the other does not; both must join to /api with exactly one
        // slash between. The different prefixes also show which host each operation uses.
        var client = new MivraApiClient(server.Origin + "/open/", server.Origin + "/v1");

        client.GetRoomsAsync(cateId: 201, offset: 28, limit: 28);
        client.GetRoomsAsync(cateName: "yz", offset: 0, limit: 5);
        client.GetGameCategoryAsync();
        await client.GetGameCategoryAsync_Task(CancellationToken.None);
        client.SearchAsync("abc", 0, 20);
        client.GetFollowAsync("tok", 1, 2);
        client.GetHistoryAsync("tok", 3, 4);
        // The calls above read a list, but this one reads a single user object, so the body has to
        // change before it is sent.
        server.Body = """{"error":0,"data":{"uid":"1"}}""";
        client.GetUserAsync("tok+1");

        // Calls run one after another, so the queue order equals the call order. The + in tok+1
        // must arrive as %2B, since a plain + in a query can be read as a space.
        Assert.Equal(
        [
            "/open/api/RoomApi/live/201?offset=28&limit=28",
            "/open/api/RoomApi/live/yz?offset=0&limit=5",
            "/open/api/RoomApi/game",
            "/open/api/RoomApi/game",
            "/v1/api/v1/searchNew/abc/?offset=0&limit=20",
            "/v1/api/v1/remind_list?token=tok&offset=1&limit=2",
            "/v1/api/v1/history?token=tok&offset=3&limit=4",
            "/v1/api/v1/my_info?token=tok%2B1",
        ], server.Targets.ToArray());
    }

    [Fact]
    public async Task A_bare_host_setting_gets_the_operation_scheme()
    {
        await using var server = new CannedHttpServer(200, RoomAnswer);
        // The open API is plain http: a bare "host:port" reaches the loopback server.
        var client = new MivraApiClient(server.BareHost, server.BareHost);
        // With no scheme in the setting, the operation supplies one; a room lookup supplies http
        // and so gets a normal answer.
        Assert.Equal(99, client.GetRoomAsync(99).data!.room_id);
        // App API v1 account calls are https: the same bare host is asked over TLS, which this plain server refuses.
        Assert.ThrowsAny<HttpRequestException>(() => client.GetUserAsync("t"));
        // The server notes the handshake before closing the connection, so the marker is already
        // there when the client's exception surfaces.
        Assert.Equal(CannedHttpServer.TlsHandshake, server.LastTarget);
        // The scheme argument applies only when the setting has none: example.com gains https,
        // while the address on the next line keeps its http and loses its trailing slash.
        Assert.Equal("https://example.com", HostBase.Resolve("example.com", "https"));
        Assert.Equal("http://127.0.0.1:5/openapi", HostBase.Resolve("http://127.0.0.1:5/openapi/", "https"));
    }

    [Fact]
    public void Settings_without_a_host_are_refused_clearly()
    {
        // Only one of the two hosts is given, and the message must name the missing key so the
        // user knows which setting to add.
        var error = Assert.Throws<ArgumentException>(() =>
            new MivraApiClient(new Dictionary<string, string> { ["OpenApiHost"] = "http://x" }));
        Assert.Contains("AppApiV1Host", error.Message);
    }
}
