using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Copying from the app's own views (a chat line or link, a danmaku's text, a room id): a clipboard the system
/// refuses is told as a failure, never as "copied".
/// </summary>
public static class ClipboardCopy
{
    public const string FailedNotice = "复制失败：系统剪贴板不可用";
    public const float FailedSeconds = 2.5f;

    /// <summary>Copies <paramref name="text"/>; on a refusal shows <see cref="FailedNotice"/> as an error and returns false.</summary>
    public static bool Copy(string text)
    {
        if (Clipboard.SetText(text)) return true;
        Toasts.ShowError(FailedNotice, FailedSeconds);
        return false;
    }
}
