using System.Text;
using BenchmarkDotNet.Attributes;
using Mivra.SDK;

namespace Mivra.Bench.Protocol;

/// <summary>
/// Decoding cost by the shape of a frame body, at the largest size a frame may carry (1 MiB): a nesting
/// bomb ("k@=" repeated, then "@" and as many "A": every level one "k@=" shorter), a wide record of
/// short entries, and a typical chat record for scale. Each decode goes into a received record, as the
/// client's receive loop does. "ReadThrough" also follows the bomb down to its deepest decoded level,
/// which is the most any reader of such a record can make the codec copy.
/// </summary>
[MemoryDiagnoser]
public class SttNestingBench
{
    private string _bomb = "";
    private string _wide = "";
    private string _chat = "";

    [GlobalSetup]
    public void Setup()
    {
        int d = (DanmakuFrame.MaxBodyLength - 1) / 4; // 4d + 1 bytes: the largest bomb a frame can carry
        _bomb = string.Concat(Enumerable.Repeat("k@=", d)) + "@" + new string('A', d);

        var wide = new StringBuilder("type@=wide/");
        for (int i = 0; wide.Length < DanmakuFrame.MaxBodyLength - 32; i++) wide.Append('k').Append(i).Append("@=v").Append(i % 100).Append('/');
        _wide = wide.ToString();

        _chat = STTSerializer.Serialize(SttBench.ChatRecord(39551456, "今天也要加油", "主播好厉害！这波操作可以，前方高能 666",
            "a021865dfbdb4307ae6586f9a3fa571e", 37, "avatar/5895/face_big", withEmblem: true, 1718000000123L, withLastKey: true));
        Console.WriteLine($"// bomb {Encoding.UTF8.GetByteCount(_bomb)} bytes, wide {Encoding.UTF8.GetByteCount(_wide)} bytes, chat {Encoding.UTF8.GetByteCount(_chat)} bytes");
    }

    [Benchmark(Baseline = true)]
    public BaseMessage Decode_Wide() => STTSerializer.Deserialize(new BaseMessage(), _wide);

    [Benchmark]
    public BaseMessage Decode_Bomb() => STTSerializer.Deserialize(new BaseMessage(), _bomb);

    [Benchmark]
    public object Decode_Bomb_ReadThrough()
    {
        var map = STTSerializer.Deserialize(new BaseMessage(), _bomb).Datas;
        object value = map;
        while (value is SttMap next && next.TryGetValue("k", out var inner)) value = inner;
        return value;
    }

    [Benchmark]
    public BaseMessage Decode_Chat() => STTSerializer.Deserialize(new BaseMessage(), _chat);
}
