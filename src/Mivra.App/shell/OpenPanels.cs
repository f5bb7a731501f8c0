using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// A panel the back key closes while it is shown (a block-list page, the common options, the danmaku detail or
/// settings panel). It counts as open while its object is active in the hierarchy: a panel left open in a hidden
/// logic scene is not open until that scene shows again.
/// </summary>
public sealed class BackClosablePanel : Component
{
    /// <summary>How the panel closes (its close button's action); without one its object is hidden.</summary>
    public Action? Close { get; set; }

    /// <summary>
    /// Whether the watching scene's controls stay shown while it is open (a panel does; a selection the back key
    /// clears first is no panel to keep them for).
    /// </summary>
    public bool HoldsControls { get; set; } = true;

    protected override void OnEnable() => OpenPanels.Opened(this);
    protected override void OnDisable() => OpenPanels.Closed(this);
    protected override void OnDestroy() => OpenPanels.Closed(this);

    internal void CloseNow()
    {
        if (Close != null) Close();
        else gameObject.SetActive(false);
    }
}

/// <summary>The panels shown now, in the order they were shown; the back key closes the newest first.</summary>
public static class OpenPanels
{
    private static readonly List<BackClosablePanel> s_open = new();
    private static Mivra.Engine.Engine? s_engine;

    internal static void Opened(BackClosablePanel panel)
    {
        Own();
        s_open.Remove(panel);
        s_open.Add(panel);
    }

    internal static void Closed(BackClosablePanel panel)
    {
        Own();
        s_open.Remove(panel);
    }

    /// <summary>The panel shown last that is still shown, or null.</summary>
    public static BackClosablePanel? Newest
    {
        get
        {
            Own();
            for (int i = s_open.Count - 1; i >= 0; i--)
            {
                var panel = s_open[i];
                if (panel.IsAlive() && panel.isActiveAndEnabled) return panel;
                s_open.RemoveAt(i);
            }
            return null;
        }
    }

    /// <summary>Whether a panel that keeps the watching scene's controls shown is open.</summary>
    public static bool AnyHoldingControls
    {
        get
        {
            Own();
            foreach (var panel in s_open)
                if (panel.IsAlive() && panel.isActiveAndEnabled && panel.HoldsControls) return true;
            return false;
        }
    }

    /// <summary>Closes the newest open panel; false when none is open.</summary>
    public static bool CloseNewest()
    {
        var panel = Newest;
        if (panel == null) return false;
        panel.CloseNow(); // hiding it takes it off the list
        return true;
    }

    /// <summary>The list belongs to one engine; a new engine starts with none open.</summary>
    private static void Own()
    {
        var engine = Mivra.Engine.Engine.Current;
        if (ReferenceEquals(engine, s_engine)) return;
        s_engine = engine;
        s_open.Clear();
    }
}
