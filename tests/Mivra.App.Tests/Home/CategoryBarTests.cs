/*
 * Follows the stored categories from their saved JSON text to the tiles of the bar and back. Build
 * sets up a ConfigableCategory with the bar, tabs and catalogue around it, and the tests then add,
 * drag and delete through the same components and pointer events the app uses. Results are mostly
 * read back through Saved, which loads the text from PlayerPrefs again, so a change made just on
 * screen would not pass. Tile positions depend on the layout, so frames are run before they are
 * measured.
 */
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Home;

/// <summary>The stored categories and the category bar: loading rules, adding, dragging tiles and deleting them.</summary>
public sealed class CategoryBarTests : AppTest
{
    /// <summary>
    /// Null stands for nothing saved. Text that cannot be read gives an empty list and not the
    /// defaults, and {"Data":null} counts as unreadable although it is valid JSON. The last case
    /// shows that saved categories replace the defaults and keep their order.
    /// </summary>
    public static TheoryData<string?, string[]> StoredTexts => new()
    {
        { null, ["网游竞技", "单机热游", "手游休闲", "娱乐天地", "科技教育", "正能量"] },
        { "", ["网游竞技", "单机热游", "手游休闲", "娱乐天地", "科技教育", "正能量"] },
        { "not json", [] },
        { "{\"Data\":[{\"IdType\":1,", [] },
        { "{\"Data\":null}", [] },
        { "{\"Data\":[{\"IdType\":1,\"cateid\":201,\"cateName\":\"颜值\"},{\"IdType\":0,\"cateid\":2,\"cateName\":\"娱乐天地\"}]}", ["颜值", "娱乐天地"] },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void The_stored_text_gives_the_defaults_only_when_missing_or_empty(string? stored, string[] names)
    {
        if (stored != null) PlayerPrefs.SetString(ConfigableCategory.SaveName, stored);
        var data = ConfigableCategory.Load(out var problem);
        Assert.Equal(names, data.Data.Select(i => i.cateName));
        // A problem is reported for the three damaged texts alone; missing, empty and valid text
        // load without one.
        Assert.Equal(stored is "not json" or "{\"Data\":[{\"IdType\":1," or "{\"Data\":null}", problem != null);
    }

    /// <summary>
    /// The root stays inactive until everything is wired, so no component starts half set up.
    /// ForLazyView in particular has to be off before activation. The frames at the end let the
    /// grid place the tiles, whose positions the drag tests read.
    /// </summary>
    private (ConfigableCategory Store, CategoryBarPanelBuilder.Parts Panel) Build()
    {
        EventSystem.Ensure();
        var root = new GameObject("Root");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var store = root.AddComponent<ConfigableCategory>();
        var panelObj = new GameObject("Panel", root.transform);
        panelObj.transform.Stretch();
        var panel = CategoryBarPanelBuilder.Build(panelObj);
        panel.Provider.ForLazyView = false; // the catalogue's list is not needed here
        root.SetActive(true);
        Engine.Run(2);
        return (store, panel);
    }

    /// <summary>
    /// Loads from the stored text each time instead of asking the live component, so it shows what
    /// a new run would find.
    /// </summary>
    private static List<string> Saved() =>
        ConfigableCategory.Load(out _).Data.Select(i => i.cateName).ToList();

    /// <summary>
    /// Child order is the order of the bar, so this changes as tiles swap. The result is a copy and
    /// keeps the order of the moment it was taken.
    /// </summary>
    private static List<RectTransform> Tiles(ConfigCategory bar) => bar.transform.Children.ToList();

    /// <summary>
    /// Turns world coordinates, with y upwards, into window coordinates, with y downwards, as the
    /// pointer events expect.
    /// </summary>
    private static Vector2 Window(Vector2 world) => new(world.X, Screen.height - world.Y);

    [Fact]
    public void Adding_a_category_the_bar_holds_changes_nothing_and_another_kind_with_the_same_id_is_added_and_kept()
    {
        var (_, panel) = Build();
        // A category is known by its kind and id together: Mix 1 is among the six defaults and is
        // refused, while Normal 1 shares the number and is still accepted.
        Assert.False(panel.Bar.Add(new ConfigableCategoryItem(CateIdTypeEnum.Mix, 1, "网游竞技")));
        Assert.Equal(6, Tiles(panel.Bar).Count);
        Assert.True(panel.Bar.Add(new ConfigableCategoryItem(CateIdTypeEnum.Normal, 1, "峡谷对决")));
        Engine.Run(1);
        Assert.Equal(7, Tiles(panel.Bar).Count);
        Assert.Equal("峡谷对决", Saved()[^1]);

        // A new run reads what was stored.
        var again = ConfigableCategory.Load(out _);
        Assert.Equal((CateIdTypeEnum.Normal, 1), (again.Data[^1].IdType, again.Data[^1].cateid));
    }

    [Fact]
    public void Dragging_a_tile_over_three_neighbours_swaps_with_each_and_drops_it_in_the_last_slot()
    {
        var (_, panel) = Build();
        // Tiles, slots and centres are recorded before the drag. Later tiles[1] still means the
        // tile that began second, wherever it has moved, and slots[1] the place it began in.
        var tiles = Tiles(panel.Bar);
        var slots = tiles.Select(t => t.anchoredPosition).ToList();
        var centres = tiles.Select(t => t.worldRect.center).ToList();
        var first = tiles[0];
        var es = EventSystem.current!;

        // Along the first row: over tiles 1, 2 and 3 in turn.
        es.PointerDown(0, Window(centres[0]));
        Engine.Frame(1 / 60f);
        // Thirty steps over three slot widths move the pointer a tenth of a slot per frame, so the
        // tile passes its neighbours one by one and does not jump over any.
        for (int step = 1; step <= 30; step++)
        {
            var pointer = Vector2.Lerp(centres[0], centres[3], step / 30f);
            es.PointerMove(0, Window(pointer));
            Engine.Frame(1 / 60f);
            // Within the frame of the move: the tile is where the pointer holds it, never a frame behind.
            Assert.Equal(pointer.X, first.worldRect.center.X, 0.5f);
            Assert.Equal(pointer.Y, first.worldRect.center.Y, 0.5f);
            // And over the tiles it passes, whatever its place in the bar: its leading edge, which overlaps the next
            // tile before the swap, is hit (and drawn) as the dragged tile.
            var hits = new List<RaycastResult>();
            var edge = new Vector2(first.worldRect.xMax - 3, first.worldRect.center.Y - 12);
            es.RaycastAll(EventSystem.WindowToScreen(Window(edge)), hits);
            // Hits come topmost first, so the first one has to be the dragged tile even where a
            // neighbour lies under the same point.
            Assert.Same(first.gameObject, hits[0].gameObject);
        }
        // The order has already changed while the pointer is still down: each swap moves the
        // dragged tile one place on, from index 0 to 3. Releasing then has to settle it into its
        // slot.
        Assert.Equal(new[] { "单机热游", "手游休闲", "娱乐天地", "网游竞技" }, Tiles(panel.Bar).Take(4).Select(Name));
        es.PointerUp(0, Window(centres[3]));
        Engine.RunFor(0.3f);

        Assert.Equal(slots[3], first.anchoredPosition);
        Assert.Equal(slots[0], tiles[1].anchoredPosition); // each displaced tile moved one slot back
        Assert.Equal(slots[2], tiles[3].anchoredPosition);
        Assert.Equal(new[] { "单机热游", "手游休闲", "娱乐天地", "网游竞技", "科技教育", "正能量" }, Saved());
        // The grid has to be on after the drop, since it is what places the tiles when one is
        // added or removed.
        Assert.True(panel.Bar.gameObject.GetComponent<GridLayoutGroup>()!.enabled);
    }

    [Fact]
    public void A_tile_dropped_without_passing_another_goes_back_to_its_slot_and_delete_removes_it()
    {
        var (_, panel) = Build();
        var tile = Tiles(panel.Bar)[4];
        var home = tile.anchoredPosition;
        var c = tile.worldRect.center;
        var es = EventSystem.current!;
        es.PointerDown(0, Window(c));
        Engine.Frame(1 / 60f);
        // Six steps of 12 take the tile 72 units down, where there is no other tile to swap with.
        // Its place in the order is unchanged, so the release must lead back to where it began.
        for (int step = 1; step <= 6; step++)
        {
            es.PointerMove(0, Window(c + new Vector2(0, -12 * step))); // down into the bar's empty rows
            Engine.Frame(1 / 60f);
        }
        Assert.NotEqual(home, tile.anchoredPosition);
        es.PointerUp(0, Window(c + new Vector2(0, -72)));
        // The way back is animated: at 0.05 s the tile is still moving and by 0.15 s it has
        // arrived.
        Engine.RunFor(0.05f);
        Assert.NotEqual(home, tile.anchoredPosition); // still on its way
        Engine.RunFor(0.1f);
        Assert.Equal(home, tile.anchoredPosition);

        // Index 4 is the fifth default, so the other five remain in their order, both in the store
        // and on the bar.
        tile.gameObject.GetComponent<cateBarItemDragManage>()!.Delete();
        Engine.Run(1);
        Assert.Equal(new[] { "网游竞技", "单机热游", "手游休闲", "娱乐天地", "正能量" }, Saved());
        Assert.Equal(5, Tiles(panel.Bar).Count);
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_catalogue_waits_for_its_list_then_shows_one_tab_per_first_level_category()
    {
        var (_, panel) = Build();
        Assert.Empty(panel.Tabs.Tabs); // nothing before the list is in
        // Entries are numbered across all pages: 0 and 1 belong to the first tab and 2 to the
        // second. Entries 1 and 2 therefore lie on either side of the tab change checked below.
        var pages = new List<CategoryPickerPage>
        {
            new("网游竞技", [new(CateIdTypeEnum.Mix, 1, "网游竞技"), new(CateIdTypeEnum.Normal, 3, "峡谷对决")]),
            new("颜值", [new(CateIdTypeEnum.Normal, 201, "颜值")]),
        };
        // The pages have to be handed over before Initial, which builds the tabs and entries from
        // them.
        panel.Catalogue.SetPages(pages);
        panel.Catalogue.Initial();
        Engine.Run(1);

        Assert.Equal(2, panel.Tabs.Tabs.Count);
        Assert.Equal(0, panel.Tabs.SelectedIndex);
        var entries = panel.Catalogue.Entries;
        Assert.True(entries[1].gameObject.activeInHierarchy);
        Assert.False(entries[2].gameObject.activeInHierarchy);

        panel.Tabs.Tabs[1].Press();
        Engine.Run(1);
        Assert.False(entries[1].gameObject.activeInHierarchy);
        Assert.True(entries[2].gameObject.activeInHierarchy);
        // Adding from the catalogue goes through to the stored list, where the new category comes
        // last.
        entries[2].Add();
        Assert.Equal("颜值", Saved().Last());
        Assert.Empty(Failures);
    }

    /// <summary>
    /// One wide and one upright screen, because the width decides whether the row of tabs fits its
    /// view, and the two cases are placed differently.
    /// </summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(540, 960)]
    public void A_tile_name_stays_clear_of_its_delete_button_and_the_bar_tabs_and_catalogue_share_one_centre_line(int width, int height)
    {
        Screen.SetSize(width, height);
        var (_, panel) = Build();
        Assert.True(panel.Bar.Add(new ConfigableCategoryItem(CateIdTypeEnum.Normal, 9, "网游竞技类别聚合"))); // longer than a tile
        // Eight tabs of seven entries. Ids are page * 10 + index, from 0 to 76, so no two entries
        // share one.
        var pages = Enumerable.Range(0, 8).Select(p => new CategoryPickerPage("分类" + p,
            Enumerable.Range(0, 7).Select(i => new ConfigableCategoryItem(CateIdTypeEnum.Normal, p * 10 + i, "类" + i)).ToList())).ToList();
        panel.Catalogue.SetPages(pages);
        panel.Catalogue.Initial();
        Engine.Run(2);

        foreach (var tile in Tiles(panel.Bar))
        {
            var label = tile.gameObject.GetComponent<cateBarItemDragManage>()!.Label!;
            var delete = tile.Find("Delete")!;
            Assert.True(label.transform.worldRect.xMax <= delete.worldRect.xMin, Name(tile) + " runs under its ×");
            // The text's preferred size has to fit the label's own rectangle, or it would be cut
            // off or spill over. Half a unit is allowed for rounding.
            Assert.True(label.layout.PreferredWidth <= label.transform.rect.width + 0.5f, Name(tile) + " is cut");
            Assert.True(label.layout.PreferredHeight <= label.transform.rect.height + 0.5f, Name(tile) + " is too tall");
        }

        float Centre(RectTransform t) => t.worldRect.center.X;
        var tabs = panel.Tabs.Tabs.Select(b => b.transform).ToList();
        // Entries of the tabs not selected are inactive and left out, so just the visible page is
        // measured.
        var entries = panel.Catalogue.Entries.Where(e => e.gameObject.activeInHierarchy).Select(e => e.transform).ToList();
        float barCentre = Centre(panel.Bar.transform);
        // Midpoint between the outermost edges, so a last row that is not full does not shift the
        // result. Averaging the centres of the entries would.
        float entriesCentre = (entries.Min(e => e.worldRect.xMin) + entries.Max(e => e.worldRect.xMax)) / 2;
        Assert.Equal(barCentre, entriesCentre, 1f);
        var view = panel.Tabs.TabScroll!.transform.worldRect;
        float rowWidth = tabs.Max(t => t.worldRect.xMax) - tabs.Min(t => t.worldRect.xMin);
        if (rowWidth < view.width)
            Assert.Equal(barCentre, (tabs.Min(t => t.worldRect.xMin) + tabs.Max(t => t.worldRect.xMax)) / 2, 1f);
        else
            Assert.Equal(view.xMin + LazyTabView.TabGap, tabs[0].worldRect.xMin, 1f); // a row wider than the window starts at its edge and scrolls
        Assert.Empty(Failures);
    }

    /// <summary>
    /// Taken from the category the tile holds, not from its label or object name.
    /// </summary>
    private static string Name(RectTransform tile) => tile.gameObject.GetComponent<cateBarItemDragManage>()!.Data!.cateName;
}
