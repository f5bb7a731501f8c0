using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The one way the user quits on the desktop: Ctrl+Q (read here every frame, also while a text field has the
/// keyboard: it is the window's command, not an edit) and the window's close button (the host calls
/// <see cref="Request"/>). With nothing running the app quits at once; while work would be cut off (a danmaku
/// recording being written, a repeated send still going) the confirmation shows what, and quits only on "退出".
/// Each subsystem registers what it may have running (<see cref="AddBusyCheck"/>); the guard knows none of them.
/// </summary>
public sealed class QuitGuard : Component
{
    public const string ConfirmTitle = "退出程序？";
    public const string QuitLabel = "退出";
    public const string CancelLabel = "取消";

    /// <summary>The guard of the app built last.</summary>
    public static QuitGuard? Instance { get; private set; }

    private readonly List<Func<string?>> _busyChecks = new();

    /// <summary>The confirmation's root; shown by <see cref="Request"/> while something runs.</summary>
    public GameObject? Confirm { get; set; }

    /// <summary>Where the confirmation lists what would be cut off.</summary>
    public Text? ConfirmText { get; set; }

    /// <summary>Quits the app (the preferences are saved first); tests record instead.</summary>
    public Action Quit { get; set; } = Application.Quit;

    /// <summary>
    /// Adds a check that names what runs now (for instance "正在录制弹幕，退出将结束录制"), or answers null when
    /// nothing of its kind runs.
    /// </summary>
    public void AddBusyCheck(Func<string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        _busyChecks.Add(check);
    }

    /// <summary>What would be cut off by quitting now, one line each; empty when nothing runs.</summary>
    public List<string> Running()
    {
        var lines = new List<string>();
        foreach (var check in _busyChecks)
        {
            try
            {
                if (check() is { Length: > 0 } line) lines.Add(line);
            }
            catch (Exception e) { Log.Exception("a quit check", e); }
        }
        return lines;
    }

    /// <summary>The user asked to quit: at once when nothing runs, else after the confirmation.</summary>
    public void Request()
    {
        var running = Running();
        if (running.Count == 0 || !Confirm.IsAlive())
        {
            Quit();
            return;
        }
        if (ConfirmText.IsAlive()) ConfirmText!.text = string.Join("\n", running);
        // The question takes the keyboard: Escape then answers it instead of ending a field's edit behind it.
        EventSystem.current?.SetSelectedGameObject(null);
        Confirm!.SetActive(true);
        RenderChangingDetecter.RenderingChangeStatic(0.5f);
    }

    /// <summary>"退出" on the confirmation.</summary>
    public void Confirmed()
    {
        if (Confirm.IsAlive()) Confirm!.SetActive(false);
        Quit();
    }

    /// <summary>"取消", Escape or a click beside the confirmation.</summary>
    public void Cancelled()
    {
        if (Confirm.IsAlive()) Confirm!.SetActive(false);
        RenderChangingDetecter.RenderingChangeStatic(0.5f);
    }

    /// <summary>The window's close button, from the host: the current app's guard, or a plain quit without one.</summary>
    public static void RequestFromWindow()
    {
        if (Instance is { } guard && guard.IsAlive()) guard.Request();
        else Application.Quit();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Q) || (Input.modifiers & EventModifiers.Control) == 0) return;
        Input.UseKey(KeyCode.Q);
        Request();
    }
}
