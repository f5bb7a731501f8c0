/*
 * Checks how repeated danmaku texts collapse into one flying item that carries a count.
 * MergingLayout writes the preferences, builds the layout and hooks the self and counting links;
 * the tests then feed chats and read the items on screen. Wait moves test time along, which
 * decides whether a repeat still falls in the window opened by the first message. _counted is
 * raised through CountLink, so it shows that merged messages still reach the statistics.
 */
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

public sealed class DuplicateMergeTests : LayoutTest
{
    private int _counted;

    private void MergingLayout(float window = DanmuDisplaySettings.DefaultMergeWindow, bool on = true)
    {
        PlayerPrefs.SetInt(DanmuDisplaySettings.MergeKey, on ? 1 : 0);
        PlayerPrefs.SetFloat(DanmuDisplaySettings.MergeWindowKey, window);
        PlayerPrefs.SetFloat(DanmuDisplaySettings.SpeedKey, 20f); // items stay on screen past the window
        MakeLayout(width: 2000, height: 800);
        Layout.IsSelfLink = uid => uid == 42;
        Layout.CountLink = (_, _) => _counted++;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of test time have passed.</summary>
    private void Wait(float seconds)
    {
        // Runs whole frames of 0.1 s, so it can overshoot by about one frame; the cases 4.8 and
        // 5.2 keep 0.2 s away from the 5 s window.
        for (float t = 0; t < seconds; t += 0.1f) Engine.Frame(0.1f);
    }

    [Fact]
    public void Identical_texts_fly_once_with_a_count_and_a_capped_growth()
    {
        MergingLayout();
        Feed(Chat("  哈哈哈 GG  ", uid: 1));
        Feed(Chat("哈哈哈 gg", uid: 2));
        Feed(Chat("哈哈哈 Gg", uid: 3));
        var item = Assert.Single(Shown());
        Assert.Equal(3, item.MergedCount);
        Assert.EndsWith(" ×3", item.Markup, StringComparison.Ordinal);
        Assert.Equal((int)(DanmuDisplaySettings.Current.FontSize * 1.16f), (int)item.Label.fontSize);
        Assert.Equal(3, _counted); // statistics saw each

        for (int i = 0; i < 20; i++) Feed(Chat("哈哈哈 gg", uid: 10 + i));
        Assert.Single(Shown());
        Assert.Equal(23, item.MergedCount);
        Assert.Equal((int)(DanmuDisplaySettings.Current.FontSize * DanmuManageTextMeshPro.MaxMergeGrowth), (int)item.Label.fontSize);
        // Growth widens the label, so HideX has to move further left with it, or the item would
        // vanish with its tail still on screen.
        Assert.True(item.Width > 0 && item.HideX <= Layout.danmuFinalPosiX - item.Width + 0.01f); // still leaves entirely
    }

    [Theory]
    [InlineData(5f, 4.8f, 1)]  // inside the window: merged
    [InlineData(5f, 5.2f, 2)]  // past it: flies again
    [InlineData(0f, 0f, 2)]    // a window of 0 merges nothing
    public void The_window_counts_from_the_first_message(float window, float after, int expectedItems)
    {
        MergingLayout(window);
        Feed(Chat("666"));
        Wait(after);
        Feed(Chat("666"));
        Assert.Equal(expectedItems, Shown().Count);
    }

    [Fact]
    public void Off_by_default_own_messages_never_merge_and_emote_codes_must_match_as_written()
    {
        MergingLayout(on: false);
        Feed(Chat("same"));
        Feed(Chat("same"));
        Assert.Equal(2, Shown().Count);

        // Leaving and re-entering clears the two unmerged items, so the 4 expected below are the
        // stranger's "mine", the user's own one, the merged dy101 pair and the single dy102.
        Layout.OnDeactive();
        PlayerPrefs.SetInt(DanmuDisplaySettings.MergeKey, 1);
        DanmuDisplaySettings.Current.Reload();
        Layout.OnActive();
        Feed(Chat("mine"));
        Feed(Chat("mine", uid: 42));              // own: flies in its own colour
        Feed(Chat("[emot:dy101]好"));
        Feed(Chat("[emot:dy102]好"));             // another emote: not the same text
        Feed(Chat("[emot:dy101]好"));
        Assert.Equal(4, Shown().Count);
        Assert.Contains(Shown(), i => i.MergedCount == 2);
    }

    [Fact]
    public void A_merged_message_takes_no_room_so_the_density_limit_does_not_hold_it()
    {
        PlayerPrefs.SetInt(DanmuDisplaySettings.MaxOnScreenKey, 1);
        MergingLayout();
        Feed(Chat("first"));
        Feed(Chat("FIRST"));
        Feed(Chat("other"));
        // "first" takes the only place; "FIRST" joins it although the screen is full, and "other"
        // has to wait.
        Assert.Equal(2, Assert.Single(Shown()).MergedCount);
        Assert.Equal(1, Layout.Chain.Density.HeldCount);
    }
}
