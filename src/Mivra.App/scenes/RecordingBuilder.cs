/*
 * Builds the recording and replay controls on the watching scene's control overlay and wires them
 * to the two components that do the work. The record button and its RoomRecorder share one object,
 * while ReplayPlayer sits on a holder around the replay bar. Clicks and slider changes go to those
 * components, which get the labels, slider and scene switch they need as properties. The returned
 * record hands out the pieces built here.
 */
using System.Numerics;
using Mivra.App.Recording;
using Mivra.App.Shell;
using Mivra.Engine;
using static Mivra.App.Scenes.SettingsWidgets;

namespace Mivra.App.Scenes;

/// <summary>The record control and the replay bar (tests reach them here).</summary>
public sealed record RecordingParts(RoomRecorder Recorder, Button RecordButton, ReplayPlayer Replay, GameObject Bar,
    Button Pause, Button Speed, Slider Seek, Button Export, Button Stop);

/// <summary>
/// Puts the record control under the watching scene's top bar, at the right, and the replay bar (pause, speed, seek
/// with the time, XML export, end) across the scene below the top bar; both live on the control overlay, above the
/// danmaku.
/// </summary>
public static class RecordingBuilder
{
    /// <summary>
    /// The 48-high buttons, centred in this height, leave 8 above and below, which the seek area's
    /// vertical insets match.
    /// </summary>
    public const float BarHeight = 64;

    /// <summary>
    /// Each call adds a new set of controls, so call it once per set of scenes.
    /// </summary>
    public static RecordingParts Attach(SceneRefs refs)
    {
        ArgumentNullException.ThrowIfNull(refs);
        var overlay = refs.ControlOverlay;

        var recordObj = ScenesLayout.Box("RecordBtn", overlay, new Vector2(1, 1), new Vector2(120, 48), new Vector2(-120, -(ScenesLayout.ControlBarHeight + 12)));
        recordObj.transform.pivot = new Vector2(1, 1);
        AddImage(recordObj, new Color(0, 0, 0, 0.6f));
        var recordLabel = Label("Text", recordObj, "● 录制", 22, new Color(1f, 0.35f, 0.35f), TextAnchor.MiddleCenter);
        var recordButton = recordObj.AddComponent<Button>();
        var recorder = recordObj.AddComponent<RoomRecorder>();
        recorder.ButtonLabel = recordLabel;
        recordButton.onClick.AddListener(recorder.Toggle);

        // The player lives on this holder, not on the bar, so hiding the bar leaves the
        // component's own object active.
        var holder = ScenesLayout.Area("Replay", overlay);
        var bar = ScenesLayout.TopBand("ReplayBar", holder, BarHeight, ScenesLayout.ControlBarHeight);
        AddImage(bar, new Color(0, 0, 0, 0.8f));
        var pause = TextButton("PauseBtn", bar, "❚❚", new Vector2(0, 0.5f), new Vector2(64, 48), new Vector2(8, 0));
        var speed = TextButton("SpeedBtn", bar, "1×", new Vector2(0, 0.5f), new Vector2(72, 48), new Vector2(80, 0), Field, Ink);
        var stop = TextButton("StopBtn", bar, "✕", new Vector2(1, 0.5f), new Vector2(56, 48), new Vector2(-8, 0), Field, Ink);
        var export = TextButton("ExportBtn", bar, "导出 XML", new Vector2(1, 0.5f), new Vector2(120, 48), new Vector2(-72, 0));
        var time = ScenesLayout.Box("Time", bar, new Vector2(1, 0.5f), new Vector2(150, 48), new Vector2(-200, 0));
        var timeLabel = Label("Text", time, "00:00 / --:--", 22, Color.white, TextAnchor.MiddleCenter);
        var seekArea = ScenesLayout.Area("Seek", bar);
        // Keeps the slider clear of its neighbours: speed ends at 80 + 72 = 152 and time begins
        // 200 + 150 = 350 from the right. Moving or resizing those means changing these insets.
        seekArea.transform.offsetMin = new Vector2(164, 8);
        seekArea.transform.offsetMax = new Vector2(-360, -8);
        var seek = Slider(seekArea, 0f, 1f);

        var replay = holder.AddComponent<ReplayPlayer>();
        replay.Bar = bar;
        replay.PauseLabel = pause.GetComponentInChildren<Text>();
        replay.SpeedLabel = speed.GetComponentInChildren<Text>();
        replay.TimeLabel = timeLabel;
        replay.SeekSlider = seek;
        replay.HideWhileReplaying = recordObj;
        replay.OpenScene = () =>
        {
            if (!refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName)) refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        };
        pause.onClick.AddListener(replay.TogglePause);
        speed.onClick.AddListener(replay.NextSpeed);
        // The slider runs from 0 to 1, so SeekTo receives a fraction, not seconds.
        seek.onValueChanged.AddListener(replay.SeekTo);
        export.onClick.AddListener(replay.ExportXml);
        stop.onClick.AddListener(replay.End);
        // Hidden only after the label lookups above, which do not ask for inactive objects.
        bar.SetActive(false);

        refs.AddPlayLifeCycle(recordObj);
        refs.AddPlayLifeCycle(holder);
        return new RecordingParts(recorder, recordButton, replay, bar, pause, speed, seek, export, stop);
    }
}
