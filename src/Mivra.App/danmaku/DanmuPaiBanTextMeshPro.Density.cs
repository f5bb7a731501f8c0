using Mivra.App.Danmaku.Settings;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// The density limit (<see cref="DanmuExtras.MaxOnScreen"/>, none by default): while that many danmaku are on
/// screen, a stranger's message that passed the filters waits here instead of covering more of the picture, and
/// goes on screen, oldest first, one a frame, as room frees. The wait holds as many as the reader's queue
/// (<see cref="DanmuCanvasManage.QueueCapacity"/>) and, like it, drops the newest when full. The user's own and
/// friends' messages never wait. Messages are counted, filtered and spoken when they arrive, not when shown.
/// </summary>
public sealed partial class DanmuPaiBanTextMeshPro
{
    private readonly Queue<ChatMessage> _held = new();

    /// <summary>Strangers' messages waiting for room under the density limit.</summary>
    public int HeldCount => _held.Count;

    /// <summary>Messages the wait dropped because it was full.</summary>
    public long HeldDropped { get; private set; }

    private static bool AtLimit(int live) => DanmuExtras.MaxOnScreen > 0 && live >= DanmuExtras.MaxOnScreen;

    /// <summary>Whether a stranger's message must wait: the limit is reached, or older ones wait already.</summary>
    private bool MustWait(bool mustShow) => !mustShow && (_held.Count > 0 || AtLimit(DanmuLiveCount));

    private void Hold(ChatMessage message)
    {
        if (_held.Count >= DanmuCanvasManage.QueueCapacity)
        {
            HeldDropped++;
            Drop(message, count: false);
            return;
        }
        _held.Enqueue(message);
    }

    /// <summary>Puts the oldest waiting message on screen when there is room (once a frame).</summary>
    private void ReleaseHeld()
    {
        // Waiting ones that have grown too late go first, whether or not there is room.
        double now = Mivra.Engine.Time.realtimeSinceStartupAsDouble;
        while (_held.Count > 0 && IsStale(_held.Peek(), now)) Drop(_held.Dequeue(), count: false);
        if (_held.Count == 0 || IsCloseDanmu || AtLimit(DanmuLiveCount)) return;
        var message = _held.Dequeue();
        if (!TryMerge(message, false, out var key)) ShowMergeable(message, false, key);
    }

    private void ForgetHeld() => _held.Clear();
}
