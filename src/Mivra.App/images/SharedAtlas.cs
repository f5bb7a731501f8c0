using Mivra.Engine;

namespace Mivra.App.Images;

/// <summary>
/// A packed texture shared by the image slots pointing into it: disposed (and so freed on the GPU side) when the
/// last slot lets go of it, so a window of covers leaves nothing behind once its cards are back in their pool. The
/// texture goes to <see cref="AtlasPool"/> then, for the next window to reuse.
/// </summary>
public sealed class SharedAtlas(Texture texture)
{
    private int _users;

    public Texture Texture { get; } = texture;
    public int Users => _users;

    /// <summary>Atlases alive in the process (leak checks).</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    private static int s_live;

    internal void AddUser()
    {
        if (_users++ == 0) Interlocked.Increment(ref s_live);
    }

    internal void RemoveUser()
    {
        if (_users <= 0) return;
        if (--_users > 0) return;
        Interlocked.Decrement(ref s_live);
        AtlasPool.Give(Texture);
    }

    /// <summary>An atlas nobody took (every element was gone before the merge ended).</summary>
    internal void DisposeIfUnused()
    {
        if (_users == 0) AtlasPool.Give(Texture);
    }
}
