using Mivra.App.Danmaku.Chain;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// The layout's side of the filter chain: it runs each counted chat through <see cref="Chain"/>, shows what passed,
/// lets out once a frame what the density limit held, and tells the chain the state of its screen.
/// </summary>
public sealed partial class DanmuPaiBanTextMeshPro : IDanmuScreen
{
    private DanmuFilterChain? _chain;

    /// <summary>Block lists, expressions, the common filter, merging and the density limit, in that order.</summary>
    public DanmuFilterChain Chain => _chain ??= new DanmuFilterChain(() => Display, this);

    int IDanmuScreen.LiveCount => DanmuLiveCount;
    bool IDanmuScreen.AnyLineFree => _lines.AnyFree();
    bool IDanmuScreen.IsClosed => IsCloseDanmu;
    bool IDanmuScreen.IsStale(ChatMessage message) => IsStale(message, Mivra.Engine.Time.realtimeSinceStartupAsDouble);
    void IDanmuScreen.Dropped(ChatMessage message) => Drop(message, count: false);

    /// <summary>
    /// Hears every chat the layout takes, on the main thread: the message, whether one of the user's own accounts
    /// sent it, and whether a block list or the common filter hid it (the chat list lists what they let through,
    /// whether or not it flew).
    /// </summary>
    public Action<ChatMessage, bool, bool>? ChatHeard { get; set; }

    /// <summary>Counts, filters, shows and speaks one chat. False when a filter blocked it.</summary>
    private bool Take(ChatMessage message)
    {
        CountMessage(message.uid, message.level);
        var chat = new DanmuChat(message, IsSelf(message.uid), IsFriendLink, willShow: !IsCloseDanmu);
        var verdict = Chain.Run(chat);
        Tell(chat, verdict == DanmuVerdict.Blocked);
        if (verdict == DanmuVerdict.Blocked) return false;
        if (verdict == DanmuVerdict.Pass && chat.WillShow) ShowPassed(chat);
        if (SoundsOn()) SpeakIfIdle(message.txt);
        return true;
    }

    /// <summary>Puts the oldest chat the density limit held on screen when its turn has come (once a frame).</summary>
    private void ReleaseHeld()
    {
        if (Chain.Density.TakeReady() is not { } message) return;
        var chat = new DanmuChat(message, self: false, IsFriendLink);
        if (Chain.Merge.Decide(chat) == DanmuVerdict.Pass) ShowPassed(chat);
    }

    /// <summary>A chat too late to fly is still told, with what the block links say of it.</summary>
    private void TellStale(ChatMessage message)
    {
        if (ChatHeard == null) return;
        var chat = new DanmuChat(message, IsSelf(message.uid), IsFriendLink, willShow: false);
        Tell(chat, Chain.Blocks(chat));
    }

    private void Tell(DanmuChat chat, bool blocked)
    {
        var heard = ChatHeard;
        if (heard == null) return;
        try { heard(chat.Message, chat.Self, blocked); }
        catch (Exception e) { Mivra.Engine.Log.Exception("a chat listener", e); }
    }

    private void ShowPassed(DanmuChat chat)
    {
        if (ShowItem(chat.Message, chat.Self, markOwn: chat.Self) is { } item) Chain.Shown(chat, item);
    }
}
