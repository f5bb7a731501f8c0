namespace Mivra.App.Catalogue;

/// <summary>
/// Whether a stored answer may be used. All arithmetic is single precision on purpose: the stored time is a 32-bit
/// float, and for present-day Unix times a float resolves only 128-second steps, so an entry stays fresh until the
/// float clock moves on to its next step even with a lifetime of 0 or 60 seconds. Keys written by earlier runs hold
/// such floats; comparing in double precision would change which entries count as fresh.
/// </summary>
public static class CacheFreshness
{
    /// <summary>Unix seconds (whole, truncated) as the 32-bit float that is stored and compared.</summary>
    public static float ToStoredTime(long unixSeconds) => (float)unixSeconds;

    /// <summary>
    /// Fresh when (now − stored), computed in single precision, is not greater than the lifetime. A stored time that
    /// is not a finite number or lies after now (a damaged preference, a clock set back) counts as stale, so it
    /// cannot pin an entry for ever; a time stored by this clock is never after now, since both are rounded alike.
    /// </summary>
    public static bool IsFresh(float storedTime, long nowUnixSeconds, float cacheMaxDurationTime)
    {
        float now = ToStoredTime(nowUnixSeconds);
        if (!float.IsFinite(storedTime) || storedTime > now) return false;
        float age = now - storedTime;
        return age <= cacheMaxDurationTime;
    }
}
