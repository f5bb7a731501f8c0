using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The system bar of the watching scene. On the desktop "hiding the status bar" is a borderless window over the
/// whole screen, and showing it is the ordinary decorated window.
/// </summary>
public sealed class StatusBarShow : Component, ILogicLifeCycle
{
    public static StatusBarShow? Instance { get; private set; }

    /// <summary>Whether the bar is shown (decorated window) as last asked.</summary>
    public bool BarShown { get; private set; } = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => ShowBar(true);

    /// <summary>true leaves full-window mode and shows the bar; false enters full-window mode and hides it.</summary>
    public void ShowBar(bool show)
    {
        BarShown = show;
        try { WindowChrome.Current.SetFullWindow(!show); }
        catch (Exception e) { Log.Exception("window chrome change failed", e); }
    }

    public void OnActive() => ShowBar(false);

    public void OnDeactive() => ShowBar(true);
}
