/*
 * Adds the slide strip, the looks channel and the card slider to the scrolling content that
 * already holds the hot grid. Build pushes the existing children down to free the top, stacks the
 * other sections in a block pinned to the content's bottom, and finally adds the height of both to
 * the grid layout's extra. Stacking rests on a running offset passed by reference: Section and
 * Title place a box at it and move it on, so the order of calls is the order on the page. The made
 * components go back to the caller in one record.
 */
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Builds the rest of the home page around the hot grid's scrolling content: the slide strip above the hot grid's
/// heading, and below the grid the looks channel's two groups of portrait cards and the card slider with its two
/// sources, each in a 540-unit column centred in any window. Each feed has a notice with a retry over its section.
/// </summary>
public static class HomePageBuilder
{
    /// <summary>
    /// Two cells and three gaps fill the column exactly: 2 × 255 + 3 × 10 = 540. A change to one of
    /// these has to keep that sum.
    /// </summary>
    public const float ColumnWidth = 540, Gap = 10, CellSide = 255;
    public const int ChannelGroups = 2, ChannelCards = 4, Slides = 5;
    public const float SlideHeight = 210, PortraitHeight = 400, SectionTitle = 56, SliderHeight = 520, SliderButtons = 56;
    /// <summary>
    /// A name's position here is the index its button passes to the slider.
    /// </summary>
    public static readonly string[] SliderCategories = ["轮播", "热门"];

    /// <summary>
    /// Notices holds the slides' notice first, then the channel's.
    /// </summary>
    public sealed record Parts(
        MainHotUI Hot,
        RollImages Slides,
        SlideStripPager Pager,
        MainYanZhiUI Channel,
        CardSliderManage Slider,
        ButtonGroup SliderButtons,
        IReadOnlyList<FeedNotice> Notices);

    /// <summary>Height of the band the slides take above the hot grid.</summary>
    public const float SlideBand = SlideHeight + Gap;

    /// <summary>
    /// Needs a grid that already has a parent and throws otherwise. Each call shifts the content's
    /// children and adds to the layout's extra height again, so it is meant to run once per grid.
    /// </summary>
    public static Parts Build(MainHotUI hot)
    {
        var grid = hot.transform;
        var content = grid.parent ?? throw new InvalidOperationException("the hot grid has no scrolling content");

        // ---- slides, above the hot grid's heading ----
        foreach (var child in content.Children) child.anchoredPosition -= new Vector2(0, SlideBand);
        // This notice is a sibling of the content, not a child, so the shift above misses it and
        // it has to be moved by the same 220 units.
        if (content.parent?.Find("HotNotice") is { } hotNotice) hotNotice.anchoredPosition -= new Vector2(0, SlideBand);
        float top = 0;
        // Made only after the shift; a strip created earlier would be pushed down along with the
        // heading and the grid.
        var strip = Section(content, "Slides", ref top, SlideHeight);
        // The slides lie side by side over 5 × 540 = 2700 units; the mask cuts them to the one
        // column in view.
        strip.gameObject.AddComponent<RectMask>();
        var rolls = new GameObject("RollImages", strip).transform;
        rolls.anchorMin = rolls.anchorMax = rolls.pivot = new Vector2(0, 1);
        rolls.sizeDelta = new Vector2(ColumnWidth, SlideHeight);
        for (int i = 0; i < Slides; i++) Slide(rolls, i);
        var slides = rolls.gameObject.AddComponent<RollImages>();
        slides.RollImgHeight = SlideHeight;
        var dots = strip.gameObject.AddComponent<RollImageIndexManage>();
        for (int i = 0; i < Slides; i++) dots.Dots.Add(Dot(strip, i));
        var pager = strip.gameObject.AddComponent<SlideStripPager>();
        pager.Strip = rolls;
        pager.Dots = dots;
        pager.Pages = Slides;
        var slideNotice = Notice(strip, slides);

        // ---- below the grid: the looks channel and the card slider, at the content's bottom ----
        var below = new GameObject("BelowHot", content).transform;
        // Pinned by its bottom edge, so the block stays at the content's end as the content grows;
        // its sections hang from its top.
        below.anchorMin = below.anchorMax = below.pivot = new Vector2(0.5f, 0);
        float y = Gap;
        var channelObj = new GameObject("Channel", below);
        var channelRt = channelObj.transform;
        channelRt.anchorMin = channelRt.anchorMax = channelRt.pivot = new Vector2(0.5f, 1);
        channelRt.anchoredPosition = new Vector2(0, -y);
        float cy = 0;
        Title(channelRt, "颜值", ref cy);
        var channel = channelObj.AddComponent<MainYanZhiUI>();
        for (int g = 0; g < ChannelGroups; g++)
        {
            // Adding one before the integer division rounds an odd card count up to a full row: 4
            // cards give 5 / 2 = 2 rows, so 2 × 410 = 820 units.
            var group = Section(channelRt, "Group" + g, ref cy, (ChannelCards + 1) / 2 * (PortraitHeight + Gap));
            var gl = group.gameObject.AddComponent<GridLayoutGroup>();
            gl.cellSize = new Vector2(CellSide, PortraitHeight);
            gl.spacing = new Vector2(Gap, Gap);
            gl.padding = new RectOffset(10, 10, 0, 0);
            gl.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            gl.constraintCount = 2;
            for (int i = 0; i < ChannelCards; i++) Card(group, new Vector2(CellSide, PortraitHeight));
            channel.CategoryTransformRoots.Add(group);
        }
        // The height is known only once the title and groups are stacked: 56 + 2 × (820 + 10) =
        // 1716.
        channelRt.sizeDelta = new Vector2(ColumnWidth, cy);
        var channelNotice = Notice(channelRt, channel);
        y += cy;

        Title(below, "卡片", ref y);
        var buttonsRow = Section(below, "SliderButtons", ref y, SliderButtons);
        var buttons = buttonsRow.gameObject.AddComponent<ButtonGroup>();
        var sliderArea = Section(below, "CardSlider", ref y, SliderHeight);
        var slider = CardSliderBuilder.Build(sliderArea);
        for (int i = 0; i < SliderCategories.Length; i++)
        {
            // The listener runs after the loop, when i is already 2; the copy keeps each button's
            // own index.
            int index = i;
            var b = new GameObject("Btn" + i, buttonsRow).transform;
            b.anchorMin = b.anchorMax = b.pivot = new Vector2(0, 0.5f);
            b.sizeDelta = new Vector2(120, 48);
            b.anchoredPosition = new Vector2(10 + i * 130, 0);
            var img = b.gameObject.AddComponent<Image>();
            var label = Widgets.Line(b, SliderCategories[i], 22, Ink, TextAnchor.MiddleCenter);
            var button = b.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => slider.ChangeToNewCategory(index));
            buttons.Add(button, img, label);
        }
        buttons.Select(0);
        // By now y is 10 + 1716 for the channel, 56 for the title, 66 for the buttons and 530 for
        // the slider, 2378 in all. With the slide band of 220 the layout below gets 2598 more, on
        // top of the extra it already has for the heading.
        below.sizeDelta = new Vector2(ColumnWidth, y);

        // The grid sizes the content: what sits above and below it counts too.
        if (grid.gameObject.GetComponent<CardGridLayout>() is { } layout)
            layout.ParentExtra = (layout.ParentExtra ?? 0) + SlideBand + y;
        return new Parts(hot, slides, pager, channel, slider, buttons, [slideNotice, channelNotice]);
    }

    /// <summary>
    /// Hangs a column-wide box at depth y under the parent's top and moves y past it and one gap:
    /// at y = 1726 a height of 46 leaves y at 1782.
    /// </summary>
    private static RectTransform Section(RectTransform parent, string name, ref float y, float height)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = new Vector2(ColumnWidth, height);
        t.anchoredPosition = new Vector2(0, -y);
        y += height + Gap;
        return t;
    }

    private static void Title(RectTransform parent, string text, ref float y)
    {
        // Section adds the gap itself, so it is taken off here and a title uses up 56 units in
        // total.
        var t = Section(parent, "Title", ref y, SectionTitle - Gap);
        var label = Widgets.Line(t, text, 26, Ink, TextAnchor.MiddleLeft);
        label.transform.offsetMin = new Vector2(14, 0);
    }

    /// <summary>Of a portrait card: the share of its height under the cover for the title and the bottom line.</summary>
    public const float PortraitTextBand = 0.2f;

    /// <summary>
    /// Cells no taller than wide keep the card builder's own layout; only portrait cells have their
    /// cover and labels moved.
    /// </summary>
    private static void Card(RectTransform parent, Vector2 cell)
    {
        var card = RoomCardBuilder.Build(parent);
        card.transform.sizeDelta = cell;
        var ui = card.GetComponent<RoomItemUI>()!;
        ui.ImmediatelyLoadImage = true;
        if (ui.imgManage != null) ui.imgManage.CellSize = cell;
        if (cell.Y <= cell.X || ui.imgManage == null) return;
        // A tall cell: the cover takes all but the bottom band, where the title and the bottom line go.
        ui.imgManage.MinLowerAnchor = PortraitTextBand;
        ui.imgManage.transform.anchorMin = new Vector2(0, PortraitTextBand);
        var t = card.transform;
        // In a 400-unit cell the band is 80 units high: the bottom line takes the lowest 0.09 (36
        // units) and the title the 44 above it.
        Anchor(t.Find("Title"), PortraitTextBand * 0.45f, PortraitTextBand);
        Anchor(t.Find("Streamer"), 0, PortraitTextBand * 0.45f);
        Anchor(t.Find("Online"), 0, PortraitTextBand * 0.45f);
    }

    /// <summary>
    /// Sets the vertical anchors and clears the vertical offsets so the label fills its band
    /// exactly, while its horizontal placement is kept. A missing label is passed over.
    /// </summary>
    private static void Anchor(RectTransform? label, float min, float max)
    {
        if (label == null) return;
        label.anchorMin = new Vector2(label.anchorMin.X, min);
        label.anchorMax = new Vector2(label.anchorMax.X, max);
        label.offsetMin = new Vector2(label.offsetMin.X, 0);
        label.offsetMax = new Vector2(label.offsetMax.X, 0);
    }

    private static void Slide(RectTransform parent, int i)
    {
        var go = new GameObject("RollImage" + i, parent);
        var t = go.transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0, 1);
        // The same size as the strip's window, so one slide fills it; the 210 has to follow
        // SlideHeight.
        t.sizeDelta = new Vector2(ColumnWidth, 210);
        // Measured from the strip's left edge: slide 3 starts at 1620.
        t.anchoredPosition = new Vector2(i * ColumnWidth, 0);
        go.tag = ImageItemManage.WaitingTag;
        var raw = go.AddComponent<RawImage>();
        raw.color = new Color(0.85f, 0.85f, 0.88f);
        var roll = go.AddComponent<RollImage>();
        go.AddComponent<Button>().onClick.AddListener(roll.Play);
    }

    private static Graphic Dot(RectTransform strip, int i)
    {
        var t = new GameObject("Dot" + i, strip).transform;
        t.anchorMin = t.anchorMax = new Vector2(1, 0);
        t.sizeDelta = new Vector2(12, 12);
        // Counted back from the right edge, with 4 as the last index of five slides: dot 4 sits at
        // -20 and dot 0 at -100. Another slide count needs another number here.
        t.anchoredPosition = new Vector2(-20 - (4 - i) * 20, 16);
        var img = t.gameObject.AddComponent<Image>();
        img.color = i == 0 ? SlideDotCurrent : SlideDotOther;
        // Lets a tap on a dot through to the slide beneath it.
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The label is set before Watch subscribes to the feed, so a failure text has somewhere to go;
    /// Watch also hides the notice until then.
    /// </summary>
    private static FeedNotice Notice(RectTransform section, Shell.IReloadable feed)
    {
        var go = new GameObject("FeedNotice", section);
        var t = go.transform;
        t.anchorMin = t.anchorMax = new Vector2(0.5f, 1);
        t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = new Vector2(440, 72);
        t.anchoredPosition = new Vector2(0, -20);
        go.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.24f, 0.92f);
        var label = Widgets.Line(t, "", 24, Color.white, TextAnchor.MiddleCenter);
        var notice = go.AddComponent<FeedNotice>();
        notice.Label = label;
        notice.Watch(feed);
        return notice;
    }
}
