using Mivra.Engine;

namespace Mivra.App.Images;

/// <summary>
/// Cover atlases whose last slot let go, kept for the next window of covers. A long list packs a window of the same
/// covers' size every few screens while it lets another go: the next atlas takes the texture (and so the GPU copy)
/// of the one let go, of the same size, instead of allocating both again. Bounded by bytes; what does not fit, and
/// an atlas of a size nobody asks for again, is disposed. Main thread only.
/// </summary>
public static class AtlasPool
{
    /// <summary>Two atlases of a window of 28 covers 255 pixels wide (2040 x 572).</summary>
    public const long CapacityBytes = 10L * 1024 * 1024;

    /// <summary>Oldest first.</summary>
    private static readonly List<Texture> s_free = new();

    public static int Count => s_free.Count;

    public static bool Holds(Texture texture) => s_free.Contains(texture);

    /// <summary>A kept atlas of exactly <paramref name="width"/> x <paramref name="height"/>, cleared, or null.</summary>
    public static Texture? Take(int width, int height)
    {
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var t = s_free[i];
            if (t.width != width || t.height != height) continue;
            s_free.RemoveAt(i);
            Array.Clear(t.Pixels);
            return t;
        }
        return null;
    }

    /// <summary>Keeps <paramref name="texture"/> for reuse, disposing the oldest kept ones beyond the bound.</summary>
    public static void Give(Texture texture)
    {
        if (texture.IsDisposed || s_free.Contains(texture)) return;
        s_free.Add(texture);
        long bytes = s_free.Sum(t => (long)t.Pixels.Length);
        while (bytes > CapacityBytes && s_free.Count > 0)
        {
            bytes -= s_free[0].Pixels.Length;
            s_free[0].Dispose();
            s_free.RemoveAt(0);
        }
    }

    /// <summary>Disposes every kept atlas (the lists are left).</summary>
    public static void Clear()
    {
        foreach (var t in s_free) t.Dispose();
        s_free.Clear();
    }

    internal static void ResetForTests() => Clear();
}
