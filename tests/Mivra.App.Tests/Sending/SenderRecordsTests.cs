using Mivra.App.Sending;
using Mivra.Engine;
using Mivra.SDK;

namespace Mivra.App.Tests.Sending;

/// <summary>The records a sender builds and the server-list reading, on fixed inputs.</summary>
public sealed class SenderRecordsTests : AppTest
{
    private static Dictionary<string, string> Cookies(string biz = "1") => new()
    {
        ["username"] = "viewer_one", ["uid"] = "80000001", ["devid"] = "d3v", ["biz"] = biz, ["stk"] = "s/k", ["ltkid"] = "42", ["nickname"] = "看客",
    };

    [Fact]
    public void The_login_request_carries_the_cookie_entries_in_order_with_an_empty_biz_kept()
    {
        AppSettings.Override(Sender.LoginKeySetting, new string('x', 32));
        var time = DateTime.UnixEpoch.AddSeconds(1_700_000_000.5); // half past an even second
        var request = Sender.LoginRequest.FromCookies(Cookies(biz: ""), "7", time, out var devid, out var userid, out var uid, out var problem)!;
        Assert.Equal("", problem);
        Assert.Equal(("d3v", "80000001", 80000001), (devid, userid, uid));
        string vk = Mivra.Common.SenderLoginCheck.Compute("1700000000", new string('x', 32), "d3v");
        Assert.Equal($"type@=loginreq/username@=viewer_one/ct@=0/password@=/roomid@=7/devid@=d3v/rt@=1700000000/vk@={vk}/ver@=20150929/aver@=2017012111/biz@=/stk@=s@Sk/ltkid@=42/",
            STTSerializer.Serialize(request));
    }

    [Fact]
    public void A_login_is_refused_without_every_entry_a_numeric_uid_or_a_key_of_32_characters()
    {
        AppSettings.Override(Sender.LoginKeySetting, new string('x', 32));
        var noUid = Cookies();
        noUid.Remove("uid");
        var badUid = Cookies();
        badUid["uid"] = "99999999999";
        foreach (var cookies in new[] { noUid, badUid })
            Assert.Null(Sender.LoginRequest.FromCookies(cookies, "7", DateTime.UtcNow, out _, out _, out _, out _));

        AppSettings.Override(Sender.LoginKeySetting, "short");
        Assert.Null(Sender.LoginRequest.FromCookies(Cookies(), "7", DateTime.UtcNow, out _, out _, out _, out var problem));
        Assert.DoesNotContain("short", problem); // the key is never written anywhere
    }

    [Fact]
    public void Chat_report_and_mute_records_keep_the_platforms_key_order()
    {
        Assert.Equal("type@=chatmessage/content@=a@Sb@Ac/col@=0/mv@=d3v/sender@=80000001/pid@=/ifs@=0/nc@=0/rev@=0/",
            STTSerializer.Serialize(new Sender.ChatMessage("a/b@c", "d3v", "80000001")));
        Assert.Equal("type@=chatmsgrep/suid@=80000001/rid@=7/chatmsgid@=abc/rept@=0/",
            STTSerializer.Serialize(new Sender.Chatmsgrep("80000001", 7, "abc")));
        Assert.Equal("type@=newblackreq/uid@=123/oid@=80000001/otype@=1/rid@=7/blacktype@=1/limittime@=600/reason@=/",
            STTSerializer.Serialize(new Sender.NewBlackReq(123, "80000001", 7, 600)));
    }

    [Theory]
    [InlineData("{\"ip\":\"10.0.0.1\",\"port\":\"8601\"},{\"ip\":\"10.0.0.2\",\"port\":\"8602\"}", "10.0.0.1", "8601")]
    [InlineData("{\"ip\":\"10.0.0.1\"},{\"ip\":\"10.0.0.2\",\"port\":\"8602\"}", "10.0.0.1", "8602")] // the port searched after the ip
    [InlineData("{\"ip\":\"10.0.0.1\"}", "10.0.0.1", null)] // a list without ports
    [InlineData("{\"ip\":\"10.0.0.1", null, null)] // no closing quote
    [InlineData("nothing here", null, null)]
    public void The_first_server_is_the_first_ip_and_the_port_after_it(string text, string? ip, string? port) =>
        Assert.Equal((ip, port), SenderServerLookup.FirstServer(text));

    [Fact]
    public void The_random_choice_takes_each_of_three_servers_about_a_third_of_the_time()
    {
        const string list = "[{\"ip\":\"a\",\"port\":\"1\"},{\"ip\":\"b\",\"port\":\"2\"},{\"ip\":\"c\",\"port\":\"3\"},{\"ip\":\"d\"}]";
        var random = new Random(5);
        var counts = Enumerable.Range(0, 3000).Select(_ => SenderServerLookup.Choose(list, random)!.Value.Ip).GroupBy(x => x).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["a", "b", "c"], counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
        Assert.Null(SenderServerLookup.Choose("{\"ip\":\"a\"}", random)); // entries without a port are no servers
    }
}
