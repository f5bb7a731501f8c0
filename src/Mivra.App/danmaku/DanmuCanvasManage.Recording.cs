using Mivra.SDK.Recording;

namespace Mivra.App.Danmaku;

public sealed partial class DanmuCanvasManage
{
    private static RecordingWriter? s_recorder;

    /// <summary>
    /// While set, every chat the reader receives is also written here, on the receive thread, so each keeps its
    /// real arrival time (the watching scene's record control sets it).
    /// </summary>
    public static RecordingWriter? Recorder
    {
        get => Volatile.Read(ref s_recorder);
        set => Volatile.Write(ref s_recorder, value);
    }
}
