using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// One client connection of the stand-in server: its read loop, its serialised writes and what it has
/// told the server (room, login, joined group). Handlers keep their own per-session state in <see cref="Items"/>
/// (for example a sender's cool-down).
/// </summary>
public sealed class DanmakuSession : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly DanmakuServer _server;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly CancellationTokenSource _cts;
    private readonly CancellationToken _token; // kept: usable after the source is disposed
    private int _closed;
    private Task _traffic = Task.CompletedTask;

    internal DanmakuSession(DanmakuServer server, Socket socket, long id, CancellationToken serverToken)
    {
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _cts = CancellationTokenSource.CreateLinkedTokenSource(serverToken);
        _token = _cts.Token;
        Id = id;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    public long Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    public DanmakuServer Server => _server;

    /// <summary>Room given by the last accepted "loginreq"; 0 before.</summary>
    public int RoomId { get; set; }

    public bool IsLoggedIn { get; set; }

    /// <summary>User id of a signed-in sender; 0 for an anonymous reader.</summary>
    public int UserId { get; set; }

    public string NickName { get; set; } = "";

    /// <summary>Group joined with "joingroup"; null before.</summary>
    public int? GroupId { get; internal set; }

    /// <summary>Free per-session state for handlers.</summary>
    public ConcurrentDictionary<string, object> Items { get; } = new();

    public CancellationToken Closing => _token;

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Sends one record; a failed write closes the session.</summary>
    public Task SendAsync(BaseMessage message) => SendFrameBytesAsync(DanmakuFrame.Encode(message));

    /// <summary>Writes whole frames (one or many, already encoded) without interleaving with other writers.</summary>
    public async Task SendFrameBytesAsync(ReadOnlyMemory<byte> frames)
    {
        if (IsClosed) return;
        try
        {
            await _writeLock.WaitAsync(_token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return;
        }
        try
        {
            await _stream.WriteAsync(frames, _token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(e is OperationCanceledException ? null : "write failed: " + e.Message);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Joins the room's danmaku group: starts its traffic for this reader and adds it to the room's readers.</summary>
    public void JoinRoomGroup(int groupId)
    {
        if (GroupId.HasValue) return; // joined already; one traffic stream per session
        GroupId = groupId;
        _server.Rooms.Join(this, RoomId);
        _traffic = RoomTrafficPump.RunAsync(this, _server.Options, Closing);
    }

    /// <summary>Ends the session; the reason is logged. Safe to call many times from any thread.</summary>
    public void Close(string? reason = null)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        if (reason != null) _server.LogLine($"session {Id}: closed: {reason}");
        if (GroupId.HasValue) _server.Rooms.Leave(this, RoomId);
        try
        {
            _cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        _stream.Dispose();
    }

    internal async Task RunAsync()
    {
        if (_server.Options.LoginTimeout is { } limit && limit > TimeSpan.Zero) _ = CloseUnlessLoggedInAsync(limit);
        var rx = new FrameReceiveBuffer();
        var received = new List<BaseMessage>();
        try
        {
            while (!IsClosed)
            {
                int n = await _stream.ReadAsync(rx.GetFillMemory(), _token).ConfigureAwait(false);
                if (n == 0)
                {
                    Close(rx.Buffered > 0 ? "the client closed the connection in the middle of a frame" : "the client closed the connection");
                    break;
                }
                rx.Advance(n);
                string? refused = TakeFrames(rx, received);
                foreach (var request in received)
                {
                    if (IsClosed) break;
                    await _server.DispatchAsync(this, request).ConfigureAwait(false);
                }
                received.Clear();
                if (refused != null)
                {
                    Close(refused);
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(e is OperationCanceledException ? null : "read failed: " + e.Message);
        }
        catch (Exception e)
        {
            // Never let one client bring the server down: whatever went wrong ends this session only.
            Close("unexpected failure: " + e);
        }
        finally
        {
            Close();
            try
            {
                await _traffic.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The pump ends by cancellation or a failed write; both already closed the session.
            }
        }
    }

    /// <summary>A connection that holds a place without logging in is closed once <paramref name="limit"/> has passed.</summary>
    private async Task CloseUnlessLoggedInAsync(TimeSpan limit)
    {
        try { await Task.Delay(limit, _token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        if (!IsLoggedIn) Close($"no login within {limit.TotalSeconds:0.###} s");
    }

    /// <summary>Decodes every whole frame; returns why the stream must be refused, or null.</summary>
    private static string? TakeFrames(FrameReceiveBuffer rx, List<BaseMessage> received)
    {
        while (true)
        {
            switch (rx.Peek(out var header, out var body))
            {
                case FrameStatus.Incomplete:
                    return null;
                case FrameStatus.TooLong:
                    return $"frame length {header.Len} is too long";
                case FrameStatus.NegativeLength:
                    return $"frame length {header.Len} is shorter than its header";
            }
            string text;
            try
            {
                text = DanmakuFrame.StrictUtf8.GetString(body);
            }
            catch (ArgumentException)
            {
                return "frame body is not UTF-8";
            }
            var message = new BaseMessage();
            header.ApplyTo(message);
            STTSerializer.Deserialize(message, text);
            rx.Consume(header);
            received.Add(message);
        }
    }

    public ValueTask DisposeAsync()
    {
        Close();
        // The write lock is not disposed: a broadcast may still be about to use it, and it holds no handle.
        _cts.Dispose();
        return ValueTask.CompletedTask;
    }
}
