using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The home button: on the shown home page it scrolls the page's list back to the top (over 0.5 s) and reloads
/// the page; on a hidden home page it does nothing.
/// </summary>
public sealed class MainPageButtonManage : Component
{
    public const float ScrollToTopSeconds = 0.5f;

    private Tween? _scroll;

    /// <summary>The home page's root (carries the <see cref="MainPageManage"/> and, below, the scrolling list).</summary>
    public GameObject? MainPageView { get; set; }

    public void Click()
    {
        if (!MainPageView.IsAlive() || !MainPageView!.activeSelf) return;
        var list = MainPageView.GetComponentInChildren<ScrollRect>();
        if (list != null && list.verticalNormalizedPosition < 1) ScrollToTop(list);
        MainPageView.GetComponent<MainPageManage>()?.Reload();
    }

    private void ScrollToTop(ScrollRect list)
    {
        _scroll?.Kill();
        list.StopMovement();
        _scroll = list.DOVerticalNormalizedPos(1, ScrollToTopSeconds);
    }
}
