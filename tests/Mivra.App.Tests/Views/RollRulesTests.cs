using System.Numerics;
using Mivra.App.Images;
using Mivra.App.Views;

namespace Mivra.App.Tests.Views;

/// <summary>The arithmetic of the roll views, room cards and cover slots, as tables.</summary>
public sealed class RollRulesTests
{
    private const float W = 540;

    [Theory]
    // page 1 of 3 rests at -540. Quick drags change the page however small the movement.
    [InlineData(-545, 1, 0.1f, 1)]
    [InlineData(-535, 1, 0.1f, -1)]
    // Slow drags need more than 0.4 W (216).
    [InlineData(-540 - 216, 1, 0.5f, 0)]
    [InlineData(-540 - 217, 1, 0.5f, 1)]
    [InlineData(-540 + 217, 1, 0.5f, -1)]
    [InlineData(-540 + 216, 1, 0.5f, 0)]
    // Exactly at rest counts as d >= 0: toward the previous page when quick, stays when slow.
    [InlineData(-540, 1, 0.1f, -1)]
    [InlineData(-540, 1, 0.5f, 0)]
    // Right on the first page, left on the last page: always back.
    [InlineData(300, 0, 0.1f, 0)]
    [InlineData(-1080 - 300, 2, 0.1f, 0)]
    public void Snap_rules_quick_far_and_the_edges(float x, int index, float held, int expected) =>
        Assert.Equal(expected, RollGeometry.SnapOffset(x, index, W, 3, held));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 0)]      // dragged right on page 0
    [InlineData(-539, 0)]
    [InlineData(-540, 1)]
    [InlineData(-5000, 2)]    // never past the last page
    public void The_page_index_truncates_toward_zero_and_stays_in_range(float x, int expected) =>
        Assert.Equal(expected, RollGeometry.PageIndex(x, W, 3));

    [Theory]
    [InlineData(31, true)]
    [InlineData(30, false)]
    [InlineData(90, true)]
    [InlineData(0, false)]
    public void A_drag_steeper_than_30_degrees_scrolls_the_list(float degrees, bool vertical)
    {
        float r = degrees * MathF.PI / 180;
        foreach (var sx in new[] { 1f, -1f })
            foreach (var sy in new[] { 1f, -1f })
                Assert.Equal(vertical, CommonRollGestureHook_ScrollView.IsVertical(new Vector2(sx * 100 * MathF.Cos(r), sy * 100 * MathF.Sin(r)), 30));
    }

    [Theory]
    // A row narrower than the screen never moves (TryMoveToCenter returns early); in a wide row (1500 wide,
    // screen 540) the first label goes to 0 at most and the last to -(1500 - 540) at least.
    [InlineData(20, 60, 1500, 0)]
    [InlineData(1400, 80, 1500, -960)]
    [InlineData(700, 100, 1500, -480)]
    public void Centring_a_label_clamps_to_the_row(float labelX, float width, float rowWidth, float expected) =>
        Assert.Equal(expected, RollTapHeaderTxt.TargetX(labelX, width, rowWidth, W));

    [Theory]
    [InlineData("9999", "9999")]
    [InlineData("10000", "1.0万")]
    [InlineData("12345", "1.2万")]
    [InlineData("4823456", "482.3万")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    public void The_audience_is_shown_in_ten_thousands_from_10000(string text, string shown) =>
        Assert.Equal(shown, RoomItemUI.Audience(text));

    [Theory]
    [InlineData(400, 300, 0.25f)]
    [InlineData(320, 180, 0.4375f)]
    [InlineData(255, 510, -1f)] // a tall picture reaches below the cell
    public void A_picture_fills_the_cell_width_and_hangs_from_its_top(float w, float h, float lower) =>
        Assert.Equal(lower, ImageItemManage.LowerAnchor(new Vector2(255, 255), w, h), 4);

    [Theory]
    [InlineData(540, 2)]
    [InlineData(800, 2)]
    [InlineData(1075, 4)]
    [InlineData(2304, 8)]
    [InlineData(300, 2)] // never fewer than two
    public void A_wider_list_gets_more_columns(float width, int columns) =>
        Assert.Equal(columns, Mivra.App.Views.RoomsLoader.ColumnsFor(width, 255, 10));
}
