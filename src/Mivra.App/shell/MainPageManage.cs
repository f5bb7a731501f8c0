using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The home page's reload group: reloads every page in display order, and once all of them report their data in
/// hides the progress indicator after 0.3 s, whatever started the reload (the pull, the home button) and also when
/// the group holds no page; a pull-triggered reload then resets its trigger.
/// </summary>
public sealed class MainPageManage : IReloadable
{
    public const float IndicatorHideDelay = 0.3f;

    /// <summary>The reloadable pages in display order.</summary>
    public List<IReloadable> pages { get; } = new();

    /// <summary>The trigger whose pull started the running reload, or none.</summary>
    public IPullReloadTrigger? loadTrigger { get; private set; }

    // This group showed the indicator and has not hidden it yet.
    private bool _indicatorShown;

    public override void Reload()
    {
        ReloadCompleted = false;
        ProgressIndicatorManage.ShowStatic();
        _indicatorShown = true;
        foreach (var page in pages.ToArray())
        {
            if (!page.IsAlive()) continue;
            // One failing page must not keep the others from fetching.
            try { page.Reload(); }
            catch (Exception e) { Log.Exception($"reload of {page.GetType().Name} on '{page.name}' failed", e); }
        }
    }

    /// <summary>Bound to the pull-to-refresh trigger's reload event.</summary>
    public void OnTriggerLoad(IPullReloadTrigger trigger)
    {
        loadTrigger = trigger;
        Reload();
    }

    protected override void Update()
    {
        if (!ReloadCompleted)
        {
            bool all = true;
            foreach (var page in pages)
                if (page.IsAlive()) all = all && page.ReloadCompleted;
            ReloadCompleted = all;
        }
        if (!ReloadCompleted) return;
        if (_indicatorShown)
        {
            _indicatorShown = false;
            ProgressIndicatorManage.HideStatic(IndicatorHideDelay);
        }
        if (loadTrigger != null)
        {
            var trigger = loadTrigger;
            loadTrigger = null;
            trigger.Reset();
        }
    }
}
