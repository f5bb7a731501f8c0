namespace Mivra.Platform.Danmaku;

/// <summary>
/// When a room's next message arrives, following its audience as a platform's rooms do: a few messages a minute in
/// the smallest rooms (tens of viewers), tens a second in the largest (millions), and a burst for a few seconds after
/// a gift lands. Arrivals are a seeded Poisson stream, so the same room and seed give the same schedule.
/// </summary>
public sealed class AudiencePacing
{
    /// <summary>The smallest audience the rate is worked out for (an off-air room still hears a few messages).</summary>
    public const int MinAudience = 10;

    /// <summary>After a gift the rate is this many times higher...</summary>
    public const double BurstFactor = 4;

    /// <summary>...for this many seconds.</summary>
    public const double BurstSeconds = 5;

    private readonly Random _random;
    private double _burstUntil = double.NegativeInfinity;

    public AudiencePacing(int roomId, int seed, int audience)
    {
        Rate = RateFor(audience);
        _random = new Random(unchecked(seed * 1_000_003 + roomId * 7919 + 17));
    }

    /// <summary>Messages per second outside bursts.</summary>
    public double Rate { get; }

    /// <summary>
    /// Messages per second for <paramref name="audience"/> viewers: 10^-1.8 × audience^0.51, which gives about 3 a
    /// minute for 10 viewers, 5 a second for 100,000 and 40 a second for 5 million.
    /// </summary>
    public static double RateFor(int audience)
    {
        double a = Math.Max(MinAudience, audience);
        return Math.Pow(10, -1.8) * Math.Pow(a, 0.51);
    }

    /// <summary>A gift landed at <paramref name="at"/> seconds: the room livens up for a while.</summary>
    public void GiftLanded(double at) => _burstUntil = Math.Max(_burstUntil, at + BurstSeconds);

    /// <summary>The time of the message after one at <paramref name="at"/> seconds.</summary>
    public double NextAfter(double at)
    {
        double rate = at < _burstUntil ? Rate * BurstFactor : Rate;
        // Exponential gaps: 1 - U lies in (0, 1], so the logarithm is finite.
        return at - Math.Log(1 - _random.NextDouble()) / rate;
    }
}
