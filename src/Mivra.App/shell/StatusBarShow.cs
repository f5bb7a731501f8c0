using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The system bar of the watching scene: hidden while the picture has the window, shown with the controls and in
/// browsing. A desktop window has no system bar, so there the window keeps its frame and size either way.
/// </summary>
public sealed class StatusBarShow : Component, ILogicLifeCycle
{
    public static StatusBarShow? Instance { get; private set; }

    /// <summary>Whether the bar is shown, as last asked.</summary>
    public bool BarShown { get; private set; } = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => ShowBar(true);

    /// <summary>true shows the bar; false gives the watching scene the whole window and hides it.</summary>
    public void ShowBar(bool show)
    {
        BarShown = show;
        try { WindowChrome.Current.SetFullWindow(!show); }
        catch (Exception e) { Log.Exception("window chrome change failed", e); }
    }

    public void OnActive() => ShowBar(false);

    public void OnDeactive() => ShowBar(true);
}
