/*
 * Produces an endless, repeatable stream of danmaku records for one room. The constructor folds
 * room id and seed into one Random, and each call to Next counts a record, rolls its kind and
 * hands over to the matching builder, which draws its field values from that same Random. The
 * result therefore depends on the exact order of draws: adding, removing or moving one changes the
 * records that follow. RoomTrafficPump creates a generator per session, so readers of one room
 * each start at the same first record. An instance holds unsynchronised state and must serve one
 * caller at a time.
 */
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// Seeded stream of what a live room says: chat ("chatmsg"), gifts ("dgb"), entries ("uenter"),
/// level-ups ("upgrade") and mutes ("newblackres"). The same room id and seed always give the same
/// sequence, so tests can name a room and expect its content.
/// </summary>
public sealed class RoomTrafficGenerator
{
    /// <summary>
    /// Names are picked by index, so reordering or resizing this array changes the names a given
    /// seed yields.
    /// </summary>
    private static readonly string[] ChineseNames =
        ["小鱼儿", "夜猫子", "路过的风", "今天也要加油", "柠檬不酸", "大白兔", "星河滚烫", "老王隔壁", "吃瓜群众", "山海"];

    private static readonly string[] LatinNames =
        ["Nova", "pixel_cat", "LuckyStar", "xX_Sniper_Xx", "mochi", "Zed", "afk_bob", "Miko42"];

    private static readonly string[] Texts =
    [
        "主播好厉害！", "666666", "哈哈哈哈哈哈", "这波操作可以", "前方高能", "来了来了", "主播晚上好",
        "gg", "nice shot", "lol what was that", "first time here, hello", "Let's go!!!",
        "这个 BGM 叫什么？", "打卡 day 37", "弹幕护体", "hhhhh", "awsl", "冲冲冲",
        // Texts that exercise the escaping: "@" and "/" are escaped on the wire.
        "@主播 看我看我", "谁在 @ 我", "1/2 血了", "and/or both", "mail me: a@b.c", "50% / 50%",
        // Emote codes, shown as pictures by the client.
        "[emot:dy101]", "笑死 [emot:dy104][emot:dy104]", "[emot:dy001] 晚安", "good [emot:dy113]",
    ];

    /// <summary>
    /// Drawn from only when a chat record has a badge; otherwise the badge name is sent empty.
    /// </summary>
    private static readonly string[] Badges = ["鱼丸", "喵团", "星光", "Wolf", "老铁", "小葵花"];

    private readonly Random _random;
    private readonly int _roomId;
    /// <summary>
    /// Counts records of every kind, not only mutes; Mute turns it into an end time.
    /// </summary>
    private long _sequence;

    /// <summary>
    /// The mix may exceed int and wraps instead of throwing: seed 1 with room 100 gives 2163949639,
    /// which becomes -2131017657, still a valid Random seed.
    /// </summary>
    public RoomTrafficGenerator(int roomId, int seed)
    {
        _roomId = roomId;
        // A fixed mix of the two numbers (string hashes are randomised per process and would not do).
        _random = new Random(unchecked(seed * 486187739 + roomId * 16777619));
    }

    public int RoomId => _roomId;

    /// <summary>The next record of the room.</summary>
    public BaseMessage Next()
    {
        _sequence++;
        // The roll is 0 to 99 and the first matching arm wins, so the bounds are cumulative: 80%
        // chat, 8% gifts, 6% entries, 3% level-ups, 3% mutes. A roll of 85 fails "< 80" and gives
        // a gift.
        int roll = _random.Next(100);
        return roll switch
        {
            < 80 => Chat(),
            < 88 => Gift(),
            < 94 => Enter(),
            < 97 => Upgrade(),
            _ => Mute(),
        };
    }

    private BaseMessage Chat()
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("rid", _roomId);
        m.SetValue("ct", _random.Next(4));
        m.SetValue("uid", UserId());
        m.SetValue("nn", Name());
        m.SetValue("txt", Texts[_random.Next(Texts.Length)]);
        m.SetValue("cid", ChatId());
        m.SetValue("ic", "avatar/" + _random.Next(1000, 9999) + "/face");
        m.SetValue("level", Level());
        m.SetValue("sahf", 0);
        // One chat in three wears a badge. Without one, the three badge draws below are skipped
        // and the fields become empty or 0, so the two cases use up different numbers of draws.
        bool hasBadge = _random.Next(3) == 0;
        m.SetValue("bnn", hasBadge ? Badges[_random.Next(Badges.Length)] : "");
        m.SetValue("bl", hasBadge ? _random.Next(1, 31) : 0);
        m.SetValue("brid", hasBadge ? _random.Next(1, 400) : 0);
        m.SetValue("hc", "");
        m.SetValue("el", "");
        m.SetValue("lk", "");
        m.SetValue("rg", _random.Next(10) == 0 ? 4 : 1);
        m.SetValue("pg", _random.Next(20) == 0 ? 5 : 1);
        m.SetValue("dlv", _random.Next(4));
        m.SetValue("dc", _random.Next(50));
        m.SetValue("bdlv", _random.Next(4));
        m.SetValue("col", _random.Next(8) == 0 ? _random.Next(1, 7) : 0);
        m.SetValue("rev", _random.Next(25) == 0 ? 1 : 0);
        m.SetValue("gid", -9999);
        m.SetValue("gt", _random.Next(3));
        m.SetValue("nl", _random.Next(8));
        return m;
    }

    private BaseMessage Gift()
    {
        var m = new BaseMessage("dgb", MsgType.ServerToClient);
        m.SetValue("rid", _roomId);
        m.SetValue("gid", -9999);
        // The upper bound of Next is exclusive, so ids run from 190 to 219.
        m.SetValue("gfid", _random.Next(190, 220));
        m.SetValue("gs", _random.Next(6));
        m.SetValue("uid", UserId());
        m.SetValue("nn", Name());
        m.SetValue("str", _random.Next(100, 1_000_000));
        m.SetValue("level", Level());
        m.SetValue("dw", _random.Next(1_000_000));
        m.SetValue("gfcnt", _random.Next(1, 100));
        m.SetValue("hits", _random.Next(1, 10));
        m.SetValue("dlv", _random.Next(4));
        m.SetValue("dc", _random.Next(50));
        m.SetValue("bdl", _random.Next(4));
        m.SetValue("rg", 1);
        m.SetValue("pg", 1);
        m.SetValue("rpid", 0);
        m.SetValue("slt", 0);
        m.SetValue("elt", 0);
        return m;
    }

    private BaseMessage Enter()
    {
        var m = new BaseMessage("uenter", MsgType.ServerToClient);
        m.SetValue("rid", _roomId);
        m.SetValue("gid", -9999);
        m.SetValue("uid", UserId());
        m.SetValue("nn", Name());
        m.SetValue("str", _random.Next(100, 1_000_000));
        m.SetValue("level", Level());
        return m;
    }

    private BaseMessage Upgrade()
    {
        var m = new BaseMessage("upgrade", MsgType.ServerToClient);
        m.SetValue("rid", _roomId);
        m.SetValue("gid", -9999);
        m.SetValue("uid", UserId());
        m.SetValue("nn", Name());
        m.SetValue("level", Level());
        return m;
    }

    private BaseMessage Mute()
    {
        var m = new BaseMessage("newblackres", MsgType.ServerToClient);
        m.SetValue("ret", 0);
        m.SetValue("otype", 1);
        m.SetValue("rid", _roomId);
        m.SetValue("gid", -9999);
        // Both sides of the mute are drawn independently, ids first and then names, so the order
        // of these four calls is part of the sequence.
        m.SetValue("sid", UserId());
        m.SetValue("did", UserId());
        m.SetValue("snic", Name());
        m.SetValue("dnic", Name());
        // Built from a fixed base rather than the clock, which keeps the record repeatable: a mute
        // that is the tenth record ends at 1700000600.
        m.SetValue("endtime", 1_700_000_000L + _sequence * 60);
        return m;
    }

    /// <summary>
    /// Starts at 1 because 0 marks an anonymous reader in DanmakuSession.
    /// </summary>
    private int UserId() => _random.Next(1, 100_000_000);

    /// <summary>
    /// One name in three is Latin with a number from 0 to 99 appended, such as "Nova7"; the rest
    /// are Chinese and used as they stand. Names are not tied to user ids, so one id can appear
    /// under different names.
    /// </summary>
    private string Name() => _random.Next(3) == 0
        ? LatinNames[_random.Next(LatinNames.Length)] + _random.Next(100)
        : ChineseNames[_random.Next(ChineseNames.Length)];

    // Most viewers are low level; a few reach the top of the 0..150 range.
    private int Level() => _random.Next(10) switch
    {
        0 => _random.Next(60, 151),
        < 4 => _random.Next(20, 60),
        _ => _random.Next(0, 20),
    };

    /// <summary>
    /// Takes its 16 bytes from the seeded Random, not a Guid, so that ids repeat with the seed; the
    /// result is 32 lowercase hex digits.
    /// </summary>
    private string ChatId()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}
