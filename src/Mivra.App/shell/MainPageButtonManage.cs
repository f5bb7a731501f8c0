using System.Collections;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The home button: on the shown home page it scrolls the page's list back to the top (over 0.5 s) and reloads
/// the page; on a hidden home page it does nothing.
/// </summary>
public sealed class MainPageButtonManage : Component
{
    public const float ScrollToTopSeconds = 0.5f;

    private Coroutine? _scroll;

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
        StopCoroutine(_scroll);
        RenderChangingDetecter.RenderingChangeStatic(ScrollToTopSeconds);
        if (isActiveAndEnabled) _scroll = StartCoroutine(ScrollRoutine(list, list.verticalNormalizedPosition));
        else list.verticalNormalizedPosition = 1;
    }

    private static IEnumerator ScrollRoutine(ScrollRect list, float from)
    {
        list.StopMovement();
        for (float t = 0; t < ScrollToTopSeconds; t += Time.deltaTime)
        {
            if (!list.IsAlive()) yield break;
            list.verticalNormalizedPosition = Mathf.Lerp(from, 1, t / ScrollToTopSeconds);
            yield return null;
        }
        if (list.IsAlive()) list.verticalNormalizedPosition = 1;
    }
}
