using System.Collections;
using System.Globalization;
using Mivra.App.Danmaku;
using Mivra.Engine;
using Mivra.SDK;

namespace Mivra.App.Sending;

/// <summary>
/// The minimal single-account sender: plain sending from a plain text field with the cookies of the single-account
/// login panel. It connects on every room-id notification (closing the previous connection), but only when the
/// panel held an account with a user name when the component was made. Its failures reach the log only.
/// </summary>
public sealed class DanMuSenderUGUI : Component
{
    private readonly CancellationTokenSource _cts = new();
    private readonly SenderLink _link;
    private readonly Random _random = new();
    private readonly ReconnectBackoff _backoff = new();
    private bool _subscribed;

    public DanMuSenderUGUI()
    {
        _link = new SenderLink(_cts.Token)
        {
            OnRecord = OnMsg,
            OnError = (_, e) => Log.Warning("single-account sender: the connection failed: " + e.Error.Message),
        };
    }

    public static DanMuSenderUGUI? Instance { get; private set; }

    public GameObject? ConnectingMask { get; set; }

    /// <summary>The plain text field the text is sent from.</summary>
    public InputField? InputField { get; set; }

    /// <summary>The single-account login panel's cookie dictionary; set by the scene before the component is made.</summary>
    public static Func<IReadOnlyDictionary<string, string>?> PanelCookies { get; set; } = static () => null;

    public MivraClient? cc => _link.Client;
    public int useridInt => _link.UseridInt;

    protected override void Awake()
    {
        Instance = this;
        var cookies = PanelCookies();
        if (cookies is null || !cookies.TryGetValue("username", out var name) || name.Length == 0) return;
        if (DanmuCanvasManage.Instance is { } reader)
        {
            reader.WhenRoomIdGeted += WhenRoomIdGeted;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && DanmuCanvasManage.Instance is { } reader) reader.WhenRoomIdGeted -= WhenRoomIdGeted;
        _cts.Cancel();
        _link.Disconnect();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>A room: the previous connection closes and a new one starts for this room.</summary>
    public void WhenRoomIdGeted(int roomId)
    {
        _link.Disconnect();
        StartCoroutine(Connect(roomId.ToString(CultureInfo.InvariantCulture)));
    }

    private IEnumerator Connect(string room)
    {
        Task<(string Ip, string Port)?> lookup;
        try
        {
            lookup = SenderServerLookup.RandomServerAsync(room, _random, roomInfoToo: false);
        }
        catch (ArgumentException e)
        {
            Log.Error("the danmaku server lookup cannot start: " + e.Message);
            yield break;
        }
        yield return new WaitForTask(lookup);
        if (!lookup.IsCompletedSuccessfully || lookup.Result is not { } server
            || !int.TryParse(server.Port, NumberStyles.None, CultureInfo.InvariantCulture, out int portNumber))
        {
            Log.Warning(SenderTexts.NoServerLog);
            yield break;
        }
        _link.Start(server.Ip, portNumber, TimeSpan.FromSeconds(Sender.LoginDelaySeconds), () => LogIn(room));
    }

    private LoginAttempt? LogIn(string room)
    {
        var cookies = PanelCookies();
        if (cookies is null || cookies.Count == 0)
        {
            Log.Warning(SenderTexts.NoCookieLog);
            return null;
        }
        var request = Sender.LoginRequest.FromCookies(cookies, room, DateTime.UtcNow, out var dev, out var uid, out var uidInt, out var problem);
        if (request is null)
        {
            Log.Warning(SenderTexts.CookieErrorLog + " " + problem);
            return null;
        }
        return new LoginAttempt(request, dev, uid, uidInt);
    }

    private void OnMsg(MivraClient client, BaseMessage record)
    {
        if (record.type == "loginres") _backoff.Reset();
        if (record.type != "error") return;
        if (record.GetValue("code", "") == "4202")
        {
            Log.Warning(SenderTexts.ExpiredLog);
            return;
        }
        // Any other code: again with the same login, no login delay, but after the back-off's pause (1 s doubling
        // to 30 s, reset by a "loginres"), so a server refusing every login is not asked again at once for ever.
        // Only the receive loop of the one current socket gets here, so the back-off is never touched concurrently.
        _link.QuickReconnect(client, TimeSpan.FromSeconds(_backoff.NextDelay()), TimeSpan.Zero, static () => Log.Warning(SenderTexts.CannotConnect));
    }

    /// <summary>Sends the field's text; the field keeps it. A blank field sends nothing and keeps the caret.</summary>
    public void Send()
    {
        string text = InputField?.text ?? "";
        if (!SendInput.SaysSomething(text))
        {
            InputField?.ActivateInputField();
            return;
        }
        cc?.SendMsg(new Sender.ChatMessage(text, _link.Devid, _link.Userid));
    }
}
