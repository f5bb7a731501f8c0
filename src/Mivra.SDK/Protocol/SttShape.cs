namespace Mivra.SDK;

/// <summary>
/// The key layout of a decoded map (its keys in order, their hashes and the lookup index), frozen so
/// that later records with the same keys in the same order can use it instead of building their own.
/// Never written after it is made, so maps on any thread may read it at once; a map that needs to add a
/// key to a shared layout copies it first.
/// </summary>
internal sealed class SttShape
{
    public SttShape(string[] keys, int[] hashes, int[] index, int count)
    {
        Keys = keys;
        Hashes = hashes;
        Index = index;
        Count = count;
    }

    /// <summary>The keys, distinct, in insertion order; only the first <see cref="Count"/> are used.</summary>
    public string[] Keys { get; }

    public int[] Hashes { get; }

    public int[] Index { get; }

    public int Count { get; }
}
