using System.Diagnostics;
using System.Globalization;
using System.Net;
using Mivra.Api.Entity;
using Mivra.App.Danmaku;
using Mivra.App.Filters;
using Mivra.App.Player;
using Mivra.App.Recording;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.Platform.Danmaku;
using Mivra.SDK.Recording;

namespace Mivra.App.Tests.Recording;

/// <summary>
/// The record control in the watching scene records 30 s of a stand-in room (the room's own pace, its clock run
/// 20 times faster so it takes a second and a half), and the recording replays in the watching scene, on the test
/// clock, with the same chats in the same order.
/// </summary>
public sealed class RecordReplayEndToEndTests : Danmaku.LayoutTest
{
    private const int Room = 5, Seed = 4;
    private const double Faster = 20;
    private readonly FastTime _time = new(Faster);
    private readonly DanmakuServer _server;

    public RecordReplayEndToEndTests()
    {
        _server = new DanmakuServer(new DanmakuServerOptions { Seed = Seed, Time = _time });
        _server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0)).GetAwaiter().GetResult();
        AppSettings.Override("DanmakuHost", "127.0.0.1");
        AppSettings.Override("DanmakuPort", _server.EndPoint.Port.ToString(CultureInfo.InvariantCulture));
        FilterLists.Store = null;
        RoomRecorder.ClockMs = () => (long)_time.GetElapsedTime(0).TotalMilliseconds; // the room's clock
    }

    public override void Dispose()
    {
        ReplayPlayer.Instance?.End();
        RoomRecorder.Instance?.Stop();
        RoomRecorder.ClockMs = null;
        PauseTarget.Clear();
        base.Dispose();
        SceneRefs.Current = null;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void Thirty_seconds_of_a_room_recorded_replay_with_the_same_chats_in_the_same_order()
    {
        Screen.SetSize(960, 540);
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        var session = refs.DanmakuArea.GetComponent<DanmuCanvasManage>()!;
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!;
        var recordButton = RoomRecorder.Instance!.GetComponent<Button>()!;

        RoomInfoManage.RoomId = Room;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = Room, room_name = "录制测试" };
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Assert.True(RunUntil(() => session.connectReady), "the reader never joined");
        recordButton.onClick.Invoke();
        var recorder = RoomRecorder.Instance!;
        Assert.True(recorder.Recording);
        var path = recorder.Writer!.Path;
        Assert.Equal(RoomRecorder.Folder, Path.GetDirectoryName(path));
        long startMs = (long)_time.GetElapsedTime(0).TotalMilliseconds;
        Assert.True(RunUntil(() => _time.GetElapsedTime(0).TotalMilliseconds - startMs >= 30_000, seconds: 20), "30 s of room time did not pass");
        recordButton.onClick.Invoke();
        Assert.False(recorder.Recording);
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);

        List<RecordedChat> recorded;
        using (var reader = RecordingReader.Open(path))
        {
            Assert.Equal(Room, reader.Header.Room);
            recorded = reader.ReadAll().ToList();
            Assert.False(reader.Truncated);
        }
        // The room talks at about 5 a second (more after gifts): 30 s of it is well over a hundred chats.
        Assert.True(recorded.Count > 100, $"{recorded.Count} chats recorded");
        long spanMs = recorded[^1].TimeMs - recorded[0].TimeMs;
        Assert.InRange(spanMs, 25_000, 32_000);
        Assert.True(recorded.Zip(recorded.Skip(1)).All(p => p.First.TimeMs <= p.Second.TimeMs));

        // What was recorded is an unbroken run of what the room said, each field as sent.
        var said = RoomChats(recorded.Count + 2_000);
        var recordedKeys = recorded.Select(c => Key(new SDK.Messages.ChatMessage(c.ToMessage()))).ToList();
        int offset = Enumerable.Range(0, said.Count - recordedKeys.Count).FirstOrDefault(k => said.Skip(k).Take(recordedKeys.Count).SequenceEqual(recordedKeys), -1);
        Assert.True(offset >= 0, "the recording is not a run of the room's chats");

        // Replay at 2x on the test clock: 30 s of recording in 15 s of frames, every chat taken in order.
        var taken = new List<string>();
        layout.CountLink = (uid, level) => taken.Add(uid.ToString(CultureInfo.InvariantCulture) + "/" + level.ToString(CultureInfo.InvariantCulture));
        ReplayPlayer.Instance!.Play(path);
        Assert.True(RunUntil(() => ReplayPlayer.Instance.Source != null, dt: 0), "the replay did not open");
        var source = ReplayPlayer.Instance.Source!;
        var seen = new List<string>();
        ReplayPlayer.Instance.NextSpeed(); // 1x → 2x
        Assert.Equal(2f, source.Speed);
        int frames = 0;
        for (; frames < 60 * 40 && !(source.Ended && taken.Count == recorded.Count); frames++)
        {
            Engine.Frame(1f / 60f);
            foreach (var item in refs.DanmakuArea.GetComponentsInChildren<DanmuManageTextMeshPro>())
                if (!item.IsHide && item.msg is { } m && !seen.Contains(m.nn + "\u0001" + m.uid)) seen.Add(m.nn + "\u0001" + m.uid);
        }
        Assert.True(source.Ended);
        // The replay opened no live reader beside it (the room is still on the air) and the picture says what plays.
        Assert.Empty(_server.Rooms.ReadersOf(Room));
        Assert.False(session.connectReady);
        Assert.Equal(ReplayPlayer.ReplayingNotice, MivraPlayer.Instance!.notice!.text);
        Assert.StartsWith("弹幕回放：房间 5", MivraPlayer.Instance.notice.text, StringComparison.Ordinal);
        var chats = recorded.Select(c => new SDK.Messages.ChatMessage(c.ToMessage())).ToList();
        Assert.Equal(chats.Select(c => c.uid.ToString(CultureInfo.InvariantCulture) + "/" + c.level.ToString(CultureInfo.InvariantCulture)), taken);
        var recordedShown = chats.Select(c => c.nn + "\u0001" + c.uid).ToHashSet();
        Assert.All(seen, s => Assert.Contains(s, recordedShown));
        // Replayed at 2x, 30 s of room time came on within about 15 s of frames (plus the one a frame the layout takes).
        Assert.InRange(frames / 60.0, spanMs / 2000.0 - 1, spanMs / 2000.0 + 3);
        Assert.NotEmpty(seen);
        Assert.Empty(Failures);
    }

    /// <summary>The first chats the stand-in's room says to a reader, as text, uid, name, level and colour.</summary>
    private static List<string> RoomChats(int atLeast)
    {
        var generator = new RoomTrafficGenerator(Room, Seed, RoomTrafficMix.AsOnPlatform, RoomTrafficGenerator.DefaultAudience);
        var chats = new List<string>();
        for (int i = 0; chats.Count < atLeast && i < atLeast * 20; i++)
        {
            var m = generator.Next();
            if (m.type == "chatmsg") chats.Add(Key(new SDK.Messages.ChatMessage(m)));
        }
        return chats;
    }

    private static string Key(SDK.Messages.ChatMessage c) => string.Join("\u0001", c.txt, c.uid, c.nn, c.level, c.col);

    /// <summary>Real time run <paramref name="factor"/> times faster: its timestamps and its timers.</summary>
    private sealed class FastTime(double factor) : TimeProvider
    {
        private readonly long _origin = Stopwatch.GetTimestamp();

        public override long GetTimestamp() => _origin + (long)((Stopwatch.GetTimestamp() - _origin) * factor);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            System.CreateTimer(callback, state, Scale(dueTime), Scale(period));

        private TimeSpan Scale(TimeSpan t) => t == Timeout.InfiniteTimeSpan ? t : TimeSpan.FromTicks((long)(t.Ticks / factor));
    }
}
