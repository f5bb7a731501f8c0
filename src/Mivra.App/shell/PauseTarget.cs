namespace Mivra.App.Shell;

/// <summary>
/// What Space pauses instead of the live stream: whoever owns a pausable playback (a replay, while it runs) registers
/// its toggle here, and the shortcut keys ask it first. The keys so know no playback's type, and the playback no
/// key's builder. Main thread only, as the keys are.
/// </summary>
public static class PauseTarget
{
    private static Action? s_toggle;

    /// <summary>Makes <paramref name="toggle"/> what Space pauses and resumes, in place of any registered before.</summary>
    public static void Register(Action toggle) => s_toggle = toggle ?? throw new ArgumentNullException(nameof(toggle));

    /// <summary>Space goes back to the live stream.</summary>
    public static void Clear() => s_toggle = null;

    /// <summary>Pauses or resumes the registered playback; false when none is registered.</summary>
    public static bool TryToggle()
    {
        if (s_toggle is not { } toggle) return false;
        toggle();
        return true;
    }
}
