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

    private void ConnectAll(int count)
    {
        var connect = Senders.NeedSendDanmuDialog!.GetComponentInChildren<Button>()!;
        connect.onClick.Invoke();
        Assert.True(RunUntil(() => Senders.Senders.Count == count && Senders.Senders.All(s => s.useridInt != 0)
            && !Senders.ConnectingMask!.activeSelf), "the senders never logged in");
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
        Assert.True(RunUntil(() => Tips().Contains(SenderTexts.ReportLevelZero, StringComparison.Ordinal)));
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
        Assert.True(bet.transform.parent == refs.PlayScene.transform);

        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Assert.False(bet.BetShowBtn.activeSelf);
        Assert.Empty(Failures);
    }
}
