using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Mivra.Desktop.Video;

/// <summary>
/// Grows the kernel's buffer of a pipe the app reads. A decoded 1280x720 picture is 3.6 MB; through the default
/// 64 KB buffer the decoder and the reading thread woke each other about 60 times a picture, a switch each way.
/// </summary>
internal static partial class PipeBuffer
{
    /// <summary>The most an unprivileged process may ask for by default (/proc/sys/fs/pipe-max-size).</summary>
    public const int Bytes = 1 << 20;

    private const int SetPipeSize = 1031; // F_SETPIPE_SZ

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);

    /// <summary>Asks for <paramref name="bytes"/> of buffer under <paramref name="stream"/>; false where it is no pipe or the system refused (it then stays as it was).</summary>
    public static bool TryGrow(Stream stream, int bytes = Bytes)
    {
        if (!OperatingSystem.IsLinux()) return false;
        SafeHandle? handle = stream switch
        {
            PipeStream p => p.SafePipeHandle,
            FileStream f => f.SafeFileHandle,
            _ => null,
        };
        if (handle == null || handle.IsInvalid || handle.IsClosed) return false;
        try
        {
            return Fcntl((int)handle.DangerousGetHandle(), SetPipeSize, bytes) >= bytes;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
