/*
 * Checks how a chosen screen range becomes anchors on the danmaku area, a close flag on the layout
 * and a stored preference. The tests build the area with MakeAnchoredLayout, attach a selector
 * through MakeSelector, then change the option directly or through a drop-down. The layout has to
 * exist first, because the selector applies the stored range to it in its first frame. Results are
 * read from Area, the layout and PlayerPrefs, which the fixture shares with the selector.
 */
using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;

namespace Mivra.App.Tests.Settings;

public sealed class SettingsScreenRangeTests : SettingsTest
{
    private DanmuSettingDropDownUIManage MakeSelector(DanmuPaiBanTextMeshPro layout, Dropdown? dropdown = null)
    {
        var go = new GameObject("ScreenRange");
        var selector = go.AddComponent<DanmuSettingDropDownUIManage>();
        // Both references are set before the frame below, because starting applies the stored
        // option to the layout and the drop-down.
        selector.Layout = layout;
        selector.DropDown = dropdown;
        Engine.Frame(1f / 60); // starts
        return selector;
    }

    /// <summary>
    /// Close has its own test, since it leaves the anchors where they are.
    /// </summary>
    [Theory]
    [InlineData(0, 0.10f, 0.95f)]
    [InlineData(1, 0.60f, 0.95f)]
    [InlineData(2, 0.10f, 0.35f)]
    [InlineData(4, 0.85f, 0.95f)]
    [InlineData(5, 0.75f, 0.95f)]
    public void Each_range_puts_the_area_on_its_band_across_the_full_width(int option, float lower, float upper)
    {
        var layout = MakeAnchoredLayout(new Vector2(1000, 1000));
        var selector = MakeSelector(layout);

        selector.Change(option);

        Assert.Equal(new Vector2(0, lower), Area.transform.anchorMin);
        Assert.Equal(new Vector2(1, upper), Area.transform.anchorMax);
        Assert.False(layout.IsCloseDanmu);
        // The fallback -1 tells a missing key apart from a stored option 0.
        Assert.Equal(option, PlayerPrefs.GetInt(DanmuSettingDropDownUIManage.ScreenRangeKey, -1));
        // The layout follows the new size with its lines: font 30 gives lines 36 high.
        Engine.Frame(1f / 60);
        // The cast drops the part line: option 0 covers 850 of 1000, and 850 / 36 = 23.6 gives 23
        // lines; option 4 covers 100 and gives 2.
        Assert.Equal((int)(1000 * (upper - lower) / 36f), layout.danmuObjectLineCount);
    }

    [Fact]
    public void A_fresh_install_starts_on_the_full_range_shown_in_the_drop_down()
    {
        var layout = MakeAnchoredLayout(new Vector2(1000, 1000));
        Area.transform.anchorMin = new Vector2(0, 0.3f); // somewhere else, to see the start apply the stored range
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var dropdown = Dropdown.Create(canvas.transform, new Vector2(200, 40), DanmuScreenRanges.OptionLabels.ToArray());
        // Preset to another entry without raising the change event, so the 0 read later must have
        // been written by the selector's start.
        dropdown.SetValueWithoutNotify(3);

        var selector = MakeSelector(layout, dropdown);

        Assert.Equal(0, selector.Option);
        Assert.Equal(0, dropdown.value);
        Assert.Equal(new Vector2(0, 0.10f), Area.transform.anchorMin);

        dropdown.value = 1; // the user picks "Top"
        Assert.Equal(new Vector2(0, 0.60f), Area.transform.anchorMin);
        Assert.Equal(1, PlayerPrefs.GetInt(DanmuSettingDropDownUIManage.ScreenRangeKey, -1));
    }

    [Fact]
    public void Close_hides_danmaku_without_moving_the_area_and_Top_brings_them_back_in_the_upper_band()
    {
        var layout = MakeAnchoredLayout(new Vector2(1000, 1000));
        var selector = MakeSelector(layout);

        selector.Change((int)DanmuScreenRangeEnum.Close);
        Assert.True(layout.IsCloseDanmu);
        // 0.10 is the lower edge from before the call, so Close changed the flag alone.
        Assert.Equal(new Vector2(0, 0.10f), Area.transform.anchorMin);
        Feed(Chat("not shown"));
        Assert.Empty(Shown());

        selector.Change((int)DanmuScreenRangeEnum.Top);
        Assert.False(layout.IsCloseDanmu);
        Assert.Equal(new Vector2(0, 0.60f), Area.transform.anchorMin);
        Assert.Equal(new Vector2(1, 0.95f), Area.transform.anchorMax);
        Feed(Chat("shown again"));
        Assert.Single(Shown());
    }

    [Fact]
    public void The_stored_range_is_applied_when_the_selector_starts_and_an_unknown_one_changes_nothing_but_the_close_flag()
    {
        // Must be stored before the selector is made, because it is read at start.
        PlayerPrefs.SetInt(DanmuSettingDropDownUIManage.ScreenRangeKey, (int)DanmuScreenRangeEnum.Bottom);
        var layout = MakeAnchoredLayout(new Vector2(1000, 1000));
        var selector = MakeSelector(layout);
        Assert.Equal(new Vector2(1, 0.35f), Area.transform.anchorMax);

        // Raised by hand so that the False below proves the call cleared it; 9 matches no range,
        // so the anchors keep the Bottom band.
        layout.IsCloseDanmu = true;
        selector.Change(9);
        Assert.False(layout.IsCloseDanmu);
        Assert.Equal(new Vector2(1, 0.35f), Area.transform.anchorMax);
    }
}
