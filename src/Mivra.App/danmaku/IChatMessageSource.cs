using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// Where a layout takes its chat messages from, once per frame, as the scene set-up hands it: the reader session
/// (<see cref="DanmuCanvasManage"/>), a replay, or a tool's own queue.
/// </summary>
public interface IChatMessageSource
{
    /// <summary>The session is connected and logged in; while false the layout does nothing at all.</summary>
    bool IsReady { get; }

    /// <summary>Takes the oldest waiting message, if any.</summary>
    bool TryTake(out ChatMessage? message);
}

/// <summary>
/// A source that is always ready and hands out what was put into it (the diagnostic danmaku generator, tools).
/// Single producer, single consumer, like the session's queue.
/// </summary>
public sealed class QueueChatSource(int capacity = DanmuCanvasManage.QueueCapacity) : IChatMessageSource
{
    public Mivra.SDK.ConcurrentQueue<ChatMessage> Queue { get; } = new(capacity) { Filled = FrameWake.Request };

    public bool IsReady { get; set; } = true;

    public void Enqueue(ChatMessage message) => Queue.Enqueue(message);

    public bool TryTake(out ChatMessage? message) => Queue.TryDequeue(out message) && message != null;
}
