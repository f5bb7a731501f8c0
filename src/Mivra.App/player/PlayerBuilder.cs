using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Player;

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

    /// <summary>
    /// The player on an always-active holder of <paramref name="app"/>: its picture on <paramref name="surface"/>,
    /// the mini picture over <paramref name="browsing"/>, the rail's buttons on <paramref name="controlOverlay"/>;
    /// it hears <paramref name="watching"/> and leaves it through <paramref name="scenes"/>; the join latency is
    /// timed to the first danmaku of <paramref name="danmakuArea"/>. <paramref name="miniRoomId"/> plays in the mini
    /// picture at start.
    /// </summary>
    public static PlayerParts Attach(GameObject app, LogicScene watching, GameObject browsing, GameObject surface,
        GameObject controlOverlay, GameObject danmakuArea, SceneObjectManage scenes, int? miniRoomId = null, GameObject? noticeArea = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(watching);
        ArgumentNullException.ThrowIfNull(browsing);
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(controlOverlay);
        ArgumentNullException.ThrowIfNull(danmakuArea);
        ArgumentNullException.ThrowIfNull(scenes);
        var holder = new GameObject("Player", app.transform);
        var media = holder.AddComponent<MediaPlayerCtrl>();

        // ---- full screen ----
        surface.AddComponent<RectMask>();
        var imgObj = Layout.Box("VideoImg", surface, new Vector2(0.5f, 0.5f), new Vector2(960, 540), Vector2.Zero);
        var img = imgObj.AddComponent<RawImage>();
        img.raycastTarget = false;
        imgObj.SetActive(false);
        var shade = NoticeShade("VideoNoticeShade", surface);
        // Over the danmaku (beneath them every line crossed it out), on a plate of its own, in the picture's area.
        var notices = noticeArea ?? surface;
        var plateObj = Layout.Box("VideoNoticePlate", notices, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        AddImage(plateObj, OverlayBar, raycastTarget: false);
        plateObj.SetActive(false);
        // Clear of the right rail on both sides, so a long message (a missing ffmpeg and its install line) wraps
        // before the rail's buttons instead of running under them, and stays centred on the picture.
        var notice = Label("VideoNotice", notices, "", 26, Color.white, TextAnchor.MiddleCenter, inset: Layout.RightRailClearance);
        notice.wrap = true;
        notice.gameObject.SetActive(false);
        var plate = notices.AddComponent<NoticePlate>();
        plate.Notice = notice;
        plate.Plate = plateObj.transform;

        // ---- mini picture over the browsing scene ----
        var start = browsing;
        var miniObj = Layout.Box("LittlePlayImg", start, new Vector2(1, 0.5f), new Vector2(320, 180), Vector2.Zero);
        miniObj.transform.pivot = new Vector2(0.5f, 0.5f); // placed by its centre, relative to the right middle
        var mini = miniObj.AddComponent<RawImage>();
        mini.color = Color.white;
        miniObj.AddComponent<LittlePlayImageManage>();
        // Its first two children are the handles the first frame sizes.
        var full = Handle("FullScreenBtn", miniObj, new Vector2(0, 1), "□");
        var close = Handle("CloseBtn", miniObj, new Vector2(1, 1), "×");
        var miniShade = NoticeShade("MiniNoticeShade", miniObj);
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
        player.noticeShade = shade;
        player.littleNoticeShade = miniShade;

        var manage = miniObj.GetComponent<LittlePlayImageManage>()!;
        close.onClick.AddListener(() => { manage.AniClose(); player.CloseLittlePlay(); });
        full.onClick.AddListener(player.LittlePlayFullScreen);
        // Room cards and carousel pictures set the current room, then start the mini picture here.
        Views.RoomItemUI.StartMiniPlay = player.LittlePlay;

        // ---- the watching scene's mini entry ----
        // On a small rail at the right edge of the controls: the top bar's right end holds follow and quiz.
        var entryObj = Layout.Box("MiniEntry", controlOverlay, new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-8, 110));
        AddImage(entryObj, OverlayBar);
        Label("Label", entryObj, "▣", 40, Color.white, TextAnchor.MiddleCenter);
        var entry = entryObj.AddComponent<Button>();
        entry.onClick.AddListener(() =>
        {
            scenes.SwitchScene(SceneObjectManage.StartSceneName);
            player.LittlePlay();
        });

        holder.AddComponent<JoinLatencyLog>().DanmakuArea = danmakuArea.transform;
        // Play/pause (a resumed pause continues the same stream) and the picture on/off (the sound goes on).
        var pause = RailButton("PauseBtn", controlOverlay, -38, "❚❚");
        var pauseLabel = pause.GetComponentInChildren<Text>(includeInactive: true)!;
        pause.onClick.AddListener(() =>
        {
            bool playing = !player.isPause;
            player.SwitchState(!playing);
            pauseLabel.text = player.isPause ? "▶" : "❚❚";
        });
        player.AddressHandled += _ => pauseLabel.text = "❚❚"; // a new request plays from the start
        player.PauseChanged += () => pauseLabel.text = player.isPause ? "▶" : "❚❚";
        var see = RailButton("PictureBtn", controlOverlay, -112, "画面");
        var seeLabel = see.GetComponentInChildren<Text>(includeInactive: true)!;
        seeLabel.fontSize = 20;
        see.onClick.AddListener(() =>
        {
            bool shown = img.enabled;
            player.SwitchStateSee(!shown);
            seeLabel.color = shown ? new Color(1, 1, 1, 0.45f) : Color.white;
        });
        watching.AddLifeCycle(holder);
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

    /// <summary>A button on the controls' right rail, <paramref name="y"/> units from the middle.</summary>
    private static Button RailButton(string name, GameObject overlay, float y, string glyph)
    {
        var go = Layout.Box(name, overlay, new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-8, y));
        AddImage(go, OverlayBar);
        Label("Label", go, glyph, 30, Color.white, TextAnchor.MiddleCenter);
        return go.AddComponent<Button>();
    }

    /// <summary>Dims the picture behind a notice: a frozen picture of a lost stream would swallow white text.</summary>
    private static GameObject NoticeShade(string name, GameObject parent)
    {
        var go = Layout.Area(name, parent);
        AddImage(go, new Color(0, 0, 0, 0.75f), raycastTarget: false);
        go.SetActive(false);
        return go;
    }

    private static Button Handle(string name, GameObject parent, Vector2 corner, string glyph)
    {
        var go = Layout.Box(name, parent, corner, new Vector2(40, 40), Vector2.Zero);
        go.transform.pivot = corner;
        AddImage(go, new Color(0, 0, 0, 0.55f));
        Label("Label", go, glyph, 26, Color.white, TextAnchor.MiddleCenter);
        return go.AddComponent<Button>();
    }
}
