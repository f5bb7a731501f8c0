using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mivra.Platform;
using Mivra.SDK;

namespace Mivra.Bench.App;

/// <summary>
/// A danmaku server that says only what a hostile room would, for the watching scene's frame rate under it: the
/// stand-in's HTTP hosts (rooms, stream addresses) with a danmaku server of its own beside them, which answers a
/// reader's login and then sends one 100 KB chat every 5 s and a mix of 17 kinds of hostile field at 34 records a
/// second (huge texts, nicknames of combining marks, endless emote codes, texts that decode as nested maps, bad
/// numbers, invalid UTF-8, deep nesting ...). It writes the client settings that reach it to a file, which
/// bench/scripts/hostile-danmaku.sh hands to the app as its settings.json, and runs until it is ended.
/// Run: <c>dotnet bench/Mivra.Bench/bin/Release/net10.0/Mivra.Bench.dll --hostile-danmaku --settings-file FILE
/// [--rate 34] [--big-every 5]</c>.
/// </summary>
public static class HostileDanmakuLoad
{
    public const int Kinds = 17;

    public static int Run(string[] args)
    {
        string? settingsFile = null;
        double rate = 34, bigEvery = 5;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--settings-file": settingsFile = Next(); break;
                case "--rate" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r > 0: rate = r; break;
                case "--big-every" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0: bigEvery = b; break;
                default:
                    Console.Error.WriteLine("usage: --hostile-danmaku --settings-file FILE [--rate RECORDS_PER_S] [--big-every SECONDS]");
                    return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(settingsFile))
        {
            Console.Error.WriteLine("--hostile-danmaku needs --settings-file FILE");
            return 2;
        }
        return RunAsync(settingsFile, rate, bigEvery).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string settingsFile, double rate, double bigEvery)
    {
        await using var platform = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(64);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var settings = new Dictionary<string, string>(platform.Settings)
        {
            ["DanmakuHost"] = "127.0.0.1",
            ["DanmakuPort"] = port.ToString(CultureInfo.InvariantCulture),
        };
        StandInSettingsFile.Write(settingsFile, settings);
        Console.WriteLine($"hostile danmaku server on 127.0.0.1:{port}: {rate} hostile records a second ({Kinds} kinds), a 100 KB chat every {bigEvery} s");

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                _ = Task.Run(() => ServeAsync(socket, rate, bigEvery, stop.Token));
            }
        }
        catch (OperationCanceledException)
        {
        }
        listener.Stop();
        return 0;
    }

    /// <summary>One reader: its login is answered, then the hostile records flow until it goes.</summary>
    private static async Task ServeAsync(Socket socket, double rate, double bigEvery, CancellationToken ct)
    {
        using var _ = socket;
        using var stream = new NetworkStream(socket, ownsSocket: false);
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var reading = Task.Run(() => DrainAsync(stream, gone), CancellationToken.None);
        var writeLock = new SemaphoreSlim(1, 1);
        async Task Send(byte[] frame)
        {
            await writeLock.WaitAsync(gone.Token);
            try { await stream.WriteAsync(frame, gone.Token); }
            finally { writeLock.Release(); }
        }
        try
        {
            await Send(Frame("type@=loginres/userid@=0/roomgroup@=0/pg@=0/sessionid@=0/username@=/nickname@=/live_stat@=0/is_illegal@=0/"));
            var random = new Random(23);
            long start = Environment.TickCount64, sent = 0, big = 0;
            while (!gone.IsCancellationRequested)
            {
                double seconds = (Environment.TickCount64 - start) / 1000.0;
                while (sent < seconds * rate) await Send(Hostile((int)(sent++ % Kinds), random));
                while (big <= seconds / bigEvery) { await Send(Frame(Chat(Repeat("长", 100 * 1024 / 3) , "big sender", 7))); big++; }
                await Task.Delay(10, gone.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
        }
        gone.Cancel();
        try { await reading; } catch (Exception e) when (e is OperationCanceledException or IOException or SocketException) { }
    }

    /// <summary>Reads and forgets what the reader says (login, group, keep-alives) until it closes.</summary>
    private static async Task DrainAsync(NetworkStream stream, CancellationTokenSource gone)
    {
        var buffer = new byte[8192];
        try
        {
            while (await stream.ReadAsync(buffer, gone.Token) > 0) { }
        }
        finally
        {
            gone.Cancel();
        }
    }

    private static string Repeat(string s, int n) => new StringBuilder(s.Length * n).Insert(0, s, n).ToString();

    /// <summary>A value as it stands in a record: "@" as "@A", "/" as "@S".</summary>
    private static string Escape(string value) => value.Replace("@", "@A", StringComparison.Ordinal).Replace("/", "@S", StringComparison.Ordinal);

    private static string Chat(string txt, string nn, int uid, string bnn = "鱼丸", string level = "12", string col = "0", string extra = "") =>
        "type@=chatmsg/rid@=5/uid@=" + Escape(uid.ToString(CultureInfo.InvariantCulture)) + "/nn@=" + Escape(nn) + "/txt@=" + Escape(txt) +
        "/cid@=h" + uid.ToString(CultureInfo.InvariantCulture) + "/level@=" + Escape(level) + "/col@=" + Escape(col) +
        "/bnn@=" + Escape(bnn) + "/bl@=7/" + extra;

    /// <summary>Record kind <paramref name="kind"/> of the hostile mix.</summary>
    private static byte[] Hostile(int kind, Random random)
    {
        int uid = 1000 + random.Next(1_000_000); // every record a new sender: the statistics' sets grow
        return kind switch
        {
            0 => Frame(Chat("hi", "n" + Repeat("\u0301", 10_000), uid)),
            1 => Frame(Chat("[emot:" + Repeat("7", 5_000) + "]", "emote", uid)),
            2 => Frame(Chat(Repeat("k@=v/", 32_000), "nested", uid)), // 160 KB that decodes as a nested map
            3 => Frame(Chat("level", "big level", uid, level: "9223372036854775807")),
            4 => Frame(Chat("bad numbers", "bad", uid, level: "-5x", col: "abc", extra: "rev@=1/bl@=99999999999/")),
            5 => Frame(Chat("colour", "colour", uid, col: "99999")),
            6 => Frame(Chat("badge", "badge", uid, bnn: Repeat("徽", 10_000))),
            7 => Frame(Chat(Repeat("\u200D", 50_000), "zwj", uid)),
            8 => Frame(Chat(Repeat("a\n\r\t\u0007", 5_000), "controls", uid)),
            9 => Frame(Chat(Repeat("<size=1000%><color=#ff0000>", 1_000), "markup", uid)),
            10 => Frame(Chat(Repeat("[emot:", 20_000), "openers", uid)),
            11 => Frame(Chat(string.Concat(Enumerable.Range(0, 2_000).Select(i => "[emot:x" + random.Next().ToString(CultureInfo.InvariantCulture) + "]")), "many emotes", uid)),
            12 => Frame(Chat("name", Repeat("名", 5_000), uid)),
            13 => Frame(Chat(Repeat("\uFDFD", 2_000), "wide", uid)),
            14 => InvalidUtf8(uid),
            15 => Frame(Chat(Nested(10), "deep", uid)),
            _ => Frame(Chat(Repeat("\u202E👍🏽", 10_000), "\u202Eright to left", uid)),
        };
    }

    /// <summary>A value nested <paramref name="depth"/> maps deep.</summary>
    private static string Nested(int depth)
    {
        string v = "x";
        for (int i = 0; i < depth; i++) v = "a@=" + Escape(v) + "/b@=" + i.ToString(CultureInfo.InvariantCulture) + "/";
        return v;
    }

    /// <summary>A chat whose text holds bytes that are not UTF-8.</summary>
    private static byte[] InvalidUtf8(int uid)
    {
        string record = Chat("TEXT", "bytes", uid);
        int at = record.IndexOf("TEXT", StringComparison.Ordinal);
        var body = new List<byte>(Encoding.UTF8.GetBytes(record[..at]));
        for (int i = 0; i < 2_000; i++) body.AddRange([0xC3, 0x28, 0xFF]);
        body.AddRange(Encoding.UTF8.GetBytes(record[(at + 4)..]));
        return FrameBytes(body.ToArray());
    }

    private static byte[] Frame(string body)
    {
        byte[] buffer = [];
        int n = DanmakuFrame.Encode(body, MsgType.ServerToClient, 0, 0, ref buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    private static byte[] FrameBytes(byte[] body)
    {
        var frame = new byte[body.Length + DanmakuFrame.HeaderSize + 1];
        DanmakuFrame.WriteHeader(frame, body.Length, MsgType.ServerToClient);
        body.CopyTo(frame, DanmakuFrame.HeaderSize);
        return frame;
    }
}
