/*
 * Turns a seed into a repeatable stream of numbers. The helpers draw through NextUInt64, which
 * advances _state without locking, so a result depends on the draws before it and an instance must
 * not be shared between threads.
 */
namespace Mivra.Platform.Data;

/// <summary>SplitMix64: a tiny generator whose sequence for a seed never changes between runtimes.</summary>
internal sealed class SeedRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextUInt64()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, maxExclusive).</summary>
    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : (int)(NextUInt64() % (ulong)maxExclusive);

    /// <summary>Uniform in [min, maxExclusive).</summary>
    public int Next(int min, int maxExclusive) => min + Next(maxExclusive - min);

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, so the result is at least 0 and
    /// below 1.
    /// </summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double probability) => NextDouble() < probability;

    /// <summary>
    /// An empty list makes Next return 0, and the indexer then throws.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    public string Hex(int digits)
    {
        var chars = new char[digits];
        for (var i = 0; i < digits; i++) chars[i] = "0123456789abcdef"[Next(16)];
        return new string(chars);
    }
}
