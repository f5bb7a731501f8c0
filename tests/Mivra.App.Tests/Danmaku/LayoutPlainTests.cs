/*
 * Checks the plain-text layout, which measures its line height, shows chats literally and places a
 * chat even when its lines are full. MakePlain builds the area and runs one frame so that the
 * measuring is done before any chat arrives. The tests then use the inherited Feed and read the
 * items through PlainShown, since the inherited Shown looks for the rich-text item type.
 */
using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

/// <summary>The plain-text layout and its items.</summary>
public sealed class LayoutPlainTests : LayoutTest
{
    private DanmuPaiBan _plain = null!;

    /// <summary>
    /// Assigns Area but leaves the inherited Layout null, so helpers that read Layout, such as
    /// LineOf, cannot be used in these tests.
    /// </summary>
    private DanmuPaiBan MakePlain(float width = 1000, float height = 400, Random? random = null)
    {
        Area = new GameObject("PlainArea");
        Area.transform.sizeDelta = new Vector2(width, height);
        _plain = Area.AddComponent<DanmuPaiBan>();
        _plain.Source = Source;
        _plain.r = random ?? new Random(3);
        Engine.Frame(1f / 60f); // Start measures the sample
        return _plain;
    }

    private List<DanmuManage> PlainShown() =>
        Area.GetComponentsInChildren<DanmuManage>().Where(i => !i.IsHide).ToList();

    [Fact]
    public void The_line_height_is_the_measured_height_of_a_hidden_sample_text()
    {
        MakePlain();

        Assert.Equal(36f, _plain.danmuObjectHeight, 3);
        Assert.Equal(11, _plain.danmuObjectLineCount);
        var sample = Area.transform.Find("DanmuSample")!.gameObject;
        Assert.False(sample.activeSelf);
    }

    [Fact]
    public void Lines_fill_from_the_bottom_and_a_full_area_still_takes_every_message_on_a_random_line()
    {
        MakePlain(random: new ScriptedRandom(6));
        for (int i = 0; i < 11; i++) Feed(Chat("plain message " + i));
        Assert.Equal(Enumerable.Range(0, 11), PlainShown().Select(i => i.ArrangeLineSlotIndex).OrderBy(l => l));

        // No line is free for the twelfth chat, so the scripted 6 decides: 6 % 11 = 6, a line it
        // then shares.
        Feed(Chat("never dropped"));

        Assert.Equal(12, PlainShown().Count);
        Assert.Equal(6, PlainShown().Single(i => i.msg!.txt == "never dropped").ArrangeLineSlotIndex);
        Assert.Equal(12, _plain.DanmuLiveCount);
    }

    [Fact]
    public void An_item_moves_by_interpolation_over_its_own_crossing_time_and_shows_its_text_literally()
    {
        MakePlain();
        Feed(Chat("<#FF0000>not red</color>", col: 2));
        var item = Assert.Single(PlainShown());
        Assert.Equal(8f, item.time);
        // The speed is the distance from the start at 500 to HideX, divided by the 8 seconds of
        // crossing time.
        Assert.Equal((500f - item.HideX) / 8f, item.V, 3);
        Assert.Equal(_plain.DanMuColor[2], item.Label.color);
        Assert.False(item.Label.richText);
        Assert.DoesNotContain(item.Label.layout.Glyphs, g => g.Color == Color.red);

        Engine.RunFor(1f);
        // About one eighth of the way (frame timing is exact in the test clock).
        float expected = 500f + (item.HideX - 500f) * (1f / 8f);
        Assert.InRange(item.X, expected - 1f, expected + 1f);

        // 1 + 7.1 = 8.1 seconds in total, just past the crossing time, so the item has hidden
        // itself and left the live count.
        Engine.RunFor(7.1f);
        Assert.True(item.IsHide);
        Assert.Equal(0, _plain.DanmuLiveCount);
    }

    [Fact]
    public void A_colour_index_outside_the_table_shows_nothing()
    {
        MakePlain();
        Feed(Chat("x", col: 9));
        Assert.Empty(Area.GetComponentsInChildren<DanmuManage>());
        Assert.Equal(0, _plain.DanmuLiveCount);
    }

    [Fact]
    public void The_pool_is_trimmed_every_second_on_the_fixed_step()
    {
        MakePlain(width: 100);
        for (int i = 0; i < 3; i++) Feed(Chat("p" + i));
        // Hiding an item returns it to the pool, which gives the trimming something to remove.
        foreach (var item in PlainShown()) item.Hide();
        Assert.Equal(3, DanmuPaiBan.DanmuPool.Count);

        // Long enough for one trimming. The items must then be gone from the area too, not merely
        // from the pool.
        Engine.RunFor(1.2f);

        Assert.Empty(DanmuPaiBan.DanmuPool);
        Assert.Empty(Area.GetComponentsInChildren<DanmuManage>());
        Assert.True(_plain.CheckCanFreeDanmuPoolLastTime > 1f);
    }

    [Fact]
    public void A_huge_text_is_cut_to_the_same_bound_as_in_the_rich_layout()
    {
        MakePlain();
        var huge = new string('弹', 100_000);
        Source.Enqueue(Chat(huge));
        Engine.Frame(1f / 60f);

        var item = Assert.Single(PlainShown());
        Assert.Equal(DanmuTextBounds.Cut(huge, DanmuTextBounds.MaxTextChars), item.GetComponent<Text>()!.text);
        Assert.EndsWith(DanmuTextBounds.Ellipsis, item.GetComponent<Text>()!.text);
        // Only the displayed text is cut; the message keeps its full 100,000 characters.
        Assert.Equal(huge, item.msg!.txt);
    }
}
