using Mivra.SDK;

namespace Mivra.App.Danmaku;

/// <summary>
/// Looks at every record the danmaku reader receives, on the reader's receive thread (the quiz watcher).
/// Implementations must be quick and thread-safe; a failure is logged and does not stop the record's dispatch.
/// </summary>
public interface IDanmuRecordWatcher
{
    void rquizilnProc(BaseMessage record);

    void rquizisnProc(BaseMessage record);
}

public sealed partial class DanmuCanvasManage
{
    private static IDanmuRecordWatcher? _quizWatcher;

    /// <summary>The quiz watcher, which sets itself here when it is created; null while there is none.</summary>
    public static IDanmuRecordWatcher? QuizWatcher
    {
        get => Volatile.Read(ref _quizWatcher);
        set => Volatile.Write(ref _quizWatcher, value);
    }
}
