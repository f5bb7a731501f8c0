/*
 * Checks where layout groups put their children and how large they make the parent. Tests build a
 * small tree, set the group's options, run a rebuild or an engine frame, and compare world
 * rectangles. These have their origin at the window's lower left with y up, in a window of 540 x
 * 960, so rows filled from the top have y values counted down from 960. Where a ContentSizeFitter
 * is present, the parent's height follows from what the group prefers.
 */
using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;

namespace Mivra.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    /// <summary>A 540-wide content anchored to the top of the window, as a list's content is.</summary>
    private RectTransform TopContent()
    {
        // Anchors at both top corners with no extra width make it as wide as the canvas. The pivot
        // on the top edge keeps that edge at y 960, so a change of height moves only the bottom.
        var content = new GameObject("content", Canvas.transform).transform;
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        content.sizeDelta = new(0, 100);
        return content;
    }

    /// <summary>
    /// Adds n children in order, which is also the order the groups place them in. Without a size
    /// they keep the default of 100 x 100.
    /// </summary>
    private static RectTransform[] Children(RectTransform parent, int n, Vector2? size = null)
    {
        var list = new RectTransform[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = new GameObject("c" + i, parent).transform;
            if (size.HasValue) list[i].sizeDelta = size.Value;
        }
        return list;
    }

    [Fact]
    public void Grid_with_two_columns_places_cards_row_by_row_and_sizes_the_content()
    {
        var content = TopContent();
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(255, 100);
        grid.spacing = new(10, 10);
        // The offsets are left, right, top, bottom. Across, 10 + 255 + 10 + 255 + 10 fills the 540
        // exactly.
        grid.padding = new RectOffset(10, 10, 5, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cards = Children(content, 5);

        // Cards repeat every 265 units across and 110 down. Card 3 is in row 1, column 1, so x =
        // 10 + 265 = 275 and y = 960 - 5 - 110 - 100 = 745.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // card i: row i div 2, column i mod 2; the window's top is y = 960
        for (int i = 0; i < 5; i++)
            Assert.Equal(new Rect(10 + (i % 2) * 265, 960 - 5 - (i / 2) * 110 - 100, 255, 100), cards[i].worldRect);
        // Five cards need three rows, with two gaps between them and padding at both ends: 330 in
        // total.
        Assert.Equal(5 + 3 * 100 + 2 * 10 + 5, grid.preferredHeight);
        Assert.Equal(330, content.rect.height);

        cards[1].gameObject.SetActive(false);                             // inactive children leave no hole
        Engine.Frame(0.016f);
        // With card 1 inactive, card 2 moves into its slot at the right of the first row and card
        // 3 starts the second row. Four cards need two rows, so the height falls to 220. An
        // ordinary frame is enough to bring this about.
        Assert.Equal(new Rect(275, 855, 255, 100), cards[2].worldRect);
        Assert.Equal(new Rect(10, 745, 255, 100), cards[3].worldRect);
        Assert.Equal(5 + 2 * 100 + 10 + 5, content.rect.height);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperRight, 275f, 855f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, 10f, 745f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, 275f, 745f)]
    public void Grid_start_corner_mirrors_the_order(GridLayoutGroup.Corner corner, float firstX, float firstY)
    {
        var content = TopContent();
        // A height of 215 is the top padding of 5 plus two rows and their gap, 210.
        content.sizeDelta = new(0, 215);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(255, 100);
        grid.spacing = new(10, 10);
        grid.padding = new RectOffset(10, 10, 5, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.startCorner = corner;
        var cards = Children(content, 4);
        LayoutRebuilder.ForceRebuildLayoutImmediate();
        // Two columns start at x 10 and 275, two rows at y 855 and 745. The start corner decides
        // which of these four places the first card gets.
        Assert.Equal(new Vector2(firstX, firstY), cards[0].worldRect.min);
    }

    [Fact]
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows()
    {
        // No column count is set, so it comes from the width: 540 / 100 leaves room for five whole
        // cells.
        var content = TopContent();
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(100, 50);
        grid.childAlignment = TextAnchor.UpperCenter;
        var cells = Children(content, 7);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate();
        Assert.Equal(100, content.rect.height);                           // 5 a row: two rows
        Assert.Equal(20, cells[0].worldRect.x);                           // 500 wide block centred in 540
        // Cell 5 opens the second row. It starts at the same x as the full row above; the two
        // leftover cells are not centred by themselves.
        Assert.Equal(new Vector2(20, 860), cells[5].worldRect.min);
    }

    [Fact]
    public void Vertical_group_stacks_with_spacing_padding_and_controlled_widths()
    {
        var content = TopContent();
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 4;
        // Left 10 and right 20 leave 540 - 30 = 510 for the rows, which take that width because
        // the group controls it.
        v.padding = new RectOffset(10, 20, 6, 0);
        v.childControlWidth = true;
        v.childControlHeight = true;
        v.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = Children(content, 3);
        float[] heights = { 30, 50, 20 };
        for (int i = 0; i < 3; i++) rows[i].gameObject.AddComponent<LayoutElement>().preferredHeight = heights[i];
        // An ignored child is neither moved nor counted: the content height below contains no 20
        // for it and no second gap, and its own size stays as created.
        rows[2].GetComponent<LayoutElement>()!.ignoreLayout = true;      // left where it is

        LayoutRebuilder.ForceRebuildLayoutImmediate();
        Assert.Equal(new Rect(10, 960 - 6 - 30, 510, 30), rows[0].worldRect);
        Assert.Equal(new Rect(10, 960 - 6 - 30 - 4 - 50, 510, 50), rows[1].worldRect);
        Assert.Equal(6 + 30 + 4 + 50, content.rect.height);
        Assert.Equal(new Vector2(100, 100), rows[2].sizeDelta);
    }

    [Fact]
    public void Horizontal_group_aligns_uncontrolled_children_and_shares_surplus_by_flexibility()
    {
        var bar = new GameObject("bar", Canvas.transform).transform;
        bar.anchorMin = Vector2.Zero; bar.anchorMax = Vector2.Zero; bar.pivot = Vector2.Zero; bar.sizeDelta = new(300, 40);
        var h = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        h.childAlignment = TextAnchor.MiddleRight;
        var items = Children(bar, 2, new Vector2(50, 20));
        LayoutRebuilder.ForceRebuildLayoutImmediate();
        // The two items take 100 of the 300 units. Aligned right they begin at 200, and vertically
        // (40 - 20) / 2 = 10 centres them.
        Assert.Equal(new Rect(200, 10, 50, 20), items[0].worldRect);
        Assert.Equal(new Rect(250, 10, 50, 20), items[1].worldRect);

        // Once the group controls widths, the 200 units left after both preferred widths go to the
        // child with flexible width. It grows to 250 and starts at 50, so no free space remains
        // for the alignment to act on.
        h.childControlWidth = true;
        items[0].gameObject.AddComponent<LayoutElement>().preferredWidth = 50;
        var second = items[1].gameObject.AddComponent<LayoutElement>();
        second.preferredWidth = 50;
        second.flexibleWidth = 1;
        LayoutRebuilder.ForceRebuildLayoutImmediate();
        Assert.Equal(50, items[0].rect.width);
        Assert.Equal(250, items[1].rect.width);
        Assert.Equal(50, items[1].worldRect.x);
    }

    [Fact]
    public void Nested_groups_size_inner_content_before_the_outer_group_places_it()
    {
        var outer = TopContent();
        var v = outer.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childControlHeight = true;
        v.childControlWidth = true;
        v.childForceExpandHeight = false;
        outer.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The outer height depends on the section, whose height depends on its grid: six cells in
        // two columns make three rows of 40, so 120, and the footer adds 25. If the outer group
        // were placed before the grid was measured, the footer would land at the wrong height.
        var section = new GameObject("section", outer).transform;
        var grid = section.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(270, 40);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        Children(section, 6);
        var footer = new GameObject("footer", outer).transform;
        footer.gameObject.AddComponent<LayoutElement>().preferredHeight = 25;

        Engine.Frame(0.016f);                                             // laid out after LateUpdate, no call needed
        Assert.Equal(120, section.rect.height);
        Assert.Equal(145, outer.rect.height);
        // The footer's lower edge coincides with the bottom of the content.
        Assert.Equal(960 - 145, footer.worldRect.y);
    }

    [Fact]
    public void Steady_layout_writes_nothing_and_allocates_nothing()
    {
        var content = TopContent();
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        Children(content, 100);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The first frames settle the layout, so that the loop below measures repeated passes over
        // an unchanged tree.
        Engine.Run(3);
        var before = content.GetChild(50).worldRect;
        // The rectangle is read before the counter starts and checked after it is evaluated, so
        // only the 20 rebuilds count. The counter covers this thread alone, which keeps other
        // threads' allocations out of the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) LayoutRebuilder.ForceRebuildLayoutImmediate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(before, content.GetChild(50).worldRect);
    }
}
