/*
 * Pins the two text helpers the API client's paths rest on: choosing a room key and filling a path
 * template.
 */
using Mivra.Api;

namespace Mivra.SDK.Tests.Api;

public class EntityUtilsTests
{
    /// <summary>
    /// Only a null id falls back to the name; 0 counts as an id and gives "0".
    /// </summary>
    [Theory]
    [InlineData(99, null, "99")]
    [InlineData(99, "abc", "99")]
    [InlineData(0, "abc", "0")]
    [InlineData(null, "abc", "abc")]
    [InlineData(null, "", "")]
    [InlineData(null, null, "")]
    public void Room_key_prefers_the_id_then_the_name(int? id, string? name, string expected) =>
        Assert.Equal(expected, EntityUtils.ToRoomKey(id, name));

    [Fact]
    public void Fmt_fills_numbers_in_invariant_decimal()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German culture writes 2.5 as "2,5", so culture-dependent formatting would show up in
            // the limit.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("/live/7?offset=1500&limit=2.5", EntityUtils.Fmt("/live/{0}?offset={1}&limit={2}", "7", 1500, 2.5));
        }
        finally
        {
            // Restored even after a failed assertion, so later work on this thread keeps its
            // culture.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }
}
