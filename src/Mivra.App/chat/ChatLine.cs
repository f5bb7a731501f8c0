using Mivra.SDK.Messages;

namespace Mivra.App.Chat;

/// <summary>What a line of the chat list is: a chat, a gift, an entry, or a notice of the room or of the app.</summary>
public enum ChatLineKind { Chat, Gift, Entry, System }

/// <summary>
/// One line of the chat list, made once when its record arrives and never rewritten except a gift's combo count.
/// The received chat record stays attached (the detail panel opens on it); everything shown is read from the fields.
/// </summary>
public sealed class ChatLine
{
    public required long Seq { get; init; }
    public required ChatLineKind Kind { get; init; }
    /// <summary>Local time of arrival (or of the recording, in a replay).</summary>
    public required DateTime Time { get; init; }
    public int Uid { get; init; }
    public string NickName { get; init; } = "";
    public long Level { get; init; }
    public string Badge { get; init; } = "";
    public int BadgeLevel { get; init; }
    /// <summary>The chat's text as sent (emote codes kept), or the gift's, entry's or notice's own text.</summary>
    public string Text { get; init; } = "";
    /// <summary>The chat's colour index into the danmaku's colour table.</summary>
    public long ColorIndex { get; init; }
    /// <summary>Sent by one of the user's own signed-in accounts.</summary>
    public bool Own { get; init; }
    public ChatMessage? Message { get; init; }
    /// <summary>A block list or the common filter hides it: listed only when the blocked lines are asked for.</summary>
    public bool Blocked { get; init; }

    /// <summary>A gift's id, for counting a combo into the line it started.</summary>
    public int GiftId { get; init; }
    /// <summary>A gift's count so far (a combo adds to it in place).</summary>
    public int GiftCount { get; set; }

    /// <summary>The height measured at <see cref="MeasuredWidth"/>; a new width or content measures again.</summary>
    internal float Height;
    internal float MeasuredWidth = -1;
    internal int MeasuredVersion = -1;
    /// <summary>The markup last composed, for <see cref="MarkupStamp"/>, and where its nickname lies.</summary>
    internal string? Markup;
    internal int MarkupStamp = -1, NameStart = -1, NameEnd = -1;
    /// <summary>Bumped when the shown content of the line changes (a combo's count).</summary>
    internal int Version;
}
