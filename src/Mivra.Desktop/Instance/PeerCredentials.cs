using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Mivra.Desktop.Instance;

/// <summary>Who is at the other end of a Unix socket, as the kernel says (SO_PEERCRED), and who this process runs as.</summary>
internal static class PeerCredentials
{
    // The same values on x86-64 and arm64 Linux.
    private const int SolSocket = 1, SoPeerCred = 17;

    [DllImport("libc")]
    private static extern uint geteuid();

    public static uint OwnUser => geteuid();

    /// <summary>The peer's user id, or null when the kernel does not say.</summary>
    public static uint? UserOf(Socket socket)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        var cred = new byte[12];
        try
        {
            int n = socket.GetRawSocketOption(SolSocket, SoPeerCred, cred);
            return n >= 8 ? BitConverter.ToUInt32(cred, 4) : null;
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException)
        {
            return null;
        }
    }
}
