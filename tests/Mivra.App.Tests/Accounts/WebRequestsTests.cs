/*
 * Checks the requests that carry an account's cookies by sending them to a local scripted server
 * and inspecting both what arrived and what the screen then shows. The setup points the host
 * settings at that server, Answer registers a reply and records the incoming request, and
 * FramesUntil alternates engine frames with short waits until the expected state appears. The
 * cases cover follow buttons, the friends lookup and its request bodies, and the follow list's
 * merging, renewal and failure handling. Accounts must be saved before a follow page is activated,
 * since activation starts its load.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Mivra.App.Accounts;
using Mivra.App.Catalogue;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>
/// The cookie-bearing requests against a scripted server: follow actions, the friends lookup's two requests and the
/// follow list's merge, each with the answers a platform may give.
/// </summary>
public sealed class WebRequestsTests : AppTest, IAsyncLifetime
{
    /// <summary>
    /// The real-time limit for one FramesUntil wait; it is only used up when the awaited state
    /// fails to appear.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    /// <summary>
    /// The two accounts differ in every value, so a recorded request or a server reply can tell
    /// them apart by acf_uid. The capture prefix is left out here because the Cookie header is
    /// compared with the bare text; tests add the prefix when saving.
    /// </summary>
    private const string CookieA = "acf_uid=1; acf_username=a; acf_nickname=A; acf_auth=aaaa1111";
    private const string CookieB = "acf_uid=2; acf_username=b; acf_nickname=B; acf_auth=bbbb2222";
    private ScriptedWebServer _server = null!;
    /// <summary>
    /// Concurrent because the server's handlers add to it from their own threads while the test
    /// reads it.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, string PathAndQuery, string Body, Dictionary<string, string> Headers)> _requests = new();
    private UsersManage _users = null!;

    /// <summary>
    /// xUnit awaits this before each test. The hosts are overridden with the server's address,
    /// which is known only once it has started.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ScriptedWebServer.StartAsync();
        AppSettings.Override("WebHost", _server.Url("/web"));
        AppSettings.Override("MessageHost", _server.Url("/msg"));
        _users = new GameObject("Users").AddComponent<UsersManage>();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Answers <paramref name="path"/> with <paramref name="answer"/>(request) and records the request.</summary>
    private void Answer(string path, Func<HttpContextInfo, string> answer, string contentType = "text/plain; charset=utf-8") =>
        _server.Map(path, async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // Recorded before the reply is written, so a test that has seen the effect of an
            // answer can rely on finding its request in the queue.
            _requests.Enqueue((context.Request.Method, context.Request.Path + context.Request.QueryString, body, headers));
            context.Response.ContentType = contentType;
            // A request without a Cookie header is passed on as an empty text, so answer functions
            // can search it without a null check.
            await context.Response.WriteAsync(answer(new HttpContextInfo(headers.GetValueOrDefault("Cookie") ?? "", body)));
        });

    private sealed record HttpContextInfo(string Cookie, string Body);

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds returns at once.
    /// When waiting for a change, the condition must therefore be false beforehand. The delay gives
    /// the server and the HTTP calls time to progress between frames.
    /// </summary>
    private async Task FramesUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("not done in time");
            Engine.Frame(1 / 60f);
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Builds the two buttons under the names the API class defines, in the "not followed" state:
    /// add visible, cancel hidden. The tuple returns add before cancel, while FollowAdd and
    /// FollowCancel take cancel before add.
    /// </summary>
    private (MivraAPI Api, GameObject Add, GameObject Cancel) FollowControl()
    {
        var host = new GameObject("Follow");
        var api = host.AddComponent<MivraAPI>();
        var add = new GameObject(MivraAPI.FollowAddName, host.transform);
        var cancel = new GameObject(MivraAPI.FollowCancelName, host.transform);
        cancel.SetActive(false);
        Engine.Frame(1 / 60f);
        return (api, add, cancel);
    }

    /// <summary>
    /// Both actions use the first stored account, even though it is disabled. Following is a POST
    /// with the room id in the body; unfollowing is a GET with it in the query.
    /// </summary>
    [Fact]
    public async Task Follow_and_unfollow_send_the_first_accounts_cookies_as_a_browser_and_swap_on_ok()
    {
        _users.SaveUser("loginedCookie" + CookieA);
        _users.SaveUser("loginedCookie" + CookieB);
        _users.Infos.Infos[0].Enable = false; // the first stored account, whatever its flag
        Answer("/web/room/follow/add/99", _ => "ok");
        Answer("/web/room/follow/cancel/99", _ => "ok");
        var (_, add, cancel) = FollowControl();

        MivraAPI.FollowAdd("99", cancel, add);
        await FramesUntil(() => cancel.activeSelf);
        Assert.False(add.activeSelf);
        // Taking the request out of the queue leaves it empty, so the next TryDequeue yields the
        // unfollow request.
        Assert.True(_requests.TryDequeue(out var post));
        Assert.Equal(("POST", "/web/room/follow/add/99", "room_id=99"), (post.Method, post.PathAndQuery, post.Body));
        Assert.Equal(CookieA, post.Headers["Cookie"]);
        Assert.Equal(MivraAPI.UserAgent, post.Headers["User-Agent"]);
        Assert.Equal(_server.Url("/web/room/follow/add/99"), post.Headers["Referer"]);
        Assert.Equal(MivraAPI.PostContentType, post.Headers["Content-Type"]);

        MivraAPI.FollowCancel("99", cancel, add);
        await FramesUntil(() => add.activeSelf);
        Assert.False(cancel.activeSelf);
        Assert.True(_requests.TryDequeue(out var get));
        Assert.Equal(("GET", "/web/room/follow/cancel/99?room_id=99"), (get.Method, get.PathAndQuery));
    }

    [Fact]
    public async Task A_room_cards_follow_buttons_act_on_its_own_room_and_an_empty_card_does_nothing()
    {
        _users.SaveUser("loginedCookie" + CookieA);
        Answer("/web/room/follow/add/99", _ => "ok");
        Answer("/web/room/follow/cancel/99", _ => "ok");
        Answer("/web/room/follow/add/5", _ => "ok");
        // The watched room differs from the card's room 99, so a card that wrongly used the
        // watched one would hit the path for room 5.
        RoomInfoManage.RoomId = 5; // watching another room
        var card = RoomCardBuilder.Template().Instantiate(null).GetComponent<RoomItemUI>()!;
        var add = new GameObject(MivraAPI.FollowAddName, card.transform);
        var cancel = new GameObject(MivraAPI.FollowCancelName, card.transform);
        cancel.SetActive(false);
        card.Initial("", "99", ["1", "s", "t"]);

        card.FollowAdd();
        await FramesUntil(() => cancel.activeSelf);
        Assert.False(add.activeSelf);
        card.FollowCancel();
        await FramesUntil(() => add.activeSelf);
        Assert.False(cancel.activeSelf);

        // Back in the pool the card no longer stands for a room, so its buttons must send nothing.
        card.BackToPool(null);
        card.FollowAdd();
        card.FollowCancel();
        // A request that should not happen gives no signal to wait for, so the test allows 200 ms
        // for a stray one to arrive before counting.
        await Task.Delay(200);
        Engine.Run(3);
        Assert.Equal(0, _server.Hits("/web/room/follow/add/5"));
        Assert.Equal(["/web/room/follow/add/99", "/web/room/follow/cancel/99?room_id=99"], _requests.Select(r => r.PathAndQuery));
        // The room id is static, so it is set back to 0 for the tests that follow.
        RoomInfoManage.RoomId = 0;
    }

    /// <summary>
    /// Only the exact text "ok" counts, so "ok" with a line break is refused. A short plain answer
    /// is quoted in the notice, while markup is replaced by a general wording.
    /// </summary>
    [Theory]
    [InlineData("ok\n", "关注失败：平台的回答无法识别")]
    [InlineData("请先登录", "关注失败：请先登录")]
    [InlineData("<html>login</html>", "关注失败：平台的回答无法识别")]
    public async Task Any_answer_but_ok_changes_nothing_and_says_so(string answer, string notice)
    {
        _users.SaveUser("loginedCookie" + CookieA);
        Answer("/web/room/follow/add/99", _ => answer);
        var (_, add, cancel) = FollowControl();
        MivraAPI.FollowAdd("99", cancel, add);
        await FramesUntil(() => Toasts.Last?.Text == notice);
        // Runs further frames after the notice, so a late swap of the buttons would still be
        // caught.
        Engine.Run(3);
        Assert.True(add.activeSelf);
        Assert.False(cancel.activeSelf);
    }

    /// <summary>
    /// The notice is checked without running a frame, so the refusal must happen inside the call
    /// itself, before any request is made.
    /// </summary>
    [Fact]
    public async Task Without_a_stored_account_follow_actions_only_ask_to_sign_in()
    {
        Answer("/web/room/follow/add/99", _ => "ok");
        var (_, add, cancel) = FollowControl();
        MivraAPI.FollowAdd("99", cancel, add);
        Assert.Equal("关注需登陆后操作", Toasts.Last?.Text);
        MivraAPI.FollowCancel("99", cancel, add);
        Assert.Equal("取关需登陆后操作", Toasts.Last?.Text);
        await Task.Delay(200);
        Assert.Equal(0, _server.Hits("/web/room/follow/add/99"));
    }

    /// <summary>
    /// The lookup makes two requests in turn: the first returns account ids, the second turns them
    /// into names. An empty name list is a result, while null means there is nothing to apply.
    /// </summary>
    [Fact]
    public async Task The_friends_lookup_names_every_id_then_reads_the_names_and_keeps_the_list_on_a_bad_answer()
    {
        Answer("/msg/friend_get_all", i => "{\"InfoItem\":[{\"Info_Account\":\"a1\"},{\"Info_Account\":\"b2\"},{\"Info_Account\":\"c3\"}]}");
        // The answer function captures this variable, so assigning it later changes what the
        // server sends next without mapping the path again.
        string batch = "{\"status_code\":0,\"message\":\"ok\",\"data\":[{\"nickname\":\"小鱼儿\",\"remark_name\":\"鱼\"}]}";
        Answer("/msg/v3/user/batchInfo", _ => batch, "application/json");

        var friends = (await FriendsLookup.FetchAsync(_server.Url("/msg/friend_get_all?usersig=s"), "mv_1", "msg_uid=mv_1; msg_auth=z", AccountUrls.BatchInfoUrl))!.Value.Ret.data!;
        Assert.Equal(["小鱼儿"], friends.Select(f => f.nickname));
        var requests = _requests.ToArray();
        Assert.Equal("{\"From_Account\":\"mv_1\",\"TimeStamp\":0,\"StartIndex\":0,\"GetCount\":1000,\"LastStandardSequence\":0}", requests[0].Body);
        // The ids travel as one JSON array that is then form-encoded as a whole, so its quotes and
        // commas cannot be taken for form syntax.
        Assert.Equal("uids=" + WebUtility.UrlEncode("[\"a1\",\"b2\",\"c3\"]"), requests[1].Body);
        Assert.Equal(("-", "web", "msg_uid=mv_1; msg_auth=z", "application/x-www-form-urlencoded"),
            (requests[1].Headers["mv-device-id"], requests[1].Headers["mv-client"], requests[1].Headers["Cookie"], requests[1].Headers["Content-Type"]));

        batch = "{\"status_code\":0,\"data\":[]}";
        Assert.Empty((await FriendsLookup.FetchAsync(_server.Url("/msg/friend_get_all"), "mv_1", "", AccountUrls.BatchInfoUrl))!.Value.Ret.data!);
        // Failures are said in words for the user's notice; a list that names nobody is no failure.
        var problems = new List<string>();
        batch = "<html>busy</html>";
        Assert.Null(await FriendsLookup.FetchAsync(_server.Url("/msg/friend_get_all"), "mv_1", "", AccountUrls.BatchInfoUrl, problems.Add));
        // Nothing is expected to answer at this address, so the lookup reports the network
        // problem; the call before it got a page it could not read.
        Assert.Null(await FriendsLookup.FetchAsync("http://127.0.0.1:9/friend_get_all", "mv_1", "", AccountUrls.BatchInfoUrl, problems.Add));
        Answer("/msg/friend_get_all", _ => "{\"InfoItem\":[]}");
        int before = _requests.Count;
        Assert.Null(await FriendsLookup.FetchAsync(_server.Url("/msg/friend_get_all"), "mv_1", "", AccountUrls.BatchInfoUrl, problems.Add));
        Assert.Equal(before + 1, _requests.Count); // no batch-info request without ids
        // Three lookups returned null but only two problems were reported, which separates a
        // failure from an empty list.
        Assert.Equal([FriendsLookup.UnreadableProblem, FriendsLookup.NetworkProblem], problems);
    }

    /// <summary>
    /// The bodies are read back with standard parsers instead of being compared as text. For the id
    /// a","b the second body must yield two ids, that one unchanged and mv_2, not three.
    /// </summary>
    [Theory]
    [InlineData("mv_1\",\"GetCount\":1,\"x\":\"")] // would close the text and add a member
    [InlineData("mv_1\\")] // a trailing backslash would swallow the closing quote
    [InlineData("a\"]&uids=[\"evil")] // would end the id list and add a second field
    [InlineData("a\",\"b")] // would turn one id into two
    [InlineData("x%22+y=1;z")] // escapes and separators of the form and the cookie, taken literally
    public void A_hostile_id_stays_one_value_in_both_request_bodies(string id)
    {
        using (var list = JsonDocument.Parse(FriendsLookup.FriendListRequestBody(id)))
        {
            // Comparing the full sequence of member names also catches a repeated GetCount, which
            // a lookup by name could hide.
            Assert.Equal(["From_Account", "TimeStamp", "StartIndex", "GetCount", "LastStandardSequence"],
                list.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(id, list.RootElement.GetProperty("From_Account").GetString());
            Assert.Equal(1000, list.RootElement.GetProperty("GetCount").GetInt32());
        }
        var form = System.Web.HttpUtility.ParseQueryString(FriendsLookup.BatchInfoBody([id, "mv_2"]));
        // A form part without an equals sign gets a null key, shown here as "(none)", so a stray
        // separator fails the comparison readably.
        Assert.Equal(["uids"], form.AllKeys.Select(k => k ?? "(none)"));
        Assert.Equal([id, "mv_2"], JsonSerializer.Deserialize<string[]>(form["uids"]!)!);
    }

    /// <summary>
    /// The texts are derived from the id, so a shown card can be traced to its record: room 2 has
    /// the title "room 2" and the online text "200". Status 1 counts as live; the tests use 2 for
    /// off air.
    /// </summary>
    private static string Room(string id, int status) =>
        $"{{\"room_id\":\"{id}\",\"room_src\":\"\",\"room_name\":\"room {id}\",\"nickname\":\"host {id}\",\"online\":\"{id}00\",\"show_status\":{status}}}";

    /// <summary>
    /// Called without rooms it gives a valid answer with an empty list, which is different from a
    /// failed one.
    /// </summary>
    private static string List(params string[] rooms) => "{\"error\":0,\"data\":{\"list\":[" + string.Join(",", rooms) + "]}}";

    /// <summary>
    /// Returns the page still inactive. The caller activates it once accounts and answers are
    /// ready, because that is what starts the first load.
    /// </summary>
    private MyFollowManage FollowsPage(out GameObject unlogined, out GameObject logined)
    {
        var root = new GameObject("Follows");
        root.SetActive(false);
        var manage = root.AddComponent<MyFollowManage>();
        unlogined = new GameObject("unlogined", root.transform);
        logined = new GameObject("logined", root.transform);
        manage.unlogined = unlogined;
        manage.logined = logined;
        RectTransform Grid(string name)
        {
            var grid = new GameObject(name, root.transform);
            var layout = grid.AddComponent<GridLayoutGroup>();
            // The cell height of 204 and the spacing of 10 enter the grid height that the merge
            // test expects.
            layout.cellSize = new System.Numerics.Vector2(255, 204);
            layout.spacing = new System.Numerics.Vector2(10, 10);
            return grid.transform;
        }
        manage.OnlineRoot = Grid("Online");
        manage.OfflineRoot = Grid("Offline");
        manage.RoomItemTemplate = FollowRoomItem.Create;
        return manage;
    }

    /// <summary>
    /// A brings rooms 1, 2 and 5, B brings 2 and 3, so the merged order is 1, 2, 5, 3. Room 2 is
    /// live in A's answer and off air in B's; the record that arrived first is kept.
    /// </summary>
    [Fact]
    public async Task The_follow_list_merges_by_room_id_splits_live_from_off_air_and_sizes_the_grids()
    {
        _users.SaveUser("loginedCookie" + CookieA);
        _users.SaveUser("loginedCookie" + CookieB);
        // Account A answers at once, B a little later: the shared room 2 comes from A's answer.
        Answer("/web/member/follow/list", i =>
        {
            if (i.Cookie.Contains("acf_uid=1", StringComparison.Ordinal)) return List(Room("1", 1), Room("2", 1), Room("5", 2));
            // Holds B's answer back so that A's comes first; without a fixed order the kept record
            // of room 2 would vary between runs.
            Thread.Sleep(300);
            return List(Room("2", 2), Room("3", 1));
        }, "application/json");
        var manage = FollowsPage(out var unlogined, out var logined);
        manage.gameObject.SetActive(true);
        await FramesUntil(() => manage.ReloadCompleted && manage.Shown.Count > 0);

        Assert.Equal(["1", "2", "5", "3"], manage.Shown.Select(r => r.room_id));
        Assert.Equal(1, manage.Shown[1].show_status); // A's record of room 2
        Assert.True(logined.activeSelf);
        Assert.False(unlogined.activeSelf);
        Assert.Equal(3, manage.OnlineRoot!.childCount);
        // The height is 428: two rows of 204, with the spacing of 10 counted for the last row as
        // well.
        Assert.Equal(2 * (204 + 10), manage.OnlineRoot.sizeDelta.Y); // three live rooms: two rows
        var offAir = manage.OfflineRoot!.GetChild(0).gameObject.GetComponent<FollowRoomItem>()!;
        Assert.False(offAir.MiniPlay!.activeSelf);
        Assert.True(offAir.OffAirShade!.activeSelf);
        Assert.Equal(1, offAir.Group!.alpha); // shown at once, no fade
        // The shared cookie pair comes first and the account's own cookies follow directly after
        // it.
        Assert.All(_requests, r => Assert.StartsWith(FollowList.CookiePair() + "acf_uid=", r.Headers["Cookie"]));
        Assert.Equal(["room 1", "room 2", "room 3"], manage.OnlineRoot.Children.Select(c => c.gameObject.GetComponent<FollowRoomItem>()!.Title!.text));
    }

    [Fact]
    public async Task Without_accounts_only_the_sign_in_prompt_shows_and_nothing_is_asked()
    {
        Answer("/web/member/follow/list", _ => List());
        var manage = FollowsPage(out var unlogined, out var logined);
        manage.gameObject.SetActive(true);
        Engine.Run(3);
        await Task.Delay(100);
        Assert.True(unlogined.activeSelf);
        Assert.False(logined.activeSelf);
        // Checked on both sides: the page counted no request as sent, and the server saw none
        // arrive.
        Assert.Equal(0, manage.RequestsSent);
        Assert.Equal(0, _server.Hits("/web/member/follow/list"));
    }

    /// <summary>
    /// The sign-in prompt depends on whether an account is stored, not on whether one is enabled,
    /// so the signed-in part shows here and a notice explains the empty list.
    /// </summary>
    [Fact]
    public async Task With_every_account_switched_off_nothing_is_asked_and_the_page_says_why_it_is_empty()
    {
        Answer("/web/member/follow/list", _ => List(Room("1", 1)));
        // SaveUser returns the stored account itself, so clearing the flag here switches off the
        // one the page will look at.
        _users.SaveUser("loginedCookie" + CookieA)!.Enable = false;
        var manage = FollowsPage(out var unlogined, out var logined);
        manage.gameObject.SetActive(true);
        await FramesUntil(() => manage.ReloadCompleted);
        Assert.True(logined.activeSelf);
        Assert.False(unlogined.activeSelf);
        Assert.Equal(0, _server.Hits("/web/member/follow/list"));
        Assert.Empty(manage.Shown);
        Assert.Equal(MyFollowManage.NoEnabledAccount, Toasts.Last?.Text);
    }

    /// <summary>
    /// A's answer is a sign-in page instead of a list, which sets off a renewal. The scripted
    /// member page reports no capture, so the renewal cannot succeed, and the page must stop after
    /// its limited passes instead of repeating them.
    /// </summary>
    [Fact]
    public async Task An_account_that_stays_stale_is_renewed_twice_then_the_page_shows_the_rest_and_names_it()
    {
        // With no minimum wait, the renewals end by their frame limit and the test stays short.
        AppSettings.Override(LoginRenew.MinWaitSetting, "0");
        Mivra.App.Accounts.Web.WebViews.Factory = () => new ScriptedWebView(); // a member page that never answers
        try
        {
            new GameObject("Renew").AddComponent<LoginRenew>();
            _users.SaveUser("loginedCookie" + CookieA);
            _users.SaveUser("loginedCookie" + CookieB);
            Answer("/web/member/follow/list", i => i.Cookie.Contains("acf_uid=1", StringComparison.Ordinal) ? "<html>请登录</html>" : List(Room("3", 1)));
            var manage = FollowsPage(out _, out _);
            manage.gameObject.SetActive(true);
            await FramesUntil(() => manage.ReloadCompleted && manage.Shown.Count > 0);
            // Both accounts are asked again in each pass, including B, which already answered:
            // with two renewal passes that is 2 × (1 + 2) = 6 requests.
            Assert.Equal(2 * (1 + MyFollowManage.MaxRenewalPasses), manage.RequestsSent);
            Assert.Equal(["3"], manage.Shown.Select(r => r.room_id));
            Assert.Equal("账号登录已失效，请重新登录：A", Toasts.Last?.Text);
        }
        finally
        {
            // The factory is static and only this test of the class replaces it, so it is restored
            // here even when an assertion fails.
            Mivra.App.Accounts.Web.WebViews.Factory = Mivra.App.Accounts.Web.WebViews.DefaultFactory;
        }
    }

    /// <summary>
    /// Separates two outcomes of a reload: when no account gets an answer the old list stays, and
    /// when at least one does the new answers replace it.
    /// </summary>
    [Fact]
    public async Task A_reload_that_no_account_gets_an_answer_for_keeps_the_list_and_says_so_and_one_that_some_miss_names_them()
    {
        _users.SaveUser("loginedCookie" + CookieA);
        _users.SaveUser("loginedCookie" + CookieB);
        // Read by the handler at each request, so setting it later makes B's list fail with status
        // 502 without mapping the path again.
        bool bFails = false;
        _server.Map("/web/member/follow/list", async context =>
        {
            string cookie = context.Request.Headers.Cookie.ToString();
            if (bFails && cookie.Contains("acf_uid=2", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 502;
                return;
            }
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(cookie.Contains("acf_uid=1", StringComparison.Ordinal) ? List(Room("1", 1), Room("5", 2)) : List(Room("3", 1)));
        });
        var manage = FollowsPage(out _, out _);
        manage.gameObject.SetActive(true);
        await FramesUntil(() => manage.ReloadCompleted && manage.Shown.Count == 3);
        // The two answers race, so the order is taken from the first load and used as the
        // reference for the next check.
        var first = manage.Shown.Select(r => r.room_id).ToList(); // in the order the answers came

        var live = AppSettings.Get("WebHost");
        AppSettings.Override("WebHost", "http://127.0.0.1:1/web"); // the platform is away
        // ReloadCompleted and the list may look finished from the load before, so the wait also
        // asks for a notice raised after this point.
        int toasts = Toasts.Count;
        manage.Reload();
        await FramesUntil(() => manage.ReloadCompleted && Toasts.Count > toasts);
        Assert.Equal((MyFollowManage.LoadFailed, true), (Toasts.Last!.Value.Text, Toasts.LastIsError));
        Assert.Equal(first, manage.Shown.Select(r => r.room_id)); // nothing taken away
        Assert.Equal(2, manage.OnlineRoot!.childCount);
        Assert.Equal(1, manage.OfflineRoot!.childCount);

        AppSettings.Override("WebHost", live);
        bFails = true;                                  // one account's list fails, the other's comes
        toasts = Toasts.Count;
        manage.Reload();
        // The list shrinks from three rooms to two only when the new answer is applied, so this
        // waits for the replacement as well as the notice.
        await FramesUntil(() => manage.ReloadCompleted && Toasts.Count > toasts && manage.Shown.Count == 2);
        Assert.Equal(MyFollowManage.PartlyFailed + "B", Toasts.Last!.Value.Text);
        // Room 3 came from B alone, so it disappears with B's failed answer; the notice names B by
        // nickname to explain the gap.
        Assert.Equal(["1", "5"], manage.Shown.Select(r => r.room_id));
        Assert.Equal(1, manage.OnlineRoot.childCount);
    }
}
