namespace Mivra.Common;

/// <summary>Small helpers shared by the protocol library and the API client.</summary>
public static partial class Utils
{
    /// <summary>Ticks (100 ns units) of 1970-01-01 00:00:00 UTC.</summary>
    public const long UnixEpoch = 621355968000000000;

    /// <summary>Whole seconds since 1970-01-01 UTC (truncated), after converting the time to UTC.</summary>
    public static long ToUnixTime(DateTime time) =>
        (time.ToUniversalTime().Ticks - UnixEpoch) / TimeSpan.TicksPerSecond;
}
