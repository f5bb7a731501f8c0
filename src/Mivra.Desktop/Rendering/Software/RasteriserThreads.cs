using System.Runtime.InteropServices;

namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Mesa's llvmpipe starts one rasteriser thread per core and splits every frame's tiles among them. For this app's
/// frames (one to two windows of fill once the danmaku are composited on the CPU) most of those threads spend their
/// time waking and handing over: under Xvfb (bench/scripts/draw-cpu.sh, 1280x720 at 60 frames a second) the
/// watching scene cost 0.83 cores with four threads, 0.71 with two and 0.53 with one, and the browsing scene while
/// dragged 0.71, 0.58 and 0.49, all at 60 frames a second. One thread falls behind on heavy frames (1,000 danmaku:
/// 32 frames a second against 41 with two or four), so two it is. Unless the user set LP_NUM_THREADS, the app
/// asks for <see cref="DefaultThreads"/> before OpenGL starts. Drivers other than llvmpipe ignore the variable.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int DefaultThreads = 2;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>The thread count asked for, or null when the user's own setting stands (or the platform has no Mesa).</summary>
    public static int? Apply()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return null;
        int threads = Math.Clamp(Environment.ProcessorCount, 1, DefaultThreads);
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
