using System.Globalization;
using Mivra.Api;
using Mivra.Api.Entity;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// Opens the room named on the command line: asks the open API for its record (waiting at most
/// <see cref="LookupTimeout"/>), makes it the current room — or, when the lookup could not be made, a record holding
/// only its number — and then switches to the watching scene, as a tap on the room's card would. A room the open
/// API says it does not know is not opened: the browsing scene stays and shows "找不到房间".
/// </summary>
public static class StartRoomOpener
{
    public static TimeSpan LookupTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Starts the lookup; the switch happens on the main thread once it has ended. Returns the lookup.</summary>
    public static Task Open(SceneObjectManage manager, int roomId)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var engine = Mivra.Engine.Engine.Current ?? throw new InvalidOperationException("Create the engine first.");
        RoomInfoManage.RoomId = roomId;
        return Lookup(roomId).ContinueWith(t =>
        {
            var (room, unknown) = t.IsCompletedSuccessfully ? t.Result : (null, false);
            engine.Dispatcher.Enqueue(() => Enter(manager, roomId, room, unknown));
        }, TaskScheduler.Default);
    }

    private static void Enter(SceneObjectManage manager, int roomId, RoomEntity? room, bool unknown)
    {
        // The user may have picked another room meanwhile: that one stays.
        if (RoomInfoManage.RoomId != roomId || !manager.IsAlive()) return;
        if (unknown)
        {
            RoomInfoManage.RoomId = 0;
            Toasts.Show(RoomLookup.NotFoundMessage, RoomInfoManage.NoticeSeconds);
            return;
        }
        RoomInfoManage.RoomEntity = room ?? new RoomEntity { room_id = roomId, room_name = roomId.ToString(CultureInfo.InvariantCulture) };
        manager.SwitchScene(SceneObjectManage.PlaySceneName);
    }

    /// <summary>The room's record; or none, with <c>Unknown</c> set when the open API answered that it has no such room.</summary>
    private static async Task<(RoomEntity? Room, bool Unknown)> Lookup(int roomId)
    {
        try
        {
            var client = new MivraApiClient(AppSettings.Get(MivraApiClient.OpenApiHostKey), AppSettings.Get(MivraApiClient.AppApiV1HostKey));
            using var cts = new CancellationTokenSource(LookupTimeout);
            var answer = await client.GetRoomAsync_Task(cts.Token, roomId).ConfigureAwait(false);
            if (answer is { error: 0, data: { } room } && room.room_id == roomId) return (room, false);
            if (answer != null)
            {
                Log.Warning($"room {roomId} from the command line was not found");
                return (null, true);
            }
            Log.Warning($"room {roomId} from the command line got no answer; it opens under its number");
        }
        catch (Exception e)
        {
            Log.Warning($"room {roomId} from the command line could not be looked up ({e.GetBaseException().Message}); it opens under its number");
        }
        return (null, false);
    }
}
