using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The home page's reload group: reloads every page in display order, and once all of them report their data in,
/// ends a pull-triggered reload (hides the progress indicator after 0.3 s and resets the trigger).
/// </summary>
public sealed class MainPageManage : IReloadable
{
    public const float IndicatorHideDelay = 0.3f;

    /// <summary>The reloadable pages in display order.</summary>
    public List<IReloadable> pages { get; } = new();

    /// <summary>The trigger whose pull started the running reload, or none.</summary>
    public IPullReloadTrigger? loadTrigger { get; private set; }

    public override void Reload()
    {
        ReloadCompleted = false;
        ProgressIndicatorManage.ShowStatic();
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
        if (ReloadCompleted && loadTrigger != null)
        {
            ProgressIndicatorManage.HideStatic(IndicatorHideDelay);
            var trigger = loadTrigger;
            loadTrigger = null;
            trigger.Reset();
        }
    }
}
