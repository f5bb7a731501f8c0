using System.Net.Sockets;
using System.Text;
using Mivra.Desktop.CommandLine;
using Mivra.Engine;

namespace Mivra.Desktop.Instance;

/// <summary>
/// The running app's end of the one-instance hand-over: a Unix socket beside the data folder's lock, owner-only, that
/// takes the command line of a second start. Only a process of the same user is heard (the kernel's peer credentials,
/// not the file's mode alone, decide); a message is read within <see cref="ReadTimeout"/> and
/// <see cref="HandOverMessage.MaxBytes"/> and answered "ok" or with why it was refused. Accepted requests wait in a
/// queue the window's loop takes from at its next frame (frames keep coming at the target rate, slower when unfocused).
/// </summary>
public sealed class InstanceServer : IDisposable
{
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket _listener;
    private readonly string _path;
    private readonly WakingQueue<CommandLineOptions> _requests = new(); // a second start is acted on by the next frame, idle or not
    private readonly Thread _thread;
    private volatile bool _stopped;

    private InstanceServer(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "instance hand-over" };
        _thread.Start();
    }

    public string Path => _path;

    /// <summary>
    /// Listens for the data folder this run holds the lock of (so any socket file there is a dead run's, and is
    /// replaced). Null, having logged why, when no socket can be made: a second start then says the folder is in use.
    /// </summary>
    public static InstanceServer? Start(string dataFolder)
    {
        if (OperatingSystem.IsWindows()) return null;
        var path = HandOverMessage.SocketPath(dataFolder, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));
        if (path == null)
        {
            Log.Warning("the data folder's path is too long for the hand-over socket and there is no runtime folder: a second start cannot hand its command line to this one");
            return null;
        }
        Socket? listener = null;
        try
        {
            if (File.Exists(path)) File.Delete(path);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
            return new InstanceServer(listener, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener?.Dispose();
            Log.Warning($"the hand-over socket {path} cannot be made ({e.Message}): a second start cannot hand its command line to this one");
            return null;
        }
    }

    public bool TryTake(out CommandLineOptions options) => _requests.TryDequeue(out options!);

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stopped) return;
                Log.Warning($"the hand-over socket stopped taking connections: {e.Message}");
                return;
            }
            using (client)
            {
                try { Serve(client); }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
                {
                    Log.Info($"a second start's hand-over broke off: {e.Message}");
                }
            }
        }
    }

    private void Serve(Socket client)
    {
        client.ReceiveTimeout = client.SendTimeout = (int)ReadTimeout.TotalMilliseconds;
        if (PeerCredentials.UserOf(client) is not uint peer || peer != PeerCredentials.OwnUser)
        {
            Log.Warning("a hand-over from another user (or one whose user cannot be told) was refused");
            Answer(client, "refused: not the same user");
            return;
        }
        var message = ReadAll(client, out bool tooLong);
        if (tooLong)
        {
            Answer(client, $"refused: a command line longer than {HandOverMessage.MaxBytes} bytes");
            // Closing with unread bytes would reset the connection and lose the answer: read a bounded rest first.
            client.Shutdown(SocketShutdown.Send);
            var rest = new byte[4096];
            for (int total = 0; total < 16 * HandOverMessage.MaxBytes;)
            {
                int n = client.Receive(rest);
                if (n == 0) break;
                total += n;
            }
            return;
        }
        CommandLineOptions options;
        try { options = HandOverMessage.Decode(message); }
        catch (CommandLineException e)
        {
            Log.Warning($"a second start's command line was refused: {e.Message}");
            Answer(client, "refused: " + e.Message);
            return;
        }
        _requests.Enqueue(options);
        Answer(client, "ok");
    }

    /// <summary>Reads until the sender ends its side, at most one byte past the limit.</summary>
    private static byte[] ReadAll(Socket client, out bool tooLong)
    {
        var buffer = new byte[HandOverMessage.MaxBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) break;
            length += n;
        }
        tooLong = length > HandOverMessage.MaxBytes;
        return buffer[..Math.Min(length, HandOverMessage.MaxBytes)];
    }

    private static void Answer(Socket client, string answer) => client.Send(Encoding.UTF8.GetBytes(answer + "\n"));

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        try { _listener.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        _listener.Dispose();
        _thread.Join(TimeSpan.FromSeconds(2));
        try { File.Delete(_path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
