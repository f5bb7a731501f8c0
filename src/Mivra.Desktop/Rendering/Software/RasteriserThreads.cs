using System.Runtime.InteropServices;

namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Mesa's llvmpipe starts one rasteriser thread per core and splits every frame's tiles among them. For this app's
/// frames (about one window of fill once the danmaku are composited on the CPU) those threads spend much of their
/// time waking and handing over. Measured under Xvfb (bench/scripts/draw-cpu.sh, 1280x720, one run on a 15-core
/// machine): with no rasteriser threads at all (the drawing thread rasterises its own frames) the watching scene
/// cost 0.13 cores against 0.16 with two, watching with video 0.37 against 0.44, the dragged home page 0.47
/// against 0.49, all at 60 frames a second, and 1,000 danmaku 8.6 ms of CPU a frame at 150 frames a second against
/// 11.7 ms at 164. That holds up to a 1920x1080 window (watching with video at 60, 1,000 danmaku at 67 frames a
/// second on the drawing thread alone). At 2560x1440 the lone thread falls behind: watching with video 58.6 frames
/// a second, 300 danmaku 60, 1,000 danmaku 44; two threads still left 1,000 danmaku at 57, four keep every scene
/// above 60. So a window larger than <see cref="MaxPixelsWithoutThreads"/> gets <see cref="LargeWindowThreads"/>.
/// The driver reads the count once, when OpenGL starts, so the choice is made from the window the app opens with;
/// one restored maximised or full screen covers a display whose size is not known yet and counts as large. Unless
/// the user set LP_NUM_THREADS, the app asks for the chosen count before OpenGL starts. Drivers other than llvmpipe
/// ignore the variable.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    /// <summary>The largest window the drawing thread alone keeps at 60 frames a second (1920x1080).</summary>
    public const long MaxPixelsWithoutThreads = 1920L * 1080;
    public const int LargeWindowThreads = 4;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The threads for a window of <paramref name="pixels"/> (null: it fills a display of unknown size) on a machine
    /// of <paramref name="cores"/> cores: none up to <see cref="MaxPixelsWithoutThreads"/>, else
    /// <see cref="LargeWindowThreads"/>, never more than the cores.
    /// </summary>
    public static int ThreadsFor(long? pixels, int cores) =>
        pixels is { } p && p <= MaxPixelsWithoutThreads ? 0 : Math.Clamp(cores, 0, LargeWindowThreads);

    /// <summary>The thread count asked for, or null when the user's own setting stands (or the platform has no Mesa).</summary>
    public static int? Apply(long? windowPixels)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return null;
        int threads = ThreadsFor(windowPixels, Environment.ProcessorCount);
        try
        {
            // The driver reads the C library's environment, which Environment.SetEnvironmentVariable does not change.
            if (SetEnv(Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return threads;
    }
}
