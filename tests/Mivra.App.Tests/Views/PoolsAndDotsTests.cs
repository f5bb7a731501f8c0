/*
 * Checks two small view parts on the headless engine. The first test takes three cards from a pool
 * of two and gives back one too many, following the count p that picks the next child; the second
 * ends a roll and compares all four dots with the theme's colours.
 */
using Mivra.App.Ui;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

/// <summary>The pool that hands out its own children, and the carousel's dots.</summary>
public sealed class PoolsAndDotsTests : AppTest
{
    [Fact]
    public void A_ui_pool_hands_out_its_own_children_in_order_then_makes_cards_and_its_count_never_drops_below_zero()
    {
        var poolObject = new GameObject("Pool");
        var pool = poolObject.AddComponent<UIObjectsPool>();
        pool.InitialCount = 2;
        pool.ItemTemplate = RoomCardBuilder.Template();
        var list = new GameObject("List");
        // The pool prepares its two children by the end of this frame, so the first two cards
        // taken can be its own.
        Engine.Frame(1 / 60f);

        var taken = Enumerable.Range(0, 3).Select(_ => pool.Take(list.transform)).ToList();
        Assert.Equal([poolObject.transform, poolObject.transform, list.transform], taken.Select(c => c.transform.parent));
        Assert.Equal(3, pool.p);
        Assert.Equal(3, pool.Created);

        // Three returns bring p from 3 to 0, and the extra one must leave it there, since the next
        // Take starts again from the first child.
        for (int i = 2; i >= 0; i--) pool.Add(taken[i]);
        pool.Add(taken[0]); // one more than was handed out
        Assert.Equal(0, pool.p);
        Assert.All(taken, c => Assert.False(c.activeSelf));

        Assert.Same(taken[0], pool.Take(list.transform)); // the first child again, shown
        Assert.True(taken[0].activeSelf);
        Assert.Equal(1, pool.p);
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, -1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 1, -1)] // rolled past the last dot: only the old one goes white
    public void The_dot_of_the_page_rolled_to_turns_red_and_the_old_one_white(int index, int offset, int red)
    {
        var strip = new GameObject("Dots");
        var dots = strip.AddComponent<RollImageIndexManage>();
        for (int i = 0; i < 4; i++)
        {
            // Only the dot at index starts red. With offset 0 the old and the new dot are the same
            // one and must end red, so the old one has to be whitened first.
            var dot = new GameObject("Dot" + i, strip.transform).AddComponent<Image>();
            dot.color = i == index ? Theme.SlideDotCurrent : Theme.SlideDotOther;
            dots.Dots.Add(dot);
        }
        dots.OnMovingCompleted(index, offset);
        for (int i = 0; i < 4; i++)
            Assert.Equal(i == red ? Theme.SlideDotCurrent : Theme.SlideDotOther, dots.Dots[i].color);
    }
}
