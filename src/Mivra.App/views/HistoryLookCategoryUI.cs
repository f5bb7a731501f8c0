/*
 * Shows the stored category history as rows, with the last opened one on top. Start makes a row
 * per stored entry and then treats the first as clicked, so its page opens at once. Later clicks
 * and AddCategory move a row to the front and write to the database. No separate list is kept: the
 * child objects are the rows, and their sibling order is the order shown.
 */
using Mivra.App.Catalogue;
using Mivra.App.Filters;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The web-site categories the user opened, newest first, kept in the local database: one entry per row under
/// this object; the chosen one is underlined. At start the newest is opened again.
/// </summary>
public sealed class HistoryLookCategoryUI : Component, ICategoryClickReceiver
{
    public Template ItemTemplate { get; set; } = null!;
    public WebPageLoader? Loader { get; set; }

    /// <summary>The database; the app's when unset.</summary>
    public DataService? Store { get; set; }

    private DataService? Data => Store ?? MivraDanmuDB.Instance?.ds;

    public IEnumerable<CategoryItemUI> Items =>
        transform.Children.Select(c => c.gameObject.GetComponent<CategoryItemUI>()).OfType<CategoryItemUI>();

    protected override void Start()
    {
        var data = Data;
        if (data == null) return;
        CategoryItemUI? first = null;
        foreach (var row in data.GetHistoryCategorys().ToList())
        {
            var item = Create(row.Name, row.Url);
            first ??= item;
        }
        if (first == null) return;
        SetClickFontStyle(first);
        ClickCategory(first);
    }

    public void ClickCategory(CategoryItemUI item)
    {
        // Without a loader nothing opens, but the row is still underlined, moved up and given a
        // new sort time.
        if (Loader != null) Loader.Open(RoomListRequests.Web(item.url));
        SetClickFontStyle(item);
        item.transform.SetAsFirstSibling();
        Data?.UpdateHistoryCategorySortTime(item.CategoryName);
    }

    public void AddCategory(string name, string url, bool underline)
    {
        var data = Data;
        // False is taken to mean the name is already stored; with no database the category counts
        // as new, so its row is still made.
        bool added = data?.HistoryCategoryAddOrUpdate(new HistoryCategory { Name = name, Url = url }) ?? true;
        if (!added)
        {
            // A stored name may have no row here yet, so one is made then; on this path the row is
            // underlined whatever the underline argument says.
            var found = SetClickFontStyle(name);
            if (found != null) found.transform.SetAsFirstSibling();
            else { var item = Create(name, url); item.transform.SetAsFirstSibling(); SetClickFontStyle(item); }
            return;
        }
        var made = Create(name, url);
        made.transform.SetAsFirstSibling();
        if (underline) SetClickFontStyle(made);
    }

    public void SetClickFontStyle(CategoryItemUI chosen)
    {
        // Visits every row, so the one chosen before loses its line.
        foreach (var item in Items) item.SetUnderline(item == chosen);
    }

    public CategoryItemUI? SetClickFontStyle(string name)
    {
        var found = Items.FirstOrDefault(i => i.CategoryName == name);
        if (found != null) SetClickFontStyle(found);
        return found;
    }

    private CategoryItemUI Create(string name, string url)
    {
        var item = ItemTemplate.Instantiate<CategoryItemUI>(transform);
        item.Initial(name, url);
        return item;
    }
}
