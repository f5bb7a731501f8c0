using System.Collections;
using System.Globalization;
using Mivra.App.Accounts;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Sending;

/// <summary>
/// The one place the watching screen sends, reports and mutes through: while the watching scene is active it keeps
/// one sender per enabled account, in account order, hands each the shared send controls, and fans every action out
/// to all of them, so one tap sends from every enabled account. With no enabled account an action tells the user
/// so and offers the sign-in, and the typed text stays. It also tells whether a user id is one of the user's own
/// accounts.
/// </summary>
public sealed class SendersManage : Component, ILogicLifeCycle
{
    public static SendersManage? Instance { get; private set; }

    /// <summary>Connect the first sender as soon as the senders are made.</summary>
    public bool LoginAfterInital { get; set; }

    /// <summary>
    /// The preference "进房自动连接发送" (on unless turned off): every enabled account connects when a room opens,
    /// so the viewer need not press "连接弹幕发送" in each room (the senders of the last room closed as it was left).
    /// </summary>
    public const string AutoConnectSetting = "SenderAutoConnect";

    public const string AutoConnectLabel = "进房自动连接发送";

    public static bool AutoConnect => OnOffSwitchSetting.IsStoredOn(AutoConnectSetting, true);

    public GameObject? ConnectingMask { get; set; }
    public GameObject? DmSendBtnCDMask { get; set; }

    /// <summary>The danmaku send input; the detail panel writes mentions and repeats into it.</summary>
    public InputField? DanMuInputField { get; set; }

    /// <summary>Covers the send controls until the senders connect; carries a modal layer.</summary>
    public GameObject? NeedSendDanmuDialog { get; set; }

    /// <summary>Makes one sender (an object holding an <see cref="ISender"/> component); from the scene set-up.</summary>
    public Template? SenderTemplate { get; set; }

    /// <summary>The accounts senders are made for; the account store's unless set.</summary>
    public Func<IReadOnlyList<UserLoginInfo>> Accounts { get; set; } = static () =>
        UsersManage.Instance is { } users && users.IsAlive() ? users.Infos.Infos : [];

    public List<ISender> Senders { get; } = new();

    /// <summary>The current room id in decimal, taken when the scene opened.</summary>
    public string roomid { get; private set; } = "0";

    private UITop? DialogLayer => NeedSendDanmuDialog.IsAlive() ? NeedSendDanmuDialog!.GetComponent<UITop>() : null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void OnActive()
    {
        roomid = RoomInfoManage.RoomId.ToString(CultureInfo.InvariantCulture);
        Initial();
        if (AutoConnect && Senders.Count > 0) Login();
    }

    public void OnDeactive()
    {
        DialogLayer?.HideUnderUI();
        NeedSendDanmuDialog?.SetActive(true);
        Senders.Clear();
        // Each sender closes its connection as it is destroyed.
        foreach (var child in transform.Children.ToArray()) Destroy(child.gameObject);
    }

    /// <summary>Appends one sender per enabled account (senders made earlier in this activation stay).</summary>
    public void Initial()
    {
        var template = SenderTemplate;
        foreach (var account in Accounts())
        {
            if (account is not { Enable: true }) continue;
            // One account stored twice (an older store kept each capture) still sends each danmaku once.
            if (HasSenderFor(account)) continue;
            if (template == null)
            {
                Log.Warning("no sender template is set: the enabled accounts cannot send");
                break;
            }
            ISender sender;
            try
            {
                sender = template.Instantiate<ISender>(transform);
            }
            catch (Exception e)
            {
                Log.Exception("making a sender", e);
                continue;
            }
            sender.ConnectingMask = ConnectingMask;
            sender.DmSendBtnCDMask = DmSendBtnCDMask;
            sender.NeedSendDanmuDialog = NeedSendDanmuDialog;
            sender.DanMuInputField = DanMuInputField;
            sender.LoginInfo = account;
            sender.roomid = roomid;
            Senders.Add(sender);
        }
        if (LoginAfterInital && Senders.Count > 0)
        {
            NeedSendDanmuDialog?.SetActive(false);
            StartConnect(Senders[0]);
        }
    }

    /// <summary>Whether a sender speaks for this account already (the same entry, or another with its user id).</summary>
    private bool HasSenderFor(UserLoginInfo account)
    {
        if (Senders.Any(s => ReferenceEquals(s.LoginInfo, account))) return true;
        if (!account.CookieDict.TryGetValue("uid", out var uid) || uid.Length == 0) return false;
        return Senders.Any(s => s.LoginInfo?.CookieDict.TryGetValue("uid", out var other) == true && string.Equals(other, uid, StringComparison.Ordinal));
    }

    /// <summary>Connects every sender at once, in list order.</summary>
    public void Login()
    {
        NeedSendDanmuDialog?.SetActive(false);
        DialogLayer?.ReShowUnderUI();
        foreach (var sender in Senders.ToArray()) StartConnect(sender);
    }

    /// <summary>
    /// The connect button: connects every sender. With no enabled account there is nothing to connect, so instead
    /// of uncovering a send bar that cannot send it says so and opens the sign-in, whose success makes the senders
    /// and connects them.
    /// </summary>
    public void ConnectOrSignIn()
    {
        if (!OfferSignIn()) Login();
    }

    /// <summary>Sends the input's text once from every sender and clears the input; a blank input sends nothing.</summary>
    public void Send()
    {
        if (OfferSignIn() || SendInput.Take(DanMuInputField) is not { } text) return;
        FanOut(text, static (s, t) => s.Send(t), "sending");
    }

    /// <summary>Enter in the send input: the send button, unless its cool-down covers it (the text then stays).</summary>
    public void SubmitInput()
    {
        if (!SenderCoolDown.HoldsBackEnter(DmSendBtnCDMask)) Send();
    }

    /// <summary>Sends the input's text <paramref name="times"/> times from every sender, each at its own pace.</summary>
    public void Send(int times)
    {
        if (OfferSignIn() || SendInput.Take(DanMuInputField) is not { } text) return;
        FanOut(text, (s, t) => s.Send(t, times), "sending repeatedly");
    }

    /// <summary>Whether a repeated send of any sender is still going.</summary>
    public bool RepeatRunning => Senders.Any(static s => s is Sender { Repeating: true });

    /// <summary>What the send bar's repeat count starts at.</summary>
    public const int DefaultRepeatCount = 3;

    /// <summary>The most repeats one press sends (the count field holds two digits).</summary>
    public const int MaxRepeatCount = 99;

    /// <summary>
    /// The send bar's "连发": the text sent <paramref name="countText"/> times from every sender. A count that is
    /// not a whole number from 1 to 99 sends nothing and says so; the typed text stays.
    /// </summary>
    public void SendRepeated(string? countText)
    {
        if (!int.TryParse(countText?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int times)
            || times < 1 || times > MaxRepeatCount)
        {
            TipsManage.ShowTipsMsgStatic(SenderTexts.BadRepeatCount, 3);
            return;
        }
        Send(times);
    }

    /// <summary>Reports <paramref name="msg"/> from every sender.</summary>
    public void DanmuJuBao(ChatMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (OfferSignIn()) return;
        FanOut(msg, static (s, m) => s.DanmuJuBao(m), "reporting");
    }

    /// <summary>Mutes the author of <paramref name="msg"/> for <paramref name="seconds"/> from every sender.</summary>
    public void BlackUser(ChatMessage msg, int seconds)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (OfferSignIn()) return;
        if (seconds <= 0)
        {
            // The server would refuse a mute of no length: say what is missing instead of asking it.
            Toasts.ShowError(SenderTexts.MuteNoDuration, SenderTexts.ReportResultSeconds);
            return;
        }
        FanOut(msg, (s, m) => s.BlackUser(m, seconds), "muting");
    }

    /// <summary>Starts the sign-in flow when asked to act with no enabled account; the default is the account store's.</summary>
    public Func<IEnumerator?> SignIn { get; set; } = static () =>
        UsersManage.Instance is { } users && users.IsAlive() ? users.LoginBeforeSendDanmu() : null;

    /// <summary>
    /// With no sender, tells the user why nothing happens and offers the sign-in; the typed text stays in the
    /// input, so it can be sent once an account is signed in. True when there was no sender.
    /// </summary>
    private bool OfferSignIn()
    {
        if (Senders.Count > 0) return false;
        TipsManage.ShowTipsMsgStatic(SenderTexts.NoEnabledAccount, 3);
        try
        {
            var flow = SignIn();
            if (flow != null) StartCoroutine(flow);
        }
        catch (Exception e)
        {
            Log.Exception("offering the sign-in", e);
        }
        return true;
    }

    /// <summary>
    /// Whether <paramref name="uid"/> is the user id a login answer named for one of the current senders. Nobody is
    /// self before that, and 0 (a user id no account has) never is, so unnamed senders let no stranger past the filters.
    /// </summary>
    public bool IsSelf(int uid)
    {
        if (uid == 0) return false;
        foreach (var sender in Senders)
            if (sender.SelfUid == uid) return true;
        return false;
    }

    private void StartConnect(ISender sender)
    {
        try
        {
            var host = sender as Component;
            var routine = sender.Connect(roomid);
            if (host.IsAlive() && host!.gameObject.activeInHierarchy) host.StartCoroutine(routine);
            else StartCoroutine(routine);
        }
        catch (Exception e)
        {
            Log.Exception("starting a sender's connection", e);
        }
    }

    // One sender failing never keeps the others from acting.
    private void FanOut<T>(T arg, Action<ISender, T> action, string what)
    {
        foreach (var sender in Senders.ToArray())
        {
            try
            {
                action(sender, arg);
            }
            catch (Exception e)
            {
                Log.Exception($"a sender failed while {what}", e);
            }
        }
    }
}
