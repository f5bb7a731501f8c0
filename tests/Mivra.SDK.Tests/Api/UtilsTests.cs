/*
 * Checks the MD5 and Unix time helpers against published digests and known instants.
 */
using Mivra.Common;

namespace Mivra.SDK.Tests.Api;

public class UtilsTests
{
    [Theory]
    // RFC 1321 test suite, in upper-case hex.
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void ToMD5_is_the_rfc_digest_in_upper_case_hex(string text, string expected) =>
        Assert.Equal(expected, Utils.ToMD5(text));

    [Fact]
    public void ToUnixTime_counts_whole_seconds_since_1970_utc()
    {
        Assert.Equal(10, Utils.ToUnixTime(new DateTime(1970, 1, 1, 0, 0, 10, DateTimeKind.Utc)));
        // Part of a second is dropped, not rounded: 10.999 seconds still gives 10.
        Assert.Equal(10, Utils.ToUnixTime(new DateTime(1970, 1, 1, 0, 0, 10, 999, DateTimeKind.Utc)));
        Assert.Equal(1_700_000_000, Utils.ToUnixTime(DateTime.UnixEpoch.AddSeconds(1_700_000_000)));
        // A local time must be converted to UTC before counting. The expected value comes from
        // DateTimeOffset, so the check holds in whatever time zone the machine uses.
        var local = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        Assert.Equal(new DateTimeOffset(local).ToUnixTimeSeconds(), Utils.ToUnixTime(local));
    }
}
