using System.Globalization;
using Mivra.App.Danmaku;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// Replays a recording in the watching scene: the danmaku layout takes its chats from a <see cref="ReplaySource"/>
/// instead of the live reader, with the same layout, display settings and block lists. The replay bar pauses and
/// resumes (Space too; the danmaku on screen hold still while paused), steps the speed through 0.5×, 1×, 2× and 4×
/// (the danmaku cross the screen at it too), seeks with its slider once the length is known, exports the recording
/// as XML danmaku beside it, and ends the replay. Leaving the scene ends it too. A recording with its video beside it
/// (named in its header, or of the same name stem) plays the picture and sound with the danmaku, in step through
/// pause, speed and seeking (<see cref="ReplayPicture"/>); a video that is missing or damaged is said, and the replay
/// is danmaku-only as one without a video is.
/// </summary>
public sealed class ReplayPlayer : Component, ILogicLifeCycle
{
    public const string CannotOpen = "无法回放：";
    /// <summary>"已导出 XML 弹幕：", "已导出 ASS 弹幕：".</summary>
    public static string ExportedNotice(string kind) => "已导出 " + kind + " 弹幕：";
    public const string ExportFailed = "导出失败：";
    public const string SeekFailed = "无法跳转：";
    public const string SeekingText = "定位中…";
    public const string ReadingText = "读取中";
    public const string DamagedNotice = "录制文件有损坏：已跳过无法读取的内容";
    /// <summary>Follows the reason a recording's video cannot play.</summary>
    public const string DanmakuOnlyNotice = "，只回放弹幕";
    public const string VideoFailedNotice = "录制的画面无法播放：";

    /// <summary>Makes the surface a replay's picture is shown on; null when there is none (no player in the scene).</summary>
    public static Func<IReplayPictureSurface?> PictureSurface { get; set; } =
        () => Player.MivraPlayer.Instance is { } p ? new PlayerPictureSurface(p) : null;

    /// <summary>The running replay's picture, when its recording has a video that plays.</summary>
    public ReplayPicture? Picture { get; private set; }

    public static ReplayPlayer? Instance { get; private set; }

    public GameObject? Bar { get; set; }
    public Text? PauseLabel { get; set; }
    public Text? SpeedLabel { get; set; }
    public Text? TimeLabel { get; set; }
    public Slider? SeekSlider { get; set; }
    /// <summary>Hidden while a replay runs (the record, follow and send controls: no room plays), shown again after.</summary>
    public IReadOnlyList<GameObject> HideWhileReplaying { get; set; } = [];

    private readonly List<GameObject> _hidden = [];

    /// <summary>Opens the watching scene; the scene set-up supplies it.</summary>
    public Action? OpenScene { get; set; }

    /// <summary>The logic scene active now (where a replay is opened from); the scene set-up supplies it.</summary>
    public Func<string?>? ActiveScene { get; set; }

    /// <summary>Switches to the named logic scene; the scene set-up supplies it.</summary>
    public Action<string>? SwitchScene { get; set; }

    // Where the running replay was opened: the scene then active and what the opener shows again (its list).
    private string? _returnScene;
    private Action? _returned;

    public ReplaySource? Source { get; private set; }

    /// <summary>Whether a replay runs (the watching scene then opens no stream and no live reader).</summary>
    public static bool Replaying => Instance?.Source != null;

    /// <summary>The watching scene's title while a replay runs ("回放 · room5-20261231-210000"), else null.</summary>
    public static string? ReplayingTitle => Instance?.Source is { } s
        ? "回放 · " + (s.Path.EndsWith(RecordingFormat.Extension, StringComparison.Ordinal)
            ? System.IO.Path.GetFileName(s.Path)[..^RecordingFormat.Extension.Length]
            : System.IO.Path.GetFileName(s.Path))
        : null;

    /// <summary>What the picture area says while a replay runs, else null.</summary>
    public static string? ReplayingNotice => Instance?.Source is { Header: { } header }
        ? Instance.Picture is { Failure: null } ? ""
        : "弹幕回放：房间 " + header.Room.ToString(CultureInfo.InvariantCulture) + "（录制只保存弹幕，没有画面）"
        : null;
    private DanmuPaiBanTextMeshPro? _layout;
    private bool _sliderReady, _damageSaid;

    protected override void Awake()
    {
        Instance = this;
        if (Bar != null) Bar.SetActive(false);
    }

    protected override void OnDestroy()
    {
        End();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The recording being opened (its header is read on the reading thread), else null.</summary>
    public ReplaySource? Opening { get; private set; }

    /// <summary>
    /// Starts opening <paramref name="path"/>; the frames go on meanwhile. Once its header has been read the replay
    /// takes the place of any other and the watching scene opens (then <paramref name="opened"/> runs); a file that
    /// cannot be read is said in a notice and changes nothing. A second call before the first has opened replaces it.
    /// Leaving the replay ("✕ 结束" or the back key) returns to the scene it was opened from and runs
    /// <paramref name="returned"/> (the recordings list shows itself again).
    /// </summary>
    public void Play(string path, Action? opened = null, Action? returned = null)
    {
        Opening?.Dispose();
        var main = mainThread;
        ReplaySource? source = null;
        source = new ReplaySource(path, () => main.Post(() => Opened(source!, opened, returned)));
        Opening = source;
    }

    /// <summary>On the main thread, once the reading thread has read the header or failed to.</summary>
    private void Opened(ReplaySource source, Action? opened, Action? returned)
    {
        if (!ReferenceEquals(Opening, source)) return; // replaced by a newer one, or ended
        Opening = null;
        if (source.Header is not { } header)
        {
            var reason = source.OpenError ?? "unknown";
            source.Dispose();
            Log.Error($"replay: {reason}");
            Toasts.Show(CannotOpen + reason, 4);
            return;
        }
        // A replay opened over another one returns where that one would have.
        string? from = Source != null ? _returnScene : ActiveScene?.Invoke();
        var back = Source != null ? _returned + returned : returned;
        End();
        Source = source;
        _returnScene = from;
        _returned = back;
        _damageSaid = false;
        FindPicture(source, header);
        OpenScene?.Invoke();
        Attach();
        Log.Info($"replaying {source.Path} (room {header.Room})" + (Picture != null ? $" with its video {Picture.VideoPath}" : ""));
        opened?.Invoke();
    }

    /// <summary>Finds the recording's video; one that is named or there but cannot play is said once.</summary>
    private void FindPicture(ReplaySource source, RecordingHeader header)
    {
        var (video, problem) = ReplayPicture.Find(source.Path, header);
        if (video == null) return;
        if (problem != null)
        {
            Log.Warning($"replay: {problem}");
            Toasts.Show(problem + DanmakuOnlyNotice, 4);
            return;
        }
        if (PictureSurface() is not { } surface) return;
        var picture = new ReplayPicture(video, surface);
        picture.Failed += reason =>
        {
            Log.Warning($"replay: the video {video} cannot play: {reason}");
            Toasts.Show(VideoFailedNotice + reason + DanmakuOnlyNotice, 4);
        };
        Picture = picture;
        // The video may run on past the last chat: the replay's length is the longer of the two.
        var main = mainThread;
        _ = Task.Run(() =>
        {
            if (ReplayPicture.ProbeLengthMs(video) is { } length)
                main.Post(() => { if (ReferenceEquals(Source, source)) source.MediaLengthMs = length; });
        });
    }

    /// <summary>The picture follows the replay's clock: opened again at its position and speed, or stopped while paused.</summary>
    private void FollowPicture(double? positionMs = null)
    {
        if (Picture is not { } picture || Source is not { } source) return;
        picture.Follow(positionMs ?? source.PositionMs, source.Speed, source.Paused);
    }

    // The source the layout had before the replay (the live reader), given back when it ends.
    private IChatMessageSource? _liveSource;

    /// <summary>Hands the layout the replay's chats (the scene may have opened after <see cref="Play"/>).</summary>
    private void Attach()
    {
        if (Source == null) return;
        _layout = DanmuPaiBanTextMeshPro.Instance;
        if (_layout != null && !ReferenceEquals(_layout.Source, Source))
        {
            _liveSource = _layout.Source;
            _layout.Source = Source;
        }
        PauseTarget.Register(TogglePause);
        _sliderReady = false;
        if (Bar != null) Bar.SetActive(true);
        foreach (var go in HideWhileReplaying)
        {
            if (!go.IsAlive() || !go.activeSelf) continue;
            go.SetActive(false);
            _hidden.Add(go);
        }
        ShowState();
    }

    /// <summary>
    /// "✕ 结束": stops the replay and goes back to where it was opened, as leaving a room does — the watching scene
    /// is left whole (no half-room of the replay's title with the live room's controls), the opener shown again.
    /// </summary>
    public void Leave()
    {
        if (Source == null) { End(); return; }
        var scene = _returnScene ?? SceneObjectManage.StartSceneName;
        var back = _returned;
        End();
        SwitchScene?.Invoke(scene);
        back?.Invoke();
    }

    /// <summary>Stops the replay and gives the layout back to the live reader.</summary>
    public void End()
    {
        _returnScene = null;
        _returned = null;
        Opening?.Dispose();
        Opening = null;
        Picture?.Dispose();
        Picture = null;
        var source = Source;
        if (source == null) return;
        Source = null;
        if (_layout != null && ReferenceEquals(_layout.Source, source)) _layout.Source = _liveSource;
        _layout = null;
        _liveSource = null;
        PauseTarget.Clear();
        DanmuManageTextMeshPro.MotionScale = 1f;
        source.Dispose();
        if (Bar != null) Bar.SetActive(false);
        foreach (var go in _hidden) if (go.IsAlive()) go.SetActive(true);
        _hidden.Clear();
    }

    /// <summary>Pauses or plays on; a replay played to its end plays again from its start.</summary>
    public void TogglePause()
    {
        if (Source == null) return;
        if (Source.AtEnd)
        {
            Source.Paused = false;
            SeekTo(0f);
            return;
        }
        Source.Paused = !Source.Paused;
        FollowPicture();
        ShowState();
    }

    /// <summary>The next speed of 0.5×, 1×, 2×, 4×, round again.</summary>
    public void NextSpeed()
    {
        if (Source == null) return;
        var speeds = ReplaySource.Speeds;
        int i = 0;
        while (i < speeds.Count && speeds[i] <= Source.Speed) i++;
        Source.Speed = i < speeds.Count ? speeds[i] : speeds[0];
        FollowPicture();
        ShowState();
    }

    /// <summary>The seek slider moved to fraction <paramref name="f"/> of the length.</summary>
    public void SeekTo(float f)
    {
        if (Source?.DurationMs is not { } length) return;
        double to = Math.Clamp(f, 0f, 1f) * length;
        Source.Seek(to);
        FollowPicture(to);
        ShowState();
        try { Sought?.Invoke(to); }
        catch (Exception e) { Log.Exception("a replay seek listener", e); }
    }

    /// <summary>The replay jumped to a position (milliseconds of the recording), after the source was told.</summary>
    public event Action<double>? Sought;

    /// <summary>Writes the recording as XML danmaku beside it, on a pool thread.</summary>
    public void ExportXml() => Export("XML", ".xml", (from, to) => XmlDanmakuExport.Export(from, to));

    /// <summary>Writes the recording as an ASS subtitle file beside it (for other players), on a pool thread.</summary>
    public void ExportAss() => Export("ASS", ".ass", (from, to) => AssDanmakuExport.Export(from, to));

    private void Export(string kind, string extension, Func<string, string, long> write)
    {
        if (Source == null) return;
        var recording = Source.Path;
        var target = recording.EndsWith(RecordingFormat.Extension, StringComparison.Ordinal)
            ? recording[..^RecordingFormat.Extension.Length] + extension
            : recording + extension;
        var main = mainThread;
        Toasts.Show("正在导出 " + kind + " 弹幕…", 2);
        _ = Task.Run(() =>
        {
            string notice;
            try { notice = ExportedNotice(kind) + target + "（" + write(recording, target) + " 条）"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordingFormatException)
            {
                notice = ExportFailed + e.Message;
            }
            main.Post(() => Toasts.Show(notice, 4));
        });
    }

    protected override void Update()
    {
        var source = Source;
        if (source == null) return;
        if (_layout == null || !ReferenceEquals(_layout.Source, source)) Attach();
        if (Picture is { Started: false }) FollowPicture();
        // The clock waits for the picture of a new opening (start, seek, resume, speed), so both start in step.
        source.Advance(Picture is { } picture ? (float)picture.Advance(Time.unscaledDeltaTime) : Time.unscaledDeltaTime);
        if (source.TakeSeekError() is { } error) Toasts.Show(SeekFailed + error, 3);
        if (!_damageSaid && source.Damaged)
        {
            _damageSaid = true;
            Log.Warning($"replay: {source.Path} is damaged: {source.SkippedLines} line(s) passed over" + (source.Truncated ? ", cut off at the end" : ""));
            Toasts.Show(DamagedNotice, 4);
        }
        ShowState();
    }

    private void ShowState()
    {
        var source = Source;
        if (source == null) return;
        // The danmaku on screen keep the replay's pace: still while paused, as a paused video's would.
        DanmuManageTextMeshPro.MotionScale = source.Paused ? 0f : source.Speed;
        // At its end nothing plays: the button offers to play it again.
        if (PauseLabel != null) PauseLabel.text = source.Paused || source.AtEnd ? "▶" : "❚❚";
        if (SpeedLabel != null) SpeedLabel.text = source.Speed.ToString("0.#", CultureInfo.InvariantCulture) + "×";
        var length = source.DurationMs;
        if (TimeLabel != null)
            TimeLabel.text = source.Seeking ? SeekingText
                : source.ReadingProgress is { } read ? ReadingText + (double.IsNaN(read) ? "…" : " " + (read * 100).ToString("0", CultureInfo.InvariantCulture) + "%")
                : Clock(source.PositionMs) + " / " + (length is { } l ? Clock(l) : "--:--");
        if (SeekSlider != null && length is { } total && total > 0)
        {
            if (!_sliderReady) { SeekSlider.interactable = true; _sliderReady = true; }
            SeekSlider.SetValueWithoutNotify((float)Math.Clamp(source.PositionMs / total, 0, 1));
        }
        else if (SeekSlider != null) SeekSlider.interactable = false;
    }

    /// <summary>"04:05", or "26:04:05" past an hour (hours in full, not modulo a day).</summary>
    public static string Clock(double ms)
    {
        long seconds = (long)(Math.Clamp(double.IsFinite(ms) ? ms : 0, 0, RecordingFormat.MaxTimeMs) / 1000);
        var inv = CultureInfo.InvariantCulture;
        return seconds >= 3600
            ? (seconds / 3600).ToString(inv) + ":" + (seconds / 60 % 60).ToString("00", inv) + ":" + (seconds % 60).ToString("00", inv)
            : (seconds / 60).ToString("00", inv) + ":" + (seconds % 60).ToString("00", inv);
    }

    public void OnActive() => Attach();

    /// <summary>The watching scene was left (the back key, ‹): the replay ends and its opener shows again.</summary>
    public void OnDeactive()
    {
        var back = Source != null ? _returned : null;
        End();
        back?.Invoke();
    }
}
