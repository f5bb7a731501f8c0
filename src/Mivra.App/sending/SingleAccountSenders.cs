using Mivra.App.Accounts;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>
/// Keeps the two single-account senders of the single-account send panel for one visit to a room: both are made
/// when the watching scene opens, before the reader connects (so they hear its room-id notification), and
/// destroyed when it ends. The minimal sender therefore connects only in rooms entered after the single-account
/// panel holds an account; the full one connects once, after the user asks to.
/// </summary>
public sealed class SingleAccountSenders : Component, ILogicLifeCycle
{
    public GameObject? ConnectingMask { get; set; }
    public GameObject? DmSendBtnCDMask { get; set; }
    public GameObject? NeedSendDanmuDialog { get; set; }
    public InputField? DanMuInputField { get; set; }

    /// <summary>The plain field the minimal sender sends from.</summary>
    public InputField? PlainInputField { get; set; }

    public DanMuSender? Full { get; private set; }
    public DanMuSenderUGUI? Minimal { get; private set; }

    protected override void Awake() => DanMuSenderUGUI.PanelCookies = static () => LoginWebView.CookieDict;

    public void OnActive()
    {
        OnDeactive();
        ConnectingMask?.SetActive(false);
        DmSendBtnCDMask?.SetActive(false);
        NeedSendDanmuDialog?.SetActive(true);

        Full = new GameObject("DanMuSender", transform).AddComponent<DanMuSender>();
        Full.ConnectingMask = ConnectingMask;
        Full.DmSendBtnCDMask = DmSendBtnCDMask;
        Full.NeedSendDanmuDialog = NeedSendDanmuDialog;
        Full.DanMuInputField = DanMuInputField;

        Minimal = new GameObject("DanMuSenderUGUI", transform).AddComponent<DanMuSenderUGUI>();
        Minimal.ConnectingMask = ConnectingMask;
        Minimal.InputField = PlainInputField;
    }

    public void OnDeactive()
    {
        // Each closes its connection as it is destroyed.
        if (Full.IsAlive()) Destroy(Full!.gameObject);
        if (Minimal.IsAlive()) Destroy(Minimal!.gameObject);
        Full = null;
        Minimal = null;
    }

    /// <summary>
    /// The full sender's connect button: through the single-account panel's sign-in when it holds no account yet,
    /// at once otherwise (the panel raises its login event only for a new sign-in).
    /// </summary>
    public void Connect()
    {
        if (Full is not { } sender || !sender.IsAlive()) return;
        var panel = LoginWebView.Instance;
        if (panel == null || !panel.IsAlive() || panel.hasCookie || LoginWebView.CookieDict.ContainsKey("username"))
        {
            sender.NeedSendDanmu();
            return;
        }
        panel.StartCoroutine(panel.LoginBeforeSendDanmu(sender.NeedSendDanmu));
    }

    /// <summary>Opens the single-account panel's sign-in page.</summary>
    public void SignIn()
    {
        if (LoginWebView.Instance is { } panel && panel.IsAlive()) panel.StartCoroutine(panel.Login());
        else TipsManage.ShowTipsMsgStatic("单账号登录面板不可用", 3);
    }

    public void Send() => Full?.Send();

    /// <summary>Whether the full sender's repeated send is still going.</summary>
    public bool RepeatRunning => Full is { } full && full.IsAlive() && full.Repeating;

    /// <summary>Enter in the full sender's input: its send button, unless its cool-down covers it (the text then stays).</summary>
    public void SubmitInput()
    {
        if (!SenderCoolDown.HoldsBackEnter(DmSendBtnCDMask)) Send();
    }

    /// <summary>
    /// The lower row's send button. Its sender says nothing of its own failures, so with no connection (no account
    /// signed in on the panel when the room opened, or the server not reached) the panel tells the user why nothing
    /// is said; the text stays in the field.
    /// </summary>
    public void SendPlain()
    {
        if (Minimal is not { } sender || !sender.IsAlive()) return;
        if (sender.cc is not { IsConnected: true })
        {
            TipsManage.ShowTipsMsgStatic(SenderTexts.PlainNotConnected, 3);
            return;
        }
        sender.Send();
    }
}
