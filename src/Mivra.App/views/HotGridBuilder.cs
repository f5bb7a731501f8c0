using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.App.Ui;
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
        var scroll = Lists.Scroll(area);
        var hintGroup = ListParts.PullHint(area.transform);
        var ct = ListParts.Content(area.transform, scroll);
        ct.sizeDelta = new Vector2(0, HeadingHeight);

        var heading = Layout.TopBand("Heading", ct, HeadingHeight).gameObject;
        var label = heading.AddComponent<Text>();
        label.text = "  " + Heading;
        label.fontSize = 26;
        label.color = Ink;
        label.alignment = TextAnchor.MiddleLeft;

        var gt = Layout.TopBand("HotGrid", ct, 0);
        var grid = gt.gameObject;
        gt.anchoredPosition = new Vector2(0, -HeadingHeight);
        var layout = grid.AddComponent<CardGridLayout>();
        layout.ParentExtra = HeadingHeight;
        for (int i = 0; i < cards; i++)
        {
            var card = RoomCardBuilder.Build(grid.transform);
            CardVisibility.Set(card, 0); // shown once filled
        }
        var hot = grid.AddComponent<MainHotUI>();

        var noticeText = ListParts.Notice("HotNotice", area.transform, new Vector2(0.5f, 1), new Vector2(0, -HeadingHeight - 40), 24, hot.Retry);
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
