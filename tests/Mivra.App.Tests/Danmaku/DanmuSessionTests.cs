/*
 * Runs the danmaku reader, DanmuCanvasManage, against real servers on loopback ports, from
 * connecting and queueing messages to keep-alive checks and reconnection. A test points the
 * settings at a server, enters a room and activates the reader, in that order. The reader receives
 * on its own while frames handle the rest, so tests wait in two ways: RunUntil advances the
 * engine, whereas WaitFor only lets real time pass. Later tests stop the server or replace it with
 * one that sends garbage, and read the pauses between attempts from the log.
 */
using System.Globalization;
using System.Net;
using Mivra.Api.Entity;
using Mivra.App.Danmaku;
using Mivra.App.Filters;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.Platform.Danmaku;
using Mivra.SDK;

namespace Mivra.App.Tests.Danmaku;

/// <summary>The danmaku reader against the stand-in danmaku server over loopback.</summary>
public sealed class DanmuSessionTests : OverlayTest
{
    private const int Room = 4242;
    /// <summary>
    /// Holds replaced servers too: several tests put a second one into _server, and Dispose has to
    /// stop them all.
    /// </summary>
    private readonly List<DanmakuServer> _servers = [];
    private DanmakuServer _server;
    private readonly DanmuCanvasManage _session;

    public DanmuSessionTests()
    {
        // Port 0 lets the system pick a free port, so the settings can be pointed at the server
        // only after it has started.
        _server = StartServer(0, messagesPerSecond: 50);
        PointAt(_server.EndPoint.Port);
        _session = new GameObject("DanmuCanvas").AddComponent<DanmuCanvasManage>();
        FilterLists.Store = null; // the nickname list in memory is all these tests look at
    }

    public override void Dispose()
    {
        base.Dispose(); // closes the reader first
        foreach (var s in _servers) s.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private DanmakuServer StartServer(int port, int messagesPerSecond)
    {
        var server = new DanmakuServer(new DanmakuServerOptions { MessagesPerSecond = messagesPerSecond, Seed = 7 });
        server.StartAsync(new IPEndPoint(IPAddress.Loopback, port)).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Has to come before OnActive, which connects to the address set here.
    /// </summary>
    private static void PointAt(int port)
    {
        AppSettings.Override("DanmakuHost", "127.0.0.1");
        AppSettings.Override("DanmakuPort", port.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Both values are needed: with a RoomId but no RoomEntity the reader opens nothing, as a test
    /// below shows.
    /// </summary>
    private static void EnterRoom(int room = Room)
    {
        RoomInfoManage.RoomId = room;
        RoomInfoManage.RoomEntity = new RoomEntity { room_id = room, room_name = "测试房间" };
    }

    /// <summary>
    /// Being ready is not enough for a broadcast, which goes to the readers the server has in the
    /// room. Without the second wait a message sent right away could miss this one.
    /// </summary>
    private void ActivateAndWaitReady()
    {
        EnterRoom();
        _session.OnActive();
        Assert.True(RunUntil(() => _session.connectReady), "the reader never became ready");
        // The server has the reader in the room once login and the group join arrived.
        Assert.True(RunUntil(() => _server.Rooms.ReadersOf(Room).Count == 1), "the reader never joined the room");
    }

    /// <summary>
    /// Runs no frames, so queues that are emptied by frames keep growing while it waits. Tests that
    /// count queued items before the first frame depend on this; RunUntil would consume them.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    private Task Broadcast(string type, params (string Key, object Value)[] entries)
    {
        var m = new BaseMessage(type, MsgType.ServerToClient);
        foreach (var (k, v) in entries) m.SetValue(k, v);
        return _server.Rooms.BroadcastAsync(Room, m);
    }

    [Fact]
    public void Chat_from_the_room_is_queued_for_the_layout()
    {
        ActivateAndWaitReady();
        var group = _server.Rooms.ReadersOf(Room).Single().GroupId;
        Assert.Equal(-9999, group);
        Assert.True(RunUntil(() => _session.concurrentQueue.Count >= 3));
        var chat = _session.concurrentQueue.Dequeue()!;
        Assert.Equal("chatmsg", chat.type);
        Assert.Equal(Room, chat.rid);
        Assert.False(string.IsNullOrEmpty(chat.txt));
    }

    [Fact]
    public void Without_a_current_room_nothing_is_opened()
    {
        RoomInfoManage.RoomId = Room;
        _session.OnActive();
        Engine.Run(10);
        Assert.Null(_session.cc);
        Assert.False(_session.connectReady);
        Assert.Equal(0, _server.SessionCount);
    }

    /// <summary>
    /// The server is replaced by a silent one, so that the queue holds just the notices sent here.
    /// Each frame takes one of them, so a burst is spread over several frames.
    /// </summary>
    [Fact]
    public async Task Mute_notices_reach_the_nickname_list_one_per_frame()
    {
        _server = StartServer(0, messagesPerSecond: 0);
        PointAt(_server.EndPoint.Port);
        ActivateAndWaitReady();

        await Broadcast("newblackres", ("dnic", "甲"), ("snic", "房管"));
        await Broadcast("newblackres", ("dnic", "乙"), ("snic", "房管"));
        await Broadcast("newblackres", ("snic", "房管")); // no muted nickname: dropped
        WaitFor(() => _session.banConcurrentQueue.Count == 3, "three mute notices");

        Engine.Frame(1 / 60f);
        Assert.Equal(new[] { "甲" }, FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName]);
        Engine.Frame(1 / 60f);
        Assert.Equal(new[] { "甲", "乙" }, FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName]);
        // The third notice has no dnic. It is queued like the others and uses up a frame, but adds
        // no name, so the list stays at two.
        Engine.Run(3);
        Assert.Equal(0, _session.banConcurrentQueue.Count);
        Assert.Equal(2, FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName].Count);
    }

    [Fact]
    public async Task Mute_notices_are_dropped_while_auto_mute_is_off_and_do_not_come_back()
    {
        _server = StartServer(0, messagesPerSecond: 0);
        PointAt(_server.EndPoint.Port);
        ActivateAndWaitReady();
        // The switch is looked at when a notice arrives, not when the queue is read. Turning it on
        // later therefore cannot revive the notice.
        FilterCommonManage.AutoBanJinYanUser = false;

        await Broadcast("newblackres", ("dnic", "甲"));
        await Broadcast("chatmsg", ("txt", "marker"), ("rid", Room)); // arrives after the notice on the same stream
        // Records on one connection are handled in order, so once the marker is queued the notice
        // before it has been dealt with. An empty queue then means dropped, not late.
        WaitFor(() => _session.concurrentQueue.Count == 1, "the marker chat");
        Assert.Equal(0, _session.banConcurrentQueue.Count);

        FilterCommonManage.AutoBanJinYanUser = true;
        Engine.Run(5);
        // True means the nickname is not filtered, so the notice left no trace in the list.
        Assert.True(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "甲"));
    }

    /// <summary>
    /// Its methods are called while the test thread only sleeps in WaitFor, hence from another
    /// thread, and the list has to be a concurrent queue. The second method records before it
    /// throws, so the failing call is visible too.
    /// </summary>
    private sealed class RecordingWatcher : IDanmuRecordWatcher
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Seen = new();
        public void rquizilnProc(BaseMessage record) => Seen.Enqueue("iln:" + record.type);
        public void rquizisnProc(BaseMessage record)
        {
            Seen.Enqueue("isn:" + record.type);
            if (record.type == "boom") throw new InvalidOperationException("watcher failure");
        }
    }

    [Fact]
    public async Task Every_record_passes_the_quiz_watcher_whose_failures_are_logged_not_fatal()
    {
        _server = StartServer(0, messagesPerSecond: 0);
        PointAt(_server.EndPoint.Port);
        var watcher = new RecordingWatcher();
        DanmuCanvasManage.QuizWatcher = watcher;
        try
        {
            ActivateAndWaitReady();
            await Broadcast("rquiziln", ("qid", 1));
            await Broadcast("boom");
            await Broadcast("chatmsg", ("txt", "after"), ("rid", Room));
            WaitFor(() => _session.concurrentQueue.Count == 1, "the chat after the failing record");
            // Each record goes to both methods, iln before isn, whatever its type. The chat after
            // "boom" shows that reading went on. The login answer passes the watcher as well and
            // is filtered out.
            Assert.Equal(new[] { "iln:rquiziln", "isn:rquiziln", "iln:boom", "isn:boom", "iln:chatmsg", "isn:chatmsg" },
                watcher.Seen.Where(s => !s.EndsWith("loginres", StringComparison.Ordinal)));
            Assert.Contains(LogTexts(LogLevel.Error), l => l.Contains("watcher failure", StringComparison.Ordinal));
        }
        finally
        {
            // The watcher is static and would go on receiving records from the readers of later
            // tests.
            DanmuCanvasManage.QuizWatcher = null;
        }
    }

    [Fact]
    public void Keep_alive_answers_are_time_stamped_and_keep_the_watchdog_silent()
    {
        _session.KeepLiveSendInterval = 150;
        ActivateAndWaitReady();
        var data = _session.keepliveData;
        // The check against MinValue keeps the wait from ending before a first keep-alive was
        // sent, when both times could still be equal.
        Assert.True(RunUntil(() => data.SendKeepLiveTime != DateTime.MinValue && data.ReceiveKeepLiveTime >= data.SendKeepLiveTime));
        Engine.Run(5);
        Assert.DoesNotContain(LogTexts(), l => l.Contains(DanmuCanvasManage.KeepLiveWatchdogText, StringComparison.Ordinal));
    }

    /// <summary>
    /// The times are set by hand, so no real waiting is needed: only the gap between sending and
    /// the last answer matters. It is counted in whole seconds, so 32.9 stays silent and 33 logs.
    /// </summary>
    [Fact]
    public void The_watchdog_logs_once_per_unanswered_keep_alive_at_three_seconds_past_the_interval()
    {
        _server = StartServer(0, messagesPerSecond: 0);
        PointAt(_server.EndPoint.Port);
        ActivateAndWaitReady();
        var data = _session.keepliveData;
        int Lines() => LogTexts(LogLevel.Warning).Count(l => l.StartsWith(DanmuCanvasManage.KeepLiveWatchdogText, StringComparison.Ordinal));
        var answer = DateTime.Now.AddSeconds(10);

        data.ReceiveKeepLiveTime = answer;
        data.SendKeepLiveTime = answer.AddSeconds(32.9); // 32 whole seconds: silent
        Engine.Run(3);
        Assert.Equal(0, Lines());

        data.SendKeepLiveTime = answer.AddSeconds(33);
        // Three frames see the same overdue keep-alive, yet one line is written. The later send
        // time of 63 s counts as a new one and gives the second line.
        Engine.Run(3);
        Assert.Equal(1, Lines());
        var line = LogTexts(LogLevel.Warning).Single(l => l.StartsWith(DanmuCanvasManage.KeepLiveWatchdogText, StringComparison.Ordinal));
        // The line ends with the time of the last answer, after two spaces and down to the
        // millisecond.
        Assert.EndsWith("  " + answer.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), line);

        data.SendKeepLiveTime = answer.AddSeconds(63);
        Engine.Run(3);
        Assert.Equal(2, Lines());
        Assert.True(_session.connectReady); // logging is all the watchdog does
    }

    /// <summary>
    /// Each activation gets a new queue, so code that keeps the old reference reads a queue that no
    /// longer fills.
    /// </summary>
    [Fact]
    public void Reactivating_closes_the_old_connection_whose_queues_then_stay_still()
    {
        ActivateAndWaitReady();
        var firstQueue = _session.concurrentQueue;
        var firstClient = _session.cc!;
        Assert.True(RunUntil(() => firstQueue.Count > 0));

        _session.OnActive();
        Assert.NotSame(firstQueue, _session.concurrentQueue);
        Assert.False(firstClient.IsConnected);
        Assert.True(RunUntil(() => _session.connectReady && _session.concurrentQueue.Count > 0));
        int frozen = firstQueue.Count;
        // At 50 messages a second, about ten would arrive in this time if the old connection were
        // still feeding its queue.
        Thread.Sleep(200);
        Assert.Equal(frozen, firstQueue.Count);
        Assert.True(RunUntil(() => _server.SessionCount == 1));
    }

    [Fact]
    public void Leaving_closes_the_connection_and_plans_no_reconnection()
    {
        ActivateAndWaitReady();
        _session.OnDeactive();
        Assert.False(_session.connectReady);
        Assert.True(RunUntil(() => _server.SessionCount == 0));
        // Five seconds of engine time is well past the first pause of 1 s, so a planned
        // reconnection would have happened by now.
        Engine.RunFor(5, 0.25f);
        Assert.Null(_session.ReconnectAt);
        Assert.Equal(0, _server.SessionCount);
    }

    [Fact]
    public async Task A_reader_that_cannot_connect_says_so_and_retries_until_it_is_left()
    {
        var problems = new List<string>();
        _session.ConnectionProblem += problems.Add;
        int freePort = _server.EndPoint.Port;
        // Stopping the server leaves a port on which nothing listens, so the attempt fails. The
        // number is read before the stop.
        await _server.StopAsync();
        PointAt(freePort);

        EnterRoom();
        _session.OnActive();
        Assert.True(RunUntil(() => problems.Count > 0));
        Assert.Equal(new[] { DanmuCanvasManage.CannotConnectNotice }, problems);
        Assert.False(_session.connectReady);
        // A failed first connection plans a retry just as a lost one does; leaving must cancel it,
        // which the five seconds below confirm.
        Assert.NotNull(_session.ReconnectAt);
        Assert.Contains(LogTexts(LogLevel.Warning), l => l.Contains("cannot connect to 127.0.0.1:" + freePort, StringComparison.Ordinal));

        _session.OnDeactive();
        Engine.RunFor(5, 0.25f);
        Assert.Null(_session.ReconnectAt);
        Assert.DoesNotContain(LogTexts(), l => l.Contains("reconnection attempt", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_lost_connection_is_noticed_and_reconnected_with_growing_pauses_once_the_server_is_back()
    {
        var tips = new GameObject("Tips").AddComponent<TipsManage>();
        var problems = new List<string>();
        _session.ConnectionProblem += problems.Add;
        int port = _server.EndPoint.Port;
        ActivateAndWaitReady();

        await _server.StopAsync();
        Assert.True(RunUntil(() => problems.Count > 0, dt: 0.02f));
        Assert.Equal(new[] { DanmuCanvasManage.ConnectionLostNotice }, problems);
        Assert.Contains(DanmuCanvasManage.ConnectionLostNotice, tips.Label);
        Assert.False(_session.connectReady);

        // While the server is down each attempt fails and the pause doubles: 1, 2, 4, 8 s.
        Assert.True(RunUntil(() => _session.Backoff.Attempts >= 4, seconds: 20, dt: 0.25f));
        // Takes the number out of lines that end like "in 4 s": it starts four characters after
        // the last " in " begins and stops before the closing " s".
        var pauses = LogTexts(LogLevel.Warning).Where(l => l.StartsWith("danmaku reader: ", StringComparison.Ordinal) && l.EndsWith(" s", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..^2]).Take(4).ToList();
        Assert.Equal(new[] { "1", "2", "4", "8" }, pauses);
        // Four pauses need only three attempts: the loss itself plans the first pause, and each
        // failed attempt plans the next.
        Assert.True(LogTexts(LogLevel.Info).Count(l => l.Contains("reconnection attempt", StringComparison.Ordinal)) >= 3);
        Assert.Single(problems); // one notice per outage, not one per attempt
        Assert.Contains(DanmuCanvasManage.ConnectionLostNotice, tips.Label); // still shown, long after a timed notice's seconds

        // The same port is used again, because the reader still retries the address it was given
        // before the outage.
        _server = StartServer(port, messagesPerSecond: 50);
        Assert.True(RunUntil(() => _session.connectReady, seconds: 20, dt: 0.25f), "no reconnection after the server came back");
        Assert.True(RunUntil(() => _session.concurrentQueue.Count > 0));
        // The pauses start over only when the login is answered, which can come after
        // connectReady, so this needs a wait of its own.
        Assert.True(RunUntil(() => _session.Backoff.Attempts == 0), "the login answer did not start the pauses again from 1 s");
        Assert.Contains(DanmuCanvasManage.ReconnectedNotice, tips.Label);
        Assert.DoesNotContain(DanmuCanvasManage.ConnectionLostNotice, tips.Label); // back: the lasting notice is gone
    }

    /// <summary>Accepts every connection and, a moment later, answers it with random bytes, never with a frame.</summary>
    private sealed class GarbageServer : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Filled by the accept loop and emptied by Dispose on another thread, so both take the
        /// lock.
        /// </summary>
        private readonly List<System.Net.Sockets.TcpClient> _accepted = [];
        private int _connects;

        public GarbageServer()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                // The fixed seed gives the same bytes in each run.
                var random = new Random(18);
                try
                {
                    while (true)
                    {
                        var client = await _listener.AcceptTcpClientAsync();
                        lock (_accepted) _accepted.Add(client);
                        Interlocked.Increment(ref _connects);
                        var bytes = new byte[64];
                        random.NextBytes(bytes);
                        // The delay lets the reader see itself connected before the garbage
                        // arrives. The loop does not wait for it and can accept the next
                        // connection at once.
                        _ = Task.Delay(200).ContinueWith(_ => client.GetStream().WriteAsync(bytes).AsTask(), TaskScheduler.Default);
                    }
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or IOException)
                {
                    // stopped
                }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public int Connects => Volatile.Read(ref _connects);

        public void Dispose()
        {
            // The listener is stopped first, so that the loop takes in no new clients while the
            // accepted ones are closed.
            _listener.Stop();
            lock (_accepted) _accepted.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// A connection that merely opens must not reset the pauses. If it did, each retry here would
    /// come after 1 s and the server would be hit without end.
    /// </summary>
    [Fact]
    public void A_server_that_accepts_and_then_sends_garbage_meets_growing_pauses()
    {
        using var garbage = new GarbageServer();
        PointAt(garbage.Port);
        EnterRoom();
        _session.OnActive();

        // Small steps: each connection is seen connected well before its garbage arrives, and far less than the
        // seconds after which a connection that holds counts as healthy.
        Assert.True(RunUntil(() => garbage.Connects >= 5, seconds: 30), $"only {garbage.Connects} connects");
        var pauses = LogTexts(LogLevel.Warning).Where(l => l.StartsWith("danmaku reader: ", StringComparison.Ordinal) && l.EndsWith(" s", StringComparison.Ordinal))
            .Select(l => l[(l.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..^2]).Take(4).ToList();
        Assert.Equal(new[] { "1", "2", "4", "8" }, pauses);
        Assert.DoesNotContain(LogTexts(LogLevel.Info), l => l.Contains("danmaku reader: ready", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sixth pause would be 32 and is held at 30, where it stays. Reset brings the next one
    /// back to 1.
    /// </summary>
    [Fact]
    public void The_backoff_doubles_from_one_second_up_to_thirty()
    {
        var b = new ReconnectBackoff();
        var delays = Enumerable.Range(0, 8).Select(_ => b.NextDelay()).ToArray();
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 30, 30, 30 }, delays);
        b.Reset();
        Assert.Equal(1, b.NextDelay());
    }
}
