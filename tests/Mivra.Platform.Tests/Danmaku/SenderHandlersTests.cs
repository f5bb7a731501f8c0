using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Mivra.Common;
using Mivra.Platform.Danmaku;
using Mivra.Platform.Data;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Platform.Tests.Danmaku;

/// <summary>Signed-in senders, their chats, reports, mutes and quiz rounds on the stand-in over loopback.</summary>
public sealed class SenderHandlersTests : IAsyncLifetime
{
    /// <summary>
    /// The default of SignInAsync and ReaderAsync, so a sender and a reader meet in one room unless
    /// a test names another.
    /// </summary>
    private const int Room = 7;
    /// <summary>
    /// Set by InitializeAsync before the test body runs, hence the null-forgiving start value.
    /// </summary>
    private StandInPlatform _platform = null!;
    private readonly List<MivraClient> _clients = [];

    /// <summary>
    /// Looked up through _platform at each use, so it follows a platform that a test swaps in. Both
    /// starts pass Danmaku options, which the null-forgiving operator counts on.
    /// </summary>
    private DanmakuServer Server => _platform.Danmaku!;
    private Account Viewer => _platform.Data.Accounts[0];
    private Account Fan => _platform.Data.Accounts[1];

    /// <summary>
    /// A rate of 0 keeps generated chats out, so the first chatmsg a reader takes is one that the
    /// test itself sent.
    /// </summary>
    public async Task InitializeAsync() =>
        _platform = await StandInPlatform.StartAsync(new StandInOptions { Danmaku = new DanmakuServerOptions { MessagesPerSecond = 0 } });

    public async Task DisposeAsync()
    {
        // The clients close first, while the server they are connected to is still up.
        foreach (var c in _clients) c.Close();
        await _platform.DisposeAsync();
    }

    private async Task<(MivraClient Client, BlockingCollection<BaseMessage> Received)> ConnectAsync()
    {
        var ep = Server.EndPoint;
        var client = new MivraClient(ep.Address.ToString(), ep.Port);
        var received = new BlockingCollection<BaseMessage>();
        // Set before connecting, so a message that arrives as soon as the connection opens is
        // queued too. The collection is thread-safe, so the client may add while the test takes.
        client.OnReceiveMessageRaw = received.Add;
        await client.ConnectAsync();
        _clients.Add(client);
        return (client, received);
    }

    /// <summary>
    /// Waits up to about ten seconds for a message of the given type and fails the test if none
    /// comes. Messages before it are thrown away: with loginres and setmsggroup queued, taking
    /// setmsggroup first loses the loginres.
    /// </summary>
    private static BaseMessage Take(BlockingCollection<BaseMessage> received, string type)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
            if (received.TryTake(out var m, TimeSpan.FromMilliseconds(100)) && m.type == type) return m;
        throw new Xunit.Sdk.XunitException($"no \"{type}\" message arrived");
    }

    /// <summary>
    /// Scans like Take but answers false instead of failing. A false costs the whole waiting time
    /// and leaves the queue without anything that came in meanwhile.
    /// </summary>
    private static bool Arrives(BlockingCollection<BaseMessage> received, string type, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
            if (received.TryTake(out var m, TimeSpan.FromMilliseconds(50)) && m.type == type) return true;
        return false;
    }

    /// <summary>
    /// Builds a login request that is valid for the account unless an argument replaces one of its
    /// values. A null argument means the right value, so a test can spoil one thing and leave the
    /// rest intact.
    /// </summary>
    private static BaseMessage LoginOf(Account a, int room, string? key = null, string? stk = null, string? username = null)
    {
        var m = new BaseMessage("loginreq", MsgType.ClientToServer);
        // One string serves both as the rt field and as input to the check value; two separate
        // readings of the clock could differ and make the check fail.
        string rt = SenderLoginCheck.TimeStamp(DateTime.UtcNow).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m.SetValue("username", username ?? a.UserName);
        m.SetValue("ct", 0);
        m.SetValue("password", "");
        m.SetValue("roomid", room);
        m.SetValue("devid", a.DevId);
        m.SetValue("rt", rt);
        m.SetValue("vk", SenderLoginCheck.Compute(rt, key ?? SenderServerOptions.DefaultLoginKey, a.DevId));
        m.SetValue("ver", 20150929);
        m.SetValue("aver", 2017012111);
        m.SetValue("biz", a.Biz);
        m.SetValue("stk", stk ?? a.Stk);
        m.SetValue("ltkid", a.Ltkid);
        return m;
    }

    /// <summary>
    /// Returns once the server has accepted the login. The loginres is used up here, but messages
    /// that follow it, such as setmsggroup, are still in the queue.
    /// </summary>
    private async Task<(MivraClient Client, BlockingCollection<BaseMessage> Received)> SignInAsync(Account a, int room = Room)
    {
        var (client, received) = await ConnectAsync();
        client.SendMsg(LoginOf(a, room));
        Assert.Equal(a.Uid, new LoginResponse(Take(received, "loginres")).userid);
        return (client, received);
    }

    private async Task<BlockingCollection<BaseMessage>> ReaderAsync(int room = Room)
    {
        var (client, received) = await ConnectAsync();
        client.Login(room);
        Take(received, "loginres");
        client.JoinGroup(-9999);
        // A join that has been sent is not yet a join the server has handled, so this polls for up
        // to five seconds until the room has a reader.
        Assert.True(SpinWait.SpinUntil(() => Server.Rooms.ReadersOf(room).Count > 0, 5000));
        return received;
    }

    /// <summary>
    /// Carries the text alone: the server takes the author and the room from the signed-in
    /// connection.
    /// </summary>
    private static BaseMessage Chat(string text)
    {
        var m = new BaseMessage("chatmessage", MsgType.ClientToServer);
        m.SetValue("content", text);
        return m;
    }

    private List<string> SaidTexts() => Server.Senders.RecentChats.Select(c => c.Text).ToList();

    /// <summary>
    /// Each request goes over its own connection, so a refused login cannot colour the next case. A
    /// null Error marks the one request that must be accepted.
    /// </summary>
    [Fact]
    public async Task A_login_is_checked_against_the_key_the_cookies_and_the_room()
    {
        (string What, BaseMessage Request, int? Error)[] cases =
        [
            ("good", LoginOf(Viewer, Room), null),
            ("check value made with another key", LoginOf(Viewer, Room, key: new string('k', 32)), DanmakuErrorCodes.BadCheckValue),
            ("cookies of another login", LoginOf(Viewer, Room, stk: "0000"), DanmakuErrorCodes.LoginExpired),
            ("unknown user", LoginOf(Viewer, Room, username: "nobody"), DanmakuErrorCodes.LoginExpired),
            ("no room", LoginOf(Viewer, 0), DanmakuErrorCodes.BadRequest),
        ];
        foreach (var (what, request, error) in cases)
        {
            var (client, received) = await ConnectAsync();
            client.SendMsg(request);
            if (error is null)
            {
                var answer = new LoginResponse(Take(received, "loginres"));
                Assert.Equal((Viewer.Uid, Viewer.NickName), (answer.userid, answer.nickname));
                // The server sends setmsggroup after loginres, so the two must be taken in this
                // order.
                Assert.Equal(1, Take(received, "setmsggroup").GetValue("gid", 0));
            }
            else
            {
                // Assert.True is used because it takes a message, and what then names the failing
                // case.
                Assert.True(error == Take(received, "error").GetValue("code", 0), what);
            }
        }
        // The clients stay open until DisposeAsync, so the accepted login is still listed, and the
        // four refused ones must have left no sender behind.
        Assert.Single(Server.Senders.All);
    }

    [Fact]
    public async Task A_chat_reaches_every_reader_once_and_the_cool_down_refuses_the_next()
    {
        var readerA = await ReaderAsync();
        var readerB = await ReaderAsync();
        var (sender, answers) = await SignInAsync(Viewer);

        // The slash and the non-ASCII letters check that the text survives the message encoding in
        // both directions.
        sender.SendMsg(Chat("a/b 你好"));
        var res = Take(answers, "chatres");
        // The fallback of -1 is no valid answer here, so a missing field fails instead of passing
        // as 0.
        Assert.Equal((0, 3), (res.GetValue("res", -1), res.GetValue("cd", -1)));
        foreach (var reader in new[] { readerA, readerB })
        {
            var chat = new ChatMessage(Take(reader, "chatmsg"));
            Assert.Equal((Viewer.Uid, Viewer.NickName, "a/b 你好", Room), (chat.uid, chat.nn, chat.txt, chat.rid));
            Assert.Equal(Viewer.Level, chat.level);
            Assert.Equal("a/b 你好", Server.Senders.Chat(chat.cid)!.Text);
        }

        sender.SendMsg(Chat("too soon"));
        var refused = Take(answers, "chatres");
        Assert.Equal(DanmakuErrorCodes.ChatRefused, refused.GetValue("res", 0));
        // The refusal reports what is left of the three-second cool-down, which depends on how
        // long the steps above took.
        Assert.InRange(refused.GetValue("cd", 0), 1, 3);
        // The accepted chat was already taken from readerA, so another chatmsg would be either a
        // duplicate of it or the refused text.
        Assert.False(Arrives(readerA, "chatmsg", 0.3));
        Assert.Equal(1, Server.Senders.AcceptedChats);
    }

    [Fact]
    public async Task Errors_are_sent_on_demand_and_an_overlong_text_is_refused()
    {
        var (sender, answers) = await SignInAsync(Viewer);
        // Arms one failure for the user's next chat only, so it is set again before the second
        // attempt. A null code gives an error message that has no code field.
        Server.Senders.FailNextChat(Viewer.Uid, 4205);
        sender.SendMsg(Chat("x"));
        Assert.Equal(4205, Take(answers, "error").GetValue("code", 0));
        Server.Senders.FailNextChat(Viewer.Uid, null);
        sender.SendMsg(Chat("x"));
        Assert.False(Take(answers, "error").ContainsKey("code"));

        // Refused through chatres, like a chat sent too soon, and not through an error message.
        sender.SendMsg(Chat(new string('长', 10_000)));
        Assert.Equal(DanmakuErrorCodes.ChatRefused, Take(answers, "chatres").GetValue("res", 0));
        Assert.Equal(0, Server.Senders.AcceptedChats);

        // "@" and "/" travel escaped; the server reads the text whole even though "@A" looks like a nested record.
        sender.SendMsg(Chat("mail a@b.c / ok"));
        // Accepted at once after three failed attempts: only an accepted chat starts the
        // cool-down.
        Assert.Equal(0, Take(answers, "chatres").GetValue("res", -1));
        Assert.Equal(["mail a@b.c / ok"], SaidTexts());
    }

    [Fact]
    public async Task A_report_of_a_generated_chat_a_reader_was_sent_is_taken_unless_its_author_is_level_0()
    {
        // Swaps the quiet platform for one that generates chats. The old one is disposed here
        // because DisposeAsync will see only the new one.
        await _platform.DisposeAsync();
        _platform = await StandInPlatform.StartAsync(new StandInOptions { Danmaku = new DanmakuServerOptions { MessagesPerSecond = 200 } });
        var reader = await ReaderAsync();
        var (viewer, viewerAnswers) = await SignInAsync(Viewer);
        // Enough of the audience's chats that both kinds of author come up (most viewers are low level, some 0).
        var heard = Enumerable.Range(0, 60).Select(_ => new ChatMessage(Take(reader, "chatmsg"))).ToList();
        // Both levels must occur among the 60 chats, or the loop below would check only one of the
        // two outcomes.
        Assert.Contains(heard, c => c.level == 0);
        Assert.Contains(heard, c => c.level > 0);
        foreach (var chat in heard)
        {
            var report = new BaseMessage("chatmsgrep", MsgType.ClientToServer);
            report.SetValue("suid", Viewer.Uid);
            report.SetValue("rid", chat.rid);
            report.SetValue("chatmsgid", chat.cid);
            report.SetValue("rept", 0);
            viewer.SendMsg(report);
            // State 1 means the report was taken. A chat whose author is level 0 gets 0, although
            // the server did send it.
            Assert.Equal(chat.level > 0 ? 1 : 0, Take(viewerAnswers, "chatmsgrep").GetValue("state", -1));
        }
    }

    [Fact]
    public async Task Reports_are_taken_for_known_chats_and_mutes_reach_the_readers_with_both_names()
    {
        var reader = await ReaderAsync();
        var (viewer, viewerAnswers) = await SignInAsync(Viewer);
        var (fan, _) = await SignInAsync(Fan);
        fan.SendMsg(Chat("report me"));
        var said = new ChatMessage(Take(reader, "chatmsg"));

        // Only the id of the chat just heard is known to the server; an id it never gave out and
        // an empty id both answer state 0.
        foreach (var (cid, state) in new[] { (said.cid, 1), ("0123456789abcdef0123456789abcdef", 0), ("", 0) })
        {
            var report = new BaseMessage("chatmsgrep", MsgType.ClientToServer);
            report.SetValue("suid", Viewer.Uid);
            report.SetValue("rid", Room);
            report.SetValue("chatmsgid", cid);
            report.SetValue("rept", 0);
            viewer.SendMsg(report);
            Assert.Equal(state, Take(viewerAnswers, "chatmsgrep").GetValue("state", -1));
        }

        var mute = new BaseMessage("newblackreq", MsgType.ClientToServer);
        mute.SetValue("uid", Fan.Uid);
        mute.SetValue("oid", Viewer.Uid);
        mute.SetValue("otype", 1);
        mute.SetValue("rid", Room);
        mute.SetValue("blacktype", 1);
        mute.SetValue("limittime", 600);
        mute.SetValue("reason", "");
        viewer.SendMsg(mute);
        var res = Take(reader, "newblackres");
        // The reader gets this message although the viewer asked for the mute. The request held
        // only ids, so the server looked up both nicknames: dnic for the muted user, snic for the
        // one who muted.
        Assert.Equal((0, Fan.Uid, Fan.NickName, Viewer.NickName), (res.GetValue("ret", -1), res.GetValue("did", 0), res.GetValue("dnic", ""), res.GetValue("snic", "")));
        // The request gives a length of 600 seconds and the answer an absolute Unix time. The ten
        // seconds either way allow for the time between the server's clock reading and this one.
        Assert.InRange(res.GetValue("endtime", 0L) - Utils.ToUnixTime(DateTime.UtcNow), 590, 610);
    }

    [Fact]
    public async Task Quiz_rooms_send_the_list_to_readers_and_senders_and_other_rooms_do_not()
    {
        var quizReader = await ReaderAsync(room: 5);
        // The list comes without being asked for; joining room 5 is enough.
        var list = Take(quizReader, "rquiziln");
        // Matched against the raw body, where the records are nested two deep and so escaped
        // twice: qid@=501/ becomes qid@A=501@S, then qid@AA=501@AS.
        Assert.Contains("qril@=qid@AA=501@ASqt@AA=", list.MessageBody);
        Assert.Contains("@ASfolpc@AA=185@AS", list.MessageBody);
        var (_, senderAnswers) = await SignInAsync(Viewer, room: 5);
        // Take throws when nothing arrives, so the call is itself the check.
        Take(senderAnswers, "rquiziln");

        var plainReader = await ReaderAsync(room: 7);
        Assert.False(Arrives(plainReader, "rquiziln", 0.5));
    }

    [Fact]
    public async Task The_room_page_and_the_v2_room_info_list_the_danmaku_server()
    {
        using var http = new HttpClient { BaseAddress = _platform.HttpBase };
        string page = await http.GetStringAsync("/web/5");
        const string marker = "server_config\":\"";
        int start = page.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        // A missing marker makes IndexOf return -1, so start would be one less than the marker's
        // length and the assert fails. With the 16-character marker that is 15, while a match at
        // 100 gives 116.
        Assert.True(start > marker.Length);
        // The value is URL-encoded JSON inside a quoted string, so its own quotes are encoded and
        // the next plain quote ends it.
        var servers = JsonSerializer.Deserialize<List<Dictionary<string, string>>>(WebUtility.UrlDecode(page[start..page.IndexOf('"', start)]))!;
        Assert.Equal(3, servers.Count);
        Assert.All(servers, s => Assert.Equal((Server.EndPoint.Address.ToString(), Server.EndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)), (s["ip"], s["port"])));

        string info = await http.GetStringAsync("/appv2/live/room/info/5?client_sys=android");
        Assert.Contains($"\"ip\":\"127.0.0.1\",\"port\":\"{Server.EndPoint.Port}\"", info);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/web/999999")).StatusCode);
        // LoginOf signs with the default key, so the platform's published setting has to be the
        // same one.
        Assert.Equal(SenderServerOptions.DefaultLoginKey, _platform.Settings["SenderLoginKey"]);
    }
}
