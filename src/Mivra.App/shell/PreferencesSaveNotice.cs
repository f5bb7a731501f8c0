using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Says on screen when the preferences cannot be written (a full disk, a folder that turned read-only): the store
/// keeps the values in memory and retries, but without a word the user would find the changes gone after a restart.
/// Once per run of failures; a save that works again ends the run, so a later failure is said again.
/// </summary>
public sealed class PreferencesSaveNotice : Component
{
    public const string Text = "设置无法保存到数据文件夹（磁盘已满或没有写入权限），空间恢复后会自动重试（详见日志）";
    public const float Seconds = 5;

    private bool _said;

    protected override void Update()
    {
        bool failing = PreferenceStore.Current.LastSaveError != null;
        if (failing && !_said) Toasts.Show(Text, Seconds);
        _said = failing;
    }
}
