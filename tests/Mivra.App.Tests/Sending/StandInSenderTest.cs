using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Mivra.App.Accounts;
using Mivra.App.Player;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.Platform;
using Mivra.Platform.Danmaku;
using Mivra.Platform.Data;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Sending;

/// <summary>One stand-in platform (web hosts and danmaku server, no generated traffic) shared by a test class.</summary>
public sealed class SendingPlatformFixture : IAsyncLifetime
{
    public StandInPlatform Platform { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Platform = await StandInPlatform.StartAsync(new StandInOptions { Danmaku = new DanmakuServerOptions { MessagesPerSecond = 0 } });

    public async Task DisposeAsync() => await Platform.DisposeAsync();
}

/// <summary>
/// The send bar as the watching scene has it (input, send button with its cool-down mask, the connecting mask and the
/// connect dialog), the senders manager making real senders, accounts signed in by writing their cookies into the
/// account store, and an anonymous reader of the room, all against the stand-in over loopback.
/// </summary>
public abstract class StandInSenderTest : OverlayTest
{
    protected const int Room = 7; // no quiz rounds here
    private readonly List<MivraClient> _readers = [];

    protected StandInSenderTest(SendingPlatformFixture fixture)
    {
        Platform = fixture.Platform;
        foreach (var (key, value) in Platform.Settings) AppSettings.Override(key, value);
        Options.ChatCoolDownSeconds = 3;
        // The tests connect when they mean to; entering a room with the preference on is tested on its own.
        PlayerPrefs.SetInt(SendersManage.AutoConnectSetting, 0);
        Users = new GameObject("Users").AddComponent<UsersManage>();
        var tipsObj = new GameObject("Tips");
        new GameObject("Panel", tipsObj.transform).AddComponent<Text>();
        Tips = tipsObj.AddComponent<TipsManage>();
    }

    protected StandInPlatform Platform { get; }
    protected DanmakuServer Server => Platform.Danmaku!;
    protected SenderServerOptions Options => Server.Options.Senders;
    protected UsersManage Users { get; }
    protected TipsManage Tips { get; }
    protected SendersManage Manager { get; private set; } = null!;
    protected InputField Input { get; private set; } = null!;
    protected GameObject ConnectingMask { get; private set; } = null!;
    protected GameObject CdMask { get; private set; } = null!;
    protected IReadOnlyList<Sender> Senders => Manager.Senders.Cast<Sender>().ToList();

    protected Account Account(int i) => Platform.Data.Accounts[i];

    public override void Dispose()
    {
        base.Dispose();
        foreach (var r in _readers) r.Close();
    }

    /// <summary>The cookie string the platform's site sets for an account, optionally with entries left out or replaced.</summary>
    public static string CookiesFor(Account a) => CookiesOf(a);

    protected static string CookiesOf(Account a, string? without = null, (string Key, string Value)? replace = null)
    {
        var entries = new List<(string, string)>
        {
            ("username", a.UserName), ("uid", a.Uid.ToString(CultureInfo.InvariantCulture)), ("nickname", a.NickName),
            ("devid", a.DevId), ("biz", a.Biz), ("stk", a.Stk), ("ltkid", a.Ltkid), ("auth", a.Auth),
        };
        entries.RemoveAll(e => e.Item1 == without);
        if (replace is { } r) entries = entries.Select(e => e.Item1 == r.Key ? (e.Item1, r.Value) : e).ToList();
        return string.Join("; ", entries.Select(e => "acf_" + e.Item1 + "=" + WebUtility.UrlEncode(e.Item2)));
    }

    /// <summary>Signs accounts in by storing their cookies, as a finished web login would.</summary>
    protected void SignIn(params Account[] accounts)
    {
        foreach (var a in accounts) Assert.NotNull(Users.SaveUser(UsersManage.CapturePrefix + CookiesOf(a)));
    }

    /// <summary>Stores an account with the given cookie string (the nickname is added so the store takes it).</summary>
    protected void StoreCookies(string nickName, string cookies)
    {
        var info = new UserLoginInfo { NickName = nickName, AllCookie = cookies, CookieDict = UsersManage.cookieStrToDict(cookies) };
        Users.Infos.Infos.Add(info);
    }

    /// <summary>Makes the send bar and the manager, enters the room and makes one sender per enabled account.</summary>
    protected SendersManage Enter(int room = Room)
    {
        var holder = new GameObject("Play");
        holder.SetActive(false);
        var bar = new GameObject("SendBar", holder.transform);
        Input = new GameObject("DanMuInputField", bar.transform).AddComponent<InputField>();
        var send = new GameObject("SendBtn", bar.transform);
        CdMask = new GameObject("DmSendBtnCDMask", send.transform);
        new GameObject("Text", CdMask.transform).AddComponent<Text>();
        CdMask.SetActive(false);
        ConnectingMask = new GameObject("ConnectingMask", bar.transform);
        new GameObject("Text", ConnectingMask.transform).AddComponent<Text>();
        ConnectingMask.AddComponent<UITop>().SiblingIndexMode = false;
        ConnectingMask.SetActive(false);
        var dialog = new GameObject("NeedSendDanmuDialog", bar.transform);
        dialog.AddComponent<UITop>().HideUnderUIByStart = true;
        Manager = new GameObject("SendersManage", holder.transform).AddComponent<SendersManage>();
        Manager.DanMuInputField = Input;
        Manager.ConnectingMask = ConnectingMask;
        Manager.DmSendBtnCDMask = CdMask;
        Manager.NeedSendDanmuDialog = dialog;
        Manager.SenderTemplate = new Template("Sender", static parent => new GameObject("Sender", parent).AddComponent<Sender>().gameObject);
        holder.SetActive(true);
        Engine.Frame(1f / 60);
        RoomInfoManage.RoomId = room;
        Manager.OnActive();
        return Manager;
    }

    /// <summary>Connects every sender and waits until each has its "loginres" (its user id known, the mask hidden).</summary>
    protected void LoginAll()
    {
        Manager.Login();
        // Each sender's login is answered: its account is one's own from then on.
        Assert.True(RunUntil(() => Senders.All(s => s.useridInt != 0 && Manager.IsSelf(s.useridInt)) && Server.Senders.All.Count >= Senders.Count
            && !ConnectingMask.activeSelf), "the senders never logged in");
    }

    protected string MaskText => ConnectingMask.GetComponentInChildren<Text>(includeInactive: true)!.text;

    protected string CdText => CdMask.GetComponentInChildren<Text>(includeInactive: true)!.text;

    /// <summary>An anonymous reader of the room collecting every chat, as another viewer's client would.</summary>
    protected BlockingCollection<BaseMessage> Reader(int room = Room)
    {
        var ep = Server.EndPoint;
        var client = new MivraClient(ep.Address.ToString(), ep.Port);
        var received = new BlockingCollection<BaseMessage>();
        client.OnReceiveMessageRaw = m =>
        {
            if (m.type is "chatmsg" or "newblackres" or "loginres") received.Add(m);
        };
        client.ConnectAsync().GetAwaiter().GetResult();
        _readers.Add(client);
        int before = Server.Rooms.ReadersOf(room).Count;
        client.Login(room);
        Assert.Equal("loginres", Take(received).type);
        client.JoinGroup(-9999);
        Assert.True(SpinWait.SpinUntil(() => Server.Rooms.ReadersOf(room).Count > before, 5000));
        return received;
    }

    protected static BaseMessage Take(BlockingCollection<BaseMessage> received, double seconds = 10) =>
        received.TryTake(out var m, TimeSpan.FromSeconds(seconds)) ? m : throw new Xunit.Sdk.XunitException("nothing arrived");

    /// <summary>
    /// What arrives while frames run, until <paramref name="done"/> holds for it (at most <paramref name="seconds"/>),
    /// then for <paramref name="then"/> seconds more to catch a message said twice. Messages of one connection arrive
    /// in order, so waiting for the last one expected sees everything said before it however slow the machine is.
    /// </summary>
    protected List<BaseMessage> CollectUntil(BlockingCollection<BaseMessage> received, Func<List<BaseMessage>, bool> done,
        double seconds = 15, double then = 0.3)
    {
        var list = new List<BaseMessage>();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done(list))
        {
            if (DateTime.UtcNow >= end) throw new Xunit.Sdk.XunitException($"only {list.Count} messages arrived in {seconds} s");
            Engine.Frame(1f / 60);
            while (received.TryTake(out var m)) list.Add(m);
            Thread.Sleep(5);
        }
        list.AddRange(Collect(received, then));
        return list;
    }

    /// <summary>The chat texts that arrive until one equals <paramref name="last"/>, and any said just after it.</summary>
    protected List<string> SaidUntil(BlockingCollection<BaseMessage> received, string last) =>
        Chats(CollectUntil(received, l => Chats(l).Any(c => c.txt == last))).Select(c => c.txt).ToList();

    protected static List<ChatMessage> Chats(IEnumerable<BaseMessage> messages) =>
        messages.Where(m => m.type == "chatmsg").Select(m => new ChatMessage(m)).ToList();

    /// <summary>What arrives within <paramref name="seconds"/> while frames run.</summary>
    protected List<BaseMessage> Collect(BlockingCollection<BaseMessage> received, double seconds)
    {
        var list = new List<BaseMessage>();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Engine.Frame(1f / 60);
            while (received.TryTake(out var m)) list.Add(m);
            Thread.Sleep(5);
        }
        return list;
    }

    protected static ChatMessage TargetChat(int uid, string nn, long level, string cid, int rid = Room)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("rid", rid);
        m.SetValue("uid", uid);
        m.SetValue("nn", nn);
        m.SetValue("txt", "hello");
        m.SetValue("cid", cid);
        m.SetValue("level", level);
        return new ChatMessage(m);
    }
}
