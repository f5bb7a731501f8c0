using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Bench.Protocol;

/// <summary>
/// The STT codec on a typical chat record (28 entries, about 400 bytes, Chinese text, one escaped
/// nested value), against System.Text.Json reading the same record written as a JSON object.
/// </summary>
[MemoryDiagnoser]
public class SttBench
{
    private string _chatStt = "";
    private string _chatJson = "";
    private LoginRequest _login = null!;
    private BaseMessage _chatMessage = null!;

    [GlobalSetup]
    public void Setup()
    {
        var chat = new BaseMessage("chatmsg", MsgType.ServerToClient);
        chat.SetValue("rid", 5);
        chat.SetValue("ct", 2);
        chat.SetValue("uid", 39551456);
        chat.SetValue("nn", "今天也要加油");
        chat.SetValue("txt", "主播好厉害！这波操作可以，前方高能 666");
        chat.SetValue("cid", "a021865dfbdb4307ae6586f9a3fa571e");
        chat.SetValue("ic", "avatar/5895/face_big");
        chat.SetValue("level", 37);
        chat.SetValue("sahf", 0);
        chat.SetValue("nl", 5);
        chat.SetValue("bnn", "鱼丸");
        chat.SetValue("bl", 12);
        chat.SetValue("brid", 5);
        chat.SetValue("hc", "f3a9c1");
        var el = new SafeDictionary();
        el.SetValue("eid", 1500000005);
        el.SetValue("etp", 1);
        el.SetValue("sc", 1);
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
        chat.SetValue("cst", 1718000000123L);
        chat.SetValue("dms", 4);
        _chatStt = STTSerializer.Serialize(chat);
        var decoded = STTSerializer.Deserialize(_chatStt);
        if (decoded.Count != 28) throw new InvalidOperationException($"the record has {decoded.Count} entries");
        // The same record as JSON; the nested value stays the escaped text it is on the wire.
        var raw = _chatStt.Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split("@=", 2))
            .ToDictionary(p => p[0], p => p[1]);
        _chatJson = JsonSerializer.Serialize(raw, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Console.WriteLine($"// chat record: {decoded.Count} entries, STT {System.Text.Encoding.UTF8.GetByteCount(_chatStt)} bytes, JSON {System.Text.Encoding.UTF8.GetByteCount(_chatJson)} bytes");

        _login = new LoginRequest { roomid = 5 };
        _chatMessage = new BaseMessage("chatmessage", MsgType.ClientToServer);
        _chatMessage.SetValue("content", "主播好厉害 @所有人 1/2");
        _chatMessage.SetValue("col", 0);
        _chatMessage.SetValue("mv", "8a7d0e0c9b6f4f1e9d3c2b1a00000000");
        _chatMessage.SetValue("sender", "39551456");
        _chatMessage.SetValue("pid", "");
        _chatMessage.SetValue("ifs", 0);
        _chatMessage.SetValue("nc", 0);
        _chatMessage.SetValue("rev", 0);
    }

    [Benchmark(Baseline = true)]
    public Dictionary<string, string>? Deserialize_SystemTextJson() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(_chatJson);

    [Benchmark]
    public SttMap Deserialize_Stt() => STTSerializer.Deserialize(_chatStt);

    [Benchmark]
    public string Serialize_LoginReq() => STTSerializer.Serialize(_login);

    [Benchmark]
    public string Serialize_ChatMessage() => STTSerializer.Serialize(_chatMessage);
}
