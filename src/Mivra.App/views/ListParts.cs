using System.Numerics;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>The pieces every scrolling room list is made of: bands, the pull hint, the content and a page notice.</summary>
public static class ListParts
{
    public const float PullHintHeight = 64;

    /// <summary>A child filling <paramref name="parent"/>, pivoted at its left edge (pages and strips are placed by their left edge).</summary>
    public static RectTransform Fill(string name, RectTransform parent)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        t.pivot = new Vector2(0, 0.5f);
        t.sizeDelta = Vector2.Zero;
        return t;
    }

    /// <summary>
    /// The scrolling content of a panel's list, anchored to the top without a backdrop: as wide as
    /// <paramref name="scroll"/>'s area, or <paramref name="width"/> wide and centred in it.
    /// </summary>
    public static RectTransform PlainContent(RectTransform parent, ScrollRect scroll, float? width = null)
    {
        var content = Layout.TopBand("Content", parent, 0);
        if (width is { } w)
        {
            content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(w, 0);
        }
        scroll.content = content;
        return content;
    }

    /// <summary>The "下拉刷新" hint at the top, faded by the pull trigger; lies behind the content.</summary>
    public static CanvasGroup PullHint(RectTransform parent)
    {
        var hint = Layout.TopBand("PullHint", parent, PullHintHeight).gameObject;
        var group = hint.AddComponent<CanvasGroup>();
        var text = hint.AddComponent<Text>();
        text.text = "下拉刷新";
        text.fontSize = 22;
        text.color = Muted;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return group;
    }

    /// <summary>The scrolling content, anchored to the top; its backdrop hides the pull hint until the list is pulled past its top.</summary>
    public static RectTransform Content(RectTransform parent, ScrollRect scroll)
    {
        var content = Layout.TopBand("Content", parent, 0);
        content.gameObject.AddComponent<Image>().color = Backdrop;
        scroll.content = content;
        return content;
    }

    /// <summary>A hidden notice over the page; a tap runs <paramref name="tapped"/> (a retry).</summary>
    public static Text Notice(string name, RectTransform parent, Vector2 anchor, Vector2 offset, float fontSize, Action tapped)
    {
        var notice = new GameObject(name, parent);
        var t = notice.transform;
        t.anchorMin = t.anchorMax = anchor;
        t.pivot = new Vector2(0.5f, anchor.Y >= 1 ? 1 : 0.5f);
        t.sizeDelta = new Vector2(440, 80);
        t.anchoredPosition = offset;
        var text = notice.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = Muted;
        text.alignment = TextAnchor.MiddleCenter;
        notice.AddComponent<Button>().onClick.AddListener(tapped);
        notice.SetActive(false);
        return text;
    }
}
