using Mivra.Common;

namespace Mivra.SDK.Tests;

public sealed class SenderLoginCheckTests
{
    [Theory]
    [InlineData(0L, 1_700_000_000L)]
    [InlineData(4_999_999L, 1_700_000_000L)]
    [InlineData(5_000_000L, 1_700_000_000L)] // exactly half past an even second: stays
    [InlineData(5_000_001L, 1_700_000_001L)]
    [InlineData(15_000_000L, 1_700_000_002L)] // exactly half past an odd second: up to the even one
    public void The_login_time_rounds_to_the_nearest_second_and_halves_to_even(long ticksAfter, long expected)
    {
        var t = DateTime.UnixEpoch.AddSeconds(1_700_000_000).AddTicks(ticksAfter);
        Assert.Equal(expected, SenderLoginCheck.TimeStamp(t));
    }

    [Fact]
    public void The_check_value_is_the_lower_case_md5_of_time_key_and_device()
    {
        // MD5("1700000000" + key + "dev") worked out independently of the code under test.
        string key = new('k', 32);
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("1700000000"u8.ToArray().Concat(System.Text.Encoding.ASCII.GetBytes(key + "dev")).ToArray()));
        string vk = SenderLoginCheck.Compute(1_700_000_000L, key, "dev");
        Assert.Equal(expected, vk);
        Assert.Matches("^[0-9a-f]{32}$", vk);
        Assert.True(SenderLoginCheck.Matches(vk, vk));
        Assert.False(SenderLoginCheck.Matches(vk, vk.ToUpperInvariant()));
        Assert.False(SenderLoginCheck.Matches(vk, null));
    }
}
