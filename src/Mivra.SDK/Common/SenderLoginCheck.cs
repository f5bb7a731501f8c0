using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mivra.Common;

/// <summary>
/// The check value a signed-in sender's "loginreq" carries: the MD5 of the login time text, the platform's
/// 32-character login key and the device id, as 32 lower-case hexadecimal digits. Client and server compute it
/// the same way; the key itself is a setting on both sides.
/// </summary>
public static class SenderLoginCheck
{
    public const int KeyLength = 32;

    /// <summary>
    /// The login time: seconds since 1970-01-01 UTC with their fraction, rounded to the nearest whole second,
    /// halves to the even second.
    /// </summary>
    public static long TimeStamp(DateTime utcNow)
    {
        // In whole ticks, so an exact half second is seen as one (a double of today's tick count is not exact).
        long ticks = (utcNow.ToUniversalTime() - DateTime.UnixEpoch).Ticks;
        long whole = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out long rest);
        if (rest < 0)
        {
            whole--;
            rest += TimeSpan.TicksPerSecond;
        }
        const long half = TimeSpan.TicksPerSecond / 2;
        if (rest > half || (rest == half && (whole & 1) != 0)) whole++;
        return whole;
    }

    /// <summary>The check value of <paramref name="rt"/>, <paramref name="key"/> and <paramref name="devid"/>.</summary>
    public static string Compute(string rt, string key, string devid)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(devid);
        return Md5LowerHex(rt + key + devid);
    }

    public static string Compute(long rt, string key, string devid) =>
        Compute(rt.ToString(CultureInfo.InvariantCulture), key, devid);

    /// <summary>MD5 of the text's bytes as 32 lower-case hex digits. The check value's parts are ASCII; UTF-8 keeps them so.</summary>
    public static string Md5LowerHex(string text)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Compares two check values without leaking where they differ.</summary>
    public static bool Matches(string expected, string? given) =>
        given is not null && given.Length == expected.Length &&
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));
}
