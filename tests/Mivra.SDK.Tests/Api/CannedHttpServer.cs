using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mivra.SDK.Tests.Api;

/// <summary>
/// A real HTTP/1.1 server on a loopback port that answers every request with one fixed status and
/// body, and records the request targets it saw. <see cref="Hold"/> delays answers until released (one never
/// released is a host that takes the connection and never answers); <see cref="SendOnly"/> cuts the body short.
/// </summary>
internal sealed class CannedHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public CannedHttpServer(int status, string body)
    {
        Status = status;
        Body = body;
        _listener.Start();
        _accepting = AcceptLoopAsync();
    }

    public int Status { get; set; }
    public string Body { get; set; }

    /// <summary>Answer without a Content-Length header: the body ends when the connection closes.</summary>
    public bool OmitLength { get; set; }

    /// <summary>Sends only this many bytes of the body, though the length announced is the whole body's.</summary>
    public int? SendOnly { get; set; }

    /// <summary>After what it sent, keeps the connection open without another byte until the server stops.</summary>
    public bool StallAfterSending { get; set; }

    /// <summary>While not completed, answers wait for it.</summary>
    public TaskCompletionSource Hold { get; set; } = CompletedHold();

    public System.Collections.Concurrent.ConcurrentQueue<string> Targets { get; } = new();

    /// <summary>Completes when a request has been read (before it is answered).</summary>
    public TaskCompletionSource RequestSeen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Host and port without scheme, as a bare host setting is written.</summary>
    public string BareHost => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public string LastTarget => Targets.Last();

    /// <summary>Recorded instead of a target when a client opened with a TLS handshake.</summary>
    public const string TlsHandshake = "<tls handshake>";

    private static TaskCompletionSource CompletedHold()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var first = new byte[1];
                if (await stream.ReadAsync(first) != 1) return;
                if (first[0] == 0x16)
                {
                    // A TLS handshake record: the client chose https. Note it and hang up.
                    Targets.Enqueue(TlsHandshake);
                    return;
                }
                var head = (char)first[0] + await ReadHeadAsync(stream);
                var requestLine = head.Split("\r\n")[0].Split(' ');
                Targets.Enqueue(requestLine.Length > 1 ? requestLine[1] : "");
                RequestSeen.TrySetResult();
                await Hold.Task.WaitAsync(_stop.Token);
                var body = Encoding.UTF8.GetBytes(Body);
                var length = OmitLength ? "" : $"Content-Length: {body.Length}\r\n";
                var response = $"HTTP/1.1 {Status} Canned\r\nContent-Type: application/json; charset=utf-8\r\n" +
                               $"{length}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
                await stream.WriteAsync(body.AsMemory(0, Math.Min(body.Length, SendOnly ?? body.Length)));
                if (StallAfterSending) await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (Exception)
            {
                // the client went away (cancelled test) or the server is stopping
            }
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting; } catch (Exception) { /* stopping */ }
        _stop.Dispose();
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
