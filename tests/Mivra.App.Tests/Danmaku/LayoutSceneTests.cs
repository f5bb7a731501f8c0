/*
 * Runs the assembled application against a danmaku server on loopback and checks the path of a
 * chat from the socket to the screen and the statistics panel. The constructor starts the server
 * and points the settings at it before a test builds the scene. Each test sets the room, switches
 * to the play scene and waits until the server lists the reader; only then does it broadcast with
 * Say. Chats arrive asynchronously, so RunUntil keeps the engine going until a condition holds.
 * The frame loop's sleep and wake are covered as well.
 */
using System.Globalization;
using System.Net;
using Mivra.Api.Entity;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Danmaku.Statistics;
using Mivra.App.Filters;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.Platform.Danmaku;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Danmaku;

/// <summary>The assembled watching scene reading a room of the stand-in danmaku server over loopback.</summary>
public sealed class LayoutSceneTests : LayoutTest
{
    private const int Room = 5;
    private readonly DanmakuServer _server;

    public LayoutSceneTests()
    {
        // No generated traffic: the test says exactly what the room says.
        _server = new DanmakuServer(new DanmakuServerOptions { MessagesPerSecond = 0, Seed = 3 });
        // Port 0 lets the system pick a free port, so the start has to finish before EndPoint is
        // read for the setting below. It blocks because a constructor cannot await.
        _server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0)).GetAwaiter().GetResult();
        AppSettings.Override("DanmakuHost", "127.0.0.1");
        AppSettings.Override("DanmakuPort", _server.EndPoint.Port.ToString(CultureInfo.InvariantCulture));
        FilterLists.Store = null; // the lists in memory are what the layout tests against
    }

    /// <summary>
    /// The base cleans up first, so the server is still running while that happens.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private Task Say(string txt, string nn, int uid, int level = 12) =>
        _server.Rooms.BroadcastAsync(Room, ChatRecord(txt, nn, uid, level));

    /// <summary>
    /// Builds the record with the fields the layout reads. Colour 0 lies inside the colour table;
    /// an index outside it would keep the chat off the screen.
    /// </summary>
    private static BaseMessage ChatRecord(string txt, string nn, int uid, int level = 12)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("rid", Room);
        m.SetValue("uid", uid);
        m.SetValue("nn", nn);
        m.SetValue("txt", txt);
        m.SetValue("level", level);
        m.SetValue("col", 0);
        return m;
    }

    [Fact]
    public async Task Danmaku_from_the_room_are_placed_on_lines_and_blocked_ones_are_not()
    {
        Screen.SetSize(540, 960);
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!;
        var session = refs.DanmakuArea.GetComponent<DanmuCanvasManage>()!;
        Assert.NotNull(layout);
        Assert.NotNull(session);
        var components = refs.DanmakuArea.GetComponents<ILogicLifeCycle>();
        // Components are told of a scene change in this order, and the layout relies on a session
        // that has already been told.
        Assert.True(Array.IndexOf(components, session) < Array.IndexOf(components, layout), "the session is told before the layout");

        FilterLists.Load(KeywordTypeEnum.BanDMCtn);
        FilterLists.Load(KeywordTypeEnum.BanUserName);
        FilterLists.AddFromInput(KeywordTypeEnum.BanDMCtn, "剧透");
        FilterLists.AddFromInput(KeywordTypeEnum.BanUserName, "troll");
        var taken = new List<string>();
        // Replaces the statistics link with a counter. Blocked chats are counted too, so the test
        // can wait for all five and be sure the blocked ones were really processed.
        layout.CountLink = (_, _) => taken.Add("");

        // The room has to be known before the switch, because entering the play scene is what
        // opens the reader.
        RoomInfoManage.RoomId = Room;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = Room, room_name = "测试房间" };
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        // Waits for both ends. A broadcast goes to the readers the server knows at that moment, so
        // a chat sent earlier could be missed.
        Assert.True(RunUntil(() => session.connectReady && _server.Rooms.ReadersOf(Room).Count == 1), "the reader never joined");
        Assert.True(layout.danmuObjectLineCount > 0);

        string[] allowed = ["第一条弹幕", "hello room", "[emot:dy101] 晚上好"];
        await Say(allowed[0], "小鱼儿", 11);
        // Blocked for its text, while the fourth chat is blocked for its nickname, so each of the
        // two lists is tested by one chat.
        await Say("这里有剧透哦", "夜猫子", 12);
        await Say(allowed[1], "Nova", 13);
        await Say("nothing wrong here", "a_troll", 14);
        await Say(allowed[2], "山海", 15);
        var seen = new HashSet<string>();
        // The condition also notes who is visible at each check, so a blocked chat that appeared
        // briefly and vanished would still be caught in seen.
        Assert.True(RunUntil(() =>
        {
            foreach (var item in layout.gameObject.GetComponentsInChildren<DanmuManageTextMeshPro>())
                if (!item.IsHide) seen.Add(item.msg!.nn);
            return taken.Count == 5;
        }), $"the layout took {taken.Count} of 5 messages");
        Engine.Frame(1f / 60f);

        Assert.Empty(Failures);
        var shown = refs.DanmakuArea.GetComponentsInChildren<DanmuManageTextMeshPro>().Where(i => !i.IsHide).ToList();
        Assert.Equal(new[] { "Nova", "小鱼儿", "山海" }, shown.Select(i => i.msg!.nn).Order());
        Assert.DoesNotContain("夜猫子", seen);
        Assert.DoesNotContain("a_troll", seen);
        foreach (var item in shown)
        {
            int line = item.ArrangeLineSlotIndex;
            Assert.InRange(line, 0, layout.danmuObjectLineCount - 1);
            Assert.Same(item, layout.LineDanmuDict[line]);
            // The start range reaches up to half the area's height, so twice its Y is the full
            // height LineY needs.
            float y = DanmuLines.LineY(line, layout.danmuObjectHeight, layout.danmuStartPosiYRange.Y * 2);
            Assert.Equal(y, item.transform.anchoredPosition.Y, 3);
            Assert.True(item.Label.isActiveAndEnabled);
        }
        var greeting = shown.Single(i => i.msg!.nn == "山海");
        Assert.Equal("[emot:dy101] 晚上好", greeting.msg!.txt); // the record as received
        // The message keeps the emote code as text, while the item's markup turns it into one
        // sprite.
        Assert.Equal(["dy101"], RichTextLayout.Compute(greeting.Markup, 30, ApproximateFontMetrics.Instance).Sprites.Select(s => s.Name));

        // Leaving the room takes every danmaku off the screen and closes the reader.
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        // Uses the list taken before the switch, and no frame runs in between, so the items must
        // be hidden by the switch itself.
        Assert.All(shown, i => Assert.True(i.IsHide));
        Assert.False(session.connectReady);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_chat_into_a_quiet_room_wakes_the_sleeping_frame_loop_and_is_on_screen_the_next_frame()
    {
        Screen.SetSize(540, 960);
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!;
        var session = refs.DanmakuArea.GetComponent<DanmuCanvasManage>()!;
        RoomInfoManage.RoomId = Room;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = Room, room_name = "测试房间" };
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Assert.True(RunUntil(() => session.connectReady && _server.Rooms.ReadersOf(Room).Count == 1), "the reader never joined");
        Engine.Run(5);

        // The host's side of an idle sleep, as the desktop frame loop does it; the waker notes what had arrived when
        // it was called. Anything else that hands the main thread work during the sleep wakes it too (the room's quiz
        // odds post to the main thread), so the sleep is taken again, with a new chat, until the chat alone woke it.
        int chatsAtWake = -1;
        using var woken = new ManualResetEventSlim();
        FrameWake.Waker = () =>
        {
            // Read inside the waker, since by the time the test thread continues the queue or the
            // dispatcher may have changed.
            chatsAtWake = Engine.Dispatcher.HasPending ? 0 : session.concurrentQueue.Count;
            woken.Set();
        };
        string? said = null;
        for (int attempt = 0; attempt < 5 && chatsAtWake <= 0; attempt++)
        {
            Engine.Frame(1f / 60f); // takes whatever came before the sleep
            // Clears a request left over from earlier, which would otherwise keep the loop from
            // going to sleep.
            FrameWake.TakeRequest();
            woken.Reset();
            chatsAtWake = -1;
            // A refusal means that work came in just before the sleep. Nothing has been said yet
            // and chatsAtWake is still -1, so the loop simply tries again.
            if (!FrameWake.BeginSleep()) { FrameWake.EndSleep(); continue; }
            said = $"有人在吗 {attempt}";
            await Say(said, "夜归人", 21);
            Assert.True(woken.Wait(TimeSpan.FromSeconds(10)), "nothing woke the sleeping frame loop");
            FrameWake.EndSleep();
        }
        Assert.True(chatsAtWake > 0, "a chat never woke the sleeping frame loop");
        // The wake leaves a frame request behind for the host to take, which is what makes it run
        // the next frame.
        Assert.True(FrameWake.TakeRequest());

        Engine.Frame(1f / 60f); // the frame the wake starts: no input, no sleep
        var shown = refs.DanmakuArea.GetComponentsInChildren<DanmuManageTextMeshPro>().Where(i => !i.IsHide).ToList();
        // Looks for the text of the last attempt, the one whose arrival alone ended the sleep.
        Assert.Contains(shown, i => i.msg!.txt == said);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task The_statistics_panel_counts_the_room_and_its_switch_hides_it()
    {
        Screen.SetSize(1280, 720);
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        var statistics = refs.PlayScene.gameObject.GetComponentInChildren<DanMuStatistics>(includeInactive: true)!;
        Assert.NotNull(statistics);
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!;
        int taken = 0;
        var counting = layout.CountLink;
        // Wraps the existing link instead of replacing it, so the panel still receives each chat
        // while the test counts along.
        layout.CountLink = (uid, level) => { taken++; counting(uid, level); };

        RoomInfoManage.RoomId = Room;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = Room, room_name = "测试房间" };
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Assert.True(RunUntil(() => _server.Rooms.ReadersOf(Room).Count == 1), "the reader never joined");
        Assert.True(statistics.Panel!.activeInHierarchy, "on by default");
        // Drawn over the danmaku, under the controls.
        Assert.True(statistics.transform.GetSiblingIndex() > refs.DanmakuArea.transform.GetSiblingIndex());
        Assert.True(statistics.transform.GetSiblingIndex() < refs.ControlOverlay.transform.GetSiblingIndex());

        await Say("abc", "小鱼儿", 11, level: 12);
        await Say("abd", "小鱼儿", 11, level: 12);
        await Say("xyz", "Nova", 31, level: 31);
        Assert.True(RunUntil(() => taken == 3), $"the layout took {taken} of 3 messages");
        // Gives the panel more than a second of engine time to refresh its labels before they are
        // read.
        Engine.RunFor(1.2f, 0.1f);

        // Three chats from two users, 3 / 2 = 1.5. The level bands count users, not chats: one
        // user at 12 and one at 31 make 50% each, where counting chats would give 67% and 33%.
        Assert.Equal("1.500", statistics.AverageLabel!.text);
        Assert.Equal("<nobr>12级50%</nobr> <nobr>31级50%</nobr> ", statistics.BandLabel!.text);
        Assert.Equal("abc", statistics.HotWordLabel!.text);

        // The watching panel's "弹幕统计" switch: off hides the card and stops the counting.
        var sw = refs.PlayScene.gameObject.transform.Find("DanmuSettings")!.gameObject
            .GetComponentsInChildren<OnOffSwitchSetting>(includeInactive: true)
            .Single(x => x.PreferenceKey == OnOffSwitchSetting.AnalysisOnOff);
        sw.Switch();
        Assert.False(statistics.Panel.activeInHierarchy);
        await Say("more", "Nova", 31, level: 31);
        // The layout still takes the fourth chat and calls the link, so the unchanged total of 3
        // below comes from the switch and not from a chat that had yet to arrive.
        Assert.True(RunUntil(() => taken == 4));
        Assert.Equal(3, statistics.danmuTotalCount);
        sw.Switch();
        Assert.True(statistics.Panel.activeInHierarchy);
        Assert.Empty(Failures);
    }
}
