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

    /// <summary>Counts, filters, shows and speaks one chat. False when a filter blocked it.</summary>
    private bool Take(ChatMessage message)
    {
        CountMessage(message.uid, message.level);
        var chat = new DanmuChat(message, IsSelf(message.uid), IsFriendLink, willShow: !IsCloseDanmu);
        var verdict = Chain.Run(chat);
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

    private void ShowPassed(DanmuChat chat)
    {
        if (ShowItem(chat.Message, chat.Self, markOwn: chat.Self) is { } item) Chain.Shown(chat, item);
    }
}
