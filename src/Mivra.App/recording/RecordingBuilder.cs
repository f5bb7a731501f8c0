using System.Numerics;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Recording;

/// <summary>The record control and the replay bar (tests reach them here).</summary>
public sealed record RecordingParts(RoomRecorder Recorder, Button RecordButton, ReplayPlayer Replay, GameObject Bar,
    Button Pause, Button Speed, Slider Seek, Button Export, Button Stop);

/// <summary>
/// Puts the record control under the watching scene's top bar, at the right, and the replay bar (seek with the time
/// above; pause, speed, XML export and end below) at the bottom, where the send bar is when no replay runs; both
/// live on the control overlay, above the danmaku.
/// </summary>
public static class RecordingBuilder
{
    public const float BarHeight = 112, BarMargin = 8;

    /// <summary>
    /// The record control's right edge from the window's: left of the rail's 画中画 entry by the gap the rail's buttons
    /// keep between them (with 8 it stood flush against 画中画 at the rail's scale).
    /// </summary>
    public const float RecordRight = PictureInPictureBuilder.EntryRight + 64 + PictureInPictureBuilder.RailGap;

    /// <summary>
    /// Builds both over <paramref name="overlay"/> of <paramref name="scene"/>; a replay hides the record control,
    /// the follow control of <paramref name="topBar"/> and the send bar, and moves <paramref name="scenes"/> to the
    /// watching scene.
    /// </summary>
    public static RecordingParts Attach(LogicScene scene, GameObject overlay, GameObject topBar, SceneObjectManage scenes)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(overlay);
        ArgumentNullException.ThrowIfNull(topBar);
        ArgumentNullException.ThrowIfNull(scenes);

        // Left of the rail's two columns (the mini-picture entry at 8 from the edge, 画中画 at 80, each 64 wide): a
        // window wider than 16:10 has too little height to keep the rail's top below it, and at 1920x1080 it stood
        // over 画中画.
        var recordObj = Layout.Box("RecordBtn", overlay, new Vector2(1, 1), new Vector2(120, 48), new Vector2(-RecordRight, -(Layout.ControlBarHeight + 12)));
        recordObj.transform.pivot = new Vector2(1, 1);
        AddImage(recordObj, OverlayBar);
        var recordLabel = Label("Text", recordObj, "● 录制", 22, new Color(1f, 0.35f, 0.35f), TextAnchor.MiddleCenter);
        var recordButton = recordObj.AddComponent<Button>();
        var recorder = recordObj.AddComponent<RoomRecorder>();
        recorder.ButtonLabel = recordLabel;
        recordButton.onClick.AddListener(recorder.Toggle);

        var holder = Layout.Area("Replay", overlay);
        var bar = new GameObject("ReplayBar", holder.transform);
        var bt = bar.transform;
        bt.anchorMin = new Vector2(0, 0);
        bt.anchorMax = new Vector2(1, 0);
        bt.pivot = new Vector2(0.5f, 0);
        // In the send bar's place (it hides while a replay runs) and clear of the right rail's buttons, in either
        // orientation.
        bt.offsetMin = new Vector2(BarMargin, BarMargin);
        bt.offsetMax = new Vector2(-Layout.RightRailClearance, BarMargin + BarHeight);
        AddImage(bar, OverlayBar);
        // Upper row: the seek slider and the time; lower row: pause and speed at the left, export and end at the right.
        var seekRow = Layout.TopBand("SeekRow", bar, 48, 4);
        var time = Layout.Box("Time", seekRow, new Vector2(1, 0.5f), new Vector2(150, 48), new Vector2(-8, 0));
        var timeLabel = Label("Text", time, "00:00 / --:--", 22, Color.white, TextAnchor.MiddleCenter);
        var seekArea = Layout.Area("Seek", seekRow);
        seekArea.transform.offsetMin = new Vector2(8, 4);
        seekArea.transform.offsetMax = new Vector2(-166, -4);
        var seek = Slider(seekArea, 0f, 1f);
        var buttons = Layout.BottomBand("ButtonRow", bar, 56);
        var pause = TextButton("PauseBtn", buttons, "❚❚", new Vector2(0, 0.5f), new Vector2(64, 48), new Vector2(8, 0));
        var speed = TextButton("SpeedBtn", buttons, "1×", new Vector2(0, 0.5f), new Vector2(72, 48), new Vector2(80, 0), Field, Ink);
        var stop = TextButton("StopBtn", buttons, "✕ 结束", new Vector2(1, 0.5f), new Vector2(96, 48), new Vector2(-8, 0), Field, Ink);
        var export = TextButton("ExportBtn", buttons, "导出 XML", new Vector2(1, 0.5f), new Vector2(120, 48), new Vector2(-112, 0));
        // Short: in a portrait window the row holds pause, speed, both exports and the end button side by side.
        var exportAss = TextButton("ExportAssBtn", buttons, "ASS", new Vector2(1, 0.5f), new Vector2(52, 48), new Vector2(-236, 0));

        var replay = holder.AddComponent<ReplayPlayer>();
        replay.Bar = bar;
        replay.PauseLabel = pause.GetComponentInChildren<Text>(includeInactive: true);
        replay.SpeedLabel = speed.GetComponentInChildren<Text>(includeInactive: true);
        replay.TimeLabel = timeLabel;
        replay.SeekSlider = seek;
        // No room plays during a replay: recording, following and sending would all act on the room last chosen.
        GameObject?[] live = [recordObj, topBar.transform.Find("Follow")?.gameObject, overlay.transform.Find("SendBar")?.gameObject];
        replay.HideWhileReplaying = live.OfType<GameObject>().ToList();
        replay.OpenScene = () =>
        {
            if (!scenes.IsActive(SceneObjectManage.PlaySceneName)) scenes.SwitchScene(SceneObjectManage.PlaySceneName);
        };
        pause.onClick.AddListener(replay.TogglePause);
        speed.onClick.AddListener(replay.NextSpeed);
        seek.onValueChanged.AddListener(replay.SeekTo);
        export.onClick.AddListener(replay.ExportXml);
        exportAss.onClick.AddListener(replay.ExportAss);
        replay.ActiveScene = () => scenes.ActiveScene?.gameObject.name;
        replay.SwitchScene = scenes.SwitchScene;
        stop.onClick.AddListener(replay.Leave);
        bar.SetActive(false);

        scene.AddLifeCycle(recordObj);
        scene.AddLifeCycle(holder);
        return new RecordingParts(recorder, recordButton, replay, bar, pause, speed, seek, export, stop);
    }
}
