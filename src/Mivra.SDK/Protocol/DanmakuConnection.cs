using System.Net.Sockets;

namespace Mivra.SDK;

/// <summary>
/// One socket of a <see cref="MivraClient"/> with what belongs to it alone: the send lock and buffer, the
/// receive buffer, and whether this side closed it. Each connect makes a new one, and the loops started
/// for it stop once it is no longer the client's current connection.
/// </summary>
internal sealed class DanmakuConnection
{
    private int _closed;
    private int _ending;

    public DanmakuConnection(TcpClient tcp) => Tcp = tcp;

    public TcpClient Tcp { get; }

    public object SendLock { get; } = new();

    /// <summary>Frame bytes being written; used only under <see cref="SendLock"/>.</summary>
    public byte[] SendBuffer = new byte[1024];

    /// <summary>Used only by the receive loop of this connection.</summary>
    public FrameReceiveBuffer Receive { get; } = new();

    /// <summary>True once this side (or a fatal failure) closed the socket.</summary>
    public bool Closed => Volatile.Read(ref _closed) != 0;

    /// <summary>
    /// True once this side decided to end the connection (a "logout" about to go out) or closed it: the server may
    /// close its end on that "logout" before this side's close has run, and that is no failure to report.
    /// </summary>
    public bool Ending => Volatile.Read(ref _ending) != 0 || Closed;

    public void MarkEnding() => Volatile.Write(ref _ending, 1);

    public bool IsConnected
    {
        get
        {
            if (Closed) return false;
            try
            {
                return Tcp.Connected;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>Closes the socket once; later calls do nothing.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try
        {
            // Send what is queued, then FIN, so a "logout" just written still reaches the server.
            if (Tcp.Connected) Tcp.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The socket is already gone; closing it is all that is left.
        }
        Tcp.Dispose();
    }
}
