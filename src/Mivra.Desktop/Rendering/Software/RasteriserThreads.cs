using System.Runtime.InteropServices;

namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Mesa's llvmpipe starts one rasteriser thread per core and splits every frame's tiles among them. For this app's
/// frames (about one window of fill once the danmaku are composited on the CPU) those threads spend much of their
/// time waking and handing over. Measured under Xvfb (bench/scripts/draw-cpu.sh, 1280x720, one run on a 15-core
/// machine): with no rasteriser threads at all (the drawing thread rasterises its own frames) the watching scene
/// cost 0.13 cores against 0.16 with two, watching with video 0.37 against 0.44, the dragged home page 0.47
/// against 0.49, all at 60 frames a second, and 1,000 danmaku 8.6 ms of CPU a frame at 150 frames a second against
/// 11.7 ms at 164. Earlier, when the danmaku frame filled several windows, one thread fell behind on heavy frames;
/// with the frames as they are now the drawing thread alone keeps well above 60, so none it is. Unless the user set
/// LP_NUM_THREADS, the app asks for <see cref="DefaultThreads"/> before OpenGL starts. Drivers other than llvmpipe
/// ignore the variable.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int DefaultThreads = 0;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>The thread count asked for, or null when the user's own setting stands (or the platform has no Mesa).</summary>
    public static int? Apply()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return null;
        int threads = Math.Min(Environment.ProcessorCount, DefaultThreads);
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
