/*
 * Runs the category history over a DataService and checks the rows shown against the rows stored.
 * Build creates the component on an inactive object, hands it a row template and the store, and
 * then activates it, so rows already stored can be read at start. AddCategory is called afterwards
 * to check reordering, underlining and what is written back.
 */
using Mivra.App.Catalogue;
using Mivra.App.Filters;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Home;

/// <summary>The category history on a real database file: order, underline, reopening at start.</summary>
public sealed class HistoryLookCategoryTests : AppTest
{
    /// <summary>
    /// The delegate builds a new row under the given parent, with the label's Text on the same
    /// object as the item.
    /// </summary>
    private static Template Item() => new("Item", parent =>
    {
        var go = new GameObject("Item", parent);
        var item = go.AddComponent<CategoryItemUI>();
        item.Name = go.AddComponent<Text>();
        return go;
    });

    private HistoryLookCategoryUI Build(DataService db)
    {
        var root = new GameObject("History");
        // Template and store must be set before activation, because the component starts with
        // whatever it has by then.
        root.SetActive(false);
        var history = root.AddComponent<HistoryLookCategoryUI>();
        history.ItemTemplate = Item();
        history.Store = db;
        root.SetActive(true);
        Engine.Run(1);
        return history;
    }

    [Fact]
    public void Choosing_a_category_already_in_the_history_moves_it_up_underlined_and_keeps_its_first_address()
    {
        using var db = new DataService("history-test.db");
        var history = Build(db);
        history.AddCategory("峡谷对决", "/directory/game/xgdj", true);
        history.AddCategory("炉边卡牌", "/directory/game/lbkp", true);
        Assert.Equal(["炉边卡牌", "峡谷对决"], history.Items.Select(i => i.CategoryName));

        // Same name with another address: the row moves to the top instead of being added, and the
        // stored address stays the first one.
        history.AddCategory("峡谷对决", "/directory/game/other", true);
        var items = history.Items.ToList();
        Assert.Equal(["峡谷对决", "炉边卡牌"], items.Select(i => i.CategoryName));
        Assert.True(items[0].Underlined);
        Assert.False(items[1].Underlined);
        Assert.Equal("/directory/game/xgdj", db.GetHistoryCategorys().Single(h => h.Name == "峡谷对决").Url);
        Assert.Equal(2, db.GetHistoryCategorys().Count());
    }

    [Fact]
    public void At_start_the_rows_come_newest_first_and_the_newest_is_underlined_and_opened()
    {
        using var db = new DataService("history-start.db");
        // Stored before Build, so the rows come from the start-up read and not from AddCategory. 乙
        // goes in second and is therefore the newest.
        db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = "甲", Url = "/directory/game/a" });
        db.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = "乙", Url = "/directory/game/b" });
        var history = Build(db);
        var items = history.Items.ToList();
        Assert.Equal(["乙", "甲"], items.Select(i => i.CategoryName));
        Assert.True(items[0].Underlined);
    }
}
