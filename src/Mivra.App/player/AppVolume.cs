namespace Mivra.App.Player;

/// <summary>
/// The app's own master volume (0..1), which the volume gesture and the speech input change; the system's mixer is
/// left alone. Every sound the app plays is multiplied by it.
/// </summary>
public static class AppVolume
{
    private static float _master = 1f;

    public static float Master
    {
        get => Volatile.Read(ref _master);
        set => Volatile.Write(ref _master, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }
}
