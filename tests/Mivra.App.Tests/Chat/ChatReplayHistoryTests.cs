using Mivra.App.Chat;
using Mivra.SDK;
using Mivra.SDK.Messages;
using Mivra.SDK.Recording;

namespace Mivra.App.Tests.Chat;

/// <summary>A replay's chat list after seeks, read from a real recording file.</summary>
public sealed class ChatReplayHistoryTests : AppTest
{
    private string Recording(int count)
    {
        var path = Path.Combine(DataDir, "rec" + RecordingFormat.Extension);
        long now = 0;
        using var w = new RecordingWriter(path, 5, () => now);
        for (int i = 0; i < count; i++)
        {
            now = i * 1000L;
            var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
            m.SetValue("uid", 100 + i);
            m.SetValue("nn", "n" + i);
            m.SetValue("txt", "c" + i);
            w.Write(m);
        }
        return path;
    }

    /// <summary>Runs frames (the hand-over comes through the main thread's queue) until the load is in.</summary>
    private void Settle(ChatReplayHistory history)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (history.Loading && DateTime.UtcNow < until)
        {
            Engine.Frame(1f / 60f);
            Thread.Yield();
        }
        Assert.False(history.Loading, "the recording's chats were not handed over");
    }

    [Fact]
    public void A_seek_lists_the_recordings_chats_up_to_its_position_then_what_the_replay_hands_on()
    {
        var path = Recording(10);
        var feed = new ChatFeed();
        var model = new ChatListModel(feed);
        var history = new ChatReplayHistory(feed) { IsBlocked = m => m.txt == "c1" };
        var started = new DateTime(2027, 1, 3, 20, 0, 0);

        history.Load(path, started, 4500);
        var live = ChatListTests.Chat("c5");
        history.Add(live, own: false, blocked: false, started.AddMilliseconds(5000)); // handed on while the load runs
        Settle(history);
        Assert.Equal(["c0", "c2", "c3", "c4", "c5"], Enumerable.Range(0, model.Count).Select(i => model[i].Text));
        Assert.Equal(1, feed.BlockedCount);
        Assert.Equal(started.AddSeconds(3), model[2].Time); // the recording's clock, not the wall clock

        // Back to an earlier point: the list is what had been said by then, and nothing after it.
        history.Load(path, started, 2000);
        history.Load(path, started, 1000); // a newer seek voids the one before
        Settle(history);
        Engine.Frame(1f / 60f);
        Assert.Equal(["c0"], Enumerable.Range(0, model.Count).Select(i => model[i].Text));
        Assert.True(model.Following);
    }
}
