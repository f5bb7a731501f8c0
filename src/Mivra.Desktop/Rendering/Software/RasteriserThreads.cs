using System.Runtime.InteropServices;

namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Mesa's llvmpipe starts one rasteriser thread per core and splits every frame's tiles among them. For this app's
/// frames (about one window of fill once the danmaku are composited on the CPU) most of those threads spend their
/// time waking and handing over: under Xvfb (bench/scripts/draw-cpu.sh) fewer threads cost less CPU per frame, and
/// four still keep the frame rate that fifteen give. So unless the user set LP_NUM_THREADS, the app asks for
/// <see cref="DefaultThreads"/> before OpenGL starts. Drivers other than llvmpipe ignore the variable.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const int DefaultThreads = 4;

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
