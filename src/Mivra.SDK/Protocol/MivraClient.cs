using System.Net.Sockets;
using System.Text;
using Mivra.Common;
using Mivra.SDK.Messages;

namespace Mivra.SDK;

/// <summary>
/// One TCP connection to a danmaku server: frames and sends STT records, reads every incoming frame into a
/// <see cref="BaseMessage"/> on its receive loop, and sends "keeplive" every <see cref="KeepLiveSendInterval"/> ms.
/// Nothing is raised to callers: every failure goes to <see cref="OnError"/>.
/// </summary>
public class MivraClient
{
    /// <summary>
    /// How long the receive loop waits on the socket between reads when nothing arrives. The wait ends as soon as
    /// bytes (or the peer's close) arrive, so this bounds only how late a cancellation is seen on a quiet connection;
    /// a quiet room then wakes the loop ten times a second instead of a hundred.
    /// </summary>
    private const int ReceiveWaitMicroseconds = 100_000;

    private DanmakuConnection? _conn;
    private Action<BaseMessage>? _onReceive;
    private int _activeReceiveLoops;
    private int _activeKeepLiveLoops;

    public MivraClient(string address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        Address = address;
        Port = port;
    }

    /// <summary>Shared record into which each keep-alive's send time is written; attached by the owner.</summary>
    public KeepLiveData? KeepLiveData { get; set; }

    /// <summary>Pause between keep-alives in milliseconds.</summary>
    public int KeepLiveSendInterval { get; set; } = 30000;

    /// <summary>Every failure inside the client. Handlers run on the worker that hit the failure.</summary>
    public event EventHandler<ExceptionEventArgs>? OnError;

    /// <summary>Called on the receive thread for every decoded frame; the last assignment wins.</summary>
    public Action<BaseMessage>? OnReceiveMessageRaw
    {
        get => Volatile.Read(ref _onReceive);
        set => Volatile.Write(ref _onReceive, value);
    }

    public string Address { get; }

    public int Port { get; }

    /// <summary>The current socket, absent before the first connect.</summary>
    public TcpClient? Client => Volatile.Read(ref _conn)?.Tcp;

    /// <summary>The room of the last <see cref="Login"/>; used by <see cref="JoinGroup"/>.</summary>
    public int RoomId { get; private set; }

    public bool IsConnected => Volatile.Read(ref _conn)?.IsConnected ?? false;

    /// <summary>Receive loops running now (one at most once a reconnect has settled).</summary>
    internal int ActiveReceiveLoops => Volatile.Read(ref _activeReceiveLoops);

    internal int ActiveKeepLiveLoops => Volatile.Read(ref _activeKeepLiveLoops);

    /// <summary>
    /// Makes a new socket (closing any previous one), connects it on a worker and starts its keep-alive and
    /// receive loops. The task ends when the attempt is over and both loops are started; a failed attempt is
    /// reported through <see cref="OnError"/> and its loops end at once.
    /// </summary>
    public Task ConnectAsync(CancellationToken cancellationToken = default)
    {
        var conn = new DanmakuConnection(new TcpClient { NoDelay = true });
        Interlocked.Exchange(ref _conn, conn)?.Close();
        return Task.Run(async () =>
        {
            try
            {
                await conn.Tcp.ConnectAsync(Address, Port, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                // The owner gave up on this connection; that is not a failure to report.
            }
            catch (Exception e)
            {
                if (!conn.Closed) RaiseError(new ExceptionEventArgs(e));
            }
            StartKeepLive(conn, cancellationToken);
            StartReceive(conn, cancellationToken);
        }, CancellationToken.None);
    }

    /// <summary>Logs in to a room (only when connected) and remembers it for <see cref="JoinGroup"/>.</summary>
    public void Login(int roomId)
    {
        if (!IsConnected) return;
        RoomId = roomId;
        SendMsg(new LoginRequest { roomid = roomId });
    }

    public void JoinGroup(int groupId) => SendMsg(new JoinGroupMessage { rid = RoomId, gid = groupId });

    /// <summary>Sends "logout" and closes the socket (only when connected).</summary>
    public void Logout()
    {
        var conn = Volatile.Read(ref _conn);
        if (conn is null || !conn.IsConnected) return;
        conn.MarkEnding();
        SendOn(conn, new LogoutMessage());
        conn.Close();
    }

    /// <summary><see cref="Logout"/>, then closes the socket whatever state it is in.</summary>
    public void Close()
    {
        Logout();
        // Also ends an attempt still connecting, so no socket outlives the owner's close.
        Volatile.Read(ref _conn)?.Close();
    }

    /// <summary>Starts the keep-alive loop for the current socket and returns at once.</summary>
    public void KeepLive(CancellationToken cancellationToken)
    {
        var conn = Volatile.Read(ref _conn);
        if (conn != null) StartKeepLive(conn, cancellationToken);
    }

    /// <summary>One keep-alive step now (only when connected).</summary>
    public void SendKeepLive()
    {
        var conn = Volatile.Read(ref _conn);
        if (conn is { IsConnected: true }) KeepLiveStep(conn);
    }

    /// <summary>Frames and writes a record; silently dropped when not connected.</summary>
    public void SendMsg(BaseMessage message)
    {
        var conn = Volatile.Read(ref _conn);
        if (conn is null || !conn.IsConnected) return;
        SendOn(conn, message);
    }

    private void SendOn(DanmakuConnection conn, BaseMessage message)
    {
        try
        {
            string body = STTSerializer.Serialize(message);
            // One lock per socket: each frame reaches the stream whole, whichever thread sends it.
            lock (conn.SendLock)
            {
                int n = DanmakuFrame.Encode(body, message.MsgType, message.EncodeKey, message.Tag, ref conn.SendBuffer);
                conn.Tcp.Client.Send(conn.SendBuffer.AsSpan(0, n), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // A failed write leaves the stream in an unknown place: the connection is over.
            bool wasOpen = !conn.Ending;
            conn.Close();
            if (wasOpen) RaiseError(new ExceptionEventArgs(e));
        }
        catch (Exception e)
        {
            RaiseError(new ExceptionEventArgs(e));
        }
    }

    private void KeepLiveStep(DanmakuConnection conn)
    {
        var now = DateTime.Now;
        var data = KeepLiveData;
        if (data != null) data.SendKeepLiveTime = now;
        SendOn(conn, new KeepLiveMessage { tick = Utils.ToUnixTime(now) });
    }

    private bool IsCurrent(DanmakuConnection conn) =>
        ReferenceEquals(conn, Volatile.Read(ref _conn)) && conn.IsConnected;

    private void StartKeepLive(DanmakuConnection conn, CancellationToken ct)
    {
        Interlocked.Increment(ref _activeKeepLiveLoops);
        _ = Task.Run(async () =>
        {
            try
            {
                while (!ct.IsCancellationRequested)
                {
                    await Task.Delay(Math.Max(1, KeepLiveSendInterval), ct).ConfigureAwait(false);
                    if (!IsCurrent(conn)) return;
                    KeepLiveStep(conn);
                }
            }
            catch (OperationCanceledException)
            {
                // Cancelled during the pause.
            }
            finally
            {
                Interlocked.Decrement(ref _activeKeepLiveLoops);
            }
        }, CancellationToken.None);
    }

    private void StartReceive(DanmakuConnection conn, CancellationToken ct)
    {
        Interlocked.Increment(ref _activeReceiveLoops);
        // Its own thread: the loop waits on the socket between reads and must not hold a pool thread hostage.
        _ = Task.Factory.StartNew(() =>
        {
            try
            {
                DoReceive(conn, ct);
            }
            finally
            {
                Interlocked.Decrement(ref _activeReceiveLoops);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void DoReceive(DanmakuConnection conn, CancellationToken ct)
    {
        if (!IsCurrent(conn)) return; // a failed or replaced connect: nothing to read
        var socket = conn.Tcp.Client;
        try
        {
            while (!ct.IsCancellationRequested && IsCurrent(conn))
            {
                // Read what is waiting and deliver every whole frame before waiting again.
                bool gotBytes = false;
                while (!ct.IsCancellationRequested && socket.Available > 0)
                {
                    var memory = conn.Receive.GetFillMemory();
                    int n = socket.Receive(memory.Span, SocketFlags.None);
                    if (n == 0) break;
                    conn.Receive.Advance(n);
                    gotBytes = true;
                    if (!DeliverFrames(conn)) return;
                    if (!IsCurrent(conn)) return;
                }
                if (!gotBytes && PeerClosed(socket))
                {
                    ReportPeerClosed(conn);
                    return;
                }
                socket.Poll(ReceiveWaitMicroseconds, SelectMode.SelectRead);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            bool wasOpen = !conn.Ending;
            conn.Close();
            if (wasOpen) RaiseError(new ExceptionEventArgs(e, State(conn.Receive.PartialLen, null)));
        }
    }

    /// <summary>Delivers every complete frame in the buffer; false when the connection had to be closed.</summary>
    private bool DeliverFrames(DanmakuConnection conn)
    {
        var rx = conn.Receive;
        while (true)
        {
            var status = rx.Peek(out var header, out var bodyBytes);
            switch (status)
            {
                case FrameStatus.Incomplete:
                    return true;
                case FrameStatus.TooLong:
                case FrameStatus.NegativeLength:
                {
                    // The stream cannot be re-synchronised after a broken length: report it and end this connection.
                    Exception error = status == FrameStatus.TooLong
                        ? new FrameTooLongException(header.BodyLength)
                        : new InvalidDataException($"The frame length {header.Len} is shorter than its header.");
                    conn.Close();
                    RaiseError(new ExceptionEventArgs(error, State(header.Len, null)));
                    return false;
                }
            }

            var message = new BaseMessage { MsgType = MsgType.ServerToClient };
            header.ApplyTo(message);
            // Bytes that are not UTF-8 become U+FFFD: one bad sender's text must not cost the frame or the stream.
            string body = Encoding.UTF8.GetString(bodyBytes);
            rx.Consume(header);
            try
            {
                STTSerializer.Deserialize(message, body);
                OnReceiveMessageRaw?.Invoke(message);
            }
            catch (Exception e)
            {
                RaiseError(new ExceptionEventArgs(e, State(header.Len, body)));
            }
        }
    }

    private static bool PeerClosed(Socket socket) =>
        socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;

    private void ReportPeerClosed(DanmakuConnection conn)
    {
        if (conn.Ending)
        {
            conn.Close();
            return;
        }
        var rx = conn.Receive;
        conn.Close();
        if (rx.Buffered > 0)
        {
            RaiseError(new ExceptionEventArgs(
                new EndOfStreamException($"The server closed the connection in the middle of a frame ({rx.Buffered} bytes of it received)."),
                State(rx.PartialLen, null)));
        }
        else
        {
            RaiseError(new ExceptionEventArgs(new IOException("The server closed the connection.")));
        }
    }

    private static string State(int len, string? body) => "msg.leng-9:" + ((long)len - 9) + "  msgStr:" + body;

    private void RaiseError(ExceptionEventArgs args)
    {
        try
        {
            OnError?.Invoke(this, args);
        }
        catch (Exception)
        {
            // A failing handler must not end the loop that reported to it; there is nowhere left to report.
        }
    }
}
