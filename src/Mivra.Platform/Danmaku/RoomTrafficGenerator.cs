using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>How often each kind of record comes.</summary>
public enum RoomTrafficMix
{
    /// <summary>Every kind often (a mute in about 30 records): tests and benchmarks see them all in a short run.</summary>
    EveryKindOften,

    /// <summary>As on a platform: mostly chat, some gifts and entries, few level-ups, a mute in about 20,000 records.</summary>
    AsOnPlatform,
}

/// <summary>
/// Seeded stream of what a live room says: chat ("chatmsg"), gifts ("dgb"), entries ("uenter"),
/// level-ups ("upgrade") and mutes ("newblackres"). The same room id and seed always give the same
/// sequence, so tests can name a room and expect its content. Senders come from the room's viewers, a pool
/// that grows with the audience (a viewer keeps its id, nickname and level), the more active ones more often.
/// </summary>
public sealed class RoomTrafficGenerator
{
    /// <summary>The audience assumed when none is given: a mid-sized room.</summary>
    public const int DefaultAudience = 100_000;

    private const int MinViewers = 50, MaxViewers = 20_000, ViewersPerSender = 20;

    /// <summary>
    /// Drawn from only when a chat record has a badge; otherwise the badge name is sent empty.
    /// </summary>
    private static readonly string[] Badges = ["鱼丸", "喵团", "星光", "Wolf", "老铁", "小葵花"];

    // Out of 100,000 records: chat, gift, entry and level-up below these marks, a mute above the last.
    private static readonly int[] EveryKindOftenMarks = [80_000, 88_000, 94_000, 97_000];
    private static readonly int[] AsOnPlatformMarks = [86_000, 92_000, 99_000, 99_995];

    private readonly Random _random;
    private readonly int _roomId;
    private readonly ulong _roomKey;
    private readonly int[] _marks;
    private readonly int[]? _gifts;
    /// <summary>
    /// Counts records of every kind, not only mutes; Mute turns it into an end time.
    /// </summary>
    private long _sequence;

    /// <param name="gifts">The gift ids the room lists: its gifts are those; null or empty, ids from 190 to 219.</param>
    public RoomTrafficGenerator(int roomId, int seed, RoomTrafficMix mix = RoomTrafficMix.EveryKindOften, int audience = DefaultAudience,
        IReadOnlyList<int>? gifts = null)
    {
        _gifts = gifts is { Count: > 0 } ? gifts.ToArray() : null;
        _roomId = roomId;
        // A fixed mix of the two numbers (string hashes are randomised per process and would not do).
        _random = new Random(unchecked(seed * 486187739 + roomId * 16777619));
        _roomKey = TrafficCorpus.Mix(unchecked((ulong)(uint)seed << 32 | (uint)roomId));
        _marks = mix == RoomTrafficMix.AsOnPlatform ? AsOnPlatformMarks : EveryKindOftenMarks;
        Viewers = Math.Clamp(audience / ViewersPerSender, MinViewers, MaxViewers);
    }

    public int RoomId => _roomId;

    /// <summary>How many distinct viewers speak in this room.</summary>
    public int Viewers { get; }

    /// <summary>The next record of the room.</summary>
    public BaseMessage Next()
    {
        _sequence++;
        int roll = _random.Next(100_000);
        if (roll < _marks[0]) return Chat();
        if (roll < _marks[1]) return Gift();
        if (roll < _marks[2]) return Enter();
        if (roll < _marks[3]) return Upgrade();
        return Mute();
    }

    /// <summary>Viewer <paramref name="viewer"/>'s id, nickname and level: the same in every record.</summary>
    public (int Uid, string Name, int Level) Viewer(int viewer)
    {
        ulong h = TrafficCorpus.Mix(_roomKey + (ulong)(uint)viewer);
        // Consecutive ids from a room's own start: two viewers of a room never share one.
        int uid = 1 + (int)(_roomKey % 80_000_000) + viewer;
        // Most viewers are low level; a few reach the top of the 0..150 range.
        int band = (int)(h >> 32 & 0xFFFF);
        int level = (band % 10) switch
        {
            0 => 60 + band / 10 % 91,
            < 4 => 20 + band / 10 % 40,
            _ => band / 10 % 20,
        };
        return (uid, TrafficCorpus.Nickname(_roomKey, viewer), level);
    }

    private BaseMessage Chat()
    {
        var (uid, name, level) = Speaker();
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("rid", _roomId);
        m.SetValue("ct", _random.Next(4));
        m.SetValue("uid", uid);
        m.SetValue("nn", name);
        m.SetValue("txt", TrafficCorpus.Text(_random));
        m.SetValue("cid", ChatId());
        m.SetValue("ic", "avatar/" + (uid % 9000 + 1000) + "/face");
        m.SetValue("level", level);
        m.SetValue("sahf", 0);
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
        // One draw either way, so a room's other records stay the same whatever gifts it lists.
        m.SetValue("gfid", _gifts is { } gifts ? gifts[_random.Next(gifts.Length)] : _random.Next(190, 220));
        m.SetValue("gs", _random.Next(6));
        var (uid, name, level) = Speaker();
        m.SetValue("uid", uid);
        m.SetValue("nn", name);
        m.SetValue("str", _random.Next(100, 1_000_000));
        m.SetValue("level", level);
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
        var (uid, name, level) = Speaker();
        m.SetValue("rid", _roomId);
        m.SetValue("gid", -9999);
        m.SetValue("uid", uid);
        m.SetValue("nn", name);
        m.SetValue("str", _random.Next(100, 1_000_000));
        m.SetValue("level", level);
        return m;
    }

    private BaseMessage Upgrade()
    {
        var m = new BaseMessage("upgrade", MsgType.ServerToClient);
        var (uid, name, level) = Speaker();
        m.SetValue("rid", _roomId);
        m.SetValue("gid", -9999);
        m.SetValue("uid", uid);
        m.SetValue("nn", name);
        m.SetValue("level", Math.Min(150, level + 1));
        return m;
    }

    private BaseMessage Mute()
    {
        var m = new BaseMessage("newblackres", MsgType.ServerToClient);
        m.SetValue("ret", 0);
        m.SetValue("otype", 1);
        m.SetValue("rid", _roomId);
        m.SetValue("gid", -9999);
        var (adminUid, adminName, _) = Speaker();
        var (mutedUid, mutedName, _) = Speaker();
        m.SetValue("sid", adminUid);
        m.SetValue("did", mutedUid);
        m.SetValue("snic", adminName);
        m.SetValue("dnic", mutedName);
        m.SetValue("endtime", 1_700_000_000L + _sequence * 60);
        return m;
    }

    // The more active viewers speak more: the index leans towards the start of the pool.
    private (int Uid, string Name, int Level) Speaker()
    {
        double u = _random.NextDouble();
        return Viewer((int)(Viewers * u * u));
    }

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
