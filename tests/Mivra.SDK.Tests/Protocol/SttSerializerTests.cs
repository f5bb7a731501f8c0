/*
 * Checks the text form of records in both directions, against fixed strings and against random
 * input. Map builds a record in a given order, and the serializer's output or the decoded map is
 * compared entry by entry, so order counts as well as content. The random tests hold no expected
 * strings: one compares the decoder with SttReference, the other encodes a map and decodes it
 * back. Both use fixed seeds, so a failing input comes up again on the next run.
 */
using Mivra.SDK;

namespace Mivra.SDK.Tests.Protocol;

public class SttSerializerTests
{
    /// <summary>
    /// Adds the entries in argument order, which the exact-text assertions rely on.
    /// </summary>
    private static SttMap Map(params (string Key, object Value)[] entries)
    {
        var map = new SttMap();
        foreach (var (k, v) in entries) map.Add(k, v);
        return map;
    }

    [Fact]
    public void Worked_examples_encode_exactly()
    {
        Assert.Equal("type@=joingroup/rid@=5/gid@=-9999/",
            STTSerializer.Serialize(Map(("type", "joingroup"), ("rid", 5), ("gid", -9999))));
        Assert.Equal("type@=demo/sub@=k@A=v@Sn@A=1@S/",
            STTSerializer.Serialize(Map(("type", "demo"), ("sub", Map(("k", "v"), ("n", 1))))));
        // Escaping repeats per level: c@=1/ becomes c@A=1@S inside b, and is escaped again inside
        // a to c@AA=1@AS@S.
        Assert.Equal("a@=b@A=c@AA=1@AS@S/",
            STTSerializer.Serialize(Map(("a", Map(("b", Map(("c", "1"))))))));
        // An empty nested map leaves an empty value, which decodes as empty text and not as a map.
        Assert.Equal("e@=/", STTSerializer.Serialize(Map(("e", new SttMap()))));
        Assert.Equal("", STTSerializer.Serialize(new SttMap()));
        Assert.Equal("big@=-9000000000/", STTSerializer.Serialize(Map(("big", -9_000_000_000L))));
    }

    [Theory]
    [InlineData("a/b@c", "a@Sb@Ac")]
    [InlineData("@", "@A")]
    [InlineData("/", "@S")]
    [InlineData("@S", "@AS")]
    [InlineData("plain 中文", "plain 中文")]
    [InlineData("", "")]
    public void ParamEncode_and_ParamDecode_are_inverse(string plain, string escaped)
    {
        Assert.Equal(escaped, STTSerializer.ParamEncode(plain));
        Assert.Equal(plain, STTSerializer.ParamDecode(escaped));
    }

    [Fact]
    public void Nested_maps_decode_one_level_per_step_with_values_as_text()
    {
        var demo = STTSerializer.Deserialize("type@=demo/sub@=k@A=v@Sn@A=1@S/");
        Assert.Equal("demo", demo["type"]);
        var sub = Assert.IsType<SttMap>(demo["sub"]);
        Assert.Equal(["k", "n"], sub.Keys);
        Assert.Equal("v", sub["k"]);
        Assert.Equal("1", sub["n"]);

        var a = STTSerializer.Deserialize("a@=b@A=c@AA=1@AS@S/");
        var b = Assert.IsType<SttMap>(a["a"]);
        var c = Assert.IsType<SttMap>(b["b"]);
        Assert.Equal("1", c["c"]);
    }

    public static TheoryData<string, string[]> DecodingCases => new()
    {
        // text, then expected "key=value" pairs in order ("{map}" for a nested map)
        { "x@=1/x@=2/y/", ["x=1", "y="] },
        { "/a@=1//b@=2", ["a=1", "b=2"] },
        { "", [] },
        { "///", [] },
        { "k@=v@=w/", ["k=v@=w"] },
        { "k@=a@Sb/", ["k=a/b"] },
        { "e@=/", ["e="] },
        { "txt@=3@A4/", ["txt={map}"] },
        { "@=v/", ["=v"] },
        { "k@=@@S/", ["k=@/"] },
        { "k@=trailing@", ["k=trailing@"] },
    };

    [Theory]
    [MemberData(nameof(DecodingCases))]
    public void Decoding_rules(string text, string[] expected)
    {
        var map = STTSerializer.Deserialize(text);
        Assert.Equal(expected, map.Select(e => e.Key + "=" + (e.Value is string s ? s : "{map}")));
    }

    [Fact]
    public void A_text_that_held_an_at_sign_comes_back_as_a_nested_map()
    {
        var record = new BaseMessage();
        STTSerializer.Deserialize(record, "type@=chatmsg/txt@=3@A4/");
        // 3@A4 unescapes to 3@4, which has no "@=", so the whole text becomes a key with an empty
        // value.
        var nested = Assert.IsType<SttMap>(record.Datas["txt"]);
        Assert.Equal("", nested["3@4"]);
        // The value is a map and not a string, so the typed read gives the fallback; the text
        // itself is still there in SourceText.
        Assert.Equal("fallback", record.GetValue("txt", "fallback"));
        Assert.Equal("type@=chatmsg/txt@=3@A4/", record.MessageBody);
        Assert.Equal("3@4", nested.SourceText);
    }

    [Fact]
    public void Encoding_an_absent_value_fails()
    {
        var record = new SafeDictionary();
        record.SetValue("type", "x");
        // Storing null is accepted; the failure comes only when the record is serialized.
        record.SetValue("bad", null);
        Assert.Throws<ArgumentException>(() => STTSerializer.Serialize(record));
    }

    [Fact]
    public void Decoding_a_message_keeps_its_header_and_replaces_its_map()
    {
        var record = new BaseMessage("old", MsgType.ServerToClient) { Len = 40, Tag = 3 };
        var oldMap = record.Datas;
        STTSerializer.Deserialize(record, "type@=keeplive/tick@=7/");
        // The record gets another map object, so a reference taken before decoding is no longer
        // the record's map.
        Assert.NotSame(oldMap, record.Datas);
        Assert.Equal("keeplive", record.type);
        Assert.Equal((40, (byte)3, MsgType.ServerToClient), (record.Len, record.Tag, record.MsgType));
    }

    private static SttMap Reference(string text) => SttReference.Decode(text);

    private static string Dump(SttMap map) => SttReference.Dump(map);

    [Fact]
    public void Randomised_decoder_agrees_with_the_plain_rules_and_never_fails()
    {
        var random = new Random(20240611);
        // Few symbols, so separators, escapes and their odd combinations are common.
        const string alphabet = "@/=ASa中b";
        for (int i = 0; i < 20_000; i++)
        {
            int length = random.Next(0, 40);
            var chars = new char[length];
            for (int j = 0; j < length; j++) chars[j] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            Assert.Equal(Dump(Reference(text)), Dump(STTSerializer.Deserialize(text)));
        }
    }

    [Fact]
    public void Randomised_records_round_trip()
    {
        var random = new Random(7);
        const string alphabet = "ab/中 =S@A";
        string RandomText(bool allowAt)
        {
            var chars = new char[random.Next(1, 12)];
            for (int j = 0; j < chars.Length; j++)
            {
                char c;
                do c = alphabet[random.Next(alphabet.Length)]; while (!allowAt && c == '@');
                chars[j] = c;
            }
            return new string(chars);
        }
        string RandomKey() => "k" + random.Next(1000) + (random.Next(2) == 0 ? "中" : "x");

        for (int i = 0; i < 2_000; i++)
        {
            // Text values without "@" and non-empty nested maps are the values that survive a round trip.
            var map = new SttMap();
            for (int e = random.Next(1, 8); e > 0; e--)
            {
                // Numbers are stored as strings, because decoding yields text and Dump casts any
                // value that is not a map to string.
                object value = random.Next(4) switch
                {
                    0 => random.Next(int.MinValue, int.MaxValue).ToString(),
                    1 => Map((RandomKey(), RandomText(false)), ("n", random.Next(10).ToString())),
                    2 => Map(("deep", Map((RandomKey(), RandomText(false))))),
                    _ => RandomText(false),
                };
                // RandomKey can draw the same key twice; TryAdd then lets the first value stand.
                map.TryAdd(RandomKey(), value);
            }
            var text = STTSerializer.Serialize(map);
            Assert.Equal(Dump(map), Dump(STTSerializer.Deserialize(text)));
        }
    }
}
