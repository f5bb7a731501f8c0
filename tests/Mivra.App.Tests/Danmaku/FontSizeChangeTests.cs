/*
 * Changes the font size while danmaku are flying and checks the layout on each frame that follows.
 * Items fed at the old size stay on their height, while later ones are placed on lines measured
 * for the new size, so both sizes share the screen for a while. Overlap compares items by their
 * own font size and is applied to each pair shown.
 */
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

/// <summary>The danmaku size changed in the settings while a room is open.</summary>
public sealed class FontSizeChangeTests : LayoutTest
{
    /// <summary>Two items drawn over each other: their lines' bands meet and their spans on the line meet.</summary>
    private static bool Overlap(DanmuManageTextMeshPro a, DanmuManageTextMeshPro b)
    {
        // Positions are taken as the middle of a line, so half a line height reaches to either
        // side. Bands may cut into each other by up to 1 unit before they count as meeting; spans
        // on the line that only touch do not count.
        float ha = a.Label.fontSize * DanmuPaiBanTextMeshPro.LineHeightFactor * 0.5f;
        float hb = b.Label.fontSize * DanmuPaiBanTextMeshPro.LineHeightFactor * 0.5f;
        float ya = a.transform.anchoredPosition.Y, yb = b.transform.anchoredPosition.Y;
        bool vertical = ya - ha < yb + hb - 1f && yb - hb < ya + ha - 1f;
        bool horizontal = a.X < b.X + b.Width && b.X < a.X + a.Width;
        return vertical && horizontal;
    }

    [Theory]
    [InlineData(30f, 60f)] // larger: fewer, taller lines
    [InlineData(40f, 20f)] // smaller: more, lower lines
    public void Lines_and_item_heights_follow_a_new_size_at_once_and_flying_items_keep_their_place(float before, float after)
    {
        MakeLayout(width: 1000, height: 400, fontSize: before);
        for (int i = 0; i < 20; i++) Feed(Chat("先来的弹幕 " + i));
        var flying = Shown().ToDictionary(i => i, i => i.transform.anchoredPosition.Y);

        DanmuDisplaySettings.Current.FontSize = after; // what the settings' size slider does
        for (int frame = 0; frame < 600; frame++)
        {
            // A new message every third frame makes 200 in 10 seconds, enough to keep pressing new
            // items in among the old ones.
            if (frame % 3 == 0) Source.Enqueue(Chat("后来的弹幕 " + frame));
            Engine.Frame(1f / 60f);
            var shown = Shown();
            for (int a = 0; a < shown.Count; a++)
            for (int b = a + 1; b < shown.Count; b++)
                Assert.False(Overlap(shown[a], shown[b]), $"frame {frame}: \"{shown[a].msg!.txt}\" and \"{shown[b].msg!.txt}\" overlap");
            // An item object can return from the pool with a later message, so the text is checked
            // too; only the first messages must keep their height.
            foreach (var item in shown)
                if (flying.TryGetValue(item, out var y) && item.msg!.txt.StartsWith("先来", StringComparison.Ordinal))
                    Assert.Equal(y, item.transform.anchoredPosition.Y);
        }

        Assert.Equal(after * DanmuPaiBanTextMeshPro.LineHeightFactor, Layout.danmuObjectHeight, 3);
        Assert.Equal((int)(400 / (after * DanmuPaiBanTextMeshPro.LineHeightFactor)), Layout.danmuObjectLineCount);
        var late = Shown().Where(i => i.msg!.txt.StartsWith("后来", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(late);
        Assert.All(late, i => Assert.Equal(Layout.danmuObjectHeight, i.transform.sizeDelta.Y, 3));
    }
}
