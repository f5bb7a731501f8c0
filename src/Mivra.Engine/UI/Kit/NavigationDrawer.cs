using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// A side panel that slides in from the left over a dimming scrim. Tapping the scrim or the back key closes it.
/// The app puts the drawer's content into <see cref="panel"/>. While closed, the panel and the scrim are inactive
/// and take no taps.
/// </summary>
public sealed class NavigationDrawer : Component
{
    public RectTransform panel { get; private set; } = null!;
    public Image scrim { get; private set; } = null!;
    public Image panelBackground { get; private set; } = null!;

    public float duration { get; set; } = 0.25f;
    public float scrimAlpha { get; set; } = 0.5f;

    /// <summary>Whether the drawer is open or opening.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Whether the panel is on screen (also while it slides out).</summary>
    public bool IsPanelShown => panel.IsAlive() && panel.gameObject.activeSelf;

    /// <summary>True when it opens, false when it closes.</summary>
    public UIEvent<bool> onStateChanged { get; } = new();

    /// <summary>A drawer <paramref name="width"/> units wide covering <paramref name="parent"/>.</summary>
    public static NavigationDrawer Create(RectTransform parent, float width = 400f)
    {
        var root = KitNodes.Stretched("NavigationDrawer", parent);
        var drawer = root.AddComponent<NavigationDrawer>();
        var scrimGo = KitNodes.Stretched("Scrim", root.transform);
        drawer.scrim = KitNodes.Solid(scrimGo, Color.black.WithAlpha(0f));
        scrimGo.AddComponent<ClickAction>().onClick = drawer.Close;
        var panelGo = new GameObject("Panel", root.transform);
        var p = panelGo.transform;
        p.anchorMin = new Vector2(0, 0); p.anchorMax = new Vector2(0, 1); p.pivot = new Vector2(0, 0.5f);
        p.sizeDelta = new Vector2(width, 0);
        p.anchoredPosition = new Vector2(-width, 0);
        drawer.panel = p;
        drawer.panelBackground = KitNodes.Solid(panelGo, Color.white);
        scrimGo.SetActive(false);
        panelGo.SetActive(false);
        return drawer;
    }

    public void Open()
    {
        if (IsOpen || !panel.IsAlive()) return;
        IsOpen = true;
        Stop();
        scrim.raycastTarget = true;
        scrim.gameObject.SetActive(true);
        panel.gameObject.SetActive(true);
        panel.DOAnchorPosX(0, duration).SetEase(Ease.OutQuint).SetUpdate(true);
        scrim.DOFade(scrimAlpha, duration).SetUpdate(true);
        onStateChanged.Invoke(true);
    }

    public void Close()
    {
        if (!IsOpen || !panel.IsAlive()) return;
        IsOpen = false;
        Stop();
        // While it fades out the scrim takes no taps: a tap on what lies beneath (the menu button again) is not lost.
        scrim.raycastTarget = false;
        panel.DOAnchorPosX(-panel.rect.width, duration).SetEase(Ease.OutQuint).SetUpdate(true)
            .OnComplete(() =>
            {
                if (IsOpen) return;
                panel.gameObject.SetActive(false);
                scrim.gameObject.SetActive(false);
            });
        scrim.DOFade(0f, duration).SetUpdate(true);
        onStateChanged.Invoke(false);
    }

    public void Toggle()
    {
        if (IsOpen) Close(); else Open();
    }

    /// <summary>The back key: closes the drawer when it is open; returns whether it did.</summary>
    public bool Back()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    private void Stop()
    {
        DOTween.Kill(panel);
        DOTween.Kill(scrim);
    }
}
