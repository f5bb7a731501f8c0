using Mivra.App.Accounts;
using Mivra.App.Filters;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Says on screen, once the scenes stand, what went wrong while the stored state was read (preferences, the
/// block-list database, the stored accounts): the user would otherwise only find settings reset, block lists
/// empty or an account signed out with no word why. The details, by key and never by value, are in the log.
/// </summary>
public static class StartupNotices
{
    public const string PreferencesDropped = "部分设置无法读取，已恢复默认值（原文件已保留，详见日志）";
    public const string PreferencesUnreadable = "设置文件无法读取，已使用默认设置（原文件已保留，详见日志）";
    public const string PreferencesNotSaved = "设置无法读取，本次运行不会保存设置（详见日志）";
    public const string DatabaseRecovered = "屏蔽列表数据库已损坏，可读的条目已保留，原文件已另存（详见日志）";
    public const string DatabaseTemporary = "屏蔽列表数据库无法打开，本次的更改不会保存（详见日志）";
    public const string AccountsUnreadable = "已保存的账号无法读取，原数据已保留，请重新登录（详见日志）";
    public const float Seconds = 5;

    public static void Show()
    {
        var store = PreferenceStore.Current;
        if (store.LoadProblem is not null)
            Toasts.Show(store.SavesBlocked ? PreferencesNotSaved : store.DroppedEntries > 0 ? PreferencesDropped : PreferencesUnreadable, Seconds);

        var database = MivraDanmuDB.Instance?.ds;
        if (database?.OpenProblem is not null) Toasts.Show(database.IsTemporary ? DatabaseTemporary : DatabaseRecovered, Seconds);

        if (UsersManage.Instance?.LoadProblem is not null) Toasts.Show(AccountsUnreadable, Seconds);
    }
}
