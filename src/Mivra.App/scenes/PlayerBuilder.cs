using System.Numerics;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;
using static Mivra.App.Scenes.SettingsWidgets;

namespace Mivra.App.Scenes;

/// <summary>The parts of the player placed in the scenes.</summary>
public sealed record PlayerParts(
    MivraPlayer Player,
    MediaPlayerCtrl Media,
    RawImage FullScreen,
    Text Notice,
    RawImage Mini,
    Button MiniFullScreen,
    Button MiniClose,
    Button MiniEntry);

/// <summary>
/// Puts the player into the scenes: the controller and the video player component on an always-active object (the
/// mini picture plays in the browsing scene), the full-screen picture inside the watching scene's video surface
/// (which cuts off what an "adapt" picture covers beyond the window) with its notice label, and the mini picture
/// over the browsing scene with its full-screen and close handles. The watching scene's controls get a mini-picture
/// entry: it returns to browsing with the room playing in the mini picture.
/// </summary>
public static class PlayerBuilder
{
    public static PlayerParts Attach(SceneRefs refs, int? miniRoomId = null)
    {
        ArgumentNullException.ThrowIfNull(refs);
        var holder = new GameObject("Player", refs.App.transform);
        var media = holder.AddComponent<MediaPlayerCtrl>();

        // ---- full screen ----
        var surface = refs.VideoSurface;
        surface.AddComponent<RectMask>();
        var imgObj = ScenesLayout.Box("VideoImg", surface, new Vector2(0.5f, 0.5f), new Vector2(960, 540), Vector2.Zero);
        var img = imgObj.AddComponent<RawImage>();
        img.raycastTarget = false;
        imgObj.SetActive(false);
        var notice = Label("VideoNotice", surface, "", 26, Color.white, TextAnchor.MiddleCenter, inset: 40);
        notice.wrap = true;
        notice.gameObject.SetActive(false);

        // ---- mini picture over the browsing scene ----
        var start = refs.StartScene.gameObject;
        var miniObj = ScenesLayout.Box("LittlePlayImg", start, new Vector2(1, 0.5f), new Vector2(320, 180), Vector2.Zero);
        miniObj.transform.pivot = new Vector2(0.5f, 0.5f); // placed by its centre, relative to the right middle
        var mini = miniObj.AddComponent<RawImage>();
        mini.color = Color.white;
        miniObj.AddComponent<LittlePlayImageManage>();
        // Its first two children are the handles the first frame sizes.
        var full = Handle("FullScreenBtn", miniObj, new Vector2(0, 1), "□");
        var close = Handle("CloseBtn", miniObj, new Vector2(1, 1), "×");
        var miniNotice = Label("MiniNotice", miniObj, "", 18, Color.white, TextAnchor.MiddleCenter, inset: 8);
        miniNotice.wrap = true;
        miniNotice.gameObject.SetActive(false);
        miniObj.SetActive(false);

        holder.AddComponent<Images.MakeGif>(); // the key P records the video picture
        var player = holder.AddComponent<MivraPlayer>();
        player.mediaPlayerCtrl = media;
        player.img = img;
        player.littlePlayImg = mini;
        player.notice = notice;
        player.littleNotice = miniNotice;

        var manage = miniObj.GetComponent<LittlePlayImageManage>()!;
        close.onClick.AddListener(() => { manage.AniClose(); player.CloseLittlePlay(); });
        full.onClick.AddListener(player.LittlePlayFullScreen);

        // ---- the watching scene's mini entry ----
        // On a small rail at the right edge of the controls: the top bar's right end holds follow and quiz.
        var entryObj = ScenesLayout.Box("MiniEntry", refs.ControlOverlay, new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-8, 110));
        AddImage(entryObj, new Color(0, 0, 0, 0.55f));
        Label("Label", entryObj, "▣", 40, Color.white, TextAnchor.MiddleCenter);
        var entry = entryObj.AddComponent<Button>();
        entry.onClick.AddListener(() =>
        {
            refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
            player.LittlePlay();
        });

        holder.AddComponent<JoinLatencyLog>().DanmakuArea = refs.DanmakuArea.transform;
        refs.AddPlayLifeCycle(holder);
        if (miniRoomId is int miniRoom and > 0)
        {
            // After every component has started, as a tap on a room card's mini-play control would.
            Mivra.Engine.Engine.Current!.Dispatcher.Enqueue(() =>
            {
                RoomInfoManage.RoomId = miniRoom;
                player.LittlePlay();
            });
        }
        return new PlayerParts(player, media, img, notice, mini, full, close, entry);
    }

    private static Button Handle(string name, GameObject parent, Vector2 corner, string glyph)
    {
        var go = ScenesLayout.Box(name, parent, corner, new Vector2(40, 40), Vector2.Zero);
        go.transform.pivot = corner;
        AddImage(go, new Color(0, 0, 0, 0.55f));
        Label("Label", go, glyph, 26, Color.white, TextAnchor.MiddleCenter);
        return go.AddComponent<Button>();
    }
}
