using System.Globalization;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Chat;

/// <summary>
/// The room's messages as chat lines, in arrival order, in a ring of the last <see cref="Capacity"/>: chats (those
/// the block lists hide counted and marked, listed only on request), gifts with their combos counted into the line they started, entries,
/// mute notices and the app's own notices. Listeners hear each line added, each dropped from the ring and each
/// combo that changed one. Main thread only.
/// </summary>
public sealed class ChatFeed
{
    public const int Capacity = 5000;

    /// <summary>How many of the newest lines a gift's combo looks back through for the line it started.</summary>
    public const int ComboLookBack = 32;

    public const string EntryText = "进入了直播间";
    public const string GiftText = "送出";

    private long _seq;

    public ChatFeed(int capacity = Capacity) => Lines = new ChatRing<ChatLine>(capacity);

    public ChatRing<ChatLine> Lines { get; }

    /// <summary>Chats the block lists and the common filter hid since the room opened.</summary>
    public long BlockedCount { get; private set; }

    /// <summary>The clock lines are stamped with; a replay sets the recording's.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    public event Action<ChatLine>? Added;
    public event Action<ChatLine>? Dropped;
    public event Action<ChatLine>? Changed;
    /// <summary>The feed was emptied (another room, a replay's seek).</summary>
    public event Action? Cleared;

    /// <summary>A chat the danmaku layout took; <paramref name="blocked"/>: a filter hid it.</summary>
    public void AddChat(ChatMessage message, bool own, bool blocked) => AddChat(message, own, blocked, null);

    /// <summary>A chat with the time it was said (a replay's recorded one), or now when null.</summary>
    public void AddChat(ChatMessage message, bool own, bool blocked, DateTime? time)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (blocked) BlockedCount++; // kept, shown only on request
        Add(new ChatLine
        {
            Seq = ++_seq, Kind = ChatLineKind.Chat, Time = time ?? Clock(), Uid = message.uid, NickName = message.nn,
            Level = message.level, Badge = message.bnn, BadgeLevel = message.bl, Text = message.txt,
            ColorIndex = message.col, Own = own, Message = message, Blocked = blocked,
        });
    }

    /// <summary>A room record other than a chat: gifts, entries and mute notices are listed, anything else is ignored.</summary>
    public void AddRecord(BaseMessage record)
    {
        ArgumentNullException.ThrowIfNull(record);
        switch (record.type)
        {
            case "dgb":
                AddGift(new DgbMessage(record));
                break;
            case "uenter":
                var enter = new UserEnterMessage(record);
                Add(new ChatLine
                {
                    Seq = ++_seq, Kind = ChatLineKind.Entry, Time = Clock(), Uid = enter.uid, NickName = enter.nn,
                    Level = enter.level, Text = EntryText,
                });
                break;
            case "newblackres":
                string muted = record.GetValue("dnic", ""), by = record.GetValue("snic", "");
                if (muted.Length == 0) return;
                AddNotice(by.Length == 0 ? $"{muted} 被禁言" : $"{muted} 被 {by} 禁言");
                break;
        }
    }

    /// <summary>A quiet line of the room or of the app (connected, reconnecting, muted).</summary>
    public void AddNotice(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Add(new ChatLine { Seq = ++_seq, Kind = ChatLineKind.System, Time = Clock(), Text = text });
    }

    /// <summary>Empties the list and the blocked count.</summary>
    public void Clear()
    {
        Lines.Clear();
        BlockedCount = 0;
        Cleared?.Invoke();
    }

    private void AddGift(DgbMessage gift)
    {
        int count = Math.Max(1, gift.gfcnt);
        // A combo repeats the gift of the same sender: its count goes into the line the combo started.
        int lines = Lines.Count;
        for (int i = lines - 1; i >= 0 && i >= lines - ComboLookBack; i--)
        {
            var line = Lines[i];
            if (line.Kind != ChatLineKind.Gift || line.Uid != gift.uid || line.GiftId != gift.gfid || gift.hits <= 1) continue;
            line.GiftCount += count;
            line.Version++;
            Changed?.Invoke(line);
            return;
        }
        Add(new ChatLine
        {
            Seq = ++_seq, Kind = ChatLineKind.Gift, Time = Clock(), Uid = gift.uid, NickName = gift.nn, Level = gift.level,
            Text = GiftText, GiftId = gift.gfid, GiftCount = count,
        });
    }

    private void Add(ChatLine line)
    {
        var dropped = Lines.Add(line);
        if (dropped != null) Dropped?.Invoke(dropped);
        Added?.Invoke(line);
    }

    /// <summary>The gift's name as listed: its number, since the room's gift names are not looked up.</summary>
    public static string GiftName(int giftId) => "礼物#" + giftId.ToString(CultureInfo.InvariantCulture);
}
