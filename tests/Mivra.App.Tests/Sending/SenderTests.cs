using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Mivra.App.Filters;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Sending;

/// <summary>Account senders against the stand-in: login, chats, cool-down, server errors, reconnects.</summary>
public sealed class SenderTests(SendingPlatformFixture fixture) : StandInSenderTest(fixture), IClassFixture<SendingPlatformFixture>
{
    [Fact]
    public void Two_accounts_say_one_text_once_each_and_the_cool_down_covers_the_send_button()
    {
        var reader = Reader();
        SignIn(Account(0), Account(1));
        Enter();
        LoginAll();
        Assert.Equal([Account(0).Uid, Account(1).Uid], Senders.Select(s => s.useridInt));
        Assert.True(Manager.IsSelf(Account(1).Uid));

        long before = Server.Senders.AcceptedChats;
        Input.text = "大家好 1/2 <b>粗</b>";
        Manager.Send();
        Assert.Equal("", Input.text);
        Assert.True(RunUntil(() => CdMask.activeSelf), "no cool-down shown");
        Assert.Equal("3", CdText);
        var chats = Chats(CollectUntil(reader, l => Chats(l).Count >= 2));
        Assert.Equal([Account(0).Uid, Account(1).Uid], chats.Select(c => c.uid).Order());
        Assert.All(chats, c => Assert.Equal("大家好 1/2 <b>粗</b>", c.txt)); // markup travels as text
        Assert.Equal(2, Server.Senders.AcceptedChats - before);
    }

    [Fact]
    public void With_the_auto_connect_preference_on_entering_a_room_signs_every_enabled_account_in()
    {
        PlayerPrefs.SetInt(SendersManage.AutoConnectSetting, 1);
        SignIn(Account(0), Account(1));
        Enter(); // no connect button pressed
        Assert.True(RunUntil(() => Senders.Count == 2 && Senders.All(s => s.SelfUid != 0) && !ConnectingMask.activeSelf),
            "the senders did not connect on entering the room");
        Assert.All([Account(0).Uid, Account(1).Uid], uid => Assert.Single(Server.Senders.SessionsOf(uid)));
        Assert.False(Manager.NeedSendDanmuDialog!.activeSelf);
    }

    [Fact]
    public void A_text_of_10000_characters_is_sent_whole_refused_by_the_server_and_the_sender_goes_on()
    {
        Options.ChatCoolDownSeconds = 1;
        var reader = Reader();
        SignIn(Account(0));
        Enter();
        LoginAll();
        long before = Server.Senders.AcceptedChats;
        Senders[0].Send(new string('长', 10_000));
        Engine.RunFor(1.2f);
        Assert.True(RunUntil(() => !Senders[0].SendDanmuCDTrigger, seconds: 5));
        Senders[0].Send("短的");
        var said = SaidUntil(reader, "短的");
        Assert.Equal(["短的"], said);
        Assert.Equal(1, Server.Senders.AcceptedChats - before);
        Assert.Equal(0, Senders[0].FullReconnects);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData(0, "accepted")] // a room without cool-down answers cd 0
    [InlineData(3, "too long")] // refused for its text: cd 0, whatever the room's cool-down
    public void A_chatres_with_no_seconds_left_never_shows_0_on_the_send_button(int roomCoolDown, string kind)
    {
        Options.ChatCoolDownSeconds = roomCoolDown;
        SignIn(Account(0));
        Enter();
        LoginAll();
        var sender = Senders[0];
        sender.Send(kind == "too long" ? new string('长', 300) : "ok");
        Assert.True(SpinWait.SpinUntil(() => sender.SendDanmuCDTrigger, 5000), "no chatres arrived");
        Assert.Equal(0, sender.cdTime);

        var shown = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            Engine.Frame(0.05f);
            if (CdMask.activeSelf) shown.Add(CdText);
        }
        Assert.Empty(shown);
        Assert.False(sender.SendDanmuCDTrigger);

        // The next accepted chat in a room with a cool-down still counts down from its seconds.
        Options.ChatCoolDownSeconds = 2;
        sender.Send("next");
        Assert.True(RunUntil(() => CdMask.activeSelf), "the next cool-down never showed");
        Assert.Equal("2", CdText);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_cool_down_without_cd_counts_3_2_1_and_one_delayed_past_its_end_stops_at_the_next_frame()
    {
        Options.ChatCoolDownSeconds = -1; // "chatres" without "cd"
        SignIn(Account(0));
        Enter();
        LoginAll();
        var sender = Senders[0];
        sender.Send("one");
        Assert.True(SpinWait.SpinUntil(() => sender.SendDanmuCDTrigger, 5000));

        var shown = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            Engine.Frame(0.5f);
            shown.Add(CdMask.activeSelf ? CdText : "-");
        }
        Assert.Equal(["3", "3", "2", "2", "1", "1", "-", "-"], shown);
        Assert.Equal(3, sender.cdTime);

        Options.ChatCoolDownSeconds = 2;
        sender.Send("two");
        Assert.True(SpinWait.SpinUntil(() => sender.SendDanmuCDTrigger, 5000));
        Engine.Frame(0.01f);
        Assert.True(CdMask.activeSelf);
        Engine.Frame(10f); // the app was paused longer than the cool-down
        Assert.False(CdMask.activeSelf);
        Assert.False(sender.SendDanmuCDTrigger);
        Assert.Equal(0, sender.startCdTime);
    }

    [Fact]
    public void Server_errors_expire_the_login_reconnect_quickly_with_the_same_request_or_start_over()
    {
        var reader = Reader();
        SignIn(Account(0));
        Enter();
        LoginAll();
        var sender = Senders[0];
        int uid = Account(0).Uid;

        Server.Senders.FailNextChat(uid, 4205);
        sender.Send("a");
        Assert.True(RunUntil(() => ConnectingMask.activeSelf && MaskText == SenderTexts.LoginExpired));
        Assert.True(sender.cc!.IsConnected); // the connection stays; nothing reconnects
        Assert.Equal(0, sender.FullReconnects);

        var firstRequest = sender.reqmsg;
        Server.Senders.FailNextChat(uid, 52);
        sender.Send("b");
        Assert.True(RunUntil(() => MaskText == SenderTexts.OtherDeviceReconnecting));
        Assert.True(RunUntil(() => !ConnectingMask.activeSelf), "the quick reconnect never logged in again");
        Assert.True(sender.FullReconnects == 0, "started over instead: " + string.Join(" | ", LogLinesWith("sender")));
        Assert.Same(firstRequest, sender.reqmsg);
        Assert.Equal(0, sender.FullReconnects);

        Server.Senders.FailNextChat(uid, null);
        sender.Send("c");
        Assert.True(RunUntil(() => sender.FullReconnects == 1 && sender.reqmsg != firstRequest && !ConnectingMask.activeSelf && sender.cc is { IsConnected: true }),
            "an error without code did not start over");
        Assert.Single(Server.Senders.SessionsOf(uid));

        Engine.RunFor(3.1f); // past the cool-down of nothing: none of a, b, c was said
        sender.Send("once");
        var said = SaidUntil(reader, "once");
        Assert.Equal(["once"], said);
    }

    [Fact]
    public void A_server_refusing_every_login_is_asked_again_after_1_then_2_seconds_and_meanwhile_nobody_is_self()
    {
        int uid = Account(0).Uid;
        Server.Senders.RefuseLogins(uid, 52); // not an expiry code: each refusal starts the quick reconnect
        try
        {
            SignIn(Account(0));
            Enter();
            Manager.Login();
            var sender = Senders[0];
            List<string> Pauses() => LogLinesWith("reconnects quickly in").Select(l => l.Split("quickly in ")[1].Split(' ')[0]).ToList();
            Assert.True(RunUntil(() => Pauses().Count >= 2, 20), "no paused quick reconnect: " + Server.Senders.RefusedLoginsOf(uid) + " refusals");
            Assert.Equal(["1", "2"], Pauses());
            Assert.Equal(2, Server.Senders.RefusedLoginsOf(uid)); // not one login a second
            Assert.Equal(SenderTexts.OtherDeviceReconnecting, MaskText);
            Assert.Equal(0, sender.FullReconnects);
            // The login request named the account, but no answer did: its id and 0 are nobody's own.
            Assert.Equal(uid, sender.useridInt);
            Assert.False(Manager.IsSelf(uid));
            Assert.False(Manager.IsSelf(0));

            Server.Senders.AcceptLogins(uid);
            Assert.True(RunUntil(() => !ConnectingMask.activeSelf, 20), "the paused reconnect never logged in");
            Assert.True(Manager.IsSelf(uid));
            Assert.False(Manager.IsSelf(0));
            Assert.Equal(0, sender.Backoff.Attempts); // the "loginres" reset the pause
            Assert.Equal(2, Server.Senders.RefusedLoginsOf(uid));
        }
        finally
        {
            Server.Senders.AcceptLogins(uid);
        }
    }

    [Fact]
    public void Unusable_cookies_show_the_expired_text_and_send_no_login()
    {
        var a = Account(0);
        (string Nick, string Cookies, string Log)[] cases =
        [
            ("no cookies", "", SenderTexts.NoCookieLog),
            ("no uid", CookiesOf(a, without: "uid"), SenderTexts.CookieErrorLog),
            ("uid not a number", CookiesOf(a, replace: ("uid", "12ab")), SenderTexts.CookieErrorLog),
            ("no stk", CookiesOf(a, without: "stk"), SenderTexts.CookieErrorLog),
        ];
        foreach (var (nick, cookies, _) in cases) StoreCookies(nick, cookies);
        Enter();
        Manager.Login();
        Assert.True(RunUntil(() => Senders.All(s => s.cc == null && s.FullReconnects == 0) && MaskText == SenderTexts.CookiesUnusable && LogTextsWith(SenderTexts.CookieErrorLog) == 3),
            "not every sender gave up");
        Assert.Single(LogLinesWith(SenderTexts.NoCookieLog));
        Assert.Empty(Server.Senders.All);
        Assert.DoesNotContain(LogTexts(), t => t.Contains(a.Stk, StringComparison.Ordinal) || t.Contains(a.DevId, StringComparison.Ordinal));
    }

    private int LogTextsWith(string part) => LogLinesWith(part).Count;

    [Fact]
    public void A_server_that_closes_right_after_login_is_reconnected_once_and_nothing_is_said_twice()
    {
        var reader = Reader();
        SignIn(Account(0));
        Server.Senders.CloseAfterNextLogin(Account(0).Uid);
        Enter();
        Manager.Login();
        Assert.True(RunUntil(() => Senders[0].FullReconnects == 1 && Server.Senders.SessionsOf(Account(0).Uid).Count == 1 && !ConnectingMask.activeSelf, 15));
        Assert.Equal(0, Senders[0].Backoff.Attempts); // the second "loginres" reset the pause

        Senders[0].Send("after");
        var said = SaidUntil(reader, "after");
        Assert.Equal(["after"], said);
    }

    [Fact]
    public async Task Against_a_dead_server_the_full_reconnect_pauses_1_2_4_8_seconds()
    {
        // A room page naming a port nobody listens on.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int deadPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        await using var web = await ScriptedWebServer.StartAsync();
        web.MapText("/" + Room, "<script>{\"server_config\":\"" + WebUtility.UrlEncode($"[{{\"ip\":\"127.0.0.1\",\"port\":\"{deadPort}\"}}]") + "\"}</script>");
        AppSettings.Override("WebHost", web.Origin);
        SignIn(Account(0));
        Enter();
        Manager.Login();

        // 16 s of the app's time in frames of 0.1 s, far faster than real time. While a connect is under way the
        // frames are a millisecond long: a refused connect comes back at once in the app's time, however long a
        // loaded machine takes to report it, so the count of attempts depends on the pauses alone.
        static float PauseOf(string line) => float.Parse(line.Split("reconnects in ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
        int reported = 0;
        float pause = 0, paused = 0;
        var giveUp = DateTime.UtcNow.AddSeconds(90);
        for (float time = 0; time < 16f; )
        {
            Assert.True(DateTime.UtcNow < giveUp, $"stuck at {time:0.0} s of frames after {reported} refused connects");
            var lines = LogLinesWith("a sender reconnects in");
            if (lines.Count > reported) (reported, pause, paused) = (lines.Count, PauseOf(lines[^1]), 0);
            float step = reported > 0 && paused < pause ? 0.1f : 0.001f; // the pause runs, or a connect is under way
            Engine.Frame(step);
            time += step;
            paused += step;
            Thread.Sleep(step > 0.01f ? 3 : 1);
        }
        var pauses = LogLinesWith("a sender reconnects in").Select(l => l.Split("reconnects in ")[1].Split(' ')[0]).ToList();
        Assert.Equal(["1", "2", "4", "8"], pauses.Take(4));
        Assert.InRange(Senders[0].FullReconnects, 4, 5); // 15 s of frames: 1 + 2 + 4 + 8 = 15
        Assert.Equal(1, web.Hits("/" + Room)); // the server is looked up once
        Assert.Equal(SenderTexts.ServerUnreachable, MaskText); // refused: the server is away, no other device to blame
    }

    [Fact]
    public void A_repeated_send_says_the_text_numbered_1_2_3_each_after_the_cool_down()
    {
        Options.ChatCoolDownSeconds = 1;
        var reader = Reader();
        SignIn(Account(0));
        Enter();
        LoginAll();
        long before = Server.Senders.AcceptedChats;
        Input.text = "刷";
        Manager.Send(3);
        var said = new List<string>();
        // Frames as long as the time they take, as in the app: the server refuses a chat sent before its cool-down ended.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (said.Count < 3 && clock.Elapsed.TotalSeconds < 15)
        {
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            Engine.Frame((float)(now - last));
            last = now;
            while (reader.TryTake(out var m)) said.Add(new ChatMessage(m).txt);
        }
        Assert.Equal(["刷1", "刷2", "刷3"], said);
        Assert.Equal(3, Server.Senders.AcceptedChats - before);
    }

    [Fact]
    public void Reports_show_the_result_for_their_target_and_a_refused_level_0_author_is_blocked_once()
    {
        FilterLists.Store = null;
        var reader = Reader();
        SignIn(Account(0), Account(1));
        Enter();
        LoginAll();
        Senders[1].Send("report me");
        var said = new ChatMessage(Take(reader));

        // The result is a toast, as the app's other notices: a refusal in the error style.
        (ChatMessage Target, string Notice, bool Error)[] cases =
        [
            (said, SenderTexts.Reported + Account(1).NickName, false),
            (TargetChat(123, "路人", 12, "0123456789abcdef0123456789abcdef"), SenderTexts.ReportFailed, true),
            (TargetChat(124, "零级<b>号</b>", 0, "fedcba9876543210fedcba9876543210"), SenderTexts.ReportLevelZero, true),
        ];
        foreach (var (target, notice, error) in cases)
        {
            int before = Toasts.Count;
            Senders[0].DanmuJuBao(target);
            Assert.True(RunUntil(() => Toasts.Count > before), notice);
            Assert.Equal((notice, SenderTexts.ReportResultSeconds, error), (Toasts.Last!.Value.Text, Toasts.Last.Value.Seconds, Toasts.LastIsError));
        }
        Assert.DoesNotContain(SenderTexts.ReportFailed, Tips.Label, StringComparison.Ordinal);
        int shown = Toasts.Count;
        Senders[0].DanmuJuBao(cases[2].Target);
        Assert.True(RunUntil(() => Toasts.Count > shown));
        Assert.Equal(SenderTexts.ReportLevelZero, Toasts.Last!.Value.Text);
        Assert.Single(FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName], n => n == "零级<b>号</b>");
    }

    [Fact]
    public void A_mute_reaches_the_readers_and_actions_before_the_connection_show_the_not_connected_notices()
    {
        var reader = Reader();
        SignIn(Account(0), Account(1));
        Enter();
        var target = TargetChat(Account(1).Uid, Account(1).NickName, 20, "cid");
        Manager.DanmuJuBao(target);
        Manager.BlackUser(target, 600);
        Engine.Frame(1f / 60);
        Assert.Equal(2, Tips.Label.Split('\n').Count(l => l == SenderTexts.ReportNotConnected));
        Assert.Equal(2, Tips.Label.Split('\n').Count(l => l == SenderTexts.MuteNotConnected));

        LoginAll();
        Senders[0].BlackUser(target, 600);
        var mute = CollectUntil(reader, l => l.Any(m => m.type == "newblackres")).Single(m => m.type == "newblackres");
        Assert.Equal((Account(1).NickName, Account(0).NickName, Account(1).Uid), (mute.GetValue("dnic", ""), mute.GetValue("snic", ""), mute.GetValue("did", 0)));
    }

    [Fact]
    public void A_mute_without_a_duration_is_not_asked_for_and_one_the_server_refuses_is_said_with_its_code()
    {
        SignIn(Account(0), Account(1));
        Enter();
        LoginAll();
        var target = TargetChat(Account(1).Uid, Account(1).NickName, 20, "cid");

        int before = Toasts.Count;
        Manager.BlackUser(target, 0);                    // no duration picked
        Assert.Equal((SenderTexts.MuteNoDuration, true), (Toasts.Last!.Value.Text, Toasts.LastIsError));
        Assert.Equal(before + 1, Toasts.Count);

        Senders[0].BlackUser(target, -5);                // the server refuses a mute of no length
        Assert.True(RunUntil(() => Toasts.LastIsError && Toasts.Last!.Value.Text.StartsWith(SenderTexts.MuteRefused, StringComparison.Ordinal)),
            "the refusal was never said");
        Assert.Equal(SenderTexts.MuteRefused + Account(1).NickName + "（2）", Toasts.Last!.Value.Text);
    }
}
