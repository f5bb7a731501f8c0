using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

public sealed class DensityLimitTests : LayoutTest
{
    private int _counted;

    private void LimitedLayout(int limit)
    {
        PlayerPrefs.SetInt(DanmuDisplaySettings.MaxOnScreenKey, limit);
        MakeLayout(width: 2000, height: 800);
        Layout.IsSelfLink = uid => uid == 42;
        Layout.IsFriendLink = nn => nn == "pal";
        Layout.CountLink = (_, _) => _counted++;
    }

    [Fact]
    public void Strangers_wait_their_turn_while_own_and_friends_messages_go_on_and_waiting_ones_follow_in_order()
    {
        LimitedLayout(3);
        for (int i = 0; i < 6; i++) Feed(Chat("stranger " + i, uid: 100 + i));
        Assert.Single(Shown());         // the next one's turn is a third of a crossing later
        Assert.Equal(5, Layout.Chain.Density.HeldCount);

        Feed(Chat("mine", uid: 42));
        Feed(Chat("from a friend", nn: "pal"));
        Assert.Equal(3, Shown().Count); // never held back
        Assert.Equal(5, Layout.Chain.Density.HeldCount);
        Assert.Equal(8, _counted);      // statistics saw every message on arrival

        // The waiting ones come on, oldest first, never above the limit.
        var order = new List<string>();
        for (int frame = 0; frame < 60 * 30 && Layout.Chain.Density.HeldCount > 0; frame++)
        {
            Engine.Frame(1f / 60f);
            foreach (var item in Shown()) if (!order.Contains(item.msg!.txt)) order.Add(item.msg.txt);
            Assert.True(Shown().Count(i => i.msg!.uid != 42 && i.msg.nn != "pal") <= 3);
        }
        Assert.Equal(0, Layout.Chain.Density.HeldCount);
        Assert.Equal(["stranger 0", "stranger 1", "stranger 2", "stranger 3", "stranger 4", "stranger 5"], order.Where(t => t.StartsWith("stranger", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(10, 10f)]
    [InlineData(50, 10f)]
    [InlineData(20, 5f)]
    public void Under_the_limit_a_burst_is_let_out_evenly_spread_not_in_clumps(int limit, float crossing)
    {
        PlayerPrefs.SetFloat(DanmuDisplaySettings.SpeedKey, crossing);
        LimitedLayout(limit);
        for (int i = 0; i < 3 * limit; i++) Source.Enqueue(Chat("burst " + i, uid: 100 + i));

        var started = new Dictionary<string, double>();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            Engine.Frame(1f / 60f);
            foreach (var item in Shown()) started.TryAdd(item.msg!.txt, Time.realtimeSinceStartupAsDouble);
            Assert.True(Shown().Count <= limit);
        }

        // One start every crossing (at least the set time; longer where the step cap slows items) / limit seconds:
        // the screen holds the limit's worth spread from border to border.
        Assert.Equal(3 * limit, started.Count);
        var times = started.Values.Order().ToArray();
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        double pace = gaps.Order().ElementAt(gaps.Length / 2);
        Assert.True(pace >= crossing / limit - 1.0 / 60, $"a start every {pace:F3} s");
        for (int i = 0; i < gaps.Length; i++)
            Assert.True(Math.Abs(gaps[i] - pace) <= 3.5 / 60, $"start {i + 1} came {gaps[i]:F3} s after the one before (pace {pace:F3} s)");
    }

    [Fact]
    public void The_wait_holds_what_the_readers_queue_holds_and_no_limit_changes_nothing()
    {
        PlayerPrefs.SetFloat(DanmuDisplaySettings.SpeedKey, 20f); // the first item stays on screen for the whole feed
        LimitedLayout(1);
        for (int i = 0; i < DanmuCanvasManage.QueueCapacity + 6; i++) Feed(Chat("m" + i, uid: 100));
        Assert.Equal(DanmuCanvasManage.QueueCapacity, Layout.Chain.Density.HeldCount);
        Assert.Equal(5, Layout.Chain.Density.HeldDropped);
        Layout.OnDeactive(); // leaving the room forgets the waiting ones
        Assert.Equal(0, Layout.Chain.Density.HeldCount);

        PlayerPrefs.SetInt(DanmuDisplaySettings.MaxOnScreenKey, 0);
        DanmuDisplaySettings.Current.Reload();
        Layout.OnActive();
        for (int i = 0; i < 8; i++) Feed(Chat("free " + i, uid: 100 + i));
        Assert.Equal(8, Shown().Count);
        Assert.Equal(0, Layout.Chain.Density.HeldCount);
    }
}
