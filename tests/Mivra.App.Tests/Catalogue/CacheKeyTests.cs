/*
 * Pins the text rules behind the web cache's keys and the clean-up of old entries. The hash and
 * address tests are pure input and output, while the pruning test fills an in-memory preference
 * store, runs one prune at a fixed time and compares the surviving keys. No engine is started, so
 * the class has no base class and no clean-up.
 */
using Mivra.App.Catalogue;

namespace Mivra.App.Tests.Catalogue;

public sealed class CacheKeyTests
{
    [Theory]
    [InlineData("abc", 96354)]
    [InlineData("ABC", 64578)] // letter case matters
    [InlineData("", 0)]
    [InlineData("Hello World", -862545276)] // wraps past 2^31
    [InlineData("中文", 646394)] // UTF-16 code units, not UTF-8 bytes
    [InlineData("😀", 1772899)] // a surrogate pair counts as two code units
    public void Hash_is_the_31_multiplier_string_hash(string url, int expected) =>
        Assert.Equal(expected, CacheKeys.Hash(url));

    /// <summary>
    /// An address owns two keys, one for the body and one for its time, joined only by the same
    /// hash. The minus sign of a negative hash stays in the key.
    /// </summary>
    [Fact]
    public void Keys_carry_the_hash_in_signed_decimal()
    {
        Assert.Equal("htmlRet96354", CacheKeys.HtmlRet("abc"));
        Assert.Equal("cacheTime96354", CacheKeys.CacheTime("abc"));
        Assert.Equal("cacheTime-862545276", CacheKeys.CacheTime("Hello World"));
        Assert.NotEqual(CacheKeys.HtmlRet("http://h/A"), CacheKeys.HtmlRet("http://h/a"));
    }

    /// <summary>
    /// A match needs the whole name before the equals sign, and every occurrence goes. When nothing
    /// is left the question mark stays, so "?time=1&amp;time=2#top" becomes "?#top".
    /// </summary>
    [Theory]
    [InlineData("http://h/api?aid=a&time=1800000000&token=t", "http://h/api?aid=a&token=t")]
    [InlineData("http://h/api?time=1&a=b", "http://h/api?a=b")]
    [InlineData("http://h/api?a=b&time=", "http://h/api?a=b")]
    [InlineData("http://h/api?a=b&times=3&mytime=4", "http://h/api?a=b&times=3&mytime=4")] // only the exact name
    [InlineData("http://h/api?time=1&time=2#top", "http://h/api?#top")]
    [InlineData("http://h/time=1", "http://h/time=1")] // no query
    public void An_address_without_its_time_stamp_keeps_everything_else(string url, string expected) =>
        Assert.Equal(expected, CacheKeys.WithoutParameter(url, "time"));

    [Fact]
    public void Pruning_removes_pairs_older_than_a_day_and_broken_halves_and_keeps_the_rest()
    {
        // A multiple of 128, so it is exact as a float and rounding affects only the stored times.
        const long now = 1_800_000_000;
        var store = Mivra.Engine.PreferenceStore.InMemory();
        void Pair(string url, long stored)
        {
            store.SetString(CacheKeys.HtmlRet(url), "{}");
            store.SetFloat(CacheKeys.CacheTime(url), CacheFreshness.ToStoredTime(stored));
        }
        Pair("fresh", now - 600);
        Pair("a day old", now - 86_400 + 200); // within the category lists' day (float steps of 128 s)
        // The time stamp is part of the address, so each load has its own hash and leaves its own
        // pair: 50 loads make 100 keys.
        for (int i = 0; i < 50; i++) Pair("hot?time=" + (now - 200_000 - i), now - 200_000 - i); // an older run's loads
        Pair("from the future", now + 100_000); // a clock set back cannot pin it
        store.SetString(CacheKeys.HtmlRet("no time"), "{}");
        store.SetFloat(CacheKeys.CacheTime("no body"), CacheFreshness.ToStoredTime(now));
        store.SetString(CacheKeys.HtmlRet("time as text"), "{}");
        store.SetString(CacheKeys.CacheTime("time as text"), "now");
        store.SetString("htmlRetention", "a setting of its own"); // not a cache key
        store.SetFloat("DanmuFontSize", 30f);

        int removed = CachePrune.Run(store, now);

        // In keys: 100 from the old loads, 2 from the future, 1 body without a time, 1 time
        // without a body, and 2 for the pair whose time is text.
        Assert.Equal(2 * 50 + 2 + 1 + 1 + 2, removed);
        Assert.Equal(
            new[] { CacheKeys.CacheTime("a day old"), CacheKeys.CacheTime("fresh"), CacheKeys.HtmlRet("a day old"), CacheKeys.HtmlRet("fresh"), "DanmuFontSize", "htmlRetention" }
                .Order(StringComparer.Ordinal),
            store.Keys.Order(StringComparer.Ordinal));
    }
}
