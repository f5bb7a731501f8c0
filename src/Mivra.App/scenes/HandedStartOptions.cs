using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// What a second start of the app asked for, done by the running one (main thread), as the user's own clicks would:
/// a room to watch (leaving the room being watched first), a room in the mini picture or the picture-in-picture window, a lookup, a page, a replay.
/// </summary>
public static class HandedStartOptions
{
    public static void Apply(SceneRefs refs, AppStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(refs);
        ArgumentNullException.ThrowIfNull(options);
        bool wantsBrowsing = options.RoomId is > 0 || options.MiniRoomId is > 0 || options.PipRoomId is > 0 || options.Lookup != null
            || (options.OpenPage is { } page && !StartPageOpener.LiesOverWatching(page));
        if (wantsBrowsing && refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName) && options.ReplayFile == null)
            LeaveRoom(refs);

        if (options.ReplayFile is { } replay) Recording.ReplayPlayer.Instance?.Play(replay);
        if (options.RoomId is int roomId and > 0) StartRoomOpener.Open(refs.SceneManager, roomId);
        else if (options.PipRoomId is int pip and > 0) PictureInPictureBuilder.OpenAtStart(refs.SceneManager, pip);
        else if (options.MiniRoomId is int mini and > 0 && MivraPlayer.Instance is { } player)
        {
            RoomInfoManage.RoomId = mini;
            player.LittlePlay();
        }
        if (options.Lookup is { } lookup && refs.Lookup is { } panel)
        {
            panel.Manage.SetInputText(lookup);
            panel.Manage.InitialRoomInfo(lookup);
        }
        if (options.OpenPage is { } open && (options.RoomId is not > 0 || StartPageOpener.LiesOverWatching(open))) StartPageOpener.Open(refs, open);
        Log.Info("acted on the command line of a second start");
    }

    /// <summary>Back to browsing the way the room's back button goes (its clean-up included).</summary>
    private static void LeaveRoom(SceneRefs refs)
    {
        if (refs.BackButton.GetComponent<ChangeScene>() is { } back) back.ChangeSceneByName("Start");
        else refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
    }
}
