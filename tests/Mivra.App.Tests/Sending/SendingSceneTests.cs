using System.Globalization;
using Mivra.Api.Entity;
using Mivra.App.Accounts;
using Mivra.App.Danmaku;
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.Platform.Data;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Sending;

/// <summary>The assembled watching scene with signed-in accounts against the stand-in over loopback.</summary>
public sealed class SendingSceneTests(SendingPlatformFixture fixture) : OverlayTest, IClassFixture<SendingPlatformFixture>
{
    private readonly Mivra.Platform.StandInPlatform _platform = fixture.Platform;

    private Account Account(int i) => _platform.Data.Accounts[i];

    /// <summary>Stores the accounts' cookies as a finished sign-in leaves them, builds both scenes and enters the room.</summary>
    private SceneRefs Enter(int room, params Account[] accounts)
    {
        foreach (var (key, value) in _platform.Settings) AppSettings.Override(key, value);
        FilterLists.Store = null;
        var infos = new UserLoginInfos();
        foreach (var a in accounts)
            infos.Infos.Add(new UserLoginInfo { NickName = a.NickName, AllCookie = StandInSenderTest.CookiesFor(a) });
        PlayerPrefs.SetString(UsersManage.PreferenceKey, UsersManage.Serialize(infos));
        Screen.SetSize(1280, 720);
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        RoomInfoManage.RoomId = room;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = room, room_name = "房间" };
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        var session = refs.DanmakuArea.GetComponent<DanmuCanvasManage>()!;
        Assert.True(RunUntil(() => session.connectReady), "the reader never connected");
        return refs;
    }

    private static SendersManage Senders => SendersManage.Instance!;

    /// <summary>Entering the room connected the senders ("进房自动连接发送" is on by default): waits until each logged in.</summary>
    private void ConnectAll(int count)
    {
        Assert.True(RunUntil(() => Senders.Senders.Count == count && Senders.Senders.All(s => s.SelfUid != 0)
            && !Senders.ConnectingMask!.activeSelf), "the senders never logged in");
        Assert.False(Senders.NeedSendDanmuDialog!.activeSelf); // no connect button was needed
    }

    private static List<DanmuManageTextMeshPro> Flying(SceneRefs refs) =>
        refs.DanmakuArea.GetComponentsInChildren<DanmuManageTextMeshPro>().Where(i => !i.IsHide).ToList();

    [Fact]
    public void Two_accounts_send_one_danmaku_and_both_copies_fly_in_the_self_colour()
    {
        var refs = Enter(7, Account(0), Account(1));
        ConnectAll(2);
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!;

        Senders.DanMuInputField!.text = "一起发弹幕";
        Senders.NeedSendDanmuDialog!.transform.parent!.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "SendBtn").onClick.Invoke();
        Assert.True(RunUntil(() => Flying(refs).Count(i => i.msg!.txt == "一起发弹幕") == 2), "the two copies never flew");
        var copies = Flying(refs).Where(i => i.msg!.txt == "一起发弹幕").ToList();
        Assert.Equal([Account(0).Uid, Account(1).Uid], copies.Select(i => i.msg!.uid).Order());
        Assert.All(copies, i => Assert.Equal(layout.SelftDanmuColor.WithAlpha(i.Label.color.a), i.Label.color));
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_accounts_page_switch_for_connecting_on_entering_a_room_is_on_and_turned_off_the_next_room_waits_for_the_button()
    {
        var refs = Enter(7, Account(0));
        ConnectAll(1);
        var row = Mivra.App.Accounts.AccountsPanelBuilder.Last!.AutoConnect;
        Assert.True(row.isOn);
        Assert.Equal(SendersManage.AutoConnectLabel, row.transform.parent!.Find("Caption")!.gameObject.GetComponent<Text>()!.text);

        row.isOn = false;
        Assert.Equal(0, PlayerPrefs.GetInt(SendersManage.AutoConnectSetting, 1));
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Engine.Run(3);
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(3);
        Assert.Single(Senders.Senders);
        Assert.True(Senders.NeedSendDanmuDialog!.activeSelf); // covered until the connect button
        Assert.Equal(0, Senders.Senders[0].SelfUid);
    }

    [Fact]
    public void From_the_detail_panel_a_refused_level_0_report_blocks_the_author_and_a_mute_reaches_the_readers()
    {
        var refs = Enter(7, Account(0), Account(1));
        ConnectAll(2);
        var panel = FilterTargetDanmuSetting.Instance!;

        // A level-0 author the platform does not take reports against.
        var zero = new Mivra.SDK.BaseMessage("chatmsg", Mivra.SDK.MsgType.ServerToClient);
        zero.SetValue("rid", 7);
        zero.SetValue("uid", 555);
        zero.SetValue("nn", "零级小号");
        zero.SetValue("cid", "feedfacefeedfacefeedfacefeedface");
        zero.SetValue("level", 0);
        panel.Initial(new ChatMessage(zero));
        panel.ReportDanmu();
        Assert.True(RunUntil(() => Toasts.Last?.Text == SenderTexts.ReportLevelZero));
        // Both accounts were refused; the nickname is on the list once.
        Assert.Equal(1, FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName].Count(n => n == "零级小号"));

        // The second account's danmaku, muted for 10 minutes from the panel: the room's readers get "newblackres",
        // and this viewer's own reader puts the muted nickname on the block list.
        Senders.Senders[1].Send("我要被禁言了");
        Assert.True(RunUntil(() => Flying(refs).Any(i => i.msg!.txt == "我要被禁言了")));
        var target = Flying(refs).First(i => i.msg!.txt == "我要被禁言了").msg!;
        panel.Initial(target);
        panel.BlackUserLimiteTimeIndexChanged(1); // 10 minutes
        panel.BlackUser();
        Assert.True(RunUntil(() => FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName].Contains(Account(1).NickName)), "the auto-mute never added the nickname");
        Assert.Empty(Failures);
    }

    private static string Tips() => TipsManage.Instance!.Label;

    [Fact]
    public void Holding_a_flying_danmaku_with_the_pointer_opens_its_panel_and_a_report_from_there_shows_the_result()
    {
        var options = _platform.Danmaku!.Options.Senders;
        int coolDown = options.ChatCoolDownSeconds;
        options.ChatCoolDownSeconds = 0;
        try
        {
            var refs = Enter(7, Account(0), Account(1));
            ConnectAll(2);
            // Lines under the top bar or the send bar are covered by them: take a danmaku the pointer reaches.
            for (int n = 0; n < 5; n++)
            {
                Senders.DanMuInputField!.text = "按住我" + n;
                Senders.Send();
            }
            var es = EventSystem.current!;
            var hits = new List<RaycastResult>();
            bool Reachable(DanmuManageTextMeshPro i)
            {
                es.RaycastAll(i.transform.worldRect.center * i.GetComponentInParent<Canvas>()!.scaleFactor, hits); // y up here
                return hits.Count > 0 && hits[0].gameObject == i.gameObject;
            }
            Assert.True(RunUntil(() => Flying(refs).Count(i => i.msg!.txt.StartsWith("按住我", StringComparison.Ordinal) && i.IsAllShow) == 10),
                "the danmaku never flew in whole");
            var item = Flying(refs).FirstOrDefault(Reachable);
            Assert.True(item != null, "no flying danmaku takes the pointer; under the last one it finds: " + string.Join(", ", hits.Select(h => h.gameObject?.name)));
            // y down for the pointer
            var at = System.Numerics.Vector2.Transform(item!.transform.worldRect.center, item.GetComponentInParent<Canvas>()!.WorldToPixels);
            es.PointerDown(0, at);
            Engine.RunFor(0.7f);
            es.PointerUp(0, at);
            var panel = FilterTargetDanmuSetting.Instance!;
            Assert.True(panel.gameObject.activeInHierarchy, "holding the danmaku opened nothing");
            Assert.Same(item.msg, panel.msg);

            // The platform knows the chat it delivered: both accounts' reports are taken.
            int before = Toasts.Count;
            panel.ReportDanmu();
            Assert.True(RunUntil(() => Toasts.Count >= before + 2), "no report result was shown");
            Assert.Equal(SenderTexts.Reported + item.msg!.nn, Toasts.Last!.Value.Text);
            Assert.False(Toasts.LastIsError);
            Assert.Empty(Failures);
        }
        finally
        {
            options.ChatCoolDownSeconds = coolDown;
        }
    }

    [Fact]
    public void With_read_aloud_on_a_chat_said_in_the_room_is_read_by_espeak_ng_into_a_wav_file()
    {
        PlayerPrefs.SetInt(MSC.SoundsSwitchKey, 1);
        var refs = Enter(7, Account(0));
        var speech = MSC.Instance!;
        Assert.True(speech.SpeechSynthesizer_Ready, "espeak-ng was not found");
        string wav = Path.Combine(DataDir, "room-chat.wav");
        speech.Engine.WavFile = wav;
        ConnectAll(1);
        Senders.DanMuInputField!.text = "主播晚上好 233";
        Senders.Send();
        Assert.True(RunUntil(() => speech.Completed >= 1, seconds: 20, dt: 0.01f), "nothing was read aloud");
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.True(bytes.Length > 10_000, $"only {bytes.Length} bytes of speech");
        Assert.Empty(Failures);
    }

    [Fact]
    public void Enter_while_the_cool_down_covers_the_send_button_keeps_the_text_and_sends_it_once_the_cool_down_ends()
    {
        var refs = Enter(7, Account(0));
        ConnectAll(1);
        var input = Senders.DanMuInputField!;
        input.text = "第一条";
        input.onSubmit.Invoke(input.text);
        Assert.True(RunUntil(() => Senders.DmSendBtnCDMask!.activeInHierarchy), "no cool-down showed");

        input.text = "第二条";
        input.onSubmit.Invoke(input.text);
        Assert.Equal("第二条", input.text);
        Assert.Contains(SenderTexts.CoolingDown, Tips(), StringComparison.Ordinal);

        // Frames at the wall clock's pace, so the countdown ends when the server's cool-down does.
        Assert.True(RunUntil(() => !Senders.DmSendBtnCDMask!.activeInHierarchy, seconds: 10, sleepMs: 17), "the cool-down never ended");
        input.onSubmit.Invoke(input.text);
        Assert.Equal("", input.text);
        Assert.True(RunUntil(() => Flying(refs).Any(i => i.msg!.txt == "第二条")), "the kept text was never said");
        Assert.Single(Flying(refs), i => i.msg!.txt == "第一条");
        Assert.Empty(Failures);
    }

    /// <summary>Types <paramref name="text"/> as the desktop host reports it: each key down and up with its character.</summary>
    private void Type(string text)
    {
        foreach (var ch in text)
        {
            var key = char.IsAsciiLetterLower(ch) ? KeyCode.A + (ch - 'a') : KeyCode.None;
            Input.SetKeyState(key, true);
            Input.AddCharacter(ch);
            Engine.Frame(1f / 60f);
            Input.SetKeyState(key, false);
            Engine.Frame(1f / 60f);
        }
    }

    private void Key(KeyCode key)
    {
        Input.SetKeyState(key, true);
        Engine.Frame(1f / 60f);
        Input.SetKeyState(key, false);
        Engine.Frame(1f / 60f);
    }

    [Fact]
    public void After_Enter_sends_the_field_keeps_the_keyboard_so_letters_are_text_until_a_click_on_the_picture()
    {
        var refs = Enter(7, Account(0));
        ConnectAll(1);
        var input = Senders.DanMuInputField!;
        var layer = refs.DanmakuArea.GetComponent<CanvasGroup>()!;
        MyHelper.SetCurrentVolume(9);
        input.ActivateInputField();
        Type("dm");
        Key(KeyCode.Return);
        Assert.True(RunUntil(() => Flying(refs).Any(i => i.msg!.txt == "dm")), "the first line was never said");

        // The next line's letters are text: D would hide the danmaku, M would mute.
        Assert.Same(input, Input.keyboardFocus);
        Type("md");
        Assert.Equal("md", input.text);
        // Up brings back the line just sent, Down the draft being typed.
        Key(KeyCode.UpArrow);
        Assert.Equal("dm", input.text);
        Key(KeyCode.DownArrow);
        Assert.Equal("md", input.text);
        Assert.Equal(1f, layer.alpha);
        Assert.Equal(9, MyHelper.GetCurrentVolume());

        // A click on the picture takes the keyboard back for the shortcuts.
        var es = EventSystem.current!;
        var centre = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 3f);
        es.PointerDown(0, centre);
        es.PointerUp(0, centre);
        Engine.Frame(1f / 60f);
        Assert.Null(Input.keyboardFocus);
        Key(KeyCode.D);
        Assert.Equal(0f, layer.alpha);
        Key(KeyCode.M);
        Assert.Equal(0, MyHelper.GetCurrentVolume());
        Assert.Equal("md", input.text);
        Assert.Empty(Failures);
        AppVolume.Master = 1f;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1024, 640)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_open_quiz_panel_covers_neither_the_rail_nor_the_record_control_nor_the_statistics(int width, int height)
    {
        var refs = Enter(5);
        Screen.SetSize(width, height);
        var bet = MivraBet.Instance!;
        Assert.True(RunUntil(() => bet.BetShowBtn!.activeInHierarchy), "the quiz button never showed");
        bet.BetShowBtn!.GetComponent<Button>()!.onClick.Invoke();
        Engine.Run(2);
        var panel = bet.BetPanelRoot!.transform.worldRect;
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
        foreach (var name in new[] { "RecordBtn", "MiniEntry", "PictureInPictureEntry", "PauseBtn", "PictureBtn" })
        {
            var control = refs.ControlOverlay.transform.Find(name);
            Assert.True(control != null, name);
            Assert.False(Overlap(panel, control!.worldRect), $"the quiz panel {panel} covers {name} {control.worldRect}");
        }
        var card = refs.PlayScene.transform.Find("DanMuStatistics/Card")!;
        Assert.False(Overlap(panel, card.worldRect), $"the quiz panel {panel} covers the statistics {card.worldRect}");
        var picture = refs.VideoSurface.transform.worldRect;
        Assert.InRange(panel.yMin, picture.yMin - 0.5f, picture.yMax); // over the picture, above the send bar
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_quiz_room_shows_its_two_questions_with_their_odds()
    {
        var refs = Enter(5);
        var bet = MivraBet.Instance!;
        Assert.True(RunUntil(() => bet.BetShowBtn!.activeInHierarchy), "the quiz button never showed");
        bet.BetShowBtn!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(bet.BetPanelRoot!.activeInHierarchy);
        var items = bet.BetItemRoot!.Children.Select(c => c.GetComponent<BetItemManage>()!).ToList();
        Assert.Equal(2, items.Count);
        Assert.Equal(("1.85", "2"), (items[0].FirstBetRate!.text, items[0].SecondBetRate!.text));
        // Its close button takes the pointer: no other control of the scene lies over the open panel.
        var close = bet.BetPanelRoot.Find("Head/CloseBtn")!;
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(close.transform.worldRect.center * close.GetComponentInParent<Canvas>()!.scaleFactor, hits);
        Assert.Equal("CloseBtn", hits[0].gameObject?.name);
        Assert.True(bet.transform.parent == refs.PlayScene.transform);

        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Assert.False(bet.BetShowBtn.activeSelf);
        Assert.Empty(Failures);
    }

    private static Button ButtonNamed(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == name);

    [Fact]
    public void The_send_bar_repeats_the_text_from_every_account_and_refuses_a_count_that_is_not_1_to_99()
    {
        var refs = Enter(7, Account(0), Account(1));
        ConnectAll(2);
        var bar = Senders.NeedSendDanmuDialog!.transform.parent!.gameObject;
        var count = bar.Find("RepeatCount")!.GetComponent<InputField>()!;
        Assert.Equal("3", count.text);

        foreach (var bad in new[] { "", "0", "abc", "-1", "1.5" })
        {
            Senders.DanMuInputField!.text = "连发";
            count.text = bad;
            ButtonNamed(bar, "RepeatSendBtn").onClick.Invoke();
            Assert.Contains(SenderTexts.BadRepeatCount, Tips(), StringComparison.Ordinal);
            Assert.Equal("连发", Senders.DanMuInputField.text); // nothing sent, nothing lost
        }

        count.text = "2";
        ButtonNamed(bar, "RepeatSendBtn").onClick.Invoke();
        Assert.Equal("", Senders.DanMuInputField!.text);
        Assert.Equal([SenderTexts.RepeatRunningOnQuit], QuitGuard.Instance!.Running()); // quitting now asks first
        Assert.True(RunUntil(() => Flying(refs).Count(i => i.msg!.txt is "连发1" or "连发2") == 4, 20, 1f / 60f, 17), "the repeats never all flew");
        Assert.True(RunUntil(() => QuitGuard.Instance.Running().Count == 0), "the repeat never ended");
        var copies = Flying(refs).Where(i => i.msg!.txt.StartsWith("连发", StringComparison.Ordinal)).Select(i => (i.msg!.uid, i.msg.txt)).Order().ToList();
        Assert.Equal([(Account(0).Uid, "连发1"), (Account(0).Uid, "连发2"), (Account(1).Uid, "连发1"), (Account(1).Uid, "连发2")],
            copies.OrderBy(c => c.uid).ThenBy(c => c.txt, StringComparer.Ordinal).ToList());
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_single_account_panels_own_row_with_no_account_says_why_nothing_is_sent_and_keeps_the_text()
    {
        LoginWebView.ResetStatic();
        try
        {
            var refs = Enter(7, Account(0));
            var play = refs.PlayScene.gameObject;
            var keeper = play.GetComponentInChildren<SingleAccountSenders>()!;
            var panel = play.Find("SingleAccountPanel")!;
            keeper.PlainInputField!.text = "没人发";
            panel.Find("Card/PlainRow/SendBtn")!.GetComponent<Button>()!.onClick.Invoke();
            Assert.Contains(SenderTexts.PlainNotConnected, Tips(), StringComparison.Ordinal);
            Assert.Equal("没人发", keeper.PlainInputField.text);
            Assert.Null(keeper.Minimal!.cc);
            Assert.Empty(Failures);
        }
        finally
        {
            LoginWebView.ResetStatic();
        }
    }

    [Fact]
    public void The_single_account_panel_sends_from_the_first_enabled_account_and_from_the_panels_own_account_and_closes_both_on_leaving()
    {
        LoginWebView.ResetStatic();
        PlayerPrefs.SetString(LoginWebView.LoginSuccessCookieKey, Mivra.App.Accounts.Web.WebViewMessages.LoginedCookie + StandInSenderTest.CookiesFor(Account(3)));
        PlayerPrefs.SetInt(SendersManage.AutoConnectSetting, 0); // the account senders wait for the connect button here
        try
        {
            var refs = Enter(7, Account(2));
            var play = refs.PlayScene.gameObject;
            var keeper = play.GetComponentInChildren<SingleAccountSenders>()!;
            var panel = play.Find("SingleAccountPanel")!;

            // The panel held an account when the room opened: its minimal sender connected on the room's notification.
            Assert.True(RunUntil(() => keeper.Minimal!.useridInt == Account(3).Uid
                && _platform.Danmaku!.Senders.SessionsOf(Account(3).Uid).Count == 1), "the panel's sender never logged in");
            Assert.Null(keeper.Full!.cc); // the full one waits to be asked

            // The button sits above the connect dialog of the account senders, which are not connected.
            Assert.True(Senders.NeedSendDanmuDialog!.activeSelf);
            var open = ButtonNamed(Senders.NeedSendDanmuDialog.transform.parent!.gameObject, "SingleAccountBtn");
            Assert.True(open.transform.GetSiblingIndex() > Senders.NeedSendDanmuDialog.transform.GetSiblingIndex());
            open.onClick.Invoke();
            Assert.True(panel.activeInHierarchy);
            Assert.Equal(Account(3).NickName, panel.Find("Card/AccountRow/LogoutRoot/LoginedNickName")!.GetComponent<Text>()!.text);
            Assert.False(panel.Find("Card/AccountRow/LoginBtn")!.activeSelf);

            ButtonNamed(panel, "ConnectBtn").onClick.Invoke();
            Assert.True(RunUntil(() => keeper.Full.useridInt == Account(2).Uid && keeper.Full.cc is { IsConnected: true }), "the full sender never logged in");
            Assert.False(keeper.NeedSendDanmuDialog!.activeSelf);

            keeper.DanMuInputField!.text = "首个账号";
            panel.Find("Card/FullRow/SendBtn")!.GetComponent<Button>()!.onClick.Invoke();
            keeper.PlainInputField!.text = "面板账号";
            panel.Find("Card/PlainRow/SendBtn")!.GetComponent<Button>()!.onClick.Invoke();
            Assert.True(RunUntil(() => Flying(refs).Any(i => i.msg!.txt == "首个账号") && Flying(refs).Any(i => i.msg!.txt == "面板账号")), "the two danmaku never flew");
            Assert.Equal(Account(2).Uid, Flying(refs).First(i => i.msg!.txt == "首个账号").msg!.uid);
            Assert.Equal(Account(3).Uid, Flying(refs).First(i => i.msg!.txt == "面板账号").msg!.uid);
            Assert.Equal("", keeper.DanMuInputField.text);
            Assert.Equal("面板账号", keeper.PlainInputField.text); // the plain field keeps its text
            Assert.True(RunUntil(() => keeper.DmSendBtnCDMask!.activeSelf), "the cool-down never showed");

            refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
            Assert.True(RunUntil(() => _platform.Danmaku!.Senders.SessionsOf(Account(2).Uid).Count == 0
                && _platform.Danmaku.Senders.SessionsOf(Account(3).Uid).Count == 0), "a single-account connection outlived the room");
            Assert.Null(keeper.Full);
            Assert.Empty(Failures);
        }
        finally
        {
            LoginWebView.ResetStatic();
        }
    }

    [Fact]
    public void Sends_and_reports_reach_the_analytics_file_as_one_line_each_without_a_cookie()
    {
        string file = Path.Combine(DataDir, "analytics-test.jsonl");
        AnalyticsLog.PathOverride = file;
        try
        {
            var refs = Enter(7, Account(0), Account(1));
            ConnectAll(2);
            Senders.DanMuInputField!.text = "统计我";
            Senders.Send();
            Assert.True(RunUntil(() => Flying(refs).Count(i => i.msg!.txt == "统计我") == 2));
            var target = Flying(refs).First(i => i.msg!.txt == "统计我").msg!;
            FilterTargetDanmuSetting.Instance!.Initial(target);
            FilterTargetDanmuSetting.Instance.ReportDanmu();

            var lines = File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            string P(System.Text.Json.JsonElement e, string key) => e.GetProperty("params").GetProperty(key).ToString();
            var sends = lines.Where(l => l.GetProperty("event").GetString() == "SendDM").ToList();
            Assert.Equal([Account(0).Uid.ToString(CultureInfo.InvariantCulture), Account(1).Uid.ToString(CultureInfo.InvariantCulture)],
                sends.Select(l => P(l, "userid")).Order(StringComparer.Ordinal));
            Assert.All(sends, l => Assert.Equal("统计我", P(l, "ctn")));
            var reports = lines.Where(l => l.GetProperty("event").GetString() == "JuBaoDM").ToList();
            Assert.Equal(2, reports.Count);
            Assert.All(reports, l => Assert.Equal(target.uid, l.GetProperty("params").GetProperty("targetUid").GetInt32()));
            Assert.Equal([Account(0).Uid.ToString(CultureInfo.InvariantCulture), Account(1).Uid.ToString(CultureInfo.InvariantCulture)],
                reports.Select(l => P(l, "SenderUid")).Order(StringComparer.Ordinal));

            string all = File.ReadAllText(file);
            foreach (var a in new[] { Account(0), Account(1) })
                foreach (var secret in new[] { a.Auth, a.Stk, a.Ltkid, a.DevId, a.Biz, a.Token }.Where(v => v.Length > 3))
                    Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
            Assert.Empty(Failures);
        }
        finally
        {
            AnalyticsLog.PathOverride = null;
        }
    }
}
