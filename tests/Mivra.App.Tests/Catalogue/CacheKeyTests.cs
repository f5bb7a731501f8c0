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

    [Fact]
    public void Keys_carry_the_hash_in_signed_decimal()
    {
        Assert.Equal("htmlRet96354", CacheKeys.HtmlRet("abc"));
        Assert.Equal("cacheTime96354", CacheKeys.CacheTime("abc"));
        Assert.Equal("cacheTime-862545276", CacheKeys.CacheTime("Hello World"));
        Assert.NotEqual(CacheKeys.HtmlRet("http://h/A"), CacheKeys.HtmlRet("http://h/a"));
    }
}
