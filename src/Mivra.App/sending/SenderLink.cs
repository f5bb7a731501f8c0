using Mivra.Engine;
using Mivra.SDK;

namespace Mivra.App.Sending;

/// <summary>
/// The connection work every sender kind shares: makes the client for a server, connects it, and after the attempt
/// (and a pause) builds and sends the login request on the connection's worker, then hands every record and every
/// failure of that client to its owner; the quick reconnect connects the same client again and resends the same
/// request. A client that was replaced or dropped reports nothing more, so an account never has two live
/// connections and only one receive loop reads each socket.
/// </summary>
internal sealed class SenderLink(CancellationToken token)
{
    private MivraClient? _client;
    private volatile Sender.LoginRequest? _request;
    private volatile string _devid = "", _userid = "";
    private int _useridInt;

    /// <summary>Every record of the current client, on its receive thread.</summary>
    public Action<MivraClient, BaseMessage>? OnRecord { get; set; }

    /// <summary>Every failure the current client reports, on the worker that hit it.</summary>
    public Action<MivraClient, ExceptionEventArgs>? OnError { get; set; }

    public MivraClient? Client => Volatile.Read(ref _client);
    public Sender.LoginRequest? Request => _request;
    public string Devid => _devid;
    public string Userid => _userid;
    public int UseridInt => Volatile.Read(ref _useridInt);

    public bool IsCurrent(MivraClient client) => ReferenceEquals(client, Client);

    /// <summary>
    /// Connects a new client (dropping any earlier one). When the attempt is over, after <paramref name="loginDelay"/>,
    /// <paramref name="login"/> runs on the worker and returns the request to send (with the ids it read), or null
    /// when there is none; then records start to flow.
    /// </summary>
    public void Start(string ip, int port, TimeSpan loginDelay, Func<LoginAttempt?> login)
    {
        var client = new MivraClient(ip, port);
        client.OnError += (_, e) =>
        {
            if (IsCurrent(client)) OnError?.Invoke(client, e);
        };
        Interlocked.Exchange(ref _client, client)?.Close();
        After(client.ConnectAsync(token), loginDelay, () =>
        {
            if (!IsCurrent(client)) return;
            var attempt = login();
            if (attempt is null) return;
            // Written once per login, before the handler that reads them on the receive thread is installed.
            _devid = attempt.Devid;
            _userid = attempt.Userid;
            Volatile.Write(ref _useridInt, attempt.UseridInt);
            _request = attempt.Request;
            // Listening first: the answer to the login can arrive before the send call returns.
            Listen(client);
            client.SendMsg(attempt.Request);
        });
    }

    /// <summary>
    /// The same client again with the same request: it logs out now and connects again after <paramref name="pause"/>
    /// (the caller's back-off, so a server that refuses every login is not asked again each second).
    /// <paramref name="cannotStart"/> runs when the attempt could not even start: at once without a pause, else on
    /// the worker that waited.
    /// </summary>
    public void QuickReconnect(MivraClient client, TimeSpan pause, TimeSpan loginDelay, Action cannotStart)
    {
        if (!IsCurrent(client)) return;
        client.OnReceiveMessageRaw = null;
        client.Logout();
        var request = _request;
        if (pause <= TimeSpan.Zero)
        {
            if (!ConnectAgain(client, request, loginDelay)) cannotStart();
            return;
        }
        Task.Delay(pause, token).ContinueWith(waited =>
        {
            if (waited.IsCanceled || !IsCurrent(client)) return;
            if (!ConnectAgain(client, request, loginDelay)) cannotStart();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private bool ConnectAgain(MivraClient client, Sender.LoginRequest? request, TimeSpan loginDelay)
    {
        Task attempt;
        try
        {
            attempt = client.ConnectAsync(token);
        }
        catch (Exception e)
        {
            Log.Exception("starting a quick reconnect", e);
            return false;
        }
        After(attempt, loginDelay, () =>
        {
            if (!IsCurrent(client) || request is null) return;
            Listen(client);
            client.SendMsg(request);
        });
        return true;
    }

    /// <summary>Logs out, closes and drops the client, if any.</summary>
    public void Disconnect()
    {
        var client = Interlocked.Exchange(ref _client, null);
        if (client == null) return;
        client.OnReceiveMessageRaw = null;
        client.Logout();
        client.Close();
    }

    private void Listen(MivraClient client) => client.OnReceiveMessageRaw = record =>
    {
        if (IsCurrent(client)) OnRecord?.Invoke(client, record);
    };

    private void After(Task attempt, TimeSpan delay, Action then) =>
        attempt.ContinueWith(async _ =>
        {
            if (delay > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(delay, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            if (token.IsCancellationRequested) return;
            then();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
}

/// <summary>A login request with the ids read from the same cookies.</summary>
internal sealed record LoginAttempt(Sender.LoginRequest Request, string Devid, string Userid, int UseridInt);
