using System.Globalization;
using Mivra.App.Danmaku.Statistics;
using Mivra.App.Filters;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// Reads the current room's danmaku while the watching scene is active: an anonymous <see cref="MivraClient"/> to
/// the danmaku server ("DanmakuHost"/"DanmakuPort" settings), logged in to the room and joined to group -9999.
/// The receive thread sorts every record: chat into <see cref="concurrentQueue"/> (drained by the layout), keep-alive
/// answers time-stamped, mute notices into <see cref="banConcurrentQueue"/> (drained here, one per frame, onto the
/// nickname block list). A reader that cannot connect, or whose connection drops, is not left looking ready: the
/// viewer gets a notice and the reader reconnects after a growing pause for as long as the scene stays active.
/// </summary>
public sealed partial class DanmuCanvasManage : Component, ILogicLifeCycle
{
    public const int DefaultDanmakuPort = 8601;
    public const int GroupId = -9999;
    public const int QueueCapacity = 1024;
    public const int KeepLiveIntervalMs = 30000;

    /// <summary>Extra seconds past the keep-alive interval after which a missing answer is logged.</summary>
    public const int KeepLiveGraceSeconds = 3;

    public const string KeepLiveWatchdogText = "超过>=3秒没有收到服务器keeplive响应了";
    public const string CannotConnectNotice = "弹幕服务器连接失败，正在重试…";
    public const string ConnectionLostNotice = "弹幕连接已断开，正在重新连接…";

    // The codec says once per process when a received record nests deeper than it decodes.
    static DanmuCanvasManage() => STTSerializer.DeepNestingNoticed += text => Log.Warning("danmaku reader: " + text);
    public const string ReconnectedNotice = "弹幕服务器已重新连接";
    public const string ConnectedNotice = "已连接弹幕服务器";
    public const int NoticeSeconds = 3;

    /// <summary>Seconds a connection must stay up without a "loginres" before it counts as healthy.</summary>
    public const double HealthySeconds = 10;

    private ReaderConnection? _current;
    private readonly ReconnectBackoff _backoff = new();
    private double? _reconnectAt;
    private bool _inTrouble;
    private DateTime _lastWatchdogSend = DateTime.MinValue;

    public static DanmuCanvasManage? Instance { get; private set; }

    /// <summary>The client of the last connection made; replaced by each <see cref="Connect"/>.</summary>
    public MivraClient? cc { get; private set; }

    /// <summary>Cancels the last connection's worker loops; replaced by each <see cref="Connect"/>.</summary>
    public CancellationTokenSource? cts { get; private set; }

    /// <summary>Chat messages waiting for display; replaced (emptied) by each <see cref="Connect"/>.</summary>
    public ConcurrentQueue<ChatMessage> concurrentQueue { get; private set; } = new(QueueCapacity);

    /// <summary>Mute notices waiting for the nickname list; replaced by each <see cref="Connect"/>.</summary>
    public ConcurrentQueue<BaseMessage> banConcurrentQueue { get; private set; } = new(QueueCapacity);

    /// <summary>Keep-alive times, attached to every connection; they survive reconnections.</summary>
    public KeepLiveData keepliveData { get; } = new();

    /// <summary>True while the current connection is connected, logged in and joined. Any thread may read it.</summary>
    public bool connectReady => Volatile.Read(ref _current) is { Outcome: ConnectOutcome.Ready } c && c.Client.IsConnected;

    /// <summary>Called by <see cref="Connect"/> with the room id (the single-account senders assign it).</summary>
    public Action<int>? WhenRoomIdGeted;

    /// <summary>Raised on the main thread with the notice text when the reader cannot connect or loses its connection.</summary>
    public event Action<string>? ConnectionProblem;

    /// <summary>
    /// Raised on the main thread with each notice of the connection: connected, cannot connect, lost, reconnected
    /// (the chat list shows them as quiet lines).
    /// </summary>
    public event Action<string>? ConnectionNotice;

    /// <summary>Takes the oldest gift, entry or mute notice the current connection received, if any (main thread).</summary>
    public bool TryTakeRoomEvent(out BaseMessage? record)
    {
        record = null;
        return Volatile.Read(ref _current) is { } conn && conn.RoomEvents.TryDequeue(out record) && record != null;
    }

    /// <summary>Pause between keep-alives of the connections this component makes (milliseconds).</summary>
    internal int KeepLiveSendInterval { get; set; } = KeepLiveIntervalMs;

    /// <summary>Real time (engine seconds) of the next reconnection attempt, or null when none is planned.</summary>
    internal double? ReconnectAt => _reconnectAt;

    internal ReconnectBackoff Backoff => _backoff;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        CancelReconnect();
        Disconnect();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- lifecycle ----

    public void OnActive()
    {
        if (_current != null || _reconnectAt != null) OnDeactive();
        _backoff.Reset();
        _inTrouble = false;
        // A replay feeds the layout from its recording: no live reader is opened beside it.
        if (RoomInfoManage.RoomEntity != null && !Recording.ReplayPlayer.Replaying) Connect();
    }

    public void OnDeactive()
    {
        ReleaseTrouble();
        CancelReconnect();
        _current?.Cts.Cancel();
        Disconnect();
    }

    // ---- connection ----

    /// <summary>Opens a new reader connection for the current room (closing any earlier one first).</summary>
    public void Connect()
    {
        Disconnect();
        string host = AppSettings.Get("DanmakuHost");
        int port = AppSettings.GetInt("DanmakuPort");
        int roomId = RoomInfoManage.RoomId;
        if (string.IsNullOrWhiteSpace(host)) Log.Error("danmaku reader: no danmaku server is configured (setting \"DanmakuHost\")");

        var conn = new ReaderConnection(host, port, roomId, keepliveData, KeepLiveSendInterval);
        concurrentQueue = conn.Chat;
        banConcurrentQueue = conn.Mutes;
        cc = conn.Client;
        Volatile.Write(ref _current, conn);
        WhenRoomIdGeted?.Invoke(roomId);
        cts = conn.Cts;

        conn.Client.OnError += (_, e) => LogClientError(conn, e);
        Log.Info($"danmaku reader: connecting to {host}:{port.ToString(CultureInfo.InvariantCulture)} for room {roomId.ToString(CultureInfo.InvariantCulture)}");
        conn.Client.ConnectAsync(conn.Cts.Token).ContinueWith(
            _ => AfterConnect(conn), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Closes the current connection ("logout", then the socket) and ends its worker loops.</summary>
    public void Disconnect()
    {
        var conn = Interlocked.Exchange(ref _current, null);
        conn?.Close();
    }

    /// <summary>Leaves the watching scene.</summary>
    public void GoBack()
    {
        CancelReconnect();
        Disconnect();
        SceneObjectManage.Instance?.SwitchScene("StartScene");
    }

    /// <summary>Worker thread: the connect attempt is over. Logs in, joins the group, then starts delivering.</summary>
    private void AfterConnect(ReaderConnection conn)
    {
        if (conn.Cts.IsCancellationRequested) return;
        if (!conn.Client.IsConnected)
        {
            conn.Outcome = ConnectOutcome.Failed;
            return;
        }
        // The handler goes first, so the answer to the login cannot arrive before anyone listens.
        conn.Client.OnReceiveMessageRaw = record => Receive(conn, record);
        conn.Client.Login(conn.RoomId);
        conn.Client.JoinGroup(GroupId);
        conn.Outcome = ConnectOutcome.Ready;
    }

    /// <summary>Receive thread: sorts one record into the queues of the connection that received it.</summary>
    private void Receive(ReaderConnection conn, BaseMessage record)
    {
        var quiz = QuizWatcher;
        if (quiz != null)
        {
            try { quiz.rquizilnProc(record); }
            catch (Exception e) { Log.Exception("quiz watcher (rquiziln)", e); }
            try { quiz.rquizisnProc(record); }
            catch (Exception e) { Log.Exception("quiz watcher (rquizisn)", e); }
        }

        string type = record.type;
        if (type == "chatmsg")
        {
            // Stamped on arrival: the layout drops a chat that has waited too long to be a live one. Everything is read
            // through its map, so the text of the whole record as received (a third of what a chat holds) is not kept
            // for the seconds the layout, the danmaku and the chat list's ring hold it.
            var chat = new ChatMessage(record) { ReceivedAt = Now, MessageBody = "" };
            Recorder?.Write(record);
            conn.Chat.Enqueue(chat);
            if (DanMuStatistics.NeedCollectHotWord) DanMuStatistics.Instance?.HotWordCollect(chat.txt);
        }
        else if (type == "keeplive")
        {
            keepliveData.ReceiveKeepLiveTime = DateTime.Now;
        }
        else if (type == "loginres")
        {
            conn.LoggedIn = true;
        }
        else if (type is "dgb" or "uenter" or "newblackres")
        {
            conn.RoomEvents.Enqueue(record); // dropped when the list does not keep up: the queue is bounded
            if (type == "newblackres" && FilterCommonManage.AutoBanJinYanUser) conn.Mutes.Enqueue(record);
        }
    }

    private static void LogClientError(ReaderConnection conn, ExceptionEventArgs e)
    {
        if (conn.Cts.IsCancellationRequested) return; // our own close
        var state = e.State is { Length: > 200 } s ? s[..200] + "…" : e.State;
        Log.Warning($"danmaku reader (room {conn.RoomId.ToString(CultureInfo.InvariantCulture)}): {e.Error.GetType().Name}: {e.Error.Message}" +
                    (state is null ? "" : " [" + state + "]"));
    }

    // ---- per frame ----

    protected override void Update()
    {
        var conn = Volatile.Read(ref _current);
        if (conn == null)
        {
            if (_reconnectAt is { } due && Now >= due) Reconnect();
            return;
        }
        switch (conn.Outcome)
        {
            case ConnectOutcome.Pending:
                return;
            case ConnectOutcome.Failed:
                ConnectionFailed(conn, lost: false);
                return;
        }
        if (!conn.Client.IsConnected)
        {
            ConnectionFailed(conn, lost: conn.ReadySince != null);
            return;
        }
        if (conn.ReadySince == null)
        {
            conn.ReadySince = DateTime.Now;
            conn.ReadyAt = Now;
            Log.Info($"danmaku reader: connected for room {conn.RoomId.ToString(CultureInfo.InvariantCulture)}");
        }
        if (!conn.Healthy && (conn.LoggedIn || Now - conn.ReadyAt >= HealthySeconds))
        {
            conn.Healthy = true;
            if (_inTrouble)
            {
                ReleaseTrouble();
                Notify(ReconnectedNotice, problem: false);
            }
            else TellNotice(ConnectedNotice);
            _inTrouble = false;
            _backoff.Reset();
            Log.Info($"danmaku reader: ready for room {conn.RoomId.ToString(CultureInfo.InvariantCulture)}" +
                     (conn.LoggedIn ? "" : " (no login answer, but the connection holds)"));
        }
        KeepLiveWatchdog(conn.ReadySince.Value);
        ApplyOneMute(conn);
    }

    /// <summary>
    /// Logs once for each keep-alive sent while the last answer (or, before any answer, the moment the connection
    /// became ready) is 3 or more seconds older than one keep-alive interval. Logging only; nothing is closed.
    /// </summary>
    private void KeepLiveWatchdog(DateTime readySince)
    {
        var send = keepliveData.SendKeepLiveTime;
        var receive = keepliveData.ReceiveKeepLiveTime;
        var since = receive > readySince ? receive : readySince;
        long gap = (long)(send - since).TotalSeconds; // whole seconds, fractions dropped
        if (gap - KeepLiveSendInterval / 1000 < KeepLiveGraceSeconds) return;
        if (send == _lastWatchdogSend) return;
        _lastWatchdogSend = send;
        Log.Warning(KeepLiveWatchdogText + Stamp(send) + "  " + Stamp(receive));
    }

    private void ApplyOneMute(ReaderConnection conn)
    {
        if (!FilterCommonManage.AutoBanJinYanUser) return;
        var notice = conn.Mutes.Dequeue();
        if (notice == null || !notice.ContainsKey("dnic")) return;
        FilterLists.AddFilterUser(notice.GetValue("dnic", ""));
    }

    // ---- failure and reconnection ----

    private void ConnectionFailed(ReaderConnection conn, bool lost)
    {
        if (!ReferenceEquals(Interlocked.CompareExchange(ref _current, null, conn), conn)) return;
        conn.Close();
        double delay = _backoff.NextDelay();
        _reconnectAt = Now + delay;
        string host = conn.Client.Address, port = conn.Client.Port.ToString(CultureInfo.InvariantCulture);
        Log.Warning(lost
            ? $"danmaku reader: the connection to {host}:{port} (room {conn.RoomId.ToString(CultureInfo.InvariantCulture)}) was lost; reconnecting in {delay.ToString(CultureInfo.InvariantCulture)} s"
            : $"danmaku reader: cannot connect to {host}:{port} (room {conn.RoomId.ToString(CultureInfo.InvariantCulture)}); next attempt in {delay.ToString(CultureInfo.InvariantCulture)} s");
        if (!_inTrouble)
        {
            _inTrouble = true;
            Notify(lost ? ConnectionLostNotice : CannotConnectNotice, problem: true);
        }
    }

    private void Reconnect()
    {
        _reconnectAt = null;
        Log.Info($"danmaku reader: reconnection attempt {_backoff.Attempts.ToString(CultureInfo.InvariantCulture)}");
        Connect();
    }

    private void CancelReconnect() => _reconnectAt = null;

    private void TellNotice(string text)
    {
        try { ConnectionNotice?.Invoke(text); }
        catch (Exception e) { Log.Exception("a danmaku connection notice listener", e); }
    }

    private void Notify(string text, bool problem)
    {
        TellNotice(text);
        if (problem)
        {
            try { ConnectionProblem?.Invoke(text); }
            catch (Exception e) { Log.Exception("a danmaku connection problem listener", e); }
            // The trouble lasts until the connection is back: its notice stays over the picture as long.
            _heldNotice = text;
            TipsManage.HoldStatic(text, NoticeSeconds);
            return;
        }
        TipsManage.ShowTipsMsgStatic(text, NoticeSeconds);
    }

    /// <summary>The trouble notice shown until the connection is back (or the room is left).</summary>
    private string? _heldNotice;

    private void ReleaseTrouble()
    {
        if (_heldNotice is not { } held) return;
        _heldNotice = null;
        TipsManage.ReleaseStatic(held);
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static double Now => Time.realtimeSinceStartupAsDouble;
}
