using System.Globalization;
using Mivra.Api;
using Mivra.Api.Entity;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// Opens a room by its number (from the command line, a followed room, the small window at start): asks the open API
/// for its record (waiting at most <see cref="LookupTimeout"/>, with the shared progress ring turning meanwhile),
/// makes it the current room — or, when the lookup could not be made, a record holding only its number, with a notice
/// saying why the title shows a number — and then switches to the watching scene, as a tap on the room's card would.
/// A room the open API says it does not know is not opened: the browsing scene stays and shows "找不到房间".
/// </summary>
public static class StartRoomOpener
{
    public static TimeSpan LookupTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The notice when the open API did not answer in time; the room opens under its number (its title shows it).</summary>
    public const string TimedOutNotice = "查询房间超时，先按房间号进入";

    /// <summary>The notice when the lookup failed otherwise (refused, unreadable); the room opens under its number.</summary>
    public const string FailedNotice = "查询房间失败，先按房间号进入";

    public const float NoticeSeconds = 3f;

    private enum Outcome { Found, Unknown, TimedOut, Failed }

    /// <summary>Starts the lookup; the switch happens on the main thread once it has ended. Returns the lookup.</summary>
    public static Task Open(SceneObjectManage manager, int roomId)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var engine = Mivra.Engine.Engine.Current ?? throw new InvalidOperationException("Create the engine first.");
        RoomInfoManage.RoomId = roomId;
        // The wait can last the whole time-out when the platform is silent: the user sees that something is going on.
        var progress = ProgressIndicatorManage.Instance?.Hold();
        return Lookup(roomId).ContinueWith(t =>
        {
            var (room, outcome) = t.IsCompletedSuccessfully ? t.Result : (null, Outcome.Failed);
            engine.Dispatcher.Enqueue(() =>
            {
                progress?.Dispose();
                Enter(manager, roomId, room, outcome);
            });
        }, TaskScheduler.Default);
    }

    private static void Enter(SceneObjectManage manager, int roomId, RoomEntity? room, Outcome outcome)
    {
        // The user may have picked another room meanwhile: that one stays.
        if (RoomInfoManage.RoomId != roomId || !manager.IsAlive()) return;
        switch (outcome)
        {
            case Outcome.Unknown:
                RoomInfoManage.RoomId = 0;
                Toasts.Show(RoomLookup.NotFoundMessage, RoomInfoManage.NoticeSeconds);
                return;
            case Outcome.TimedOut: Toasts.ShowError(TimedOutNotice, NoticeSeconds); break;
            case Outcome.Failed: Toasts.ShowError(FailedNotice, NoticeSeconds); break;
        }
        RoomInfoManage.RoomEntity = room ?? new RoomEntity { room_id = roomId, room_name = roomId.ToString(CultureInfo.InvariantCulture) };
        manager.SwitchScene(SceneObjectManage.PlaySceneName);
    }

    /// <summary>The room's record, or none with why: unknown to the open API, no answer in time, or a failed request.</summary>
    private static async Task<(RoomEntity? Room, Outcome Outcome)> Lookup(int roomId)
    {
        using var cts = new CancellationTokenSource(LookupTimeout);
        try
        {
            var client = new MivraApiClient(AppSettings.Get(MivraApiClient.OpenApiHostKey), AppSettings.Get(MivraApiClient.AppApiV1HostKey));
            var answer = await client.GetRoomAsync_Task(cts.Token, roomId).ConfigureAwait(false);
            if (answer is { error: 0, data: { } room } && room.room_id == roomId) return (room, Outcome.Found);
            if (answer != null)
            {
                Log.Warning($"room {roomId} was not found");
                return (null, Outcome.Unknown);
            }
            Log.Warning($"room {roomId} got no answer; it opens under its number");
        }
        catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && cts.IsCancellationRequested))
        {
            Log.Warning($"room {roomId} got no answer within {Math.Min(LookupTimeout.TotalSeconds, SharedHttp.RequestTimeout.TotalSeconds):0.#} s; it opens under its number");
            return (null, Outcome.TimedOut);
        }
        catch (Exception e)
        {
            Log.Warning($"room {roomId} could not be looked up ({e.GetBaseException().Message}); it opens under its number");
        }
        return (null, Outcome.Failed);
    }
}
