namespace Mivra.Engine;

/// <summary>
/// The pictures inline sprite tags name (&lt;sprite name=X&gt;): the emotes of danmaku and badges. Renderers look
/// names up here when they draw text; a name nobody registered draws nothing but keeps its room in the line.
/// Main thread only, like all drawing.
/// </summary>
public static class TextSprites
{
    private static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change, so baked texts know their pictures may be stale.</summary>
    public static int Version { get; private set; }

    public static int Count => s_sprites.Count;

    /// <summary>Registers (or replaces) the picture for <paramref name="name"/>.</summary>
    public static void Register(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        s_sprites[name] = sprite;
        Version++;
        Canvas.NotifyChanged();
    }

    public static bool Unregister(string name)
    {
        if (!s_sprites.Remove(name)) return false;
        Version++;
        Canvas.NotifyChanged();
        return true;
    }

    /// <summary>The picture for <paramref name="name"/>; false when none is registered or its texture is gone.</summary>
    public static bool TryGet(string name, out Sprite sprite)
    {
        if (s_sprites.TryGetValue(name, out sprite!) && !sprite.texture.IsDisposed) return true;
        sprite = null!;
        return false;
    }

    /// <summary>The picture for <paramref name="name"/>, or null (the form renderers take as a resolver).</summary>
    public static Sprite? Find(string name) => TryGet(name, out var s) ? s : null;

    public static void Clear()
    {
        if (s_sprites.Count == 0) return;
        s_sprites.Clear();
        Version++;
    }
}
