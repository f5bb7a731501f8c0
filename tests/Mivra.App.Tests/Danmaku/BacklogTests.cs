using System.Globalization;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Danmaku.Statistics;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Danmaku;

/// <summary>A live stream's backlog under a flood: late chats are dropped and counted, fresh ones start together.</summary>
public sealed class BacklogTests : LayoutTest
{
    private const float Frame = 1f / 60f;
    private int _serial;

    private ChatMessage Live(string txt, int uid = 1000)
    {
        var m = Chat(txt, uid: uid);
        m.ReceivedAt = Time.realtimeSinceStartupAsDouble;
        return m;
    }

    /// <summary>Runs <paramref name="seconds"/> of frames, <paramref name="perFrame"/> chats arriving before each.</summary>
    private void Flood(double seconds, int perFrame, Dictionary<ChatMessage, double> lateness, Func<ChatMessage>? make = null)
    {
        for (int f = 0; f < seconds * 60; f++)
        {
            for (int i = 0; i < perFrame; i++)
                Source.Enqueue(make?.Invoke() ?? Live("flood " + (_serial++).ToString(CultureInfo.InvariantCulture), uid: 100 + _serial % 500));
            Engine.Frame(Frame);
            Watch(lateness);
        }
    }

    /// <summary>How late each item newly on screen started, measured from its arrival.</summary>
    private void Watch(Dictionary<ChatMessage, double> lateness)
    {
        foreach (var item in Shown())
            if (!lateness.ContainsKey(item.msg!)) lateness[item.msg!] = Time.realtimeSinceStartupAsDouble - item.msg!.ReceivedAt;
    }

    [Fact]
    public void Under_a_flood_no_live_danmaku_starts_late_and_a_chat_after_it_shows_at_once()
    {
        var stats = new GameObject("Statistics").AddComponent<DanMuStatistics>();
        MakeLayout(width: 1280, height: 600, fontSize: 24);
        Engine.Frame(Frame);
        var lateness = new Dictionary<ChatMessage, double>();

        // 2,400 chats a second for 5 s into the reader's 1,024-slot queue.
        Flood(5, 40, lateness);

        // No danmaku started more than the bound after it arrived, and the screen kept filling.
        Assert.All(lateness.Values, late => Assert.True(late <= DanmuDisplaySettings.DefaultMaxDelay + Frame, $"started {late:F2} s late"));
        Assert.True(lateness.Count > 100, $"{lateness.Count} started");
        Assert.True(Layout.DroppedCount > 0);

        // Once the flood ends nothing of it is left waiting, and the next chat starts in the frame that takes it.
        Engine.Run(90);
        Assert.Equal(0, Source.Queue.Count);
        var marker = Live("marker");
        Feed(marker);
        Watch(lateness);
        Assert.True(lateness.ContainsKey(marker), "the chat after the flood did not start at once");

        // The statistics show the figure.
        Engine.Frame(1.1f);
        Assert.Equal(Layout.DroppedCount, stats.DroppedCount);
        Assert.Equal(DanMuStatistics.DroppedLine(Layout.DroppedCount), stats.DroppedText);
        Assert.StartsWith("已丢弃 ", stats.DroppedText);
    }

    [Fact]
    public void Replayed_own_and_friends_chats_are_never_dropped_for_age_and_the_bound_is_a_setting()
    {
        MakeLayout(width: 1280, height: 600, fontSize: 24);
        Layout.IsSelfLink = uid => uid == 42;
        Layout.IsFriendLink = nn => nn == "pal";

        // Arrived 10 s ago: a replay's chat (no arrival time), one's own, a friend's, and a stranger's.
        var replayed = Chat("from the recording");
        var own = Chat("mine", uid: 42);
        var friend = Chat("from a friend", nn: "pal");
        var stranger = Chat("from a stranger");
        own.ReceivedAt = friend.ReceivedAt = stranger.ReceivedAt = Time.realtimeSinceStartupAsDouble;
        Engine.Run(600);
        foreach (var m in new[] { replayed, own, friend, stranger }) Source.Enqueue(m);
        Engine.Frame(Frame);

        Assert.Equal(["from a friend", "from the recording", "mine"], Shown().Select(i => i.msg!.txt).Order());
        Assert.Equal(1, Layout.DroppedCount);

        // A bound of 0 shows live chats however late.
        PlayerPrefs.SetFloat(DanmuDisplaySettings.MaxDelayKey, 0f);
        DanmuDisplaySettings.Current.Reload();
        Layout.OnActive();
        var late = Chat("late but wanted");
        late.ReceivedAt = Time.realtimeSinceStartupAsDouble;
        Engine.Run(600);
        Feed(late);
        Assert.Contains(late, Shown().Select(i => i.msg));
        Assert.Equal(1, Layout.DroppedCount);
    }

    [Theory]
    [InlineData(1, new[] { 5, 5 })]            // 4 ms take four chats and the fifth that finds them spent
    [InlineData(10, new[] { 1, 1, 1, 1, 1 })] // the first chat of a frame is taken whatever it costs
    public void A_frame_takes_chats_until_its_budget_is_spent_and_the_rest_start_in_the_next_frames(int msPerChat, int[] startedPerFrame)
    {
        MakeLayout(width: 1280, height: 600, fontSize: 24);
        int queued = startedPerFrame.Sum();
        for (int i = 0; i < queued; i++) Source.Enqueue(Live("chat " + i.ToString(CultureInfo.InvariantCulture), uid: 100 + i));
        // Taking a chat costs msPerChat on the layout's clock, whatever the machine is doing.
        Layout.TakeClock = new ChatCostClock(() => (queued - Source.Queue.Count) * msPerChat);
        Layout.TakeBudget = TimeSpan.FromMilliseconds(DanmuPaiBanTextMeshPro.TakeBudgetMs);

        var started = new List<int>();
        while (Source.Queue.Count > 0 && started.Count < 10)
        {
            int before = Shown().Count;
            Engine.Frame(Frame);
            started.Add(Shown().Count - before);
        }

        Assert.Equal(startedPerFrame, started);
        Assert.Equal(0, Layout.DroppedCount);
    }

    /// <summary>A clock in milliseconds that reads what the test says has been spent.</summary>
    private sealed class ChatCostClock(Func<long> milliseconds) : TimeProvider
    {
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => milliseconds();
    }
}
