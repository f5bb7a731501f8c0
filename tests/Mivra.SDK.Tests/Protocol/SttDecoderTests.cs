using System.Collections.Concurrent;
using System.Text;
using Mivra.SDK;

namespace Mivra.SDK.Tests.Protocol;

/// <summary>
/// The decoder's quick paths: the block-wise scan for "/" and "@", the key layouts and values it
/// remembers from the previous record of a kind, and maps that share a layout.
/// </summary>
public class SttDecoderTests
{
    private static string Decoded(string text) => SttReference.Dump(STTSerializer.Deserialize(text));

    private static string Expected(string text) => SttReference.Dump(SttReference.Decode(text));

    public static TheoryData<string> EdgeCases => new()
    {
        "k@=@A/",            // the value is exactly "@A": a nested map with the key "@"
        "k@=@A",
        "k@=ab@S/",          // "@S" at the end of the value
        "k@=ab@S",
        "k@=@/",             // a lone "@"
        "k@=@",
        "k@=a@/b@=1/",       // "@" just before the "/"
        "k@=a@@A/",
        "k@=@S@A@S/",
        "k/", "k", "k@=", "k@=/", "@=/", "@=", "@/", "@", "@@", "/@=/",
        "k@@=v/",            // the key ends at the first "@=", so it holds an "@"
        "k@x@=v@=w/",
        "k@=v@Aw@Sx/",
        "a@=1/a@=2/a/",      // a repeated key keeps its first value
        "a@=1/b/a@=@A/b@=x/",
        "//a@=1///b@=2//",
        "k\u012F\u0140@=\u2F40\u402F\u012F/n@=\uFF20\uFF0F/", // characters whose low byte is "/" or "@"
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Edge_cases_agree_with_the_plain_rules_cold_and_after_a_record_of_their_kind(string text)
    {
        Assert.Equal(Expected(text), Decoded(text));
        Assert.Equal(Expected(text), Decoded(text)); // now over the layout the first one left
        // After a record with the same first entry but other keys, and after one with more keys.
        var first = text.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Decoded(first + "/other@=1/");
        Assert.Equal(Expected(text), Decoded(text));
        Decoded(text + "/extra@=1/more@=2/");
        Assert.Equal(Expected(text), Decoded(text));
    }

    [Fact]
    public void Separators_and_escapes_on_every_position_of_a_scanned_block()
    {
        // The scan reads 32 characters at a time and the last ones of a text by an overlapping read.
        foreach (var piece in new[] { "@=v@Aq", "@=v@Sw", "@=@A", "@=x@", "/@=" })
        {
            for (int pad = 0; pad < 70; pad++)
            {
                var text = new string('k', pad) + piece + "/z@=" + new string('y', pad % 9) + "@Ay@Sz";
                Assert.Equal(Expected(text), Decoded(text));
                Assert.Equal(Expected(text + "/"), Decoded(text + "/"));
            }
        }
    }

    [Fact]
    public void Long_random_texts_agree_with_the_plain_rules()
    {
        var random = new Random(31);
        const string alphabet = "@/=ASab中";
        for (int i = 0; i < 5_000; i++)
        {
            var chars = new char[random.Next(30, 200)];
            for (int j = 0; j < chars.Length; j++) chars[j] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            Assert.Equal(Expected(text), Decoded(text));
        }
    }

    /// <summary>Records like a room's stream: a few kinds with mostly the same keys, some left out, added, repeated or moved.</summary>
    private static List<string> Stream(int seed, int count)
    {
        var random = new Random(seed);
        string[] types = ["chatmsg", "dgb", "uenter"];
        string[] keys = ["rid", "uid", "nn", "txt", "level", "el", "gid", "ic", "cst"];
        string[] values = ["5", "-9999", "0", "", "鱼丸", "a@Sb", "@A", "x@", "eid@A=1@Setp@A=2@S", "eid@A=1@Setp@A=2@S",
            "c@AA=1@AS@S", "avatar@S5895@Sface_big", "主播好厉害！这波操作可以，前方高能 666", new string('v', 40)];
        var records = new List<string>();
        for (int r = 0; r < count; r++)
        {
            var order = new List<string>(keys);
            if (random.Next(4) == 0) order.RemoveAt(random.Next(order.Count));
            if (random.Next(5) == 0) order.Insert(random.Next(order.Count + 1), "x" + random.Next(3));
            if (random.Next(6) == 0) order.Insert(random.Next(order.Count + 1), order[random.Next(order.Count)]);
            if (random.Next(8) == 0) (order[0], order[^1]) = (order[^1], order[0]);
            var sb = new StringBuilder("type@=").Append(types[random.Next(random.Next(5) == 0 ? 3 : 1)]).Append('/');
            foreach (var key in order)
            {
                sb.Append(key);
                if (random.Next(12) != 0) sb.Append("@=").Append(values[random.Next(values.Length)]);
                sb.Append('/');
            }
            if (random.Next(10) == 0) sb.Length--; // no closing "/"
            records.Add(sb.ToString());
        }
        return records;
    }

    [Fact]
    public void A_stream_of_similar_records_decodes_each_by_the_plain_rules_and_later_ones_leave_earlier_ones_alone()
    {
        var texts = Stream(seed: 11, count: 4_000);
        var maps = new List<SttMap>();
        foreach (var text in texts)
        {
            var map = STTSerializer.Deserialize(text);
            Assert.Equal(Expected(text), SttReference.Dump(map));
            maps.Add(map);
        }
        for (int i = 0; i < texts.Count; i++) Assert.Equal(Expected(texts[i]), SttReference.Dump(maps[i]));
    }

    /// <summary>Runs on a new thread, so that nothing decoded before on this one is remembered.</summary>
    private static void OnFreshThread(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new AggregateException(failure);
    }

    [Fact]
    public void A_map_over_a_shared_layout_copies_it_before_adding_a_key() => OnFreshThread(() =>
    {
        const string text = "type@=t/a@=1/b@=2/";
        var first = STTSerializer.Deserialize(text); // builds its layout and leaves it for the next
        var second = STTSerializer.Deserialize(text); // takes that layout

        second["c"] = "3";
        second["a"] = "changed";
        first["d"] = "4";
        var third = STTSerializer.Deserialize(text);

        Assert.Equal("<type:t><a:1><b:2><d:4>", SttReference.Dump(first));
        Assert.Equal("<type:t><a:changed><b:2><c:3>", SttReference.Dump(second));
        Assert.Equal("<type:t><a:1><b:2>", SttReference.Dump(third));
        Assert.False(third.ContainsKey("c"));
        Assert.False(third.ContainsKey("d"));
        Assert.Equal("3", second["c"]);
        Assert.Equal("4", first["d"]);

        // A record that ends early uses the first keys of a longer layout; its later keys are not there.
        var longer = STTSerializer.Deserialize("type@=p/a@=1/b@=2/c@=3/");
        var shorter = STTSerializer.Deserialize("type@=p/a@=1/b@=2/");
        Assert.False(shorter.ContainsKey("c"));
        Assert.False(shorter.TryGetValue("c", out _));
        Assert.Throws<KeyNotFoundException>(() => shorter["c"]);
        Assert.Equal(["type", "a", "b"], shorter.Keys);
        shorter["c"] = "x";
        Assert.Equal("<type:p><a:1><b:2><c:x>", SttReference.Dump(shorter));
        Assert.Equal("<type:p><a:1><b:2><c:3>", SttReference.Dump(longer));
        Assert.Equal("<type:p><a:1><b:2><c:3>", Decoded("type@=p/a@=1/b@=2/c@=3/"));

        // Typed records over decoded maps share them as before.
        var record = new BaseMessage();
        STTSerializer.Deserialize(record, text);
        var view = new BaseMessage(record);
        view.SetValue("e", 5);
        Assert.Equal(5, record.GetValue("e", 0));
        Assert.False(STTSerializer.Deserialize(text).ContainsKey("e"));
    });

    [Fact]
    public void Records_handed_to_another_thread_stay_whole_while_it_changes_them_and_decoding_goes_on()
    {
        var texts = Stream(seed: 5, count: 20_000);
        var expected = texts.Select(Expected).ToArray();
        using var handOver = new BlockingCollection<(int, SttMap)>(boundedCapacity: 256);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();

        var receiver = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < texts.Count; i++)
                {
                    var map = STTSerializer.Deserialize(texts[i]);
                    // The other thread's changes to earlier maps must never show in new ones.
                    if (SttReference.Dump(map) != expected[i]) failures.Enqueue($"decoded {i}: {SttReference.Dump(map)}");
                    handOver.Add((i, map));
                }
            }
            catch (Exception e)
            {
                failures.Enqueue("receiver: " + e);
            }
            finally
            {
                handOver.CompleteAdding();
            }
        });
        receiver.Start();
        foreach (var (i, map) in handOver.GetConsumingEnumerable())
        {
            try
            {
                if (SttReference.Dump(map) != expected[i]) failures.Enqueue($"received {i}: {SttReference.Dump(map)}");
                var record = new SafeDictionary(map);
                record.SetValue("seen", i);
                record.SetValue("type", "handled");
                if (record.GetValue("seen", -1) != i || record.type != "handled") failures.Enqueue($"changed {i}");
            }
            catch (Exception e)
            {
                failures.Enqueue($"reader at {i}: {e}");
            }
        }
        receiver.Join();
        Assert.Empty(failures.Take(5));
    }

    /// <summary>texts[n] is a record nested n levels deep: each level is the escaped text of the one inside it.</summary>
    private static List<string> NestedTexts(int depth)
    {
        var texts = new List<string> { "", "z@=1/" };
        while (texts.Count <= depth) texts.Add("a@=" + STTSerializer.ParamEncode(texts[^1]) + "/");
        return texts;
    }

    /// <summary>Follows "key" down through nested maps; returns the last map and how many levels it is down.</summary>
    private static (SttMap Map, int Levels) Bottom(SttMap map, string key)
    {
        int levels = 1;
        while (map.TryGetValue(key, out var inner) && inner is SttMap next)
        {
            map = next;
            levels++;
        }
        return (map, levels);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(STTSerializer.MaxNestingDepth)]
    [InlineData(STTSerializer.MaxNestingDepth + 1)]
    [InlineData(300)]
    public void Records_nest_as_maps_down_to_the_depth_limit_and_deeper_values_stay_their_text(int depth)
    {
        var texts = NestedTexts(depth);
        var (bottom, levels) = Bottom(STTSerializer.Deserialize(texts[depth]), "a");
        Assert.Equal(Math.Min(depth, STTSerializer.MaxNestingDepth), levels);
        if (depth <= STTSerializer.MaxNestingDepth)
        {
            Assert.Equal("1", bottom["z"]);
            Assert.Equal(Expected(texts[depth]), Decoded(texts[depth]));
        }
        else
        {
            // The map at the limit holds, instead of the next map, the text that map would be decoded from.
            Assert.Equal(texts[depth - STTSerializer.MaxNestingDepth], bottom["a"]);
        }
    }

    [Fact]
    public void A_nesting_bomb_costs_one_pass_to_decode_and_at_most_the_depth_limit_in_copies_to_read_through()
    {
        // "k@=" repeated, then "@" and as many "A": every level peels one "k@=" and one "A", so a naive
        // decoder copies almost the whole text once per level (quadratic in the size of the frame).
        const int d = 100_000;
        string bomb = string.Concat(Enumerable.Repeat("k@=", d)) + "@" + new string('A', d);
        long decodeBytes = 0, readBytes = 0;
        int levels = 0;
        object? last = null;
        var thread = new Thread(() =>
        {
            STTSerializer.Deserialize(bomb); // the thread's first record sets up what it remembers
            // The least of three passes: a loaded machine's runtime may allocate on this thread meanwhile (a
            // method compiled again), which is no cost of the decoder's.
            SttMap map = null!;
            long before = 0;
            decodeBytes = long.MaxValue;
            for (int pass = 0; pass < 3; pass++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                map = STTSerializer.Deserialize(bomb);
                decodeBytes = Math.Min(decodeBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            (var bottom, levels) = Bottom(map, "k");
            readBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            last = bottom["k"];
        }, maxStackSize: 256 * 1024);
        thread.Start();
        thread.Join();

        Assert.True(decodeBytes < 4_096, $"decoding allocated {decodeBytes} bytes");
        long textBytes = bomb.Length * sizeof(char);
        // One copy of the text per level decoded, and one for the text kept at the bottom.
        Assert.True(readBytes < (STTSerializer.MaxNestingDepth + 2) * textBytes, $"reading through allocated {readBytes} bytes for a {textBytes}-byte text");
        Assert.Equal(STTSerializer.MaxNestingDepth, levels);
        var rest = Assert.IsType<string>(last);
        Assert.EndsWith("@" + new string('A', d - STTSerializer.MaxNestingDepth), rest);
    }

    [Fact]
    public void A_nested_map_read_first_by_several_threads_at_once_is_decoded_whole_for_each()
    {
        var texts = Enumerable.Range(0, 2_000).Select(i => $"type@=t/sub@=k@A={i}@Sn@A=x@AA=c@AS@S/e@=1/").ToList();
        var maps = texts.Select(t => STTSerializer.Deserialize(t)).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var readers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < maps.Count; i++)
            {
                var sub = (SttMap)maps[i]["sub"];
                string dump = SttReference.Dump(sub);
                if (dump != $"<k:{i}><n:{{<x:c>}}>") failures.Enqueue($"{i}: {dump}");
            }
        })).ToList();
        readers.ForEach(t => t.Start());
        readers.ForEach(t => t.Join());
        Assert.Empty(failures.Take(5));
    }
}
