using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Mivra.Platform.Danmaku;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Bench.Platform;

/// <summary>
/// The stand-in danmaku server under a storm of connections over loopback. First <c>--idle N</c> connections
/// (default 1,000) are opened and never log in, and one reader then tries to log in beside them; they are closed.
/// Then <c>--readers M</c> readers (default 500) connect at the same moment and each logs in to room 5. Prints how
/// each phase ended (logged in, closed by the server, reset, refused) and the readers' login times (connect to
/// "loginres"): median, 95th percentile, slowest.
/// Run: <c>dotnet run -c Release --project bench/Mivra.Bench -- --connect-storm [--idle N] [--readers M]</c>.
/// </summary>
public static class ConnectStorm
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public static int Run(string[] args)
    {
        if (!TryCount(args, "--idle", 1000, out int idle) || !TryCount(args, "--readers", 500, out int readers)) return 2;
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), io);
        return RunAsync(idle, readers).GetAwaiter().GetResult();
    }

    private static bool TryCount(string[] args, string name, int fallback, out int value)
    {
        value = fallback;
        int at = Array.IndexOf(args, name);
        if (at < 0) return true;
        if (at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out value) && value >= 0) return true;
        Console.Error.WriteLine($"{name} needs a whole number of at least 0");
        return false;
    }

    private static async Task<int> RunAsync(int idle, int readers)
    {
        await using var server = new DanmakuServer(new DanmakuServerOptions { MessagesPerSecond = 0 });
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var endPoint = server.EndPoint;
        Console.WriteLine($"connect storm against the stand-in danmaku server on {endPoint} ({Environment.ProcessorCount} cores)");

        var quiet = new List<Socket>();
        for (int i = 0; i < idle; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try { await socket.ConnectAsync(endPoint); quiet.Add(socket); }
            catch (SocketException) { socket.Dispose(); }
        }
        var beside = await LoginAsync(endPoint);
        Console.WriteLine($"{quiet.Count} idle connections that never log in; a reader beside them: {beside.Outcome} ({beside.Time.TotalMilliseconds:F1} ms)");
        foreach (var socket in quiet) socket.Dispose();
        var settle = Stopwatch.StartNew();
        while (server.SessionCount > 0 && settle.Elapsed < Patience) await Task.Delay(20);

        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var runs = Enumerable.Range(0, readers).Select(_ => Task.Run(async () => { await start.Task; return await LoginAsync(endPoint); })).ToArray();
        await Task.Delay(200); // every reader waiting at the start line
        start.SetResult();
        var results = await Task.WhenAll(runs);
        var times = results.Where(r => r.Outcome == "logged in").Select(r => r.Time.TotalMilliseconds).Order().ToArray();
        Console.WriteLine($"{readers} readers at once: " + string.Join(", ", results.GroupBy(r => r.Outcome).Select(g => $"{g.Count()} {g.Key}")));
        if (times.Length > 0)
            Console.WriteLine($"login time: median {Percentile(times, 0.5):F1} ms, 95th percentile {Percentile(times, 0.95):F1} ms, slowest {times[^1]:F1} ms");
        return 0;
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>Connects, logs in to room 5 and waits for the answer.</summary>
    private static async Task<(string Outcome, TimeSpan Time)> LoginAsync(IPEndPoint endPoint)
    {
        var clock = Stopwatch.StartNew();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await socket.ConnectAsync(endPoint, timeout.Token);
            await socket.SendAsync(DanmakuFrame.Encode(new LoginRequest { roomid = 5 }), SocketFlags.None, timeout.Token);
            var rx = new FrameReceiveBuffer();
            while (true)
            {
                int n = await socket.ReceiveAsync(rx.GetFillMemory(), SocketFlags.None, timeout.Token);
                if (n == 0) return ("closed by the server", clock.Elapsed);
                rx.Advance(n);
                if (rx.Peek(out var header, out _) == FrameStatus.Complete) return ("logged in", clock.Elapsed);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return ("reset", clock.Elapsed); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused) { return ("refused", clock.Elapsed); }
        catch (OperationCanceledException) { return ("no answer in 15 s", clock.Elapsed); }
        catch (SocketException e) { return (e.SocketErrorCode.ToString(), clock.Elapsed); }
    }
}
