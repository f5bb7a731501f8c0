using Mivra.Engine;
using Mivra.App.Danmaku.Settings;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// The density limit (<see cref="DanmuDisplaySettings.MaxOnScreen"/>, none by default): at most that many strangers'
/// danmaku are on screen, and they start evenly spread: one every crossing time ÷ limit seconds at most, so that
/// the limit's worth fills the screen from one border to the other instead of flying in clumps with empty
/// half-screens between (a burst let through at once would also leave at once). A stranger's message that passed
/// the filters and may not start yet waits here, and goes on screen, oldest first, when its turn comes and a line
/// is free; a live one that grew too late while waiting is dropped. The wait holds as many as the reader's queue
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

    private double _lastPacedStart = double.NegativeInfinity;

    private bool AtLimit(int live) => Display.MaxOnScreen > 0 && live >= Display.MaxOnScreen;

    // How long the recent danmaku stay on screen (seconds): the crossing time, or longer where the speed cap slows
    // them (a wide area, a short crossing time). Followed as a running average of the items started.
    private float _crossingSeconds = float.NaN;

    /// <summary>Seconds between two strangers' starts under the limit: the limit's worth spread over one crossing.</summary>
    public float PacingSeconds => Display.MaxOnScreen > 0
        ? (float.IsFinite(_crossingSeconds) ? _crossingSeconds : Display.EffectiveTime) / Display.MaxOnScreen
        : 0f;

    /// <summary>Under the limit, whether the next stranger's danmaku may start now (its turn in the even spread).</summary>
    private bool PacedTurn() => Time.realtimeSinceStartupAsDouble - _lastPacedStart >= PacingSeconds - 1e-4;

    /// <summary>Whether a stranger's message must wait: older ones wait already, the limit is reached, or it is not its turn yet.</summary>
    private bool MustWait(bool mustShow) =>
        !mustShow && Display.MaxOnScreen > 0 && (_held.Count > 0 || AtLimit(DanmuLiveCount) || !PacedTurn());

    /// <summary>A stranger's danmaku started under the limit: the next one's turn counts from now.</summary>
    private void PacedStart(DanmuManageTextMeshPro? item)
    {
        if (Display.MaxOnScreen <= 0) return;
        _lastPacedStart = Time.realtimeSinceStartupAsDouble;
        if (item == null || !(item.Speed > 0f)) return;
        // Its stay: the way from the start x until it has left, at the speed it moves.
        float seconds = (item.danmuStartX - item.HideX) / item.Speed;
        _crossingSeconds = float.IsFinite(_crossingSeconds) ? _crossingSeconds * 0.8f + seconds * 0.2f : seconds;
    }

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

    /// <summary>Puts the oldest waiting message on screen when its turn has come and there is room (once a frame).</summary>
    private void ReleaseHeld()
    {
        // Waiting ones that have grown too late go first, whether or not there is room.
        double now = Mivra.Engine.Time.realtimeSinceStartupAsDouble;
        while (_held.Count > 0 && IsStale(_held.Peek(), now)) Drop(_held.Dequeue(), count: false);
        if (_held.Count == 0 || IsCloseDanmu || AtLimit(DanmuLiveCount) || !PacedTurn() || !_lines.AnyFree()) return;
        var message = _held.Dequeue();
        if (!TryMerge(message, false, out var key)) ShowMergeable(message, false, key);
    }

    private void ForgetHeld()
    {
        _held.Clear();
        _lastPacedStart = double.NegativeInfinity;
    }
}
