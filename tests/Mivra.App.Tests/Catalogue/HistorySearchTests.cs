/*
 * Checks that the search history stays the same in three places: the list in memory, the item
 * objects under the panel, and the JSON text in the preferences. Each test builds a manager with
 * Create, which loads whatever is stored at that moment, then adds or clears texts and compares
 * the three. The order is newest first, with at most eight texts and no duplicates. A stored value
 * must therefore be written before Create is called.
 */
using System.Text.Json;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Tests.Catalogue;

public sealed class HistorySearchTests : AppTest
{
    /// <summary>
    /// Set by each Create call, so after a second call it refers to the new panel.
    /// </summary>
    private GameObject _panel = null!;

    /// <summary>
    /// The holder is inactive while the component is added, so the manager does not wake before
    /// ItemsRoot and HistoryPanel are set. Activating it earlier would make it load without a place
    /// for its items.
    /// </summary>
    private HistorySearchManage Create()
    {
        _panel = new GameObject("History");
        var items = new GameObject("Items", _panel.transform);
        var holder = new GameObject("HistoryHolder");
        holder.SetActive(false);
        var manage = holder.AddComponent<HistorySearchManage>();
        manage.ItemsRoot = items.transform;
        manage.HistoryPanel = _panel;
        holder.SetActive(true); // set-up complete: now it wakes and loads
        return manage;
    }

    /// <summary>
    /// Reads the order from the children themselves. Destroyed items are skipped, since they can
    /// still be listed under the root until the engine removes them.
    /// </summary>
    private static List<string> ShownOrder(HistorySearchManage manage) =>
        manage.ItemsRoot!.Children.Select(c => c.gameObject.GetComponent<HistoryItemManage>()!)
            .Where(i => !i.gameObject.IsDestroyed).Select(i => i.SearchStr).ToList();

    /// <summary>
    /// IncludeFields is needed for the serializer to fill public fields, which it ignores by
    /// default.
    /// </summary>
    private static List<string> Stored() =>
        JsonSerializer.Deserialize<HistorySearchSaveData>(PlayerPrefs.GetString(HistorySearchManage.SaveName), new JsonSerializerOptions { IncludeFields = true })!.SearchStr;

    [Fact]
    public void A_ninth_text_keeps_the_eight_newest_in_the_list_the_panel_and_the_store()
    {
        var manage = Create();
        var told = new List<int>();
        manage.CountChanged = told.Add; // the panel fits itself to what it holds
        for (int i = 1; i <= 9; i++) manage.AddHistoryItem("room" + i);
        // One call per add. The ninth add also drops room1, so the count reported is 8 again and
        // not 9.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 8], told);

        // The range is 2 to 9, reversed to run from room9 down to room2.
        var expected = Enumerable.Range(2, 8).Reverse().Select(i => "room" + i).ToList();
        Assert.Equal(expected, manage.SaveData.SearchStr);
        Assert.Equal(expected, ShownOrder(manage));
        Assert.Equal(expected, Stored());
        Assert.Null(manage.ItemOf("room1"));
        Assert.Same(manage, HistorySearchManage.Instance);
    }

    [Fact]
    public void A_text_already_there_moves_to_the_top_without_a_copy()
    {
        var manage = Create();
        // Leaves the order c, b, a, so the text added again below is the oldest one.
        foreach (var text in new[] { "a", "b", "c" }) manage.AddHistoryItem(text);
        var itemOfA = manage.ItemOf("a");

        manage.AddHistoryItem("a");

        Assert.Equal(["a", "c", "b"], manage.SaveData.SearchStr);
        Assert.Equal(["a", "c", "b"], ShownOrder(manage));
        // The existing item object is moved, not destroyed and built anew.
        Assert.Same(itemOfA, manage.ItemOf("a"));
        Assert.Equal(["a", "c", "b"], Stored());
    }

    [Fact]
    public void The_list_survives_a_restart_and_clear_forgets_it()
    {
        var first = Create();
        foreach (var text in new[] { "5", "abc", "0012" }) first.AddHistoryItem(text);
        // Only the objects go away. The preferences stay, and the second manager has nothing else
        // to load from.
        Component.Destroy(first.gameObject);
        Component.Destroy(_panel);

        var second = Create();
        Assert.Equal(["0012", "abc", "5"], second.SaveData.SearchStr);
        Assert.Equal(["0012", "abc", "5"], ShownOrder(second));
        Assert.False(_panel.activeSelf); // a drop-down: closed until its search field gets the keyboard

        second.Clear();
        Assert.False(PlayerPrefs.HasKey(HistorySearchManage.SaveName));
        Assert.False(_panel.activeSelf);
        Assert.Equal(0, second.Count);
        Assert.Empty(ShownOrder(second));
    }

    /// <summary>
    /// Loading drops nulls, empty texts and repeats, keeping the first of equal texts. Of ten texts
    /// the first eight stay, because the front of the list is the newest end.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])] // never stored
    [InlineData("{not json", new string[0])]
    [InlineData("{\"SearchStr\":null}", new string[0])]
    [InlineData("{\"SearchStr\":[\"x\",null,\"\",\"x\",\"y\"]}", new[] { "x", "y" })]
    [InlineData("{\"SearchStr\":[\"1\",\"2\",\"3\",\"4\",\"5\",\"6\",\"7\",\"8\",\"9\",\"10\"]}", new[] { "1", "2", "3", "4", "5", "6", "7", "8" })]
    public void A_missing_or_damaged_store_gives_a_clean_list(string? stored, string[] expected)
    {
        if (stored != null) PlayerPrefs.SetString(HistorySearchManage.SaveName, stored);
        var manage = Create();
        Assert.Equal(expected, manage.SaveData.SearchStr);
        Assert.Equal(expected, ShownOrder(manage));
        Assert.False(_panel.activeSelf);
        Assert.Empty(Failures);
    }
}
