namespace Mivra.App.Player;

/// <summary>
/// The desktop counterpart of the Android helper the gestures and the speech input call: brightness is this
/// window's own (a dimming layer over it, <see cref="WindowBrightness"/>; the system setting is never touched) and
/// volume is the app's master volume (<see cref="AppVolume"/>) in <see cref="MaxVolume"/> steps.
/// </summary>
public static class MyHelper
{
    /// <summary>Volume steps, as a phone's music stream has.</summary>
    public const int MaxVolume = 15;

    /// <summary>0..255: the window's brightness as last set (255, undimmed, at start).</summary>
    public static int GetScreenBrightness() => (int)MathF.Round(WindowBrightness.Value * 255f);

    public static int GetMaxVolume() => MaxVolume;

    public static int GetCurrentVolume() => (int)MathF.Round(AppVolume.Master * MaxVolume);

    public static void SetCurrentVolume(int step) => AppVolume.Master = Math.Clamp(step, 0, MaxVolume) / (float)MaxVolume;
}

/// <summary>This window's brightness, 0..1 (1 = undimmed); the dimming layer draws it.</summary>
public static class WindowBrightness
{
    private static float _value = 1f;

    /// <summary>How dark the darkest setting makes the window (never fully black, so it can be seen to be on).</summary>
    public const float DarkestShade = 0.85f;

    public static float Value
    {
        get => Volatile.Read(ref _value);
        set => Volatile.Write(ref _value, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
    }

    /// <summary>The shade's opacity for <see cref="Value"/>.</summary>
    public static float ShadeAlpha => (1f - Value) * DarkestShade;
}
