/*
 * Measures how fast one client takes in danmaku frames while the server floods it. Run checks the
 * --seconds argument and blocks on RunAsync, which starts the server, then the consumer thread,
 * then the client. The client's raw-message callback counts frames and feeds the queue, the
 * consumer thread drains it, and RunAsync samples the counters every ten seconds. At the end the
 * consumer is cancelled and joined before the totals are printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Mivra.Platform.Danmaku;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Bench.Protocol;

/// <summary>
/// The receive path end to end over loopback: the stand-in floods one room, one client reads it, and
/// every chat goes through the 1024-slot ring to a consumer thread, as in the app. Prints frames per
/// second and managed memory every 10 s.
/// Run: <c>dotnet run -c Release --project bench/Mivra.Bench -- --receive-load [--seconds 60]</c>.
/// </summary>
public static class ReceiveLoad
{
    public static int Run(string[] args)
    {
        int seconds = 60;
        int at = Array.IndexOf(args, "--seconds");
        // The bounds test comes first, so args[at + 1] is read only when it exists. TryParse
        // writes straight into seconds, so the default of 60 survives only when the flag is
        // absent.
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out seconds) || seconds < 1))
        {
            Console.Error.WriteLine("--seconds needs a positive whole number");
            return 2;
        }
        return RunAsync(seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int seconds)
    {
        await using var server = new DanmakuServer(new DanmakuServerOptions { Flood = true, Seed = 1 });
        // Port 0 lets the system pick a free port, so the server has to be started before the
        // client is given EndPoint.Port.
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));

        long frames = 0, chats = 0, errors = 0;
        var queue = new Mivra.SDK.ConcurrentQueue<ChatMessage>(1024);
        var client = new MivraClient("127.0.0.1", server.EndPoint.Port);
        client.OnError += (_, e) =>
        {
            Interlocked.Increment(ref errors);
            Console.Error.WriteLine($"error: {e.Error.Message} {e.State}");
        };
        client.OnReceiveMessageRaw = m =>
        {
            Volatile.Write(ref frames, frames + 1); // only this thread writes
            if (m.type == "chatmsg") queue.Enqueue(new ChatMessage(m));
        };

        using var stop = new CancellationTokenSource();
        var consumer = new Thread(() =>
        {
            long sum = 0;
            while (!stop.IsCancellationRequested)
            {
                var chat = queue.Dequeue();
                if (chat is null)
                {
                    Thread.Yield();
                    continue;
                }
                sum += chat.txt.Length + chat.level; // what the overlay reads first
                chats++;
            }
            // Using sum here keeps the JIT from dropping the reads above as dead work.
            GC.KeepAlive(sum);
        }) { IsBackground = true, Name = "consumer" };
        consumer.Start();

        await client.ConnectAsync(stop.Token);
        client.Login(5);
        client.JoinGroup(-9999);

        Console.WriteLine($"receive load: flood of room 5 over loopback for {seconds} s (one client, {Environment.ProcessorCount} cores)");
        Console.WriteLine("   t(s)   frames/s     total frames   managed MB   gen0  gen1  gen2   dropped-by-ring");
        var clock = Stopwatch.StartNew();
        long lastFrames = 0;
        var lastTime = TimeSpan.Zero;
        var rates = new List<double>();
        for (int t = 10; t <= seconds; t += 10)
        {
            // Waiting for a point on the clock keeps lateness from adding up: after a sample at
            // 10.02 s the next wait is about 9.98 s.
            var wait = TimeSpan.FromSeconds(Math.Min(t, seconds)) - clock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            long now = Volatile.Read(ref frames);
            var elapsed = clock.Elapsed;
            // Dividing by the measured interval, not a nominal 10 s, keeps a late sample honest:
            // 1,000,000 frames in 10.02 s give about 99,800.
            double rate = (now - lastFrames) / (elapsed - lastTime).TotalSeconds;
            rates.Add(rate);
            Console.WriteLine($"{elapsed.TotalSeconds,7:F0} {rate,10:N0} {now,16:N0} {GC.GetTotalMemory(false) / 1048576.0,12:F1} {GC.CollectionCount(0),6} {GC.CollectionCount(1),5} {GC.CollectionCount(2),5}   {queue.DroppedCount,12:N0}");
            lastFrames = now;
            lastTime = elapsed;
        }
        stop.Cancel();
        client.Close();
        // Only the consumer thread increments chats, without interlocking; Join makes its final
        // value visible here. Messages still queued at cancellation are not counted.
        consumer.Join();
        Console.WriteLine($"mean {rates.Average():N0} frames/s; {Interlocked.Read(ref errors)} errors; chats consumed {chats:N0}");
        return errors == 0 ? 0 : 1;
    }
}
