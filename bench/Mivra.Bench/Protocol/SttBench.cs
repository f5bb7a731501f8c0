/*
 * Compares decoding and encoding of STT text with System.Text.Json on equal content. Setup builds
 * chat records through ChatRecord, serializes them to STT and derives the JSON from that text, so
 * both decoders read the same keys and values. The single-record benchmarks decode one fixed
 * string, while the stream ones step through 64 strings with the shared counter _next. The two
 * serializing benchmarks reuse messages prepared in Setup, so building a message is not part of
 * their time.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Bench.Protocol;

/// <summary>
/// The STT codec on a typical chat record (28 entries, about 400 bytes, Chinese text, one escaped
/// nested value), against System.Text.Json reading the same record written as a JSON object. The
/// "Stream" pair reads 64 different chat records in turn (other senders, texts, message ids, times,
/// some without the nested value or the last key), as a room's stream does, so that the decoder's
/// reuse of the previous record's values only helps where real records repeat them.
/// </summary>
[MemoryDiagnoser]
public class SttBench
{
    private string _chatStt = "";
    private string _chatJson = "";
    private string[] _streamStt = [];
    private string[] _streamJson = [];
    /// <summary>
    /// Masked with 63 on use, so it may grow without a reset: 64 gives index 0 again, and a wrap to
    /// a negative number still lands in 0 to 63.
    /// </summary>
    private int _next;
    private LoginRequest _login = null!;
    private BaseMessage _chatMessage = null!;

    private static readonly JsonSerializerOptions s_jsonOptions =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The same entries as JSON text; a nested value stays the escaped text it is on the wire.</summary>
    private static string AsJson(string stt) => JsonSerializer.Serialize(
        stt.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split("@=", 2)).ToDictionary(p => p[0], p => p[1]),
        s_jsonOptions);

    [GlobalSetup]
    public void Setup()
    {
        var chat = ChatRecord(39551456, "今天也要加油", "主播好厉害！这波操作可以，前方高能 666", "a021865dfbdb4307ae6586f9a3fa571e",
            37, "avatar/5895/face_big", withEmblem: true, 1718000000123L, withLastKey: true);
        _chatStt = STTSerializer.Serialize(chat);
        var decoded = STTSerializer.Deserialize(_chatStt);
        // ChatRecord sets 27 fields when the last key is included, and the message itself supplies
        // one more. Adding or removing a field there stops the benchmark here until this number is
        // changed too.
        if (decoded.Count != 28) throw new InvalidOperationException($"the record has {decoded.Count} entries");
        // AsJson cuts the text at "/" and each piece at its first "@=", so "nl@=5" becomes
        // "nl":"5". All values end up as JSON strings, matching the string dictionary the
        // benchmarks read.
        _chatJson = AsJson(_chatStt);
        Console.WriteLine($"// chat record: {decoded.Count} entries, STT {System.Text.Encoding.UTF8.GetByteCount(_chatStt)} bytes, JSON {System.Text.Encoding.UTF8.GetByteCount(_chatJson)} bytes");

        // Setup runs again for each benchmark, and the fixed seed gives both stream benchmarks the
        // same records. An extra draw in the loop below would change the records that follow.
        var random = new Random(42);
        string[] names = ["今天也要加油", "鱼丸", "Zhang_San", "夜猫子", "a", "路过的观众123"];
        string[] texts = ["666", "主播好厉害！这波操作可以，前方高能 666", "哈哈哈哈", "来了来了", "gg", "这把稳了，兄弟们冲！！！", "?"];
        // The length has to stay 64, or change together with the mask in the stream benchmarks.
        _streamStt = new string[64];
        for (int i = 0; i < _streamStt.Length; i++)
        {
            // About three in four records carry the nested entries and seven in eight the last
            // key. The sent value rises by 397 per record, ending 25,011 above the first.
            var record = ChatRecord(random.Next(1_000_000, 400_000_000), names[random.Next(names.Length)], texts[random.Next(texts.Length)],
                MessageId(random), random.Next(1, 120), $"avatar/{random.Next(1000, 9999)}/face_big",
                withEmblem: random.Next(4) != 0, 1718000000123L + i * 397, withLastKey: random.Next(8) != 0);
            _streamStt[i] = STTSerializer.Serialize(record);
        }
        _streamJson = _streamStt.Select(AsJson).ToArray();

        _login = new LoginRequest { roomid = 5 };
        _chatMessage = new BaseMessage("chatmessage", MsgType.ClientToServer);
        // Contains "@" and "/", which STT uses as separators, so serializing has to escape them.
        _chatMessage.SetValue("content", "主播好厉害 @所有人 1/2");
        _chatMessage.SetValue("col", 0);
        _chatMessage.SetValue("mv", "8a7d0e0c9b6f4f1e9d3c2b1a00000000");
        _chatMessage.SetValue("sender", "39551456");
        _chatMessage.SetValue("pid", "");
        _chatMessage.SetValue("ifs", 0);
        _chatMessage.SetValue("nc", 0);
        _chatMessage.SetValue("rev", 0);
    }

    private static string MessageId(Random random)
    {
        // 16 random bytes become 32 lowercase hex digits, the length of the fixed id used in
        // Setup.
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>
    /// SttNestingBench builds its chat record here as well, so a change to the fields shifts its
    /// results too.
    /// </summary>
    internal static BaseMessage ChatRecord(int uid, string nn, string txt, string cid, int level, string ic, bool withEmblem, long sent, bool withLastKey)
    {
        var chat = new BaseMessage("chatmsg", MsgType.ServerToClient);
        chat.SetValue("rid", 5);
        chat.SetValue("ct", 2);
        chat.SetValue("uid", uid);
        chat.SetValue("nn", nn);
        chat.SetValue("txt", txt);
        chat.SetValue("cid", cid);
        chat.SetValue("ic", ic);
        chat.SetValue("level", level);
        chat.SetValue("sahf", 0);
        chat.SetValue("nl", 5);
        chat.SetValue("bnn", "鱼丸");
        chat.SetValue("bl", 12);
        chat.SetValue("brid", 5);
        chat.SetValue("hc", "f3a9c1");
        // Set even when empty, so leaving out the emblem shortens the value of "el" without
        // changing the number of entries.
        var el = new SafeDictionary();
        if (withEmblem)
        {
            el.SetValue("eid", 1500000005);
            el.SetValue("etp", 1);
            el.SetValue("sc", 1);
        }
        chat.SetValue("el", el);
        chat.SetValue("lk", "");
        chat.SetValue("rg", 1);
        chat.SetValue("pg", 1);
        chat.SetValue("dlv", 2);
        chat.SetValue("dc", 17);
        chat.SetValue("bdlv", 1);
        chat.SetValue("col", 3);
        chat.SetValue("rev", 0);
        chat.SetValue("gid", -9999);
        chat.SetValue("gt", 2);
        chat.SetValue("cst", sent);
        if (withLastKey) chat.SetValue("dms", 4);
        return chat;
    }

    /// <summary>
    /// As the baseline, this is what the ratios of the other benchmarks refer to, including the
    /// serializing ones.
    /// </summary>
    [Benchmark(Baseline = true)]
    public Dictionary<string, string>? Deserialize_SystemTextJson() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(_chatJson);

    [Benchmark]
    public SttMap Deserialize_Stt() => STTSerializer.Deserialize(_chatStt);

    /// <summary>
    /// The counter's increment and mask are part of the measured time here and in the STT
    /// counterpart, so they weigh equally on both.
    /// </summary>
    [Benchmark]
    public Dictionary<string, string>? Deserialize_SystemTextJson_Stream() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(_streamJson[_next++ & 63]);

    [Benchmark]
    public SttMap Deserialize_Stt_Stream() => STTSerializer.Deserialize(_streamStt[_next++ & 63]);

    [Benchmark]
    public string Serialize_LoginReq() => STTSerializer.Serialize(_login);

    [Benchmark]
    public string Serialize_ChatMessage() => STTSerializer.Serialize(_chatMessage);
}
