using Mivra.App.Danmaku.Settings;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku.Chain;

/// <summary>What the density limit needs to know of the screen it fills.</summary>
public interface IDanmuScreen
{
    /// <summary>Danmaku on screen now.</summary>
    int LiveCount { get; }

    /// <summary>Some line can take a danmaku now.</summary>
    bool AnyLineFree { get; }

    /// <summary>Under the "Close" screen range nothing is shown, so nothing is let out.</summary>
    bool IsClosed { get; }

    /// <summary>A live chat that waited past the late bound.</summary>
    bool IsStale(ChatMessage message);

    /// <summary>A chat that passed the filters will never fly: counted as dropped.</summary>
    void Dropped(ChatMessage message);
}

/// <summary>
/// The density limit (<see cref="DanmuDisplaySettings.MaxOnScreen"/>, none by default): at most that many strangers'
/// danmaku are on screen, and they start evenly spread: one every crossing time ÷ limit seconds at most, so that
/// the limit's worth fills the screen from one border to the other instead of flying in clumps with empty
/// half-screens between (a burst let through at once would also leave at once). A stranger's chat that may not
/// start yet waits here, and goes on screen, oldest first, when its turn comes and a line is free
/// (<see cref="TakeReady"/>); a live one that grew too late while waiting is dropped. The wait holds as many as the
/// reader's queue (<see cref="DanmuCanvasManage.QueueCapacity"/>) and, like it, drops the newest when full. The
/// user's own and friends' chats never wait.
/// </summary>
public sealed class DensityLink(Func<DanmuDisplaySettings> settings, IDanmuScreen screen) : IDanmuChatLink
{
    private readonly Queue<ChatMessage> _held = new();
    private double _lastPacedStart = double.NegativeInfinity;

    // How long the recent danmaku stay on screen (seconds): the crossing time, or longer where the speed cap slows
    // them (a wide area, a short crossing time). Followed as a running average of the items started.
    private float _crossingSeconds = float.NaN;

    /// <summary>Strangers' chats waiting for room under the limit.</summary>
    public int HeldCount => _held.Count;

    /// <summary>Chats the wait dropped because it was full.</summary>
    public long HeldDropped { get; private set; }

    private int Limit => settings().MaxOnScreen;

    /// <summary>Seconds between two strangers' starts under the limit: the limit's worth spread over one crossing.</summary>
    public float PacingSeconds => Limit > 0
        ? (float.IsFinite(_crossingSeconds) ? _crossingSeconds : settings().EffectiveTime) / Limit
        : 0f;

    private bool AtLimit => Limit > 0 && screen.LiveCount >= Limit;

    /// <summary>Whether the next stranger's danmaku may start now (its turn in the even spread).</summary>
    private bool PacedTurn() => Time.realtimeSinceStartupAsDouble - _lastPacedStart >= PacingSeconds - 1e-4;

    /// <summary>A stranger's chat waits when older ones wait already, the limit is reached, or it is not its turn yet.</summary>
    public DanmuVerdict Decide(DanmuChat chat)
    {
        if (!chat.WillShow || chat.MustShow || Limit <= 0) return DanmuVerdict.Pass;
        if (_held.Count == 0 && !AtLimit && PacedTurn()) return DanmuVerdict.Pass;
        Hold(chat.Message);
        return DanmuVerdict.Held;
    }

    /// <summary>A stranger's danmaku started under the limit: the next one's turn counts from now.</summary>
    public void Shown(DanmuChat chat, DanmuManageTextMeshPro item)
    {
        if (chat.MustShow || Limit <= 0) return;
        _lastPacedStart = Time.realtimeSinceStartupAsDouble;
        if (!(item.Speed > 0f)) return;
        // Its stay: the way from the start x until it has left, at the speed it moves.
        float seconds = (item.danmuStartX - item.HideX) / item.Speed;
        _crossingSeconds = float.IsFinite(_crossingSeconds) ? _crossingSeconds * 0.8f + seconds * 0.2f : seconds;
    }

    private void Hold(ChatMessage message)
    {
        if (_held.Count >= DanmuCanvasManage.QueueCapacity)
        {
            HeldDropped++;
            screen.Dropped(message);
            return;
        }
        _held.Enqueue(message);
    }

    /// <summary>
    /// The oldest waiting chat when its turn has come and there is room (the layout asks once a frame), else null.
    /// Waiting ones that have grown too late are dropped first, whether or not there is room.
    /// </summary>
    public ChatMessage? TakeReady()
    {
        while (_held.Count > 0 && screen.IsStale(_held.Peek())) screen.Dropped(_held.Dequeue());
        if (_held.Count == 0 || screen.IsClosed || AtLimit || !PacedTurn() || !screen.AnyLineFree) return null;
        return _held.Dequeue();
    }

    /// <summary>Leaving the room forgets the waiting ones.</summary>
    public void Clear()
    {
        _held.Clear();
        _lastPacedStart = double.NegativeInfinity;
    }
}
