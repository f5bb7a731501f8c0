using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

public sealed class DensityLimitTests : LayoutTest
{
    private int _counted;

    private void LimitedLayout(int limit)
    {
        PlayerPrefs.SetInt(DanmuExtras.MaxOnScreenKey, limit);
        MakeLayout(width: 2000, height: 800);
        Layout.IsSelfLink = uid => uid == 42;
        Layout.IsFriendLink = nn => nn == "pal";
        Layout.CountLink = (_, _) => _counted++;
    }

    [Fact]
    public void Strangers_wait_at_the_limit_while_own_and_friends_messages_go_on_and_waiting_ones_follow_in_order()
    {
        LimitedLayout(3);
        for (int i = 0; i < 6; i++) Feed(Chat("stranger " + i, uid: 100 + i));
        Assert.Equal(3, Shown().Count);
        Assert.Equal(3, Layout.HeldCount);

        Feed(Chat("mine", uid: 42));
        Feed(Chat("from a friend", nn: "pal"));
        Assert.Equal(5, Shown().Count); // past the limit: never held back
        Assert.Equal(3, Layout.HeldCount);
        Assert.Equal(8, _counted);      // statistics saw every message on arrival

        // As the first ones leave, the waiting ones come on, oldest first, never above the limit.
        var order = new List<string>();
        for (int frame = 0; frame < 60 * 25 && Layout.HeldCount > 0; frame++)
        {
            Engine.Frame(1f / 60f);
            foreach (var item in Shown()) if (!order.Contains(item.msg!.txt)) order.Add(item.msg.txt);
            Assert.True(Layout.HeldCount == 0 || Shown().Count(i => i.msg!.uid != 42 && i.msg.nn != "pal") <= 3);
        }
        Assert.Equal(0, Layout.HeldCount);
        Assert.Equal(["stranger 3", "stranger 4", "stranger 5"], order.Where(t => t is "stranger 3" or "stranger 4" or "stranger 5"));
    }

    [Fact]
    public void The_wait_holds_what_the_readers_queue_holds_and_no_limit_changes_nothing()
    {
        PlayerPrefs.SetFloat(DanmuManageTextMeshPro.SpeedKey, 20f); // the first item stays on screen for the whole feed
        LimitedLayout(1);
        for (int i = 0; i < DanmuCanvasManage.QueueCapacity + 6; i++) Feed(Chat("m" + i, uid: 100));
        Assert.Equal(DanmuCanvasManage.QueueCapacity, Layout.HeldCount);
        Assert.Equal(5, Layout.HeldDropped);
        Layout.OnDeactive(); // leaving the room forgets the waiting ones
        Assert.Equal(0, Layout.HeldCount);

        PlayerPrefs.SetInt(DanmuExtras.MaxOnScreenKey, 0);
        DanmuManageTextMeshPro.SettingIsCached = false;
        Layout.OnActive();
        for (int i = 0; i < 8; i++) Feed(Chat("free " + i, uid: 100 + i));
        Assert.Equal(8, Shown().Count);
        Assert.Equal(0, Layout.HeldCount);
    }
}
