using System.Runtime.InteropServices;

namespace Mivra.Desktop.Host;

/// <summary>
/// Makes the C allocator map large blocks (the GL driver's texture storage: a window of covers is a 7 MB atlas) on
/// their own and unmap them when they are freed. Left to itself, glibc raises its mapping threshold the first time
/// such a block is freed and from then on carves atlases out of its heap, where the freed ones stay: resident memory
/// then climbs each time room lists are emptied and filled again, though nothing is leaked.
/// </summary>
internal static class NativeHeapTuning
{
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>glibc's own starting threshold, kept fixed from now on.</summary>
    public const int MapThreshold = 128 * 1024;

    /// <summary>Applies the threshold on Linux with glibc unless MALLOC_MMAP_THRESHOLD_ already chose one; true when applied.</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null) return false;
        try { return mallopt(M_MMAP_THRESHOLD, MapThreshold) == 1; }
        catch (DllNotFoundException) { return false; }       // no libc.so.6 (musl): its allocator returns memory anyway
        catch (EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc.so.6", CallingConvention = CallingConvention.Cdecl)]
    private static extern int mallopt(int param, int value);
}
