using Mivra.App.Danmaku;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// The watching scene's record control: records the room's danmaku into the data folder's "recordings/" while
/// on, and stops when switched off or when the scene closes. A recording that cannot be written says so.
/// </summary>
public sealed class RoomRecorder : Component, ILogicLifeCycle
{
    public const string FolderName = "recordings";
    public const string StartedNotice = "开始录制弹幕：";
    public const string StoppedNotice = "弹幕录制已保存：";
    public const string FailedNotice = "弹幕录制失败：";
    public const string RunningOnQuit = "弹幕正在录制，退出将结束录制";

    public static RoomRecorder? Instance { get; private set; }

    /// <summary>The label on the record button ("● 录制" / "■ 停止").</summary>
    public Text? ButtonLabel { get; set; }

    public RecordingWriter? Writer { get; private set; }
    public bool Recording => Writer != null;

    /// <summary>
    /// The clock chats' arrival times are read from, in milliseconds (a recording counts from its own start); null
    /// uses the real clock. A test runs a faster one, together with the stand-in room it records.
    /// </summary>
    public static Func<long>? ClockMs { get; set; }

    /// <summary>Opens a recording (path, room, clock); a test gives one whose disk fills up.</summary>
    internal static Func<string, int, Func<long>?, RecordingWriter> OpenWriter { get; set; } = DefaultOpenWriter;

    internal static RecordingWriter DefaultOpenWriter(string path, int roomId, Func<long>? clock) => new(path, roomId, clock);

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
            var writer = OpenWriter(path, roomId, clock == null ? null : () => clock() - zero);
            var dispatcher = MainThreadDispatcher.Main;
            writer.Failed += e => dispatcher?.Enqueue(() => Failed(writer, e));
            Writer = writer;
            DanmuCanvasManage.Recorder = writer;
            Log.Info($"recording room {roomId} into {path}");
            TipsManage.ShowTipsMsgStatic(StartedNotice + System.IO.Path.GetFileName(path), 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot record into {path}: {e.Message}");
            TipsManage.ShowTipsMsgStatic(FailedNotice + e.Message, 3);
        }
        ShowState();
    }

    public void Stop()
    {
        var writer = Writer;
        if (writer == null) return;
        Writer = null;
        if (ReferenceEquals(DanmuCanvasManage.Recorder, writer)) DanmuCanvasManage.Recorder = null;
        writer.Dispose();
        Log.Info($"recording stopped: {writer.Count} chats in {writer.Path}");
        TipsManage.ShowTipsMsgStatic(StoppedNotice + System.IO.Path.GetFileName(writer.Path) + "（" + writer.Count + " 条）", 3);
        ShowState();
    }

    private void Failed(RecordingWriter writer, Exception e)
    {
        if (!ReferenceEquals(Writer, writer)) return;
        Writer = null;
        if (ReferenceEquals(DanmuCanvasManage.Recorder, writer)) DanmuCanvasManage.Recorder = null;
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
