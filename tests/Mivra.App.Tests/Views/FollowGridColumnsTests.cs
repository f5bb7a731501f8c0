/*
 * Checks how FollowGridColumns fits a GridLayoutGroup to the width of the rectangle it sits on.
 * Each test puts grids of bare cards under a canvas, adds the component, runs a few frames so the
 * layout can settle, and then reads back the column count, height or card edges. Cell size and
 * spacing come from FollowRoomItem and FollowsPageBuilder, so the expected columns for each width
 * depend on those constants.
 */
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

public sealed class FollowGridColumnsTests : AppTest
{
    [Theory]
    [InlineData(540, 7, 2, 4)]   // the 540 reference: two columns, as before
    [InlineData(1706, 7, 6, 2)]  // a 1280 x 720 window (0.75 units per pixel): six columns
    [InlineData(300, 3, 2, 2)]   // narrower than two cards: still two
    public void A_follows_grid_takes_the_columns_its_width_holds_and_its_height_follows(float width, int cards, int columns, int rows)
    {
        var root = new GameObject("Root");
        root.AddComponent<Canvas>();
        var grid = new GameObject("Grid", root.transform);
        grid.transform.sizeDelta = new Vector2(width, 0);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(FollowRoomItem.CellWidth, FollowRoomItem.CellHeight);
        layout.spacing = new Vector2(FollowsPageBuilder.Spacing, FollowsPageBuilder.Spacing);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = columns == 2 ? 3 : 2; // starts at another count, so a change is always made
        grid.AddComponent<FollowGridColumns>();
        for (int i = 0; i < cards; i++) new GameObject("Card" + i, grid.transform);

        Engine.Run(2);

        Assert.Equal(columns, layout.constraintCount);
        // Each row counts one spacing, the last row included: 7 cards in 2 columns need 4 rows, so
        // the height is 4 times cell plus spacing.
        Assert.Equal(rows * (FollowRoomItem.CellHeight + FollowsPageBuilder.Spacing), grid.transform.sizeDelta.Y);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_short_grid_starts_under_the_first_column_of_a_full_one()
    {
        var root = new GameObject("Root");
        root.AddComponent<Canvas>();
        GameObject Grid(int cards)
        {
            var grid = new GameObject("Grid", root.transform);
            grid.transform.sizeDelta = new Vector2(1706, 0);
            var layout = grid.AddComponent<GridLayoutGroup>();
            layout.cellSize = new Vector2(FollowRoomItem.CellWidth, FollowRoomItem.CellHeight);
            layout.spacing = new Vector2(FollowsPageBuilder.Spacing, FollowsPageBuilder.Spacing);
            layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            // This alignment centres the cards as a block, so a lone card would land mid-grid
            // unless the component makes up for it.
            layout.childAlignment = TextAnchor.UpperCenter;
            grid.AddComponent<FollowGridColumns>();
            for (int i = 0; i < cards; i++) new GameObject("Card" + i, grid.transform);
            return grid;
        }
        // Seven cards at six columns: index 5 ends the first row and index 6 stands alone in the
        // second.
        var live = Grid(7);
        var offAir = Grid(1);
        Engine.Run(3);

        float first = live.transform.GetChild(0).worldRect.xMin, lone = offAir.transform.GetChild(0).worldRect.xMin;
        Assert.Equal(first, lone, 0.5);                                       // not alone in the middle
        Assert.Equal(first, live.transform.GetChild(6).worldRect.xMin, 0.5);  // the live page's short row too
        var grid = live.transform.worldRect;
        float right = live.transform.GetChild(5).worldRect.xMax;
        Assert.Equal(first - grid.xMin, grid.xMax - right, 1.0);               // the full row stands centred
        Assert.Empty(Failures);
    }
}
