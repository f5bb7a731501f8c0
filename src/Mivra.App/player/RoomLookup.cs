using System.Globalization;
using System.Text.Json;
using Mivra.Api;
using Mivra.Api.Entity;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The room lookup behind the panel: parses the typed text, asks the open API by id or by name, and on the worker
/// thread that completes the request writes the current room first and then the state and the change flag. The main
/// thread takes the flag once per frame (<see cref="TryTakeChange"/>) and only then reads the state and the room.
/// A lookup that was superseded by a newer one, or cleared, changes nothing when its answer comes in late: otherwise
/// an old answer arriving after a newer one would make the old room the current one.
/// </summary>
public sealed class RoomLookup
{
    public const string NotFoundMessage = "找不到房间";
    public const string FailedMessage = "查询房间失败，请检查网络后重试";
    public const string TimedOutMessage = "查询房间超时，请稍后重试";
    public const string UnreadableMessage = "房间信息无法读取，请稍后重试";

    private readonly object _gate = new();
    private readonly MivraApiClient? _client;
    private CancellationTokenSource _cts = new();
    private LoadingStateEnum _state = LoadingStateEnum.ready;
    private bool _changed;
    private int _generation;
    private string? _notice;
    private string _text = "";
    private string? _found;

    /// <param name="client">The open-API client; null when the host settings are unusable (every lookup then fails).</param>
    public RoomLookup(MivraApiClient? client) => _client = client;

    public LoadingStateEnum State
    {
        get { lock (_gate) return _state; }
    }

    /// <summary>The cancellation source of the latest lookup.</summary>
    public CancellationTokenSource Cts
    {
        get { lock (_gate) return _cts; }
    }

    /// <summary>Whether the state changed since the main thread last took it.</summary>
    public bool Changed => Volatile.Read(ref _changed);

    /// <summary>The running (or last) lookup, continuation included: it ends once the panel's state was written.</summary>
    public Task? RoomEntityTask { get; private set; }

    /// <summary>Starts a lookup of <paramref name="text"/> (a decimal room id, else a room name). Main thread.</summary>
    public void Start(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int generation;
        CancellationToken ct;
        lock (_gate)
        {
            if (_state == LoadingStateEnum.start) Supersede();
            generation = ++_generation;
            _notice = null;
            _found = null;
            _text = text;
            ct = _cts.Token;
            SetStateLocked(LoadingStateEnum.start);
        }

        bool byId = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id);
        RoomInfoManage.RoomId = byId ? id : 0;

        try
        {
            if (_client == null) throw new InvalidOperationException("the open-API host setting is missing or invalid");
            var request = byId ? _client.GetRoomAsync_Task(ct, id) : _client.GetRoomAsync_Task(ct, name: text);
            RoomEntityTask = request.ContinueWith(t => Complete(t, generation), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            // Never leave the spinner turning for a request that never started.
            Log.Warning($"room lookup could not start: {e.Message}");
            lock (_gate)
            {
                if (generation == _generation)
                {
                    _notice = FailedMessage;
                    SetStateLocked(LoadingStateEnum.finish);
                }
            }
            RoomEntityTask = Task.CompletedTask;
        }
    }

    /// <summary>Back to <see cref="LoadingStateEnum.ready"/>; a running lookup is cancelled and its answer ignored.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            if (_state == LoadingStateEnum.start) Supersede();
            _generation++;
            _notice = null;
            _found = null;
            SetStateLocked(LoadingStateEnum.ready);
        }
    }

    /// <summary>Main thread, once per frame: when the state changed, clears the flag and gives the state.</summary>
    public bool TryTakeChange(out LoadingStateEnum state) => TryTakeChange(out state, out _);

    /// <summary>
    /// As <see cref="TryTakeChange(out LoadingStateEnum)"/>, with the notice the user should see about the lookup
    /// that ended (<see cref="NotFoundMessage"/>, <see cref="FailedMessage"/>, <see cref="TimedOutMessage"/>,
    /// <see cref="UnreadableMessage"/>), or none; each notice is given once.
    /// </summary>
    public bool TryTakeChange(out LoadingStateEnum state, out string? notice) => TryTakeChange(out state, out notice, out _);

    /// <summary>
    /// As above, with the text of the lookup that found its room (<paramref name="found"/>), given once, or null
    /// when the lookup ended without one (not found, failed) or has not ended.
    /// </summary>
    public bool TryTakeChange(out LoadingStateEnum state, out string? notice, out string? found)
    {
        state = LoadingStateEnum.ready;
        notice = null;
        found = null;
        if (!Volatile.Read(ref _changed)) return false;
        lock (_gate)
        {
            _changed = false;
            state = _state;
            notice = _notice;
            _notice = null;
            found = _found;
            _found = null;
        }
        return true;
    }

    /// <summary>Cancels every lookup for good (the panel is going away).</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _generation++;
            _cts.Cancel();
        }
    }

    private void Supersede()
    {
        _cts.Cancel();
        // Not disposed: the cancelled request may still be reading its token on a worker thread.
        _cts = new CancellationTokenSource();
    }

    private void SetStateLocked(LoadingStateEnum state)
    {
        _state = state;
        Volatile.Write(ref _changed, true);
        FrameWake.Request(); // an answer from a worker is shown by the next frame, idle or not
    }

    private void Complete(Task<IEntity<RoomEntity>?> request, int generation)
    {
        lock (_gate)
        {
            if (generation != _generation) return;
            if (!request.IsCompletedSuccessfully || request.Result is null)
            {
                var cause = request.Exception?.GetBaseException();
                if (cause != null) Log.Warning($"room lookup failed: {cause.Message}");
                // No answer (refused, timed out, unreadable): the current room stays what it was, and the notice
                // says which, since waiting helps a silent host and checking the network a refused one.
                if (!request.IsCanceled)
                {
                    _notice = cause switch
                    {
                        TimeoutException => TimedOutMessage,
                        JsonException => UnreadableMessage,
                        _ => FailedMessage,
                    };
                }
                SetStateLocked(LoadingStateEnum.finish);
            }
            else if (request.Result is { error: 0, data: { } room })
            {
                RoomInfoManage.RoomId = room.room_id;
                RoomInfoManage.RoomEntity = room;
                _found = _text;
                SetStateLocked(LoadingStateEnum.finish);
            }
            else
            {
                Log.Info(NotFoundMessage);
                _notice = NotFoundMessage;
                SetStateLocked(LoadingStateEnum.ready);
            }
        }
    }
}
