/*
 * Checks the cache that keeps finished text layouts so unchanged text is not laid out again. A
 * layout is found by text, size, font id and wrap width; a miss builds and stores one, and a full
 * cache drops the entry used longest ago. The tests compare object identity, because an equal but
 * rebuilt layout would hide a miss.
 */
namespace Mivra.Engine.Tests.Text;

public class RichTextLayoutCacheTests
{
    private static readonly GridMetrics Grid = new();

    [Fact]
    public void An_unchanged_text_is_laid_out_once()
    {
        var cache = new RichTextLayoutCache(16);
        var first = cache.Get("弹幕<sprite name=a>", 10f, Grid);
        var again = cache.Get("弹幕<sprite name=a>", 10f, Grid);
        Assert.Same(first, again);
        Assert.Equal((1L, 1L), (cache.Hits, cache.Misses));
        // At size 10 the two characters take 10 each, and the sprite takes the remaining 10.
        Assert.Equal(30f, again.PreferredWidth);

        // No wrap width, whether written as 0, negative or infinity, is one key.
        Assert.Same(first, cache.Get("弹幕<sprite name=a>", 10f, Grid, float.PositiveInfinity));
        Assert.Same(first, cache.Get("弹幕<sprite name=a>", 10f, Grid, -1f));
    }

    [Fact]
    public void Every_part_of_the_key_matters()
    {
        var cache = new RichTextLayoutCache(16);
        var baseline = cache.Get("abc", 10f, Grid);
        Assert.NotSame(baseline, cache.Get("abd", 10f, Grid));
        Assert.NotSame(baseline, cache.Get("abc", 12f, Grid));
        Assert.NotSame(baseline, cache.Get("abc", 10f, Grid, 20f));
        // Both metrics classes measure alike and differ only in Id, so the id is what separates
        // the entries. A new object with the same id finds the same layout below.
        var other = cache.Get("abc", 10f, new GridMetrics("another font"));
        Assert.NotSame(baseline, other);
        // One miss for the baseline and one for each of the four changed parts: text, size, wrap
        // width and font.
        Assert.Equal(5, cache.Misses);
        Assert.Equal(0, cache.Hits);
        Assert.Same(other, cache.Get("abc", 10f, new GridMetrics("another font")));
    }

    [Fact]
    public void The_least_recently_used_layout_is_evicted()
    {
        var cache = new RichTextLayoutCache(2);
        var a = cache.Get("a", 10f, Grid);
        var b = cache.Get("b", 10f, Grid);
        Assert.Same(a, cache.Get("a", 10f, Grid)); // a is now the most recent
        cache.Get("c", 10f, Grid);                   // evicts b
        Assert.Equal(2, cache.Count);
        Assert.Same(a, cache.Get("a", 10f, Grid));
        // This lookup has to build b again, so it returns a different object from the evicted one.
        Assert.NotSame(b, cache.Get("b", 10f, Grid));
    }
}
