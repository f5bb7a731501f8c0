using System.Net;
using System.Text;

namespace Mivra.Platform.Tests.Web;

/// <summary>
/// The web host's login, member, follow and message endpoints over HTTP, each checking what the platform checks:
/// the password, a fresh login's cookies, the long-lived cookies for renewal, the message service's signatures.
/// </summary>
public sealed class WebAccountsAgainstStandInTests : IAsyncLifetime
{
    private StandInPlatform _platform = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _platform = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });
        _http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _platform.DisposeAsync();
    }

    private string Web(string path) => _platform.Settings["WebHost"] + path;
    private string Msg(string path) => _platform.Settings["MessageHost"] + path;

    private async Task<HttpResponseMessage> LoginAsync(string user, string password) =>
        await _http.PostAsync(Web("/member/login"), new FormUrlEncodedContent([new("username", user), new("password", password)]));

    /// <summary>The "name=value" pairs a response sets, as a Cookie header.</summary>
    private static string CookieHeader(HttpResponseMessage response) =>
        string.Join("; ", response.Headers.GetValues("Set-Cookie").Select(c => c.Split(';')[0]));

    private async Task<string> GetText(string url, string cookie)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var response = await _http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task A_login_sets_the_sites_cookies_and_a_wrong_password_shows_the_form_with_its_error()
    {
        using var wrong = await LoginAsync("viewer_one", "nope");
        Assert.Equal(HttpStatusCode.OK, wrong.StatusCode);
        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        Assert.Contains("用户名或密码错误", await wrong.Content.ReadAsStringAsync());

        using var ok = await LoginAsync("viewer_one", "Passw0rd!");
        Assert.Equal(HttpStatusCode.Redirect, ok.StatusCode);
        Assert.EndsWith("/web/member/cp", ok.Headers.Location!.ToString());
        var cookies = CookieHeader(ok);
        foreach (var name in new[] { "acf_uid=80000001", "acf_username=viewer_one", "acf_nickname=%E7%9C%8B", "acf_stk=", "acf_ltkid=", "acf_auth=", "acf_devid=", "acf_biz=1" })
            Assert.Contains(name, cookies);
    }

    [Fact]
    public async Task Follows_need_a_fresh_login_and_a_stale_one_is_renewed_by_the_member_page()
    {
        using var login = await LoginAsync("latin_fan", "s3cret-fan");
        var cookie = "acf_recruitMsgNum100000001=8;" + CookieHeader(login);
        var account = _platform.Data.AccountByUserName("latin_fan")!;
        var room = _platform.Data.Rooms.First(r => !_platform.WebAccounts.Follows(account.Uid).Contains(r.Id)).Id;

        using (var add = new HttpRequestMessage(HttpMethod.Post, Web($"/room/follow/add/{room}")) { Content = new StringContent($"room_id={room}", Encoding.UTF8, "application/x-www-form-urlencoded") })
        {
            add.Headers.TryAddWithoutValidation("Cookie", cookie);
            using var answer = await _http.SendAsync(add);
            Assert.Equal("ok", await answer.Content.ReadAsStringAsync());
        }
        Assert.Contains(room, _platform.WebAccounts.Follows(account.Uid));
        Assert.Contains($"\"room_id\":\"{room}\"", await GetText(Web("/member/follow/list"), cookie));
        Assert.NotEqual("ok", await GetText(Web($"/room/follow/cancel/{room}?room_id={room + 1}"), cookie)); // ids must agree
        Assert.Equal("ok", await GetText(Web($"/room/follow/cancel/{room}?room_id={room}"), cookie));
        Assert.DoesNotContain(room, _platform.WebAccounts.Follows(account.Uid));
        Assert.Equal("请先登录", await GetText(Web($"/room/follow/cancel/{room}?room_id={room}"), "acf_uid=80000002"));

        _platform.WebAccounts.MarkSessionsStale("latin_fan");
        Assert.StartsWith("<!DOCTYPE html>", await GetText(Web("/member/follow/list"), cookie)); // not JSON once stale
        using var member = new HttpRequestMessage(HttpMethod.Get, Web("/member/cp"));
        member.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var renewed = await _http.SendAsync(member);
        Assert.Equal(HttpStatusCode.OK, renewed.StatusCode);
        var fresh = CookieHeader(renewed);
        Assert.StartsWith("{\"error\":0", await GetText(Web("/member/follow/list"), fresh));
        // Without the long-lived cookies the member page sends the visitor to the login page.
        using var stranger = await _http.GetAsync(Web("/member/cp"));
        Assert.Equal(HttpStatusCode.Redirect, stranger.StatusCode);
    }

    [Fact]
    public async Task The_message_page_signs_its_friend_list_address_and_batch_info_checks_the_api_cookie()
    {
        using var login = await LoginAsync("viewer_one", "Passw0rd!");
        var cookie = CookieHeader(login);
        using var page = new HttpRequestMessage(HttpMethod.Get, Web("/message/"));
        page.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var pageAnswer = await _http.SendAsync(page);
        var apiCookie = CookieHeader(pageAnswer);
        Assert.Contains("msg_uid=mv_80000001", apiCookie);
        var html = await pageAnswer.Content.ReadAsStringAsync();
        var api = System.Text.RegularExpressions.Regex.Match(html, "\"(/msg/v4/sns/friend_get_all[^\"]+)\"").Groups[1].Value.Replace("\\u0026", "&");
        var origin = new Uri(_platform.Settings["WebHost"]).GetLeftPart(UriPartial.Authority);

        using var list = await _http.PostAsync(origin + api, new StringContent("{\"From_Account\":\"mv_80000001\"}"));
        var ids = await list.Content.ReadAsStringAsync();
        Assert.Contains("\"Info_Account\":\"mv_80000002\"", ids);
        using var forged = await _http.PostAsync(origin + api.Replace("usersig=", "usersig=0"), new StringContent("{\"From_Account\":\"mv_80000001\"}"));
        Assert.Contains("usersig is invalid", await forged.Content.ReadAsStringAsync());

        async Task<string> Batch(string body, string withCookie, bool headers = true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Msg("/v3/user/batchInfo")) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
            if (headers)
            {
                request.Headers.TryAddWithoutValidation("mv-device-id", "-");
                request.Headers.TryAddWithoutValidation("mv-client", "web");
            }
            request.Headers.TryAddWithoutValidation("Cookie", withCookie);
            using var response = await _http.SendAsync(request);
            return await response.Content.ReadAsStringAsync();
        }
        Assert.Contains("\"nickname\":\"LatinFan\"", await Batch("uids=[\"mv_80000002\",\"mv_chat_0\"]", apiCookie));
        using (var one = System.Text.Json.JsonDocument.Parse(await Batch("uids=[\"mv_chat_0\"]", apiCookie)))
            Assert.Equal("弹幕好友1", one.RootElement.GetProperty("data")[0].GetProperty("remark_name").GetString());
        Assert.Contains("\"status_code\":401", await Batch("uids=[\"mv_80000002\"]", "msg_uid=mv_80000001; msg_auth=forged"));
        Assert.Contains("mv-client", await Batch("uids=[]", apiCookie, headers: false));
        Assert.Contains("uids=[", await Batch("ids=1", apiCookie));
    }
}
