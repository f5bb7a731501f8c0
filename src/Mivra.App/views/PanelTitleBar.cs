using System.Numerics;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>The brand-coloured title bar across the top of a full-area panel, with a × that closes the panel.</summary>
public static class PanelTitleBar
{
    /// <summary>Adds the bar, <paramref name="height"/> high, captioned <paramref name="caption"/>; returns its close button.</summary>
    public static Button Build(GameObject panel, string caption, float height)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var title = new GameObject("TitleBar", panel.transform).transform;
        title.anchorMin = new Vector2(0, 1);
        title.anchorMax = Vector2.One;
        title.pivot = new Vector2(0.5f, 1);
        title.sizeDelta = new Vector2(0, height);
        title.gameObject.AddComponent<Image>().color = Brand;
        Widgets.Line(title, caption, 26, Color.white, TextAnchor.MiddleCenter);
        var closeObj = new GameObject("Close", title).transform;
        closeObj.anchorMin = closeObj.anchorMax = closeObj.pivot = new Vector2(1, 0.5f);
        closeObj.sizeDelta = new Vector2(72, 72);
        closeObj.anchoredPosition = new Vector2(-8, 0);
        closeObj.gameObject.AddComponent<Image>().color = Color.clear;
        Widgets.Line(closeObj, "×", 40, Color.white, TextAnchor.MiddleCenter);
        var close = closeObj.gameObject.AddComponent<Button>();
        close.onClick.AddListener(() => panel.SetActive(false));
        return close;
    }
}
