namespace Mivra.SDK.Messages;

/// <summary>
/// View over a received "chatmsg". Each field is read from the map once and then served from a cache.
/// The receive thread and the main thread may make the first read at the same moment: both compute the
/// same value, and the value is always stored before its has-value flag, so neither sees a half-set cache.
/// </summary>
public class ChatMessage : BaseMessage
{
    private string? _txt;
    private string? _nn;
    private string? _bnn;
    private string? _cid;
    private CachedInt _uid, _level, _col, _bl, _rev, _rid, _ct, _gid, _gt, _rg, _pg, _dlv, _dc, _bdlv;

    public ChatMessage(BaseMessage received) : base(received)
    {
    }

    /// <summary>
    /// When a live reader received it, in the receiving app's clock (seconds), so a display that falls behind can
    /// tell a late chat from a fresh one; NaN for a chat that was not received live (a replay, a generated one).
    /// Written before the chat is handed on, read after.
    /// </summary>
    public double ReceivedAt { get; set; } = double.NaN;

    /// <summary>
    /// The danmaku text. A text that held "@" arrives as a nested map (the codec's rule), which would read
    /// empty: the text is then the value as it was sent, unescaped once. Setting it replaces both the cache
    /// and the entry (the map is shared).
    /// </summary>
    public string txt
    {
        get
        {
            var cached = Volatile.Read(ref _txt);
            if (cached != null) return cached;
            string sent = Datas.TryGetValue("txt", out var v) && v is SttMap { SourceText: { } text } ? text : GetValue("txt", "");
            return Interlocked.CompareExchange(ref _txt, sent, null) ?? Volatile.Read(ref _txt)!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetValue("txt", value);
            Volatile.Write(ref _txt, value);
        }
    }

    public string nn => Text(ref _nn, "nn");

    public int uid => Int(ref _uid, "uid", 0);

    /// <summary>A 64-bit field read as a 32-bit value: beyond the 32-bit range it reads 0.</summary>
    public long level => Int(ref _level, "level", 0);

    /// <summary>Colour index into the overlay's colour table.</summary>
    public long col => Int(ref _col, "col", 0);

    public string bnn => Text(ref _bnn, "bnn");

    public int bl => Int(ref _bl, "bl", 0);

    /// <summary>1 marks a reverse danmaku.</summary>
    public int rev => Int(ref _rev, "rev", 0);

    public int rid => Int(ref _rid, "rid", 0);

    public string cid => Text(ref _cid, "cid");

    public int ct => Int(ref _ct, "ct", 0);

    public int gid => Int(ref _gid, "gid", 0);

    public int gt => Int(ref _gt, "gt", 0);

    public int rg => Int(ref _rg, "rg", 1);

    public RoomGroupType pg => (RoomGroupType)Int(ref _pg, "pg", (int)RoomGroupType.Normal, isEnum: true);

    public int dlv => Int(ref _dlv, "dlv", 0);

    public int dc => Int(ref _dc, "dc", 0);

    public int bdlv => Int(ref _bdlv, "bdlv", 0);

    private string Text(ref string? cache, string key)
    {
        var cached = Volatile.Read(ref cache);
        if (cached != null) return cached;
        // If a setter ran meanwhile, its value stays: the exchange only fills an empty cache.
        return Interlocked.CompareExchange(ref cache, GetValue(key, ""), null) ?? Volatile.Read(ref cache)!;
    }

    private int Int(ref CachedInt cache, string key, int defaultValue, bool isEnum = false)
    {
        if (Volatile.Read(ref cache.Has) != 0) return cache.Value;
        int value = isEnum ? (int)GetValue(key, (RoomGroupType)defaultValue) : GetValue(key, defaultValue);
        cache.Value = value;
        Volatile.Write(ref cache.Has, 1);
        return value;
    }

    private struct CachedInt
    {
        public int Value;
        public int Has;
    }
}
