/*
 * Runs MivraClient against a ScriptedPeer on the local machine, which accepts its connections,
 * reads its frames and sends it chosen bytes. The client's callbacks put messages and errors into
 * two blocking collections, and the tests take them out with a time limit, so something that never
 * arrives fails instead of hanging. Failures to connect or read are expected through OnError, not
 * as exceptions from the calls. Tests that end a connection also wait for the loop counters to
 * reach zero, which shows that no background loop is left behind.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Mivra.SDK;
using Mivra.SDK.Messages;
using static Mivra.SDK.Tests.Protocol.FrameTests;

namespace Mivra.SDK.Tests.Protocol;

public sealed class MivraClientTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the peer already has its port when
    /// the client is created.
    /// </summary>
    private readonly ScriptedPeer _peer = new();
    private readonly MivraClient _client;
    private readonly BlockingCollection<BaseMessage> _received = new();
    private readonly BlockingCollection<ExceptionEventArgs> _errors = new();

    public MivraClientTests()
    {
        _client = new MivraClient("127.0.0.1", _peer.Port);
        _client.OnError += (_, e) => _errors.Add(e);
        // A plain delegate, not an event: assigning it again replaces this handler, as the
        // failing-handler test does.
        _client.OnReceiveMessageRaw = m => _received.Add(m);
    }

    public void Dispose()
    {
        _client.Close();
        _peer.Dispose();
    }

    private async Task<Socket> ConnectAsync()
    {
        // Accepting starts before the connect and is awaited after it, so that both ends are ready
        // when the socket is returned. IsConnected is asserted because a failed connect does not
        // throw.
        var accept = _peer.AcceptAsync();
        await _client.ConnectAsync();
        var socket = await accept;
        Assert.True(_client.IsConnected);
        return socket;
    }

    private BaseMessage NextMessage()
    {
        Assert.True(_received.TryTake(out var m, TimeSpan.FromSeconds(10)), "no message arrived");
        return m;
    }

    private ExceptionEventArgs NextError()
    {
        Assert.True(_errors.TryTake(out var e, TimeSpan.FromSeconds(10)), "no error was reported");
        return e;
    }

    [Fact]
    public async Task Login_join_and_logout_go_out_as_frames_then_the_socket_closes()
    {
        using var socket = await ConnectAsync();
        _client.Login(5);
        _client.JoinGroup(-9999);
        _client.Logout();

        // JoinGroup is given only the group; its rid of 5 comes from the Login before it.
        string[] expected = ["type@=loginreq/roomid@=5/", "type@=joingroup/rid@=5/gid@=-9999/", "type@=logout/"];
        foreach (var body in expected)
        {
            var (header, text) = await ScriptedPeer.ReadFrameAsync(socket);
            Assert.Equal((body, MsgType.ClientToServer, header.Len), (text, header.MsgType, header.Len2));
        }
        Assert.True(await ScriptedPeer.SeesCloseAsync(socket));
        Assert.False(_client.IsConnected);
        // Logging out closes the connection but keeps the last room number.
        Assert.Equal(5, _client.RoomId);
        Wait.Until(() => _client.ActiveReceiveLoops == 0, "the receive loop to end");
        Assert.Empty(_errors);
    }

    [Fact]
    public void Requests_before_any_connection_are_dropped_silently()
    {
        _client.SendMsg(new LogoutMessage());
        _client.Login(5);
        _client.SendKeepLive();
        _client.Close();
        // Login records the room only when there is a connection, so RoomId stays 0.
        Assert.Equal(0, _client.RoomId);
        Assert.Null(_client.Client);
        Assert.Empty(_errors);
    }

    [Fact]
    public async Task Two_frames_in_one_segment_are_both_delivered_in_order_with_header_fields()
    {
        using var socket = await ConnectAsync();
        // Both frames go out in one send, so the reader must cut them apart by their length and
        // not by what one receive returns. The second has a differing len2, which is passed on as
        // it came.
        socket.Send([.. Frame("type@=a/n@=1/"), .. Frame("type@=b/", len2: 77, key: 3, tag: 4)]);
        var first = NextMessage();
        var second = NextMessage();
        Assert.Equal(("a", "1", MsgType.ServerToClient), (first.type, first.GetValue("n", ""), first.MsgType));
        // Len counts 9 more than the body: "type@=b/" has 8 bytes, giving 17.
        Assert.Equal(("b", 17, 77, (byte)3, (byte)4, "type@=b/"), (second.type, second.Len, second.Len2, second.EncodeKey, second.Tag, second.MessageBody));
    }

    [Fact]
    public async Task An_empty_body_decodes_to_an_empty_record()
    {
        using var socket = await ConnectAsync();
        socket.Send(Frame(""));
        var m = NextMessage();
        Assert.Equal((9, 0, ""), (m.Len, m.Datas.Count, m.MessageBody));
    }

    [Fact]
    public async Task Sends_from_many_threads_reach_the_socket_as_whole_frames()
    {
        using var socket = await ConnectAsync();
        const int threads = 8, each = 250;
        var senders = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < each; i++)
            {
                var m = new BaseMessage("chatmessage", MsgType.ClientToServer);
                // The filler varies from 0 to 899 characters, so frames differ in size and a send
                // that mixed with another would break the framing.
                m.SetValue("content", $"t{t}-{i}-" + new string('x', (t * 131 + i) % 900));
                _client.SendMsg(m);
            }
        })).ToArray();
        var seen = new HashSet<string>();
        for (int i = 0; i < threads * each; i++)
        {
            var (_, body) = await ScriptedPeer.ReadFrameAsync(socket);
            var content = STTSerializer.Deserialize(body)["content"] as string;
            Assert.NotNull(content);
            // The key is thread and number, such as "t3-17". Threads may interleave in any order,
            // so only uniqueness is checked; 2000 distinct keys then prove that none was lost or
            // doubled.
            Assert.True(seen.Add(content.Split('-')[0] + "-" + content.Split('-')[1]));
        }
        await Task.WhenAll(senders);
        Assert.Equal(threads * each, seen.Count);
    }

    /// <summary>
    /// Cutting to 12 bytes keeps only the header, since the declared length alone must be enough to
    /// reject the frame. State shows that length less 9: 5 gives -4, and int.MinValue gives
    /// -2147483657, which needs 64-bit arithmetic because 32 bits would wrap round to a positive
    /// number.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> BadFrames => new()
    {
        // name, bytes, expected State, whether the client must close the connection
        { "over-long", Frame([], len: 1_048_577 + 9)[..12], "msg.leng-9:1048577  msgStr:", true },
        { "negative", Frame([], len: 5)[..12], "msg.leng-9:-4  msgStr:", true },
        { "minimum int", Frame([], len: int.MinValue)[..12], "msg.leng-9:-2147483657  msgStr:", true },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task Bad_frames_are_reported_with_their_state(string name, byte[] bytes, string state, bool closes)
    {
        using var socket = await ConnectAsync();
        // A good frame follows at once. After a bad length the start of the next frame is unknown,
        // so it must not be delivered.
        socket.Send([.. bytes, .. Frame("type@=after/")]);
        var error = NextError();
        Assert.Equal(state, error.State);
        if (name == "over-long")
        {
            Assert.Equal(DanmakuFrame.TooLongMessage, error.Error.Message);
            Assert.Equal(1_048_577, Assert.IsType<FrameTooLongException>(error.Error).DeclaredBodyLength);
        }
        if (closes)
        {
            Assert.True(await ScriptedPeer.SeesCloseAsync(socket), "the client should close the connection");
            Wait.Until(() => !_client.IsConnected && _client.ActiveReceiveLoops == 0, "the connection to end");
            // Checked only after the loop has ended, when no late delivery can follow.
            Assert.Empty(_received);
        }
        else
        {
            Assert.Equal("after", NextMessage().type);
            Assert.True(_client.IsConnected);
        }
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_delivered_with_replacement_characters_and_reading_goes_on()
    {
        using var socket = await ConnectAsync();
        // "type@=chatmsg/txt@=a" + FF FE + "b/", then a lone lead byte at the very end of a body
        socket.Send([.. Frame([.. "type@=chatmsg/txt@=a"u8, 0xFF, 0xFE, .. "b/"u8]), .. Frame([.. "type@=x/v@=z"u8, 0xE4]), .. Frame("type@=after/")]);
        Assert.Equal("a\uFFFD\uFFFDb", NextMessage().GetValue("txt", ""));
        // 0xE4 begins a three-byte character that never comes. The value also lacks its closing
        // slash and is still read up to the end of the body.
        Assert.Equal("z\uFFFD", NextMessage().GetValue("v", ""));
        Assert.Equal("after", NextMessage().type);
        Assert.True(_client.IsConnected);
        Assert.Empty(_errors);
    }

    [Fact]
    public async Task A_failing_handler_is_reported_with_the_body_and_reading_goes_on()
    {
        using var socket = await ConnectAsync();
        _client.OnReceiveMessageRaw = m =>
        {
            if (m.type == "boom") throw new InvalidOperationException("handler failed");
            _received.Add(m);
        };
        socket.Send([.. Frame("type@=boom/"), .. Frame("type@=next/")]);
        var error = NextError();
        // The body was complete when the handler threw, so State carries its text as well as its
        // length, 11.
        Assert.Equal("msg.leng-9:11  msgStr:type@=boom/", error.State);
        Assert.Equal("handler failed", error.Error.Message);
        Assert.Equal("next", NextMessage().type);
    }

    [Fact]
    public async Task A_peer_closing_mid_frame_is_reported_and_ends_the_connection()
    {
        using var socket = await ConnectAsync();
        var frame = Frame("type@=cut/abc@=def/");
        // The 20 bytes are the 12-byte header and the first 8 of 19 body bytes. State therefore
        // has the declared length, frame.Length - 13, but no text.
        socket.Send(frame[..20]);
        socket.Shutdown(SocketShutdown.Send);
        var error = NextError();
        Assert.IsType<EndOfStreamException>(error.Error);
        Assert.Equal($"msg.leng-9:{frame.Length - 13}  msgStr:", error.State);
        Wait.Until(() => !_client.IsConnected && _client.ActiveReceiveLoops == 0, "the connection to end");
    }

    [Fact]
    public async Task A_peer_closing_between_frames_is_reported_without_state()
    {
        using var socket = await ConnectAsync();
        socket.Send(Frame("type@=last/"));
        Assert.Equal("last", NextMessage().type);
        socket.Shutdown(SocketShutdown.Both);
        var error = NextError();
        // IsType matches the exact type, so this is told apart from the EndOfStreamException, a
        // subclass of IOException, that a close in mid-frame gives.
        Assert.IsType<IOException>(error.Error);
        Assert.Null(error.State);
        Wait.Until(() => !_client.IsConnected, "the client to see the close");
    }

    [Fact]
    public async Task Random_bytes_never_crash_the_client_and_every_failure_is_reported()
    {
        // The fixed seed makes every run use the same bytes, so a failing round can be repeated.
        var random = new Random(12345);
        for (int round = 0; round < 40; round++)
        {
            using var socket = await ConnectAsync();
            var garbage = new byte[random.Next(1, 3000)];
            random.NextBytes(garbage);
            // Some rounds start with a plausible length so the body path is reached too.
            if (round % 2 == 0) BitConverter.TryWriteBytes(garbage, random.Next(9, 200));
            socket.Send(garbage);
            socket.Shutdown(SocketShutdown.Both);
            Wait.Until(() => !_client.IsConnected && _client.ActiveReceiveLoops == 0, $"round {round} to end");
            Assert.NotEmpty(_errors);
            while (_errors.TryTake(out var e))
            {
                Assert.NotNull(e.Error);
                // An error without State must be an IOException, as from a close between frames;
                // any other must carry the declared length.
                Assert.True(e.State is null ? e.Error is IOException : e.State.StartsWith("msg.leng-9:", StringComparison.Ordinal), e.State);
            }
            // Random bytes may happen to form a whole frame. Whatever arrived is thrown away, so
            // that it does not pile up over the rounds.
            while (_received.TryTake(out _))
            {
            }
        }
    }

    [Fact]
    public async Task A_refused_connect_is_reported_and_its_loops_end()
    {
        // The port is read while the peer is still open. The class's Dispose disposes the peer
        // once more, so ScriptedPeer must accept a second call.
        int port = _peer.Port;
        _peer.Dispose(); // nothing listens there any more
        var client = new MivraClient("127.0.0.1", port) { KeepLiveSendInterval = 20 };
        var errors = new BlockingCollection<ExceptionEventArgs>();
        client.OnError += (_, e) => errors.Add(e);
        await client.ConnectAsync();
        Assert.True(errors.TryTake(out var error, TimeSpan.FromSeconds(10)));
        Assert.IsType<SocketException>(error.Error, exactMatch: false);
        Assert.Null(error.State);
        Assert.False(client.IsConnected);
        Wait.Until(() => client.ActiveReceiveLoops == 0 && client.ActiveKeepLiveLoops == 0, "both loops to end");
        // After a failed connect, Login is dropped just as before any connection.
        client.Login(1);
        Assert.Equal(0, client.RoomId);
    }

    [Fact]
    public async Task Keep_alive_sends_keeplive_with_the_current_tick_and_records_the_time()
    {
        var data = new KeepLiveData();
        Assert.Equal(DateTime.MinValue, data.SendKeepLiveTime);
        // Set before connecting, so that the first keep-alive already uses this interval and this
        // record.
        _client.KeepLiveData = data;
        _client.KeepLiveSendInterval = 100;
        var before = DateTime.Now;
        using var socket = await ConnectAsync();
        var (_, body) = await ScriptedPeer.ReadFrameAsync(socket);
        var keep = new KeepLiveMessage(STTSerializer.Deserialize(new BaseMessage(), body));
        Assert.Equal("keeplive", keep.type);
        // Taken after the frame has arrived, so the tick cannot lie ahead of it; the 5 below
        // allows for a slow machine.
        long now = Mivra.Common.Utils.ToUnixTime(DateTime.Now);
        Assert.InRange(keep.tick, now - 5, now);
        Assert.InRange(data.SendKeepLiveTime, before, DateTime.Now);
        Assert.Equal(DateTimeKind.Local, data.SendKeepLiveTime.Kind);
    }

    [Fact]
    public async Task Reconnecting_the_same_client_leaves_one_reader_on_the_new_socket()
    {
        _client.KeepLiveSendInterval = 50;
        using var first = await ConnectAsync();
        // Connects again without a Close, so the client itself has to end the old socket and both
        // of its loops.
        using var second = await ConnectAsync();

        Assert.True(await ScriptedPeer.SeesCloseAsync(first), "the old socket is closed by the reconnect");
        Wait.Until(() => _client.ActiveReceiveLoops == 1 && _client.ActiveKeepLiveLoops == 1, "the old loops to end");
        second.Send(Frame("type@=once/"));
        Assert.Equal("once", NextMessage().type);
        // The short silence shows that no second reader handed over the same frame.
        Assert.False(_received.TryTake(out _, TimeSpan.FromMilliseconds(200)), "a frame is delivered once");
        var (_, body) = await ScriptedPeer.ReadFrameAsync(second);
        Assert.StartsWith("type@=keeplive/", body);
        Assert.Empty(_errors);
    }

    [Fact]
    public async Task Cancelling_ends_both_loops()
    {
        using var cts = new CancellationTokenSource();
        // Repeats the steps of ConnectAsync above because that helper passes no token.
        var accept = _peer.AcceptAsync();
        await _client.ConnectAsync(cts.Token);
        using var socket = await accept;
        // Waits for both counters to reach 1 first; otherwise the zeros below could be seen before
        // the loops had started and prove nothing.
        Wait.Until(() => _client.ActiveReceiveLoops == 1 && _client.ActiveKeepLiveLoops == 1, "both loops to start");
        cts.Cancel();
        Wait.Until(() => _client.ActiveReceiveLoops == 0 && _client.ActiveKeepLiveLoops == 0, "both loops to end");
    }
}
