using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// The ad component (asked for an interstitial after every switch to browsing; inert on the desktop, which has
/// no ad service) and the analytics component, which reports clicks on the navigation and watching buttons.
/// </summary>
public static class AdsAndAnalyticsBuilder
{
    public static (Ad Ad, AnalysisManage Analysis) Attach(SceneRefs refs)
    {
        ArgumentNullException.ThrowIfNull(refs);
        var adObj = new GameObject("AD", refs.App.transform);
        var ad = adObj.AddComponent<Ad>();
        refs.SceneManager.Interstitial = ad;
        refs.StartNeedManageObjects.Add(adObj);
        refs.AddPlayLifeCycle(adObj);

        var analysis = refs.Services.AddComponent<AnalysisManage>();
        var watched = refs.BottomNavButtons.Concat([refs.BackButton, refs.SettingsEntry])
            .Concat(refs.ControlOverlay.Find("MiniEntry") is { } mini ? [mini] : []);
        foreach (var go in watched)
            if (go.GetComponent<Button>() is { } button) analysis.AutoReportClickEventButtons.Add(button);
        return (ad, analysis);
    }
}
