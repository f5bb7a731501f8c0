namespace Mivra.App.Shell;

/// <summary>
/// The desktop's low-memory notice: raised when the runtime reports the machine's memory load at or above its
/// high-load threshold, once per episode (again only after the load went back below it).
/// </summary>
public static class LowMemoryNotice
{
    private static bool _inEpisode;

    public static event Action? lowMemory;

    /// <summary>Looks at the memory load the last collection saw; cheap enough to call every few seconds.</summary>
    public static void Check()
    {
        var info = GC.GetGCMemoryInfo();
        Report(info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes);
    }

    /// <summary>Feeds one observation (true: memory is short now).</summary>
    public static void Report(bool low)
    {
        if (low && !_inEpisode)
        {
            _inEpisode = true;
            lowMemory?.Invoke();
        }
        else if (!low) _inEpisode = false;
    }

    internal static void ResetForTests()
    {
        _inEpisode = false;
        lowMemory = null;
    }
}
