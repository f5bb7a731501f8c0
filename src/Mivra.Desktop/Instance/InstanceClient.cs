using System.Net.Sockets;
using System.Text;

namespace Mivra.Desktop.Instance;

/// <summary>How a hand-over to the running app ended.</summary>
public enum HandOverResult
{
    /// <summary>The running app took the command line.</summary>
    Handed,
    /// <summary>Nothing answered (a run that takes no hand-overs, or one still starting past the wait).</summary>
    NoAnswer,
    /// <summary>The running app answered and refused it; the message says why.</summary>
    Refused,
}

/// <summary>A second start's end of the hand-over: it gives its command line to the app that holds the data folder.</summary>
public static class InstanceClient
{
    /// <summary>How long a run that holds the lock may take to open its socket (it locks first, then listens).</summary>
    public static readonly TimeSpan StartingWait = TimeSpan.FromSeconds(3);

    public static HandOverResult HandOver(string dataFolder, IReadOnlyList<string> passed, out string message)
    {
        message = "";
        var path = HandOverMessage.SocketPath(dataFolder, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));
        if (path == null || OperatingSystem.IsWindows()) return HandOverResult.NoAnswer;
        var bytes = HandOverMessage.Encode(passed);
        var deadline = DateTime.UtcNow + StartingWait;
        while (true)
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(path));
            }
            catch (SocketException)
            {
                // No socket yet, or a dead run's: the run holding the lock may still be starting.
                if (DateTime.UtcNow >= deadline) return HandOverResult.NoAnswer;
                Thread.Sleep(100); // a connection attempt, not a timed wait for an event: the socket does not exist yet
                continue;
            }
            // The listening end must be this user's too: a socket another user made in a shared folder gets nothing.
            if (PeerCredentials.UserOf(socket) is not uint owner || owner != PeerCredentials.OwnUser)
            {
                message = "the socket " + path + " belongs to another user";
                return HandOverResult.Refused;
            }
            socket.ReceiveTimeout = socket.SendTimeout = (int)InstanceServer.ReadTimeout.TotalMilliseconds * 2;
            try
            {
                socket.Send(bytes);
                socket.Shutdown(SocketShutdown.Send);
                var answer = new byte[1024];
                int length = 0, n;
                while (length < answer.Length && (n = socket.Receive(answer, length, answer.Length - length, SocketFlags.None)) > 0) length += n;
                var text = Encoding.UTF8.GetString(answer, 0, length).TrimEnd('\n');
                if (text == "ok") return HandOverResult.Handed;
                message = text.StartsWith("refused: ", StringComparison.Ordinal) ? text["refused: ".Length..] : text.Length == 0 ? "no answer" : text;
                return text.Length == 0 ? HandOverResult.NoAnswer : HandOverResult.Refused;
            }
            catch (SocketException e)
            {
                message = e.Message;
                return HandOverResult.NoAnswer;
            }
        }
    }
}
