using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The home page's hot grid: a scrolling area under a "热门直播" heading holding prepared room cards that
/// <see cref="MainHotUI"/> fills, with pull to refresh through the home page's reload group and a notice that
/// retries when tapped.
/// </summary>
public static class HotGridBuilder
{
    public const string Heading = "热门直播";
    public const float HeadingHeight = 56;

    public static MainHotUI Build(GameObject area, MainPageManage? reloadGroup, int cards = HomeFeedCards)
    {
        area.AddComponent<RectMask>();
        var scroll = area.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 80;

        var hint = new GameObject("PullHint", area.transform);
        var ht = hint.transform;
        ht.anchorMin = new Vector2(0, 1);
        ht.anchorMax = Vector2.One;
        ht.pivot = new Vector2(0.5f, 1);
        ht.sizeDelta = new Vector2(0, RollViewBuilder.PullHintHeight);
        var hintGroup = hint.AddComponent<CanvasGroup>();
        var hintText = hint.AddComponent<Text>();
        hintText.text = "下拉刷新";
        hintText.fontSize = 22;
        hintText.color = new Color(0.5f, 0.5f, 0.55f);
        hintText.alignment = TextAnchor.MiddleCenter;
        hintText.raycastTarget = false;

        var content = new GameObject("Content", area.transform);
        var ct = content.transform;
        ct.anchorMin = new Vector2(0, 1);
        ct.anchorMax = Vector2.One;
        ct.pivot = new Vector2(0.5f, 1);
        ct.sizeDelta = new Vector2(0, HeadingHeight);
        content.AddComponent<Image>().color = RollViewBuilder.Backdrop;
        scroll.content = ct;
        var heading = new GameObject("Heading", ct);
        var hd = heading.transform;
        hd.anchorMin = new Vector2(0, 1);
        hd.anchorMax = Vector2.One;
        hd.pivot = new Vector2(0.5f, 1);
        hd.sizeDelta = new Vector2(0, HeadingHeight);
        var label = heading.AddComponent<Text>();
        label.text = "  " + Heading;
        label.fontSize = 26;
        label.color = RoomCardBuilder.Ink;
        label.alignment = TextAnchor.MiddleLeft;

        var grid = new GameObject("HotGrid", ct);
        var gt = grid.transform;
        gt.anchorMin = new Vector2(0, 1);
        gt.anchorMax = Vector2.One;
        gt.pivot = new Vector2(0.5f, 1);
        gt.anchoredPosition = new Vector2(0, -HeadingHeight);
        var layout = grid.AddComponent<CardGridLayout>();
        layout.ParentExtra = HeadingHeight;
        for (int i = 0; i < cards; i++)
        {
            var card = RoomCardBuilder.Build(grid.transform);
            CardVisibility.Set(card, 0); // shown once filled
        }
        var hot = grid.AddComponent<MainHotUI>();

        var notice = new GameObject("HotNotice", area.transform);
        var nt = notice.transform;
        nt.anchorMin = nt.anchorMax = new Vector2(0.5f, 1);
        nt.pivot = new Vector2(0.5f, 1);
        nt.sizeDelta = new Vector2(440, 80);
        nt.anchoredPosition = new Vector2(0, -HeadingHeight - 40);
        var noticeText = notice.AddComponent<Text>();
        noticeText.fontSize = 24;
        noticeText.color = new Color(0.5f, 0.5f, 0.55f);
        noticeText.alignment = TextAnchor.MiddleCenter;
        notice.AddComponent<Button>().onClick.AddListener(hot.Retry);
        notice.SetActive(false);
        hot.Notice = noticeText;

        if (reloadGroup != null)
        {
            reloadGroup.pages.Add(hot);
            var trigger = area.AddComponent<ScrolRectLoadTrigger>();
            trigger.rect = scroll;
            trigger.cg = hintGroup;
            trigger.TriggerReload += reloadGroup.OnTriggerLoad;
        }
        return hot;
    }

    /// <summary>Cards prepared for the hot feed (the feed answers 20).</summary>
    public const int HomeFeedCards = 20;
}
