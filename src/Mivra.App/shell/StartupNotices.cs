using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Says on screen, once the scenes stand, what went wrong while the stored preferences were read: the user
/// would otherwise only find settings reset (or an account signed out) with no word why. The details, by key
/// and never by value, are in the log.
/// </summary>
public static class StartupNotices
{
    public const string PreferencesDropped = "部分设置无法读取，已恢复默认值（原文件已保留，详见日志）";
    public const string PreferencesUnreadable = "设置文件无法读取，已使用默认设置（原文件已保留，详见日志）";
    public const string PreferencesNotSaved = "设置无法读取，本次运行不会保存设置（详见日志）";
    public const float Seconds = 5;

    public static void Show()
    {
        var store = PreferenceStore.Current;
        if (store.LoadProblem is null) return;
        Toasts.Show(store.SavesBlocked ? PreferencesNotSaved : store.DroppedEntries > 0 ? PreferencesDropped : PreferencesUnreadable, Seconds);
    }
}
