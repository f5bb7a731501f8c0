using System.Collections;
using System.Globalization;
using Mivra.App.Accounts;
using Mivra.App.Danmaku;
using Mivra.App.Filters;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using DanmuChat = Mivra.SDK.Messages.ChatMessage;

namespace Mivra.App.Sending;

/// <summary>
/// A full single-account sender without the senders manager: the first enabled account of the store sends,
/// repeats, counts the cool-down, reports and mutes, speaking the account sender's protocol. It takes the room from
/// the reader's room-id notification and connects once, on the first frame after <see cref="NeedSendDanmu"/>
/// with a room known. Connection threads only set flags; every visible effect happens in the frame step.
/// </summary>
public sealed class DanMuSender : Component
{
    private readonly CancellationTokenSource _cts = new();
    private readonly SenderLink _link;
    private readonly SenderCoolDown _coolDown = new();
    private readonly ReconnectBackoff _backoff = new();
    private readonly Random _random = new();
    private MainThreadRelay? _main;
    // Set by workers, acted on in Update; each set wakes the frame loop, so an idle window answers at once.
    private volatile bool _needLoginErrorTrigger, _errorTrigger, _receiveErrorTrigger, _loginSuccessTrigger;
    private volatile DanmuChat? _lastJubaoTargetMsg;
    private Coroutine? _reconnect;
    private int _gid;

    public DanMuSender()
    {
        _link = new SenderLink(_cts.Token) { OnRecord = OnMsg, OnError = (_, _) => { _errorTrigger = true; FrameWake.Request(); } };
    }

    public static DanMuSender? Instance { get; private set; }

    public GameObject? ConnectingMask { get; set; }
    public GameObject? DmSendBtnCDMask { get; set; }
    public GameObject? NeedSendDanmuDialog { get; set; }
    public InputField? DanMuInputField { get; set; }

    /// <summary>The account that sends: the store's first enabled one unless set.</summary>
    public Func<UserLoginInfo?> Account { get; set; } = static () =>
        UsersManage.Instance is { } users && users.IsAlive() ? users.GetFirstEnableUser() : null;

    /// <summary>The room id in decimal, from the room-id notification; empty before.</summary>
    public string roomid { get; private set; } = "";

    public bool needSendDanmu { get; private set; }
    public bool isCallConnect { get; private set; }
    public string ip { get; private set; } = "";
    public string port { get; private set; } = "";
    public MivraClient? cc => _link.Client;
    public string userid => _link.Userid;
    public int useridInt => _link.UseridInt;
    public int gid => Volatile.Read(ref _gid);
    public int cdTime => _coolDown.CdTime;
    public bool SendDanmuCDTrigger => _coolDown.Trigger;

    protected override void Awake()
    {
        Instance = this;
        _main = mainThread;
        if (DanmuCanvasManage.Instance is { } reader) reader.WhenRoomIdGeted += WhenRoomIdGeted;
    }

    protected override void OnDestroy()
    {
        if (DanmuCanvasManage.Instance is { } reader) reader.WhenRoomIdGeted -= WhenRoomIdGeted;
        _cts.Cancel();
        _link.Disconnect();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The reader's room-id notification.</summary>
    public void WhenRoomIdGeted(int roomId) => roomid = roomId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The user asked to send: the dialog gives way, and the sender connects once a room is known.</summary>
    public void NeedSendDanmu()
    {
        NeedSendDanmuDialog?.SetActive(false);
        NeedSendDanmuDialog?.GetComponent<UITop>()?.ReShowUnderUI();
        needSendDanmu = true;
    }

    protected override void Update()
    {
        _coolDown.Step(DmSendBtnCDMask);
        if (_needLoginErrorTrigger)
        {
            ShowMask(SenderTexts.CookiesUnusable);
            _link.Disconnect();
            _needLoginErrorTrigger = false;
        }
        if (_errorTrigger)
        {
            _errorTrigger = false;
            ShowMask(SenderTexts.DisconnectedReconnecting);
            _link.Disconnect();
            // The same pause as the account senders: a dead server is not hammered.
            if (_reconnect == null) _reconnect = StartCoroutine(ReconnectAfter((float)_backoff.NextDelay()));
        }
        if (_receiveErrorTrigger)
        {
            _receiveErrorTrigger = false;
            ShowMask(SenderTexts.OtherDeviceReconnecting);
            // The full reconnect's pause here too, so a server refusing every login is not asked each second.
            if (cc is { } client)
                _link.QuickReconnect(client, TimeSpan.FromSeconds(_backoff.NextDelay()), TimeSpan.FromSeconds(Sender.LoginDelaySeconds),
                    () => _main?.Post(() => ShowMask(SenderTexts.CannotConnect)));
        }
        if (_loginSuccessTrigger)
        {
            _loginSuccessTrigger = false;
            _backoff.Reset();
            SenderMask.Hide(ConnectingMask);
        }
        if (!isCallConnect && needSendDanmu && roomid.Length > 0)
        {
            isCallConnect = true;
            StartCoroutine(Connect(roomid));
        }
    }

    private IEnumerator ReconnectAfter(float pause)
    {
        yield return new WaitForSecondsRealtime(pause);
        _reconnect = null;
        yield return Connect(roomid);
    }

    /// <summary>Finds a server (one of the room's, at random) when none is known, then connects and logs in.</summary>
    public IEnumerator Connect(string room)
    {
        if (ip.Length == 0)
        {
            var lookup = Lookup(room);
            yield return new WaitForTask(lookup);
            if (lookup.IsCompletedSuccessfully && lookup.Result is { } server) (ip, port) = server;
        }
        if (ip.Length == 0 || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int portNumber))
        {
            Log.Warning(SenderTexts.NoServerLog);
            yield break;
        }
        _link.Start(ip, portNumber, TimeSpan.FromSeconds(Sender.LoginDelaySeconds), () => LogIn(room));
    }

    private Task<(string Ip, string Port)?> Lookup(string room)
    {
        try
        {
            return SenderServerLookup.RandomServerAsync(room, _random, roomInfoToo: true);
        }
        catch (ArgumentException e)
        {
            Log.Error("the danmaku server lookup cannot start: " + e.Message);
            return Task.FromResult<(string, string)?>(null);
        }
    }

    /// <summary>On the connection's worker: the first enabled account's login, taken now.</summary>
    private LoginAttempt? LogIn(string room)
    {
        var cookies = Account()?.CookieDict;
        if (cookies is null || cookies.Count == 0)
        {
            Log.Warning(SenderTexts.NoCookieLog);
            _needLoginErrorTrigger = true;
            FrameWake.Request();
            return null;
        }
        var request = Sender.LoginRequest.FromCookies(cookies, room, DateTime.UtcNow, out var dev, out var uid, out var uidInt, out var problem);
        if (request is null)
        {
            Log.Warning(SenderTexts.CookieErrorLog + " " + problem);
            _needLoginErrorTrigger = true;
            FrameWake.Request();
            return null;
        }
        return new LoginAttempt(request, dev, uid, uidInt);
    }

    private void OnMsg(MivraClient client, BaseMessage record)
    {
        switch (record.type)
        {
            case "error":
                if (record.GetValue("code", "") == "4202") Log.Warning(SenderTexts.ExpiredLog);
                else { _receiveErrorTrigger = true; FrameWake.Request(); }
                break;
            case "loginres":
                _loginSuccessTrigger = true;
                FrameWake.Request();
                break;
            case "setmsggroup":
                Volatile.Write(ref _gid, new Sender.SetMsgGroupMessage(record).gid);
                break;
            case "chatres":
                _coolDown.Arrived(new Sender.ChatMessageRes(record).cd);
                break;
            case "chatmsgrep":
                // No notice here; a refused report of a level-0 author still blocks the author.
                if (new Sender.ChatmsgrepRet(record).state != 1 && _lastJubaoTargetMsg is { level: 0 } target)
                {
                    string nick = target.nn;
                    _main?.PostFixed(() => FilterLists.AddFilterUser(nick));
                }
                break;
        }
    }

    /// <summary>Sends the input's text and clears the input.</summary>
    public void Send()
    {
        if (SendInput.Take(DanMuInputField) is not { } text) return;
        SendChat(text);
        SendingAnalytics.Record("SendDM", ("userid", userid), ("ctn", text));
    }

    /// <summary>Sends the input's text <paramref name="times"/> times, numbered, each after the cool-down.</summary>
    public void Send(int times)
    {
        // Taken before the step starts, so the event names the text the step sends.
        if (SendInput.Take(DanMuInputField) is not { } text) return;
        StartCoroutine(_coolDown.Repeat(SendChat, text, times));
        SendingAnalytics.Record("SendDM", ("userid", userid), ("ctn", text), ("times", times));
    }

    /// <summary>Whether a repeated send of this sender is still going; a stopped sender's routine is over.</summary>
    public bool Repeating => isActiveAndEnabled && _coolDown.Repeating;

    private void SendChat(string content) => cc?.SendMsg(new Sender.ChatMessage(content, _link.Devid, userid));

    public void DanmuJuBao(DanmuChat msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (cc is not { IsConnected: true } client)
        {
            TipsManage.ShowTipsMsgStatic(SenderTexts.ReportNotConnected, 4);
            return;
        }
        _lastJubaoTargetMsg = msg;
        client.SendMsg(new Sender.Chatmsgrep(userid, msg.rid, msg.cid));
        SendingAnalytics.Record("JuBaoDM", ("SenderUid", userid), ("targetUid", msg.uid));
    }

    public void BlackUser(DanmuChat msg, int seconds)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (cc is not { IsConnected: true } client)
        {
            TipsManage.ShowTipsMsgStatic(SenderTexts.MuteNotConnected, 4);
            return;
        }
        _lastJubaoTargetMsg = msg;
        client.SendMsg(new Sender.NewBlackReq(msg.uid, userid, msg.rid, seconds));
    }

    private void ShowMask(string text) => SenderMask.Show(ConnectingMask, text);
}
