/*
 * Runs a DanmakuServer on loopback and checks its sessions, traffic, limits and handling of broken
 * input. Every test gets a fresh server from InitializeAsync; those that need other options start
 * their own. Real clients come from ConnectAsync, which puts incoming messages and errors into
 * blocking collections that Take and TakeMany read with a time limit, while raw sockets stand in
 * for peers that are silent, broken or cut off. Server state changes on other threads, so tests
 * poll it with Wait. One test uses the traffic generator directly, with no network.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mivra.Platform.Danmaku;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Platform.Tests.Danmaku;

public sealed class DanmakuServerTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so the tests can
    /// treat it as non-null.
    /// </summary>
    private DanmakuServer _server = null!;
    /// <summary>
    /// The clients opened through ConnectAsync, including those on a test's own server, kept so
    /// that DisposeAsync can close them.
    /// </summary>
    private readonly List<MivraClient> _clients = [];

    public async Task InitializeAsync()
    {
        // The fixed seed makes the traffic repeatable, and 200 messages a second keeps the waits
        // short.
        _server = new DanmakuServer(new DanmakuServerOptions { MessagesPerSecond = 200, Seed = 3 });
        // Port 0 lets the system pick a free port, so test classes running side by side do not
        // collide. The real port is read from EndPoint afterwards.
        await _server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public async Task DisposeAsync()
    {
        // Clients are closed before the server goes, so they do not see its shutdown as a lost
        // connection.
        foreach (var c in _clients) c.Close();
        await _server.DisposeAsync();
    }

    /// <summary>A real client connected to the stand-in, with what it receives and every error it reports.</summary>
    private async Task<(MivraClient Client, BlockingCollection<BaseMessage> Received, BlockingCollection<ExceptionEventArgs> Errors)> ConnectAsync(DanmakuServer? server = null)
    {
        var ep = (server ?? _server).EndPoint;
        var client = new MivraClient(ep.Address.ToString(), ep.Port);
        var received = new BlockingCollection<BaseMessage>();
        var errors = new BlockingCollection<ExceptionEventArgs>();
        // Both handlers are attached before connecting, so a message or error that arrives at once
        // is still collected.
        client.OnReceiveMessageRaw = received.Add;
        client.OnError += (_, e) => errors.Add(e);
        await client.ConnectAsync();
        Assert.True(client.IsConnected);
        _clients.Add(client);
        return (client, received, errors);
    }

    /// <summary>
    /// Returns the next message, or the next of the given type. Messages of other types met on the
    /// way are thrown away, so a test must ask for replies in the order they arrive. It fails after
    /// 10 seconds instead of blocking for good.
    /// </summary>
    private static BaseMessage Take(BlockingCollection<BaseMessage> received, string? type = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            // The short wait lets the loop look at its deadline again about every 100 ms while
            // nothing arrives.
            if (received.TryTake(out var m, TimeSpan.FromMilliseconds(100)) && (type is null || m.type == type)) return m;
        }
        throw new Xunit.Sdk.XunitException($"no \"{type}\" message arrived");
    }

    /// <summary>
    /// Collects the first count messages that pass the filter, in order of arrival, and drops the
    /// others. The 10 second limit in Take applies to each message, not to the whole batch.
    /// </summary>
    private static List<BaseMessage> TakeMany(BlockingCollection<BaseMessage> received, int count, Func<BaseMessage, bool> which)
    {
        var list = new List<BaseMessage>();
        while (list.Count < count)
        {
            var m = Take(received);
            if (which(m)) list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Tells generated room messages from replies such as loginres, keeplive and error, so the
    /// replies do not count as traffic.
    /// </summary>
    private static bool IsTraffic(BaseMessage m) => m.type is "chatmsg" or "dgb" or "uenter" or "upgrade" or "newblackres";

    [Fact]
    public async Task An_anonymous_reader_logs_in_joins_and_receives_the_room()
    {
        var (client, received, errors) = await ConnectAsync();
        client.Login(5);
        // Taken without a type on purpose: the login reply has to be the very first message on the
        // connection.
        var login = new LoginResponse(Take(received));
        Assert.Equal(("loginres", MsgType.ServerToClient, 0), (login.type, login.MsgType, login.userid));

        client.JoinGroup(-9999);
        var chat = new ChatMessage(Take(received, "chatmsg"));
        // The join call names no room, so the 5 must come from the login.
        Assert.Equal(5, chat.rid);
        Assert.NotEqual("", chat.nn);
        Assert.NotEqual("", chat.cid);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Keep_alive_is_answered_with_the_same_tick()
    {
        var (client, received, _) = await ConnectAsync();
        client.SendMsg(new KeepLiveMessage { tick = 1500000000 });
        var answer = new KeepLiveMessage(Take(received, "keeplive"));
        Assert.Equal(1500000000, answer.tick);
    }

    [Fact]
    public async Task The_client_keep_alive_loop_gets_answers()
    {
        var (client, received, _) = await ConnectAsync();
        // Set before the loop starts, so the first answer comes well within the time Take allows.
        client.KeepLiveSendInterval = 50;
        client.KeepLive(CancellationToken.None);
        Take(received, "keeplive");
    }

    [Fact]
    public async Task Traffic_is_the_same_for_a_room_and_seed_and_differs_between_rooms()
    {
        // Opens a new connection and returns the bodies of its first 30 traffic messages. Login
        // replies are filtered out, so the comparison covers generated content alone.
        async Task<string[]> FirstOf(int room)
        {
            var (client, received, _) = await ConnectAsync();
            client.Login(room);
            client.JoinGroup(-9999);
            return TakeMany(received, 30, IsTraffic).Select(m => m.MessageBody).ToArray();
        }
        var a = await FirstOf(7);
        // The first reader of room 7 is still connected here. Equal results therefore mean that a
        // new session begins the sequence again and does not join one already running.
        var b = await FirstOf(7);
        var other = await FirstOf(8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
    }

    [Fact]
    public void The_generator_covers_every_kind_of_message_and_field()
    {
        // Room and seed are fixed, so the rare cases looked for below turn up on every run or on
        // none; 3000 messages give them room to appear.
        var generator = new RoomTrafficGenerator(5, 1);
        var messages = Enumerable.Range(0, 3000).Select(_ => generator.Next()).ToList();
        Assert.Equal(["chatmsg", "dgb", "newblackres", "uenter", "upgrade"], messages.Select(m => m.type).Distinct().Order(StringComparer.Ordinal));

        // What a reader decodes, not what was built: every record goes through the codec.
        var decoded = messages.Select(m => STTSerializer.Deserialize(new BaseMessage(), STTSerializer.Serialize(m))).ToList();
        var chats = decoded.Where(m => m.type == "chatmsg").Select(m => new ChatMessage(m)).ToList();
        string[] chatKeys = ["txt", "nn", "uid", "level", "col", "bnn", "bl", "rev", "rid", "cid", "ct", "gid", "gt", "rg", "pg", "dlv", "dc", "bdlv"];
        // The key is passed as the failure message too, so a failing run names the missing field.
        Assert.All(chats, c => Assert.All(chatKeys, k => Assert.True(c.ContainsKey(k), k)));
        Assert.Contains(chats, c => c.level == 0);
        Assert.Contains(chats, c => c.level >= 140);
        // With the two checks above, this shows that levels reach both ends of the range without
        // leaving 0 to 150.
        Assert.All(chats, c => Assert.InRange(c.level, 0, 150));
        Assert.Contains(chats, c => c.rev == 1);
        Assert.Contains(chats, c => c.col > 0);
        Assert.Contains(chats, c => c.bnn != "" && c.bl > 0);
        Assert.Contains(chats, c => c.txt.Contains("[emot:", StringComparison.Ordinal));
        Assert.Contains(chats, c => c.txt.Contains('/'));
        // CJK ideographs begin at U+4E00, so this finds a chat with Chinese text; the next check
        // finds one with Latin letters.
        Assert.Contains(chats, c => c.txt.Any(ch => ch > 0x4e00));
        Assert.Contains(chats, c => c.txt.Any(char.IsAsciiLetter));
        Assert.Contains(chats, c => c.Datas["txt"] is SttMap); // a text that held "@"
        Assert.All(decoded.Where(m => m.type == "newblackres"), m => Assert.True(m.GetValue("dnic", "") != "" && m.GetValue("snic", "") != ""));
        Assert.Contains(decoded, m => m.type == "dgb" && new DgbMessage(m).gfcnt > 1);
    }

    [Fact]
    public async Task Join_before_login_is_refused_with_an_error()
    {
        var (client, received, _) = await ConnectAsync();
        // Sent as a plain message that carries its own room, since no Login has told the client
        // which room it is in.
        client.SendMsg(new JoinGroupMessage { rid = 5, gid = -9999 });
        Assert.Equal(DanmakuErrorCodes.NotLoggedIn, new ErrorMessage(Take(received, "error")).code);
        // At 200 messages a second an accepted join would bring about 40 messages in this time, so
        // 200 ms of silence is enough to tell.
        Assert.False(received.TryTake(out _, TimeSpan.FromMilliseconds(200)), "no traffic without a login");
    }

    [Fact]
    public async Task Logout_closes_the_session()
    {
        var (client, _, _) = await ConnectAsync();
        client.Login(5);
        // Waiting for the session first gives the later check its meaning: a count of 0 would also
        // be true before the server had registered the client.
        Wait(() => _server.SessionCount == 1, "the session to open");
        client.Logout();
        Wait(() => _server.SessionCount == 0, "the session to close");
    }

    /// <summary>
    /// The declared length is the body plus 9. The first case therefore announces 1048577 bytes,
    /// one above the 1048576 limit, and the second 3 - 9 = -6. The third has a correct length, but
    /// 0xC3 must be followed by a continuation byte, which 0x28 is not, and 0xFF never occurs in
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFrames => new()
    {
        { "over-long", Header(1_048_577 + 9) },
        { "negative", Header(3) },
        { "not UTF-8", [.. Header(9 + 3), 0xC3, 0x28, 0xFF, 0] },
        { "random bytes", RandomBytes(4000) },
    };

    [Theory]
    [MemberData(nameof(UnreadableFrames))]
    public async Task A_client_sending_an_unreadable_frame_is_closed_and_the_server_goes_on(string name, byte[] bytes)
    {
        using (var raw = new TcpClient())
        {
            await raw.ConnectAsync(_server.EndPoint);
            var stream = raw.GetStream();
            await stream.WriteAsync(bytes);
            // The server ends the connection: the read sees the end or a reset.
            var buffer = new byte[256];
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                // Reads and drops whatever the server sends. A result of 0 is an orderly close; a
                // reset surfaces as the IOException below, and both count as closed.
                while (await stream.ReadAsync(buffer, timeout.Token) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
            Assert.False(timeout.IsCancellationRequested, $"{name}: the server did not close the connection");
        }
        // A new client that can still log in shows that the bad frame cost one connection and not
        // the server's accept loop.
        var (client, received, _) = await ConnectAsync();
        client.Login(6);
        Take(received, "loginres");
    }

    [Fact]
    public async Task A_client_vanishing_mid_frame_does_not_disturb_others()
    {
        var (client, received, _) = await ConnectAsync();
        client.Login(5);
        client.JoinGroup(-9999);
        using (var raw = new TcpClient())
        {
            await raw.ConnectAsync(_server.EndPoint);
            // Four bytes are fewer than the 12 of a frame header, so the server is left waiting
            // for the rest when the socket is disposed.
            await raw.GetStream().WriteAsync(Encoding.UTF8.GetBytes("type@=half")[..4]);
        }
        TakeMany(received, 20, IsTraffic);
        // The one session left is the reader's. The removal happens on the server's side some time
        // after the socket is gone, hence the wait.
        Wait(() => _server.SessionCount == 1, "the vanished session to be removed");
    }

    [Fact]
    public async Task Flood_mode_sends_as_fast_as_the_reader_takes()
    {
        // Flood mode is chosen when the server is built, so the shared server cannot be used here.
        await using var flood = new DanmakuServer(new DanmakuServerOptions { Flood = true, Seed = 1 });
        await flood.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var (client, received, errors) = await ConnectAsync(flood);
        client.Login(5);
        client.JoinGroup(-9999);
        // Far more than any paced rate would send in the time allowed; checks the mode, not a speed.
        var many = TakeMany(received, 20_000, IsTraffic);
        Assert.Equal(20_000, many.Count);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Stopping_closes_every_client()
    {
        var (client, received, errors) = await ConnectAsync();
        client.Login(5);
        // Waits until the login is answered, so the stop hits an open session and not one still
        // being set up.
        Take(received, "loginres");
        await _server.StopAsync();
        Assert.True(errors.TryTake(out var e, TimeSpan.FromSeconds(10)), "the client hears of the close");
        // A derived exception type is accepted too, since the way a connection breaks can differ
        // between systems.
        Assert.IsType<IOException>(e.Error, exactMatch: false);
        Wait(() => !client.IsConnected, "the client to see the close");
    }

    /// <summary>A server of its own, with no traffic and <paramref name="options"/>' limits, and a reader that logged in to it.</summary>
    private async Task<(DanmakuServer Server, MivraClient Reader, BlockingCollection<BaseMessage> Received)> ServerWithReaderAsync(DanmakuServerOptions options, Func<DanmakuServer, Task>? before = null)
    {
        // The caller owns the server returned here and has to dispose it; DisposeAsync of the test
        // class closes just the reader.
        var server = new DanmakuServer(options);
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        // Runs once the server listens but before the reader connects, so a test can fill the
        // server first.
        if (before != null) await before(server);
        var (reader, received, _) = await ConnectAsync(server);
        reader.Login(5);
        Take(received, "loginres");
        return (server, reader, received);
    }

    /// <summary>A raw connection that never logs in: it only waits for the server to end it (true) or not (false, within <paramref name="wait"/>).</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan wait)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            // Received data is ignored; what counts is how the loop ends. 0 bytes or a socket
            // error means closed, and running out of time means the connection was still open.
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    [Fact]
    public async Task A_connection_that_does_not_log_in_in_time_is_closed_and_one_that_did_stays()
    {
        var (server, reader, received) = await ServerWithReaderAsync(new DanmakuServerOptions { MessagesPerSecond = 0, LoginTimeout = TimeSpan.FromMilliseconds(300) });
        await using var _ = server;
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Connects after the reader has logged in. By the time this socket is closed, the reader
        // has been connected for longer than the 300 ms limit as well.
        await silent.ConnectAsync(server.EndPoint);

        Assert.True(await ClosedByServerAsync(silent, TimeSpan.FromSeconds(10)), "the silent connection was kept");
        Wait(() => server.SessionCount == 1, "the silent session to be removed");
        // An answer to this shows that the login took the reader out of reach of the timeout.
        reader.SendMsg(new KeepLiveMessage { tick = 7 });
        Assert.Equal(7, new KeepLiveMessage(Take(received, "keeplive")).tick);
    }

    [Fact]
    public async Task A_server_full_of_connections_that_never_logged_in_still_lets_a_reader_in()
    {
        // Declared outside the try so that the finally block can dispose the sockets opened inside
        // the callback, even when a check fails.
        var silent = new List<Socket>();
        try
        {
            // The reader comes after 20 connections that never log in have filled the server.
            var (server, _, _) = await ServerWithReaderAsync(new DanmakuServerOptions { MessagesPerSecond = 0, MaxConnections = 20, LoginTimeout = null }, async server =>
            {
                for (int i = 0; i < 20; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    // Added before connecting, so a socket whose connect fails is still disposed.
                    silent.Add(socket);
                    await socket.ConnectAsync(server.EndPoint);
                }
                // A connect can complete on this side before the server has accepted it. Without
                // this wait, the reader might arrive while a place is still free.
                Wait(() => server.SessionCount == 20, "the silent connections to be accepted");
            });
            await using var _ = server;
            // The oldest silent connection gave way; the others are kept.
            Assert.True(await ClosedByServerAsync(silent[0], TimeSpan.FromSeconds(10)), "the oldest silent connection was kept");
            // Just one connection was given up for the reader. There is no login timeout on this
            // server, so the passing of time cannot have closed any.
            Assert.False(await ClosedByServerAsync(silent[1], TimeSpan.FromMilliseconds(200)));

            // Once every place is held by a reader that logged in, a newcomer is closed on accept.
            var (full, _, _) = await ServerWithReaderAsync(new DanmakuServerOptions { MessagesPerSecond = 0, MaxConnections = 1 });
            // The single place belongs to a reader that has logged in, so no silent connection can
            // give way this time.
            await using (full)
            {
                using var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await late.ConnectAsync(full.EndPoint);
                Assert.True(await ClosedByServerAsync(late, TimeSpan.FromSeconds(10)), "a connection past the limit was kept");
            }
        }
        finally
        {
            foreach (var socket in silent) socket.Dispose();
        }
    }

    [Fact]
    public async Task Only_loopback_addresses_are_served()
    {
        var server = new DanmakuServer(new DanmakuServerOptions());
        await Assert.ThrowsAsync<ArgumentException>(() => server.StartAsync(new IPEndPoint(IPAddress.Any, 0)));
        // The refused start leaves the server without an endpoint, and asking for it throws
        // instead of returning a made-up address.
        Assert.Throws<InvalidOperationException>(() => server.EndPoint);
    }

    /// <summary>
    /// Builds the 12 header bytes: the length twice, then 689 as 16 bits, little-endian, with the
    /// last two bytes left at zero. The length is written as given, without a check, so a test can
    /// declare one that no body matches.
    /// </summary>
    private static byte[] Header(int len)
    {
        var header = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(header, len);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), len);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), 689);
        return header;
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The seed keeps the bytes the same on every run. Filling comes first, because it would
        // otherwise overwrite the length set below.
        new Random(5).NextBytes(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes, -77); // a first length that cannot be read
        return bytes;
    }

    /// <summary>
    /// Blocks the test thread until the condition holds, testing it about every 5 ms, and fails
    /// after 10 seconds with the given description. A condition that is already true returns at
    /// once.
    /// </summary>
    private static void Wait(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }
}
