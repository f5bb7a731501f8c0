using Mivra.App.Danmaku;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// The watching scene's record control: records the room's danmaku into the data folder's "recordings/" while
/// on, and stops when switched off or when the scene closes. While the room's picture plays, its stream is recorded
/// too, exactly as it comes, into a Matroska file of the same name stem (<see cref="VideoRecorder"/>), and the
/// danmaku are timed on that video's clock. A recording that cannot be written says so; a stream that stops or a
/// disk that fills ends the picture's recording with a notice, the danmaku going on.
/// </summary>
public sealed class RoomRecorder : Component, ILogicLifeCycle
{
    public const string FolderName = "recordings";
    public const string StartedNotice = "开始录制弹幕：";
    public const string StoppedNotice = "弹幕录制已保存：";
    public const string FailedNotice = "弹幕录制失败：";
    public const string RunningOnQuit = "弹幕正在录制，退出将结束录制";
    public const string VideoStreamStopped = "画面录制已结束：直播流已停止，弹幕继续录制";
    public const string VideoDiskFull = "画面录制已停止：磁盘已满，已写入的部分可以播放";
    public const string VideoFailed = "画面录制失败：";

    public static RoomRecorder? Instance { get; private set; }

    /// <summary>The label on the record button ("● 录制" / "■ 停止").</summary>
    public Text? ButtonLabel { get; set; }

    public RecordingWriter? Writer { get; private set; }
    public bool Recording => Writer != null;

    /// <summary>The picture and sound being recorded with the danmaku, else null.</summary>
    public VideoRecorder? Video { get; private set; }

    /// <summary>The live address being watched (recorded with the danmaku), or null when no picture plays; the scene set-up supplies it.</summary>
    public static Func<string?> StreamAddress { get; set; } = () => MivraPlayer.Instance is { playing: true } p ? p.CurrentUrl : null;

    /// <summary>Starts recording a stream (address, file, clock); a test gives one that fails.</summary>
    internal static Func<string, string, Func<long>, VideoRecorder> OpenVideo { get; set; } = (url, path, clock) => VideoRecorder.Start(url, path, clock);

    /// <summary>
    /// The clock chats' arrival times are read from, in milliseconds (a recording counts from its own start); null
    /// uses the real clock. A test runs a faster one, together with the stand-in room it records.
    /// </summary>
    public static Func<long>? ClockMs { get; set; }

    /// <summary>Opens a recording (path, room, clock); a test gives one whose disk fills up.</summary>
    /// <remarks>The last two: the video's file name for the header, and whether to hold the chats for its time base.</remarks>
    internal static Func<string, int, Func<long>?, string?, bool, RecordingWriter> OpenWriter { get; set; } = DefaultOpenWriter;

    internal static RecordingWriter DefaultOpenWriter(string path, int roomId, Func<long>? clock, string? video, bool awaitTimeBase) =>
        new(path, roomId, clock, video, awaitTimeBase);

    /// <summary>The data folder's recordings folder.</summary>
    public static string Folder => System.IO.Path.Combine(Application.persistentDataPath, FolderName);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        Stop();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Toggle()
    {
        if (Recording) Stop();
        else Start(RoomInfoManage.RoomId);
    }

    /// <summary>Starts recording room <paramref name="roomId"/>'s danmaku into a new file.</summary>
    public void Start(int roomId)
    {
        if (Recording) return;
        var path = System.IO.Path.Combine(Folder, RecordingFormat.FileNameFor(roomId, DateTime.Now));
        try
        {
            var clock = ClockMs;
            long zero = clock?.Invoke() ?? 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // One clock for the danmaku and the picture, so the two can be put in step.
            Func<long> now = clock == null ? () => watch.ElapsedMilliseconds : () => clock() - zero;
            // The picture first: the header names its file only once it records.
            var url = StreamAddress();
            var video = url == null ? null : StartVideo(url, RecordingNames.VideoBeside(path), now);
            RecordingWriter writer;
            try { writer = OpenWriter(path, roomId, now, video == null ? null : System.IO.Path.GetFileName(video.Path), video != null); }
            catch
            {
                video?.Dispose();
                throw;
            }
            var main = mainThread;
            writer.Failed += e => main.Post(() => Failed(writer, e));
            Writer = writer;
            DanmuCanvasManage.Recorder = writer;
            Log.Info($"recording room {roomId} into {path}");
            if (video != null) Follow(video, writer, main);
            TipsManage.ShowTipsMsgStatic(StartedNotice + System.IO.Path.GetFileName(path) + (Video != null ? "（含画面）" : ""), 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot record into {path}: {e.Message}");
            TipsManage.ShowTipsMsgStatic(FailedNotice + e.Message, 3);
        }
        ShowState();
    }

    /// <summary>Starts the picture's recording; one that cannot start is said (null) and the danmaku go on alone.</summary>
    private static VideoRecorder? StartVideo(string url, string videoPath, Func<long> now)
    {
        try
        {
            var video = OpenVideo(url, videoPath, now);
            Log.Info($"recording the stream's picture and sound into {videoPath}");
            return video;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"cannot record the picture into {videoPath}: {e.Message}");
            TipsManage.ShowTipsMsgStatic(VideoFailed + e.Message, 3);
            return null;
        }
    }

    /// <summary>Times the danmaku on the video's clock once it is known, and hears how the video's recording ends.</summary>
    private void Follow(VideoRecorder video, RecordingWriter writer, MainThreadRelay main)
    {
        Video = video;
        video.TimeBaseKnown += lead =>
        {
            writer.SetTimeBase(lead);
            Log.Info($"recorded video {video.Path} begins {lead} ms before its danmaku recording");
        };
        video.Ended += end => main.Post(() => VideoEnded(video, end));
        // Said before the listeners were added: taken from what it keeps.
        if (video.TimeBase is { } known) writer.SetTimeBase(known);
        if (video.End is { } ended) main.Post(() => VideoEnded(video, ended));
    }

    /// <summary>On the main thread: the picture's recording ended by itself (or after <see cref="Stop"/>, said there).</summary>
    private void VideoEnded(VideoRecorder video, VideoRecordingEnd end)
    {
        if (!ReferenceEquals(Video, video) || end == VideoRecordingEnd.Stopped) return;
        Video = null;
        Log.Warning($"recording the picture into {video.Path} ended ({end}) after {video.WrittenMs} ms: {video.EndReason}");
        TipsManage.ShowTipsMsgStatic(end switch
        {
            VideoRecordingEnd.StreamStopped => VideoStreamStopped,
            VideoRecordingEnd.DiskFull => VideoDiskFull,
            _ => VideoFailed + video.EndReason,
        }, 4);
        _ = Task.Run(video.Dispose);
    }

    public void Stop()
    {
        var writer = Writer;
        if (writer == null) return;
        Writer = null;
        if (ReferenceEquals(DanmuCanvasManage.Recorder, writer)) DanmuCanvasManage.Recorder = null;
        StopVideo();
        writer.Dispose();
        Log.Info($"recording stopped: {writer.Count} chats in {writer.Path}");
        TipsManage.ShowTipsMsgStatic(StoppedNotice + System.IO.Path.GetFileName(writer.Path) + "（" + writer.Count + " 条）", 3);
        ShowState();
    }

    /// <summary>
    /// ffmpeg is asked to close the file (index and length written) off the main thread: that takes it a moment, and
    /// one that does not finish is killed there; the file plays either way.
    /// </summary>
    private void StopVideo()
    {
        var video = Video;
        Video = null;
        if (video == null) return;
        var stopping = Task.Run(video.Dispose);
        PendingStops.Add(stopping);
        PendingStops.RemoveAll(t => t.IsCompleted);
    }

    /// <summary>Video recordings still closing their files (waited for at quit and in tests).</summary>
    internal static List<Task> PendingStops { get; } = [];

    /// <summary>
    /// At exit: ends a recording still running and waits (at most <paramref name="timeout"/>) for its video file to be
    /// closed, so the file gets its index and length; past the time ffmpeg is killed with the app and the file still
    /// plays to its last second.
    /// </summary>
    public static void FinishAtExit(TimeSpan timeout)
    {
        try { Instance?.Stop(); }
        catch (Exception e) { Log.Exception("ending the recording at exit", e); }
        WaitForStops(timeout);
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for every video recording being closed to finish.</summary>
    public static void WaitForStops(TimeSpan timeout) => Task.WaitAll([.. PendingStops], timeout);

    private void Failed(RecordingWriter writer, Exception e)
    {
        if (!ReferenceEquals(Writer, writer)) return;
        Writer = null;
        if (ReferenceEquals(DanmuCanvasManage.Recorder, writer)) DanmuCanvasManage.Recorder = null;
        StopVideo();
        Log.Error($"recording into {writer.Path} stopped: {e.Message}");
        TipsManage.ShowTipsMsgStatic(FailedNotice + e.Message, 3);
        ShowState();
    }

    private void ShowState()
    {
        if (ButtonLabel != null) ButtonLabel.text = Recording ? "■ 停止" : "● 录制";
    }

    public void OnActive() => ShowState();

    public void OnDeactive() => Stop();
}
