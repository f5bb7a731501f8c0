using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// The stand-in danmaku server: TCP on loopback, the same frames and STT records as the platform's.
/// Each request is handled by the handler registered for its "type"; unknown types are ignored. A client
/// that sends a frame the server cannot read is closed; no client can bring the server down, and connections that
/// never log in cannot keep readers out: they are closed after the login time-out, and the oldest of them gives
/// way when the server is full.
/// </summary>
public sealed class DanmakuServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, IDanmakuMessageHandler> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, (DanmakuSession Session, Task Run)> _sessions = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _cts;
    private Task _acceptLoop = Task.CompletedTask;
    private IPEndPoint? _endPoint;
    private long _sessionIds;

    public DanmakuServer(DanmakuServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        MapHandler("keeplive", new KeepLiveHandler());
        MapHandler("logout", new LogoutHandler());
        // Signed-in senders, their chats, reports and mutes, and quiz rounds; readers still log in anonymously.
        SendingHandlers.Register(this, new AnonymousLoginHandler(), new JoinGroupHandler());
    }

    public DanmakuServerOptions Options { get; }

    /// <summary>The bound address (with the real port when started on port 0).</summary>
    public IPEndPoint EndPoint => _endPoint ?? throw new InvalidOperationException("The danmaku server has not been started.");

    public DanmakuRooms Rooms { get; } = new();

    /// <summary>The signed-in senders, what they said lately, and the faults tests ask for.</summary>
    public SignedInSenders Senders { get; } = new();

    /// <summary>Connections open now.</summary>
    public int SessionCount => _sessions.Count;

    /// <summary>Adds or replaces the handler of one request type.</summary>
    public void MapHandler(string type, IDanmakuMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[type] = handler;
    }

    /// <summary>Binds to a loopback address (port 0 = any free port) and starts accepting.</summary>
    public Task StartAsync(IPEndPoint endPoint, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new ArgumentException("The stand-in danmaku server listens on loopback only.", nameof(endPoint));
        if (_listener != null) throw new InvalidOperationException("The danmaku server is already started.");
        ct.ThrowIfCancellationRequested();
        _cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        _listener = new TcpListener(endPoint);
        _listener.Start(backlog: Math.Max(1, Options.ListenBacklog));
        _endPoint = (IPEndPoint)_listener.LocalEndpoint;
        _acceptLoop = AcceptLoopAsync(_listener, _cts.Token);
        LogLine($"listening on {_endPoint}");
        return Task.CompletedTask;
    }

    public async Task StopAsync()
    {
        var cts = _cts;
        if (cts is null) return;
        _cts = null;
        cts.Cancel();
        _listener?.Stop();
        try
        {
            await _acceptLoop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        foreach (var (session, _) in _sessions.Values) session.Close();
        await Task.WhenAll(_sessions.Values.Select(s => s.Run)).ConfigureAwait(false);
        cts.Dispose();
        LogLine("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    internal void LogLine(string line) => Options.Log?.Invoke("[danmaku] " + line);

    internal async Task DispatchAsync(DanmakuSession session, BaseMessage request)
    {
        if (!_handlers.TryGetValue(request.type, out var handler)) return;
        await handler.HandleAsync(session, request, session.Closing).ConfigureAwait(false);
    }

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // A connection that failed while being accepted; the listener itself goes on.
                LogLine("accept failed: " + e.Message);
                continue;
            }

            if (_sessions.Count >= Options.MaxConnections && !EvictOneNotLoggedIn())
            {
                LogLine("too many connections; refusing one");
                socket.Dispose();
                continue;
            }
            long id = Interlocked.Increment(ref _sessionIds);
            var session = new DanmakuSession(this, socket, id, ct);
            // Registered before it runs, so a session that ends at once is still removed from the table.
            var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var run = Task.Run(async () =>
            {
                await registered.Task.ConfigureAwait(false);
                await RunSessionAsync(session).ConfigureAwait(false);
            }, CancellationToken.None);
            _sessions[id] = (session, run);
            registered.SetResult();
        }
    }

    /// <summary>Closes the oldest connection that has not logged in, making room for a new one; false when every one has.</summary>
    private bool EvictOneNotLoggedIn()
    {
        DanmakuSession? oldest = null;
        foreach (var (session, _) in _sessions.Values)
            if (!session.IsLoggedIn && !session.IsClosed && (oldest == null || session.Id < oldest.Id)) oldest = session;
        if (oldest == null) return false;
        // Its run takes it out of the table when it ends; till then the table holds one more than the limit.
        oldest.Close("the server is full and this connection has not logged in");
        return true;
    }

    private async Task RunSessionAsync(DanmakuSession session)
    {
        LogLine($"session {session.Id}: connected from {session.RemoteEndPoint}");
        try
        {
            await session.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            await session.DisposeAsync().ConfigureAwait(false);
        }
    }
}
