using System.Numerics;
using Mivra.App.Chat;
using Mivra.App.Filters;
using Mivra.App.Tests.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Tests.Chat;

/// <summary>The chat list fed by a danmaku layout on the headless engine, drawn by its view.</summary>
public sealed class ChatPanelTests : LayoutTest
{
    private (ChatFeed Feed, ChatListModel Model, ChatListView View) ListBesideLayout(float viewHeight = 400)
    {
        MakeLayout();
        var feed = new ChatFeed();
        var model = new ChatListModel(feed);
        Layout.ChatHeard = feed.AddChat;
        var list = new GameObject("List");
        list.transform.sizeDelta = new Vector2(300, viewHeight);
        var view = list.AddComponent<ChatListView>();
        view.Model = model;
        return (feed, model, view);
    }

    [Fact]
    public void Every_chat_the_layout_takes_is_listed_in_order_except_those_the_filters_hide()
    {
        var (feed, model, _) = ListBesideLayout();
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn] = ["剧透", "/^[0-9]+$/"];
        Layout.IsSelfLink = uid => uid == 42;
        var late = Chat("迟到的一条");
        late.ReceivedAt = Time.realtimeSinceStartupAsDouble - 60; // too late to fly, still said in the room
        foreach (var m in new[] { Chat("第一"), Chat("别剧透"), Chat("66666"), Chat("剧透", uid: 42), late, Chat("最后") })
            Source.Enqueue(m);
        // The layout takes what its frame's budget allows (the first frame compiles the expression): a few frames.
        for (int i = 0; i < 30 && Source.Queue.Count > 0; i++) Engine.Frame(1f / 60f);

        Assert.Equal(["第一", "剧透", "迟到的一条", "最后"], Enumerable.Range(0, model.Count).Select(i => model[i].Text));
        Assert.True(model[1].Own); // the user's own chat passes every block list and is marked
        Assert.Equal(2, feed.BlockedCount);
    }

    [Fact]
    public void The_view_lays_out_a_screenful_however_long_the_list()
    {
        var (feed, model, view) = ListBesideLayout(viewHeight: 400);
        var counts = new List<int>();
        foreach (int total in new[] { 50, 5000 })
        {
            feed.Clear();
            for (int i = feed.Lines.Count; i < total; i++) feed.AddChat(Chat("一条弹幕 " + i), false, false);
            Engine.Frame(1f / 60f);
            counts.Add(view.LaidOutCount);
            Assert.Equal(view.LaidOutCount, view.GetComponentsInChildren<Text>().Count(t => t.gameObject.activeInHierarchy));
        }
        Assert.InRange(counts[0], 5, 60);
        Assert.Equal(counts[0], counts[1]);
        Assert.Equal("一条弹幕 4999", view.Laid[0].Line.Text);

        view.SelectRange(new ChatTextPoint(model[4990].Seq, 0), new ChatTextPoint(model[4992].Seq, ChatTextPoint.LineEnd));
        Assert.Equal(3, view.SelectedText().Split('\n').Length); // a selection over lines copies each of them
        Assert.EndsWith("viewer：一条弹幕 4992", view.SelectedText());
    }
}
