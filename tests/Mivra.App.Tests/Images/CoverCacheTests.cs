using Mivra.App.Images;

namespace Mivra.App.Tests.Images;

/// <summary>The cover cache's bound by bytes and its order: the picture asked for least recently goes first.</summary>
public sealed class CoverCacheTests
{
    /// <summary>
    /// Runs <paramref name="script"/> on a cache of 10 bytes: "a4" keeps 4 bytes for "a", "?a" asks for "a". Then
    /// checks which addresses are kept and their bytes.
    /// </summary>
    [Theory]
    [InlineData("a4 b4 c4", "b c", 8)] // the oldest goes when the third does not fit
    [InlineData("a4 b4 ?a c4", "a c", 8)] // one asked for again is the most recent: the other goes
    [InlineData("a3 b3 c3 d8", "d", 8)] // a large picture lets several go, oldest first
    [InlineData("a3 b3 z11", "a b", 6)] // one larger than the whole bound is not kept and lets nothing go
    [InlineData("a3 a6 b4", "a b", 10)] // kept again: replaced, its bytes counted once
    [InlineData("a4 ?x b4 c2", "a b c", 10)] // an address never kept changes nothing; exactly full is within the bound
    public void The_least_recently_asked_for_goes_first_until_the_cache_is_within_its_bytes(string script, string kept, long bytes)
    {
        var cache = new CoverCache(10);
        foreach (var op in script.Split(' '))
        {
            if (op[0] == '?') cache.TryGet(op[1..], out _);
            else cache.Put(op[..1], new byte[int.Parse(op[1..])]);
        }
        var expected = kept.Split(' ');
        Assert.All(expected, url => Assert.True(cache.Contains(url), url + " kept"));
        Assert.Equal(expected.Length, cache.Count);
        Assert.Equal(bytes, cache.Bytes);
    }

    [Fact]
    public void A_kept_picture_comes_back_as_it_was_kept_and_counts_as_a_hit()
    {
        var cache = new CoverCache(100);
        var picture = new byte[] { 1, 2, 3 };
        cache.Put("http://cdn/cover/1.jpg", picture);
        Assert.True(cache.TryGet("http://cdn/cover/1.jpg", out var back));
        Assert.Same(picture, back);
        Assert.False(cache.TryGet("http://cdn/cover/2.jpg", out _));
        Assert.Equal(1, cache.Hits);
        cache.Remove("http://cdn/cover/1.jpg");
        Assert.Equal((0, 0L), (cache.Count, cache.Bytes));
    }

    [Fact]
    public void A_picture_kept_for_its_whole_age_is_not_handed_out_and_goes()
    {
        var now = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);
        var cache = new CoverCache(100) { Now = () => now };
        cache.Put("a", new byte[4]);
        now += CoverCache.MaxAge - TimeSpan.FromSeconds(1);
        Assert.True(cache.TryGet("a", out _)); // asking does not make it younger
        now += TimeSpan.FromSeconds(1);
        Assert.False(cache.TryGet("a", out _));
        Assert.Equal((0, 0L), (cache.Count, cache.Bytes));
    }
}
