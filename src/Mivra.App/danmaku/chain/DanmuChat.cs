using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku.Chain;

/// <summary>What a link of the chain decides for one chat.</summary>
public enum DanmuVerdict
{
    /// <summary>On to the next link; after the last, the chat is shown.</summary>
    Pass,
    /// <summary>A block list, an expression or the common filter rejects it: not shown, not spoken.</summary>
    Blocked,
    /// <summary>Counted into an identical danmaku on screen.</summary>
    Merged,
    /// <summary>Waits for room under the density limit (or was dropped because the wait is full).</summary>
    Held,
}

/// <summary>
/// One chat on its way through the chain: the message, whether one of the user's own accounts sent it, whether a
/// friend did (asked only when a link needs it), whether it is to be shown at all (not under the "Close" screen
/// range), and the merge key once the merge link has worked it out.
/// </summary>
public sealed class DanmuChat(ChatMessage message, bool self, Func<string, bool> isFriend, bool willShow = true)
{
    private bool? _friend;

    public ChatMessage Message { get; } = message;

    /// <summary>Sent by one of the user's own signed-in accounts: no block list applies to it.</summary>
    public bool Self { get; } = self;

    /// <summary>Sent by a friend of a stored account (never true for the user's own).</summary>
    public bool Friend => _friend ??= !Self && Message.nn.Length != 0 && isFriend(Message.nn);

    /// <summary>The user's own or a friend's: shown whatever the lines, the merging and the density limit say.</summary>
    public bool MustShow => Self || Friend;

    /// <summary>False under the "Close" screen range: it is counted, filtered and spoken, but not shown.</summary>
    public bool WillShow { get; } = willShow;

    /// <summary>The key it merges under, when merging is on (the merge link sets it).</summary>
    public string? MergeKey { get; set; }
}

/// <summary>One link of the chain: decides for a chat, and hears when a chat that passed every link went on screen.</summary>
public interface IDanmuChatLink
{
    DanmuVerdict Decide(DanmuChat chat);

    void Shown(DanmuChat chat, DanmuManageTextMeshPro item) { }
}
