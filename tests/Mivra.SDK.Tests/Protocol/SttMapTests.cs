/*
 * Checks SttMap as an insertion-ordered map with case-sensitive keys, first filled by hand and
 * then as the result of STTSerializer.Deserialize. The decoding tests guard two risks of a fast
 * decoder: keys leaking from one record into the next, and memory reserved for entries that do not
 * exist.
 */
using Mivra.SDK;

namespace Mivra.SDK.Tests.Protocol;

public class SttMapTests
{
    [Fact]
    public void Keeps_insertion_order_replaces_in_place_and_keeps_the_first_on_TryAdd()
    {
        var map = new SttMap();
        map["b"] = "1";
        map["a"] = "2";
        map["b"] = "3";
        Assert.False(map.TryAdd("a", "ignored"));
        Assert.Throws<ArgumentException>(() => map.Add("a", "x"));
        // Overwriting "b" kept it in first place, and the rejected additions left "a" at "2".
        Assert.Equal(["b=3", "a=2"], map.Select(e => e.Key + "=" + e.Value));
        Assert.Equal(new KeyValuePair<string, object>("a", "2"), map.GetAt(1));
        Assert.Throws<KeyNotFoundException>(() => map["missing"]);
        Assert.False(map.TryGetValue("B", out _)); // ordinal, case-sensitive
    }

    [Fact]
    public void Many_entries_grow_the_map_and_stay_findable()
    {
        var map = new SttMap(1);
        for (int i = 0; i < 20_000; i++) Assert.True(map.TryAdd("k" + i, i));
        Assert.Equal(20_000, map.Count);
        // Looks up every seventh key, which samples the whole range after the map has grown.
        for (int i = 0; i < 20_000; i += 7) Assert.Equal(i, map["k" + i]);
        Assert.Equal("k19999", map.GetAt(19_999).Key);
    }

    [Fact]
    public void Records_of_different_shapes_decoded_in_turn_keep_their_own_keys()
    {
        // The decoder reuses the previous record's keys by position; a different record must not inherit them.
        for (int i = 0; i < 100; i++)
        {
            var chat = STTSerializer.Deserialize("type@=chatmsg/uid@=1/nn@=a/");
            var gift = STTSerializer.Deserialize("type@=dgb/gfid@=2/nn@=b/hits@=3/");
            // "uie" has the length of "uid" and differs only in its last letter, so a loose
            // comparison with a remembered key would show up here.
            var odd = STTSerializer.Deserialize("type@=x/uie@=9/");
            Assert.Equal(["type", "uid", "nn"], chat.Keys);
            Assert.Equal(["type", "gfid", "nn", "hits"], gift.Keys);
            Assert.Equal(["type", "uie"], odd.Keys);
            Assert.Equal("9", odd["uie"]);
        }
    }

    [Fact]
    public void A_body_of_separators_does_not_reserve_a_huge_map()
    {
        var body = new string('/', 1_000_000);
        // Taken after the body is built, and counted for this thread alone, so neither the body
        // nor tests on other threads affect the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var map = STTSerializer.Deserialize(body);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(map);
        // A million separators yield no entries, so sizing the map by counting them would far
        // exceed these 65,536 bytes.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated for an empty record");
    }
}
