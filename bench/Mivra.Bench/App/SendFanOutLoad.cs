/*
 * Measures the time from a sender's call to each reader's callback, and turns lost, repeated or
 * slow chats into a failing exit code. Run checks the option and blocks on RunAsync, which starts
 * a server, logs the readers in, waits until the server counts them in the room, and only then
 * logs in the senders and plays the rounds. Sender threads and reader callbacks share concurrent
 * collections keyed by chat text, so a text must stay unique over the whole run. Exit codes are 0
 * for a pass, 1 for a failed measurement and 2 for a bad option.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Mivra.App.Sending;
using Mivra.Engine;
using Mivra.Platform.Danmaku;
using Mivra.Platform.Data;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Bench.App;

/// <summary>
/// Ten signed-in accounts saying a danmaku at the same moment into one room of the stand-in over loopback, read by
/// three viewers: for every round, the time from each account's send to that chat's arrival at each reader, and
/// whether every reader got every chat exactly once. The senders log in with the app's own login request (cookie
/// entries, check value from the login key setting) and send the app's chat record.
/// Run: <c>dotnet run -c Release --project bench/Mivra.Bench -- --send-fanout [--rounds 50]</c>.
/// </summary>
public static class SendFanOutLoad
{
    private const int Accounts = 10;
    private const int Readers = 3;
    private const int Room = 7;

    public static int Run(string[] args)
    {
        int rounds = 50;
        int at = Array.IndexOf(args, "--rounds");
        // Without the option the index is -1 and the 50 stands; a missing, unreadable or below-one
        // value stops here, before a server is started.
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out rounds) || rounds < 1))
        {
            Console.Error.WriteLine("--rounds needs a positive whole number");
            return 2;
        }
        return RunAsync(rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds)
    {
        var template = PlatformData.Create().Accounts[0];
        // The copies share the template's remaining fields, such as Biz, Stk and Ltkid. DevId is
        // the one-based account number as 32 hex digits, so i = 9 gives 31 zeros and an "a".
        var accounts = Enumerable.Range(0, Accounts).Select(i => template with
        {
            Uid = 90_000_001 + i, UserName = "bench_" + i, NickName = "压测" + i, DevId = (i + 1).ToString("x32", CultureInfo.InvariantCulture),
        }).ToList();
        var options = new DanmakuServerOptions { MessagesPerSecond = 0 };
        options.Senders.Accounts = accounts;
        options.Senders.ChatCoolDownSeconds = 0; // rounds back to back; the cool-down is not what is measured
        await using var server = new DanmakuServer(options);
        // Port 0 lets the system pick a free port, so clients can be created only after this, from
        // server.EndPoint.
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        // Has to precede the login requests built below, whose check value comes from this
        // setting.
        AppSettings.Override(Sender.LoginKeySetting, options.Senders.LoginKey);

        var sentAt = new ConcurrentDictionary<string, long>();
        var seen = new ConcurrentDictionary<(int Reader, string Text), int>();
        var latencies = new ConcurrentBag<double>();
        var clients = new List<MivraClient>();
        for (int r = 0; r < Readers; r++)
        {
            // The callback outlives the iteration and a for variable is shared by all iterations,
            // so it needs its own copy.
            int reader = r;
            var client = new MivraClient("127.0.0.1", server.EndPoint.Port);
            var ready = new TaskCompletionSource();
            client.OnReceiveMessageRaw = m =>
            {
                if (m.type == "loginres") ready.TrySetResult();
                if (m.type != "chatmsg") return;
                // Taken before the record is parsed, to keep parsing out of the latency.
                long now = Stopwatch.GetTimestamp();
                var text = new ChatMessage(m).txt;
                // AddOrUpdate returns the new count, so only a first arrival yields a latency;
                // repeats just raise the count.
                if (seen.AddOrUpdate((reader, text), 1, (_, n) => n + 1) == 1 && sentAt.TryGetValue(text, out var t0))
                    latencies.Add(Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds);
            };
            await client.ConnectAsync();
            client.Login(Room);
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(10));
            client.JoinGroup(-9999);
            clients.Add(client);
        }
        while (server.Rooms.ReadersOf(Room).Count < Readers) await Task.Delay(10);

        var senders = new List<(MivraClient Client, string Devid, string Uid)>();
        foreach (var a in accounts)
        {
            var cookies = new Dictionary<string, string>
            {
                ["username"] = a.UserName, ["uid"] = a.Uid.ToString(CultureInfo.InvariantCulture), ["devid"] = a.DevId,
                ["biz"] = a.Biz, ["stk"] = a.Stk, ["ltkid"] = a.Ltkid,
            };
            var request = Sender.LoginRequest.FromCookies(cookies, Room.ToString(CultureInfo.InvariantCulture), DateTime.UtcNow, out var devid, out var uid, out _, out var problem)
                          ?? throw new InvalidOperationException(problem);
            var client = new MivraClient("127.0.0.1", server.EndPoint.Port);
            var ready = new TaskCompletionSource();
            client.OnReceiveMessageRaw = m =>
            {
                if (m.type == "loginres") ready.TrySetResult();
            };
            await client.ConnectAsync();
            client.SendMsg(request);
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(10));
            senders.Add((client, devid, uid));
            clients.Add(client);
        }

        int missing = 0;
        for (int round = 1; round <= rounds; round++)
        {
            // Round and account number make the text unique: round 3, account 4 gives "第3轮-4".
            var texts = senders.Select((_, i) => $"第{round}轮-{i}").ToArray();
            // All ten at once: each from its own thread, released together.
            using var go = new ManualResetEventSlim();
            var threads = senders.Select((s, i) => new Thread(() =>
            {
                go.Wait();
                // Stored before the send, so a reader's callback finds it however fast the chat
                // returns.
                sentAt[texts[i]] = Stopwatch.GetTimestamp();
                s.Client.SendMsg(new Sender.ChatMessage(texts[i], s.Devid, s.Uid));
            })).ToList();
            threads.ForEach(t => t.Start());
            // The event stays set, so a thread that reaches Wait late passes straight through.
            go.Set();
            // Joined before the iteration ends, because the threads use the event that is disposed
            // there.
            threads.ForEach(t => t.Join());
            var deadline = Stopwatch.StartNew();
            // Ends as soon as all 30 reader and text pairs have been seen, or after about two
            // seconds.
            while (deadline.ElapsedMilliseconds < 2000 && !texts.All(t => Enumerable.Range(0, Readers).All(r => seen.ContainsKey((r, t)))))
                await Task.Delay(1);
            // A chat that arrives after this count stays missing, though its latency is still
            // recorded.
            missing += texts.Sum(t => Enumerable.Range(0, Readers).Count(r => !seen.ContainsKey((r, t))));
            await Task.Delay(20);
        }
        await Task.Delay(200); // late duplicates would arrive here
        foreach (var c in clients) c.Close();

        var sorted = latencies.Order().ToArray();
        // Counts reader and text pairs seen more than once, not the surplus copies.
        int duplicates = seen.Values.Count(n => n > 1);
        // With 1,500 arrivals the median is the element at index 750; the Min keeps q = 1 inside
        // the array.
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * sorted.Length))];
        Console.WriteLine($"{Accounts} accounts x {rounds} rounds into room {Room}, {Readers} readers: {sorted.Length} arrivals of {Accounts * rounds * Readers}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"send -> reader latency: median {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms, p99 {P(0.99):0.00} ms, worst {sorted.LastOrDefault():0.00} ms"));
        Console.WriteLine($"missing {missing}, duplicated {duplicates}, accepted by the server {server.Senders.AcceptedChats}");
        // With no arrivals the worst latency defaults to 0, but missing is then above zero, so the
        // run still fails.
        return missing == 0 && duplicates == 0 && sorted.LastOrDefault() <= 200 ? 0 : 1;
    }
}
