using System.Numerics;
using Mivra.App.Accounts;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Sending;

/// <summary>The single-account send panel's parts, for the scene and its tests.</summary>
public sealed record SingleAccountPanel(GameObject Root, Button OpenButton, SingleAccountSenders Senders, Button ConnectButton,
    Button SendButton, Button PlainSendButton, Button SignInButton);

/// <summary>
/// The single-account send panel of the watching scene, opened by the "单账号" button at the end of the send bar
/// (above the connect dialog, so it is reachable before the account senders connect). It works beside the account
/// senders: the upper row sends from the store's first enabled account (cool-down, connect on request), the lower
/// rows show the single-account sign-in and send from that account's plain field.
/// </summary>
public static class SingleAccountPanelBuilder
{
    public const float OpenButtonWidth = 96;

    /// <summary>
    /// Builds the button into <paramref name="sendBar"/> and the panel in <paramref name="scene"/>; its senders hear
    /// the scene before <paramref name="reader"/>; <paramref name="login"/> (when given) shows its account here.
    /// </summary>
    public static SingleAccountPanel Attach(LogicScene scene, GameObject sendBar, GameObject reader, LoginWebView? login)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sendBar);
        var play = scene.gameObject;

        var open = TextButton("SingleAccountBtn", sendBar, "单账号", new Vector2(1, 0.5f), new Vector2(OpenButtonWidth, 52), new Vector2(-Margin, 0), Field, Ink);

        var root = Layout.Area("SingleAccountPanel", play);
        AddImage(root, new Color(0, 0, 0, 0.5f)); // taps stay in the panel
        var card = Layout.Box("Card", root, new Vector2(0.5f, 0.5f), new Vector2(500, 400), Vector2.Zero);
        AddImage(card, Surface);
        var head = Layout.TopBand("Head", card, 56);
        Label("Title", head, "单账号发送", 26, Ink, TextAnchor.MiddleLeft, inset: Margin);
        var close = TextButton("CloseBtn", head, "×", new Vector2(1, 0.5f), new Vector2(48, 44), new Vector2(-6, 0), Color.clear, Ink);

        // ---- the store's first enabled account ----
        Label("FullCaption", Layout.TopBand("FullHead", card, 36, 60), "首个启用的账号", 20, Muted, TextAnchor.MiddleLeft, inset: Margin);
        var fullRow = Layout.TopBand("FullRow", card, 64, 96);
        var input = TextInput("DanMuInputField", fullRow, "单账号弹幕", Field);
        input.keepsFocusOnSubmit = true;
        input.history = new InputHistory(WatchingControlsBuilder.SendHistoryLength);
        var send = TextButton("SendBtn", fullRow, "发送", new Vector2(1, 0.5f), new Vector2(92, 48), new Vector2(-Margin, 0));
        var cdMask = Layout.Area("DmSendBtnCDMask", send.gameObject);
        AddImage(cdMask, new Color(0, 0, 0, 0.6f));
        Label("Text", cdMask, "", 24, Color.white, TextAnchor.MiddleCenter);
        cdMask.SetActive(false);
        var connecting = Layout.Area("ConnectingMask", fullRow);
        AddImage(connecting, new Color(0, 0, 0, 0.8f));
        Label("Text", connecting, "", 18, Color.white, TextAnchor.MiddleCenter, inset: 8).wrap = true;
        connecting.SetActive(false);
        var dialog = Layout.Area("NeedSendDanmuDialog", fullRow);
        AddImage(dialog, Field);
        var connect = TextButton("ConnectBtn", dialog, "登录并连接", new Vector2(0.5f, 0.5f), new Vector2(200, 48), Vector2.Zero);

        // ---- the single-account panel's own account ----
        Label("PlainCaption", Layout.TopBand("PlainHead", card, 36, 176), "单账号登录", 20, Muted, TextAnchor.MiddleLeft, inset: Margin);
        var accountRow = Layout.TopBand("AccountRow", card, 56, 212);
        var signIn = TextButton("LoginBtn", accountRow, "登录单账号", new Vector2(0, 0.5f), new Vector2(180, 48), new Vector2(Margin, 0));
        signIn.transform.pivot = new Vector2(0, 0.5f);
        var logoutRoot = Layout.Area("LogoutRoot", accountRow);
        var nick = Label("LoginedNickName", logoutRoot, "", 22, Ink, TextAnchor.MiddleLeft, inset: Margin);
        nick.transform.offsetMax = new Vector2(-120, 0);
        var logout = TextButton("logout", logoutRoot, "退出", new Vector2(1, 0.5f), new Vector2(92, 44), new Vector2(-Margin, 0), Field, Ink);
        var loading = Layout.Area("loading", logout.gameObject);
        AddImage(loading, new Color(1, 1, 1, 0.6f), raycastTarget: false);
        loading.SetActive(false);
        logoutRoot.SetActive(false);
        var plainRow = Layout.TopBand("PlainRow", card, 64, 272);
        var plain = TextInput("InputField", plainRow, "单账号面板的弹幕", Field);
        plain.keepsFocusOnSubmit = true;
        var plainSend = TextButton("SendBtn", plainRow, "发送", new Vector2(1, 0.5f), new Vector2(92, 48), new Vector2(-Margin, 0));
        root.SetActive(false);

        // The accounts layer holds the single-account login panel; it shows its account in these rows.
        if (login != null)
        {
            login.LoginBtn = signIn.gameObject;
            login.LogoutRoot = logoutRoot;
        }

        var keeperObj = new GameObject("SingleAccountSenders", play.transform);
        var senders = keeperObj.AddComponent<SingleAccountSenders>();
        senders.ConnectingMask = connecting;
        senders.DmSendBtnCDMask = cdMask;
        senders.NeedSendDanmuDialog = dialog;
        senders.DanMuInputField = input;
        senders.PlainInputField = plain;
        connect.onClick.AddListener(senders.Connect);
        send.onClick.AddListener(senders.Send);
        input.onSubmit.AddListener(_ => senders.SubmitInput());
        plainSend.onClick.AddListener(senders.SendPlain);
        plain.onSubmit.AddListener(_ => senders.SendPlain());
        signIn.onClick.AddListener(senders.SignIn);
        open.onClick.AddListener(() => root.SetActive(!root.activeSelf));
        close.onClick.AddListener(() => root.SetActive(false));
        root.AddComponent<BackClosablePanel>().Close = () => root.SetActive(false);

        // Made before the reader connects, so both senders hear the room-id notification of the room entered.
        scene.AddLifeCycleBefore(keeperObj, reader);
        return new SingleAccountPanel(root, open, senders, connect, send, plainSend, signIn);
    }
}
