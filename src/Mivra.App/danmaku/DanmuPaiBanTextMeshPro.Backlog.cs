using Mivra.App.Danmaku.Settings;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// A live stream's backlog. Under a flood more chats arrive than can fly, and a chat that waited seconds for its
/// turn is a wrong one: it answers what the streamer said long ago. So a live chat older than
/// <see cref="DanmuDisplaySettings.MaxDelay"/> (2 s by default) when its turn comes is dropped and counted
/// (<see cref="DroppedCount"/>, "已丢弃 N 条" in the statistics, which also counts a stranger's chat that found no
/// line free), and while lines are free several chats may start in one frame instead of one. Chats that were not received live (a replay, timed by its own clock) carry no
/// arrival time and are never dropped for age; nor are the user's own and friends' chats.
/// </summary>
public sealed partial class DanmuPaiBanTextMeshPro
{
    /// <summary>Most chats started in one frame (a flood on an empty screen starts in a few frames, not in one).</summary>
    public const int MaxStartsPerFrame = 8;

    /// <summary>Most chats taken in one frame: the whole of the reader's queue.</summary>
    private const int MaxTakesPerFrame = DanmuCanvasManage.QueueCapacity;

    /// <summary>
    /// Milliseconds of a frame the fresh chats' filtering and placing may take (block expressions on long texts are
    /// not free); what is left waits for the next frame, where it is shown or found late.
    /// </summary>
    public const double TakeBudgetMs = 4;

    /// <summary>
    /// The share of a frame taking may spend, <see cref="TakeBudgetMs"/> in the app; <see cref="Timeout.InfiniteTimeSpan"/>
    /// takes all the queue holds (what a test gives, so a loaded machine never decides which frame a chat starts in).
    /// </summary>
    public TimeSpan TakeBudget { get; set; } = TimeSpan.FromMilliseconds(TakeBudgetMs);

    /// <summary>The clock <see cref="TakeBudget"/> is measured on: the machine's own in the app, a test's where it checks the budget.</summary>
    public TimeProvider TakeClock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Danmaku that passed the filters but never flew, since the layout was made: too late, no line free for a
    /// stranger's, or the density wait full.
    /// </summary>
    public long DroppedCount { get; private set; }

    /// <summary>Tells the statistics that one danmaku was dropped unshown.</summary>
    public Action DropLink { get; set; } = static () =>
    {
        if (Statistics.DanMuStatistics.Instance is { } s && s.IsAlive()) s.CountDropped();
    };

    /// <summary>
    /// Takes this frame's chats. Late ones are dropped; fresh ones are counted, filtered and shown as always, up
    /// to <see cref="MaxStartsPerFrame"/> started while lines are free; once every line is busy the rest of the
    /// queue is worked through at once (a stranger's chat finds no line and is dropped, as it would a frame
    /// later), so the queue never holds a backlog that would come out late. Returns false when the filters
    /// dropped one (the pool trim then waits a frame, as it always has).
    /// </summary>
    private bool TakeFrame(IChatMessageSource source)
    {
        bool allPassed = true;
        int started = 0;
        double now = Time.realtimeSinceStartupAsDouble;
        var clock = TakeClock;
        var budget = TakeBudget;
        bool limited = budget >= TimeSpan.Zero;
        long began = limited ? clock.GetTimestamp() : 0;
        for (int taken = 0; taken < MaxTakesPerFrame; taken++)
        {
            if (started >= MaxStartsPerFrame && _lines.AnyFree()) break; // the rest start in the next frames
            if (taken > 0 && limited && clock.GetElapsedTime(began) > budget) break;
            if (!source.TryTake(out var message) || message == null) break;
            if (IsStale(message, now))
            {
                Drop(message, count: true);
                TellStale(message);
                continue;
            }
            int live = DanmuLiveCount;
            if (!Take(message)) allPassed = false;
            else if (DanmuLiveCount > live) started++;
        }
        return allPassed;
    }

    /// <summary>A live chat that waited longer than the bound; own and friends' chats are never stale.</summary>
    private bool IsStale(ChatMessage message, double now)
    {
        float bound = Display.MaxDelay;
        if (!(bound > 0f) || double.IsNaN(message.ReceivedAt) || now - message.ReceivedAt <= bound) return false;
        return !IsSelf(message.uid) && !IsFriend(message.nn);
    }

    /// <summary>One danmaku will not be shown: counted in the statistics (as received, when it was not yet) and as dropped.</summary>
    private void Drop(ChatMessage message, bool count)
    {
        if (count) CountMessage(message.uid, message.level);
        DroppedCount++;
        try { DropLink(); }
        catch (Exception e) { Log.Exception("counting a dropped danmaku", e); }
    }
}
