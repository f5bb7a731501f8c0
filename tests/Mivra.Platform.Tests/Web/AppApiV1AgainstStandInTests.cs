namespace Mivra.Platform.Tests.Web;

/// <summary>Search and the account operations of app API v1, against the stand-in.</summary>
[Collection(StandInCollection.Name)]
public class AppApiV1AgainstStandInTests(StandInFixture fixture)
{
    private readonly Data.PlatformData _data = fixture.Platform.Data;
    private Data.Account Viewer => _data.Accounts[0];

    [Fact]
    public void Search_finds_rooms_by_name_title_and_streamer_and_pages_them()
    {
        var byName = fixture.Client.SearchAsync("abc", 0, 10);
        Assert.Equal(0, byName.error);
        Assert.Contains(byName.data!.Single().room!, r => r.room_id == 12);

        var streamer = _data.Room(5)!.Owner.Name;
        var all = _data.Search(streamer);
        // Two adjoining pages, offset 0 with 2 rooms and offset 2 with the rest, must join into
        // the full result in the same order. The count is the total number of hits, not the size
        // of the page.
        var first = fixture.Client.SearchAsync(streamer, 0, 2).data!.Single();
        var rest = fixture.Client.SearchAsync(streamer, 2, 100).data!.Single();
        Assert.Equal(all.Count, first.count);
        Assert.Equal(all.Select(r => r.Id), first.room!.Concat(rest.room!).Select(r => r.room_id));
        Assert.Contains(first.room!.Concat(rest.room!), r => r.room_id == 5);

        // A search without hits still answers one result object, holding count 0 and an empty list
        // rather than null.
        var none = fixture.Client.SearchAsync("zzzz-nothing-like-this", 0, 10).data!.Single();
        Assert.Equal(0, none.count);
        Assert.Empty(none.room!);
    }

    [Fact]
    public void Search_rooms_carry_child_id_in_its_several_json_types()
    {
        var rooms = fixture.Client.SearchAsync("a", 0, 100).data!.Single().room!;
        // A JSON null leaves child_id itself null, so the ?. yields null here and not
        // JsonValueKind.Null.
        var kinds = rooms.Select(r => r.child_id?.ValueKind).Distinct().ToList();
        Assert.Contains(System.Text.Json.JsonValueKind.Number, kinds);
        Assert.Contains(System.Text.Json.JsonValueKind.String, kinds);
        Assert.Contains(null, kinds); // JSON null
    }

    [Fact]
    public void Login_with_the_typed_password_gives_the_account_and_its_token()
    {
        // The password goes in as typed; the server takes only its MD5 digest, so the hashing
        // happens in the client.
        var user = fixture.Client.LoginAsync(Viewer.UserName, Viewer.Password);
        Assert.Equal(0, user.error);
        Assert.Equal(Viewer.Uid.ToString(), user.data!.uid);
        Assert.Equal(Viewer.NickName, user.data.nickname);
        Assert.Equal(Viewer.Token, user.data.token);
        Assert.NotNull(user.data.level!.next);
        Assert.StartsWith(fixture.Platform.Settings["ImageCdnHost"], user.data.avatar!.big);
    }

    [Theory]
    [InlineData("viewer_one", "wrong")]
    [InlineData("nobody_here", "Passw0rd!")]
    public void Login_with_wrong_credentials_answers_an_error_and_no_account(string user, string password)
    {
        var answer = fixture.Client.LoginAsync(user, password);
        Assert.NotEqual(0, answer.error);
        Assert.Null(answer.data);
    }

    [Fact]
    public async Task The_server_takes_only_the_lower_case_digest()
    {
        // ToMD5 gives upper-case hex. The two requests differ only in letter case, and the refusal
        // arrives as error 201 in the body of a successful HTTP answer, since GetStringAsync would
        // throw on an error status.
        var upper = Common.Utils.ToMD5(Viewer.Password);
        var json = await fixture.Http.GetStringAsync($"appv1/api/v1/login?username={Viewer.UserName}&password={upper}");
        Assert.Contains("\"error\":201", json);
        json = await fixture.Http.GetStringAsync($"appv1/api/v1/login?username={Viewer.UserName}&password={upper.ToLowerInvariant()}");
        Assert.Contains("\"error\":0", json);
    }

    [Fact]
    public void My_info_follow_list_and_history_answer_for_the_token()
    {
        var me = fixture.Client.GetUserAsync(Viewer.Token);
        Assert.Equal(Viewer.UserName, me.data!.username);

        var follows = fixture.Client.GetFollowAsync(Viewer.Token, 0, 100).data!;
        // Both sides are sorted, so this checks which rooms are followed, not their order.
        Assert.Equal(Viewer.FollowRoomIds.Order(), follows.Select(f => f.room_id).Order());
        Assert.All(follows, f => Assert.Equal(_data.Room(f.room_id)!.IsLive ? "1" : "0", f.live_status));
        // Offset 1 with limit 2 gives two entries only if the viewer follows at least three rooms.
        Assert.Equal(2, fixture.Client.GetFollowAsync(Viewer.Token, 1, 2).data!.Count);

        var history = fixture.Client.GetHistoryAsync(Viewer.Token, 0, 100).data!;
        // History comes newest visit first, which is why entry 0 must carry the latest visit time
        // below.
        Assert.Equal(Viewer.History.OrderByDescending(v => v.VisitUnixTime).Select(v => v.RoomId), history.Select(h => h.room_id));
        Assert.Equal(Viewer.History.Max(v => v.VisitUnixTime).ToString(), history[0].lt);
    }

    [Fact]
    public void An_unknown_token_answers_an_error_everywhere()
    {
        Assert.NotEqual(0, fixture.Client.GetUserAsync("not-a-token").error);
        Assert.NotEqual(0, fixture.Client.GetFollowAsync("not-a-token", 0, 10).error);
        Assert.NotEqual(0, fixture.Client.GetHistoryAsync("not-a-token", 0, 10).error);
    }
}
