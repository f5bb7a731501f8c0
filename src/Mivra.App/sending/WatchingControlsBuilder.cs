using System.Numerics;
using Mivra.App.Accounts;
using Mivra.App.Danmaku;
using Mivra.App.Filters.Pages;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Sending;

/// <summary>The parts of the watching scene's send bar, senders manager and danmaku detail panel.</summary>
public sealed record WatchingControls(
    SendersManage Senders,
    InputField SendInput,
    Button SendButton,
    GameObject NeedSendDanmuDialog,
    Button ConnectButton,
    FilterTargetDanmuSetting DetailPanel,
    IReadOnlyDictionary<string, Button> DetailButtons,
    Dropdown MuteDurations,
    InputField RepeatCount,
    Button RepeatButton,
    SingleAccountPanel SingleAccount);

/// <summary>
/// The watching scene's send bar (the danmaku input and send button, covered by the connect dialog until the
/// senders connect), the senders manager behind it, and the danmaku detail panel opened by holding a danmaku.
/// The danmaku layout asks the senders manager which user ids are the user's own.
/// </summary>
public static class WatchingControlsBuilder
{
    public const float SendBarHeight = 72;

    /// <summary>How many sent lines Up and Down walk in a send field.</summary>
    public const int SendHistoryLength = 20;

    /// <summary>
    /// The mute picker's entries: a prompt, then the durations in the order of the durations table. The prompt
    /// stands for "nothing chosen yet", so picking the first duration is a real change the picker reports.
    /// </summary>
    public static readonly string[] MuteDurationLabels = ["选择禁言时长", "1分钟", "10分钟", "30分钟", "1小时", "8小时", "1天", "3天", "7天", "30天"];

    /// <summary>
    /// Builds the send bar over <paramref name="controlOverlay"/> and the panels in <paramref name="scene"/>; the
    /// senders hear the scene, the single-account senders before <paramref name="reader"/>. The danmaku layout (when
    /// given) asks the senders which ids are the user's; <paramref name="login"/> (when given) shows its account.
    /// </summary>
    public static WatchingControls Attach(LogicScene scene, GameObject controlOverlay, GameObject reader,
        DanmuPaiBanTextMeshPro? layout, LoginWebView? login)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(controlOverlay);
        var play = scene.gameObject;

        // ---- send bar ----
        var bar = Layout.BottomBand("SendBar", controlOverlay, SendBarHeight);
        AddImage(bar, OverlayBar); // opaque, as every control over the picture: no danmaku shows through it
        // Right to left: the single-account panel's button (added last), send, repeat, the repeat count.
        float sendRight = Margin + SingleAccountPanelBuilder.OpenButtonWidth + 8;
        var input = TextInput("DanMuInputField", bar, "发个弹幕吧", Surface, right: sendRight + 92 + 8 + 72 + 8 + 60 + 8, vertical: 10);
        // The chat panel's 聊天 button stands at the bar's left end: the field begins right of it.
        input.transform.offsetMin = new Vector2(Margin + Layout.ChatButtonWidth + 8, input.transform.offsetMin.Y);
        input.characterLimit = 50;
        input.keepsFocusOnSubmit = true; // line after line: the next message's letters stay out of the shortcuts
        input.history = new InputHistory(SendHistoryLength);
        var send = TextButton("SendBtn", bar, "发送", new Vector2(1, 0.5f), new Vector2(92, 52), new Vector2(-sendRight, 0));
        var repeat = TextButton("RepeatSendBtn", bar, "连发", new Vector2(1, 0.5f), new Vector2(72, 52), new Vector2(-(sendRight + 92 + 8), 0));
        var countObj = Layout.Box("RepeatCount", bar, new Vector2(1, 0.5f), new Vector2(60, 52), new Vector2(-(sendRight + 92 + 8 + 72 + 8), 0));
        AddImage(countObj, Surface);
        var count = countObj.AddComponent<InputField>();
        count.textComponent = Label("Text", countObj, "", 24, Ink, TextAnchor.MiddleCenter);
        count.characterLimit = 2;
        count.text = SendersManage.DefaultRepeatCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var cdMask = Layout.Area("DmSendBtnCDMask", send.gameObject);
        AddImage(cdMask, ButtonMask);
        Label("Text", cdMask, "", 24, Color.white, TextAnchor.MiddleCenter);
        cdMask.SetActive(false);
        var connecting = Layout.Area("ConnectingMask", bar);
        AddImage(connecting, new Color(0, 0, 0, 0.8f));
        Label("Text", connecting, "", 20, Color.white, TextAnchor.MiddleCenter, inset: Margin);
        connecting.AddComponent<UITop>().SiblingIndexMode = false;
        connecting.SetActive(false);

        // The dialog is the bar's last child: its modal layer hides the input and the button beneath it.
        var dialog = Layout.Area("NeedSendDanmuDialog", bar);
        AddImage(dialog, PanelDark);
        var connect = TextButton("ConnectBtn", dialog, "连接弹幕发送", new Vector2(0.5f, 0.5f), new Vector2(240, 52), Vector2.Zero);
        dialog.AddComponent<UITop>().HideUnderUIByStart = true;

        var sendersObj = new GameObject("SendersManage", play.transform);
        var senders = sendersObj.AddComponent<SendersManage>();
        senders.DanMuInputField = input;
        senders.ConnectingMask = connecting;
        senders.DmSendBtnCDMask = cdMask;
        senders.NeedSendDanmuDialog = dialog;
        senders.SenderTemplate = new Template("Sender", static parent => new GameObject("Sender", parent).AddComponent<Sender>().gameObject);
        send.onClick.AddListener(senders.Send);
        input.onSubmit.AddListener(_ => senders.SubmitInput());
        connect.onClick.AddListener(senders.ConnectOrSignIn);
        repeat.onClick.AddListener(() => senders.SendRepeated(count.text));
        scene.AddLifeCycle(sendersObj);

        if (layout != null)
            layout.IsSelfLink = static uid => SendersManage.Instance is { } s && s.IsAlive() && s.IsSelf(uid);

        // ---- detail panel ----
        var (panel, buttons, mute) = DetailPanel(play);
        // Last child of the bar: drawn above the connect dialog, so the panel opens before the senders connect.
        var single = SingleAccountPanelBuilder.Attach(scene, bar, reader, login);
        return new WatchingControls(senders, input, send, dialog, connect, panel, buttons, mute, count, repeat, single);
    }

    private static (FilterTargetDanmuSetting, Dictionary<string, Button>, Dropdown) DetailPanel(GameObject play)
    {
        var root = Layout.Area("FilterTargetDanmuSetting", play);
        var background = AddImage(root, new Color(0, 0, 0, 0.5f)); // also stops taps reaching the danmaku beneath
        var card = Layout.Box("Card", root, new Vector2(0.5f, 0.5f), new Vector2(500, 470), Vector2.Zero);
        AddImage(card, Surface);

        var head = Layout.TopBand("Head", card, 64, 8);
        var logo = Layout.Box("MobileDeviceLogo", head, new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(Margin, 0));
        AddImage(logo, Brand, raycastTarget: false);
        Label("Text", logo, "手机", 14, Color.white, TextAnchor.MiddleCenter);
        var nick = Label("NickName", head, "", 26, Ink, TextAnchor.MiddleLeft, inset: Margin);
        nick.transform.offsetMin = new Vector2(64, 0);
        nick.transform.offsetMax = new Vector2(-120, 0);
        var level = Label("LevelTxt", head, "", 22, Muted, TextAnchor.MiddleRight, inset: Margin);
        level.transform.offsetMin = new Vector2(380, 0);

        var fieldObj = Layout.TopBand("InputField", card, 80, 80);
        fieldObj.transform.sizeDelta = new Vector2(-2 * Margin, 80);
        AddImage(fieldObj, Field);
        var field = fieldObj.AddComponent<InputField>();
        var fieldText = Label("Text", fieldObj, "", 22, Ink, TextAnchor.MiddleLeft, inset: 10);
        fieldText.wrap = true;
        field.textComponent = fieldText;
        // The message as the danmaku draw it, emotes as pictures, over the field while it is not being edited.
        var shown = Label("Shown", fieldObj, "", 22, Ink, TextAnchor.MiddleLeft, inset: 10, richText: true);
        shown.wrap = true;

        var panel = root.AddComponent<FilterTargetDanmuSetting>();
        panel.MobileDeviceLogo = logo;
        panel.LevelTxt = level;
        panel.NickName = nick;
        panel.InputField = field;
        panel.MessageShown = shown;
        panel.Background = background;

        var buttons = new Dictionary<string, Button>();
        (string Name, string Label, Action Action)[] actions =
        [
            ("AddFilterWords", "屏蔽此内容", panel.AddFilterWords),
            ("AddFilterUser", "屏蔽此人", panel.AddFilterUser),
            ("AtUser", "@TA", panel.AtUser),
            ("Retweet", "+1", panel.Retweet),
            ("ReportDanmu", "举报", panel.ReportDanmu),
            ("BlackUser", "禁言", panel.BlackUser),
        ];
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, label, action) = actions[i];
            float x = i % 3 * 160 - 160, y = -180 - i / 3 * 64;
            var button = TextButton(name, card, label, new Vector2(0.5f, 1), new Vector2(150, 52), new Vector2(x, y));
            button.transform.pivot = new Vector2(0.5f, 1);
            button.onClick.AddListener(action);
            buttons[name] = button;
        }

        var muteRow = Layout.TopBand("MuteDuration", card, 56, 320);
        Label("Caption", muteRow, "禁言时长", 22, Ink, TextAnchor.MiddleLeft, inset: Margin);
        var mute = Dropdown.Create(muteRow.transform, new Vector2(220, 48), MuteDurationLabels);
        mute.transform.anchorMin = mute.transform.anchorMax = mute.transform.pivot = new Vector2(1, 0.5f);
        mute.transform.anchoredPosition = new Vector2(-Margin, 0);
        // Entry 0 is the prompt (index -1 of the table: the duration stays as it was).
        mute.onValueChanged.AddListener(i => panel.BlackUserLimiteTimeIndexChanged(i - 1));

        var close = TextButton("CloseBtn", card, "关闭", new Vector2(0.5f, 0), new Vector2(200, 52), new Vector2(0, 20), Field, Ink);
        close.transform.pivot = new Vector2(0.5f, 0);
        close.onClick.AddListener(panel.Hide);
        var copy = TextButton("CopyText", card, "复制", new Vector2(0, 0), new Vector2(110, 52), new Vector2(Margin, 20), Field, Ink);
        copy.transform.pivot = Vector2.Zero;
        copy.onClick.AddListener(panel.CopyText);
        buttons["CopyText"] = copy;
        root.AddComponent<BackClosablePanel>().Close = panel.Hide;
        return (panel, buttons, mute);
    }
}
