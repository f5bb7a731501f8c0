using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The desktop's keyboard shortcuts, read every frame in either scene: Space pauses and resumes, D shows and hides
/// the danmaku layer, Up and Down step the volume, M mutes and unmutes, F toggles full screen (F11 does too, through
/// <see cref="WindowKeys"/>), S saves a screenshot and "?" shows the card listing them. None acts while a text field
/// has the keyboard, or with Control or Alt held (those combinations belong to editing and the system), and a key
/// another component already used this frame is left alone. Each action the scene set-up wires in; a missing one
/// does nothing.
/// </summary>
public sealed class ShortcutKeys : Component
{
    /// <summary>The card's lines: key and what it does, in the order shown.</summary>
    public static readonly IReadOnlyList<(string Key, string Action)> Card =
    [
        ("空格", "暂停 / 继续"),
        ("D", "显示 / 隐藏弹幕"),
        ("C", "显示 / 隐藏聊天列表"),
        ("↑ / ↓", "音量加 / 减"),
        ("M", "静音 / 取消静音"),
        ("F / F11", "全屏 / 退出全屏"),
        ("S", "截图保存到图片文件夹"),
        ("?", "显示 / 关闭本列表"),
        ("P", "录制 GIF 到桌面"),
        ("Esc", "返回 / 关闭面板"),
        ("Ctrl+Q", "退出程序"),
    ];

    /// <summary>The card's object (shown by <see cref="ToggleCard"/>).</summary>
    public GameObject? CardObject { get; set; }

    public Action? TogglePause { get; set; }
    public Action? ToggleDanmaku { get; set; }
    /// <summary>+1 or -1 volume step.</summary>
    public Action<int>? StepVolume { get; set; }
    public Action? ToggleMute { get; set; }
    public Action? ToggleFullScreen { get; set; }
    public Action? SaveScreenshot { get; set; }
    public Action? ToggleCard { get; set; }

    protected override void Update()
    {
        if (Input.fieldHasKeyboard) return;
        if ((Input.modifiers & (EventModifiers.Control | EventModifiers.Alt)) != 0) return;

        // "?" is a typed character (its key differs between keyboard layouts).
        if (Input.inputString.Contains('?', StringComparison.Ordinal)) Run(ToggleCard);
        if (Take(KeyCode.Space)) Run(TogglePause);
        if (Take(KeyCode.D)) Run(ToggleDanmaku);
        if (Take(KeyCode.UpArrow)) Run(() => StepVolume?.Invoke(1));
        if (Take(KeyCode.DownArrow)) Run(() => StepVolume?.Invoke(-1));
        if (Take(KeyCode.M)) Run(ToggleMute);
        if (Take(KeyCode.F)) Run(ToggleFullScreen);
        if (Take(KeyCode.S)) Run(SaveScreenshot);
    }

    /// <summary>Whether the key went down this frame unused; the press is used up here.</summary>
    private static bool Take(KeyCode key)
    {
        if (!Input.GetKeyDown(key)) return false;
        Input.UseKey(key);
        return true;
    }

    private static void Run(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception("a keyboard shortcut", e); }
        RenderChangingDetecter.RenderingChangeStatic(0.5f);
    }
}
