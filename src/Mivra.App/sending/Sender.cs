using System.Collections;
using System.Globalization;
using Mivra.App.Accounts;
using Mivra.App.Danmaku;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;

namespace Mivra.App.Sending;

/// <summary>
/// One signed-in account's own connection to the room's danmaku server: finds the server, connects, logs in
/// with the account's cookies, sends chats once or repeatedly under the server's cool-down, reports and mutes,
/// and reconnects when the connection fails. The senders manager makes one per enabled account. Visible effects
/// of what the connection threads learn happen on the main thread through the dispatcher.
/// </summary>
public sealed partial class Sender : Component, ISender
{
    /// <summary>Pause between a finished connect attempt and the login request.</summary>
    public const float LoginDelaySeconds = 1f;

    private readonly CancellationTokenSource _cts = new();
    private readonly ReconnectBackoff _backoff = new();
    private readonly SenderLink _link;
    private MainThreadRelay? _main;
    private int _gid;
    private int _selfUid;
    private bool _reconnectPending;
    private bool _destroyed;

    public GameObject? ConnectingMask { get; set; }
    public GameObject? DmSendBtnCDMask { get; set; }
    public GameObject? NeedSendDanmuDialog { get; set; }
    public InputField? DanMuInputField { get; set; }
    public UserLoginInfo? LoginInfo { get; set; }

    public string roomid { get; set; } = "";

    public Sender()
    {
        _link = new SenderLink(_cts.Token);
        _link.OnRecord = OnMsg;
        _link.OnError = OnClientError;
    }

    public string userid => _link.Userid;

    public int useridInt => _link.UseridInt;

    /// <summary>The user id the last "loginres" named (the login's own when the answer names none); 0 before.</summary>
    public int SelfUid => Volatile.Read(ref _selfUid);

    public string devid => _link.Devid;

    public int gid => Volatile.Read(ref _gid);

    /// <summary>The danmaku server found by the lookup; empty until found.</summary>
    public string ip { get; private set; } = "";

    public string port { get; private set; } = "";

    /// <summary>The current connection, if any.</summary>
    public MivraClient? cc => _link.Client;

    /// <summary>The last login request built; the quick reconnect sends it again unchanged.</summary>
    public LoginRequest? reqmsg => _link.Request;

    /// <summary>The clock the login time is read from; tests set it.</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Where the full reconnect's pause comes from (1 s doubling to 30 s, reset at "loginres").</summary>
    internal ReconnectBackoff Backoff => _backoff;

    /// <summary>Full reconnects started since the sender was made.</summary>
    public int FullReconnects { get; private set; }

    protected override void Awake() => _main = mainThread;

    protected override void Update() => CoolDownStep();

    protected override void OnDestroy()
    {
        _destroyed = true;
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        _link.Disconnect(); // logs out when connected, and ends an attempt still connecting
    }

    /// <summary>Finds the server when not known yet, makes the connection and starts it; the login follows on its worker.</summary>
    public IEnumerator Connect(string roomid)
    {
        this.roomid = roomid;
        if (ip.Length == 0)
        {
            Task<(string? Ip, string? Port)> lookup;
            try
            {
                lookup = SenderServerLookup.FirstServerAsync(roomid);
            }
            catch (ArgumentException e)
            {
                Log.Error("the danmaku server lookup cannot start: " + e.Message);
                lookup = Task.FromResult<(string?, string?)>((null, null));
            }
            yield return new WaitForTask(lookup);
            if (_destroyed) yield break;
            if (lookup.IsCompletedSuccessfully && !string.IsNullOrEmpty(lookup.Result.Ip))
            {
                ip = lookup.Result.Ip!;
                port = lookup.Result.Port ?? "";
            }
        }
        if (ip.Length == 0)
        {
            Log.Warning(SenderTexts.NoServerLog);
            yield break;
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int portNumber) || portNumber is <= 0 or > 65535)
        {
            Log.Warning(SenderTexts.NoServerLog + ": the server list names no usable port");
            yield break;
        }
        StartClient(portNumber);
    }

    private void StartClient(int portNumber) =>
        _link.Start(ip, portNumber, TimeSpan.FromSeconds(LoginDelaySeconds), LogIn);

    /// <summary>On the connection's worker: the login request from the account's cookies, or null (the mask says why).</summary>
    private LoginAttempt? LogIn()
    {
        var cookies = LoginInfo?.CookieDict;
        if (cookies is null || cookies.Count == 0)
        {
            Log.Warning(SenderTexts.NoCookieLog);
            OnMain(() => Expire(SenderTexts.CookiesUnusable, disconnect: true));
            return null;
        }
        var request = LoginRequest.FromCookies(cookies, roomid, UtcNow(), out var dev, out var uid, out var uidInt, out var problem);
        if (request is null)
        {
            Log.Warning(SenderTexts.CookieErrorLog + " " + problem);
            OnMain(() => Expire(SenderTexts.CookiesUnusable, disconnect: true));
            return null;
        }
        return new LoginAttempt(request, dev, uid, uidInt);
    }

    /// <summary>Logs out and closes the connection, if any, and drops it.</summary>
    public void Disconnect() => _link.Disconnect();

    private void OnMain(Action action) => (_main ?? mainThread).Post(() =>
    {
        if (!_destroyed) action();
    });

    private void OnMainFixed(Action action) => (_main ?? mainThread).PostFixed(() =>
    {
        if (!_destroyed) action();
    });

    /// <summary>Shows the mask with <paramref name="text"/> (over the send controls, through its modal layer).</summary>
    private void ShowMask(string text) => SenderMask.Show(ConnectingMask, text);

    private void HideMask() => SenderMask.Hide(ConnectingMask);

    private void Expire(string text, bool disconnect)
    {
        ShowMask(text);
        if (disconnect) Disconnect();
    }
}
