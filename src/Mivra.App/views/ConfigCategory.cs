using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The category bar the user edits: one draggable tile per configured category, in order. Dragging reorders the
/// tiles, a tile's delete control removes it, and the catalogue entries add to the end; each change is stored at once.
/// </summary>
public sealed class ConfigCategory : Component
{
    /// <summary>Builds one tile: an object with a <see cref="cateBarItemDragManage"/> and a label.</summary>
    public Template TileTemplate { get; set; } = null!;

    /// <summary>The stored list; the published instance when unset.</summary>
    public ConfigableCategory? Store { get; set; }

    private ConfigableCategory? Source => Store ?? ConfigableCategory.Instance;

    protected override void Start()
    {
        if (Source == null) return;
        foreach (var item in Source.CateItems.Data) AddTile(item);
    }

    /// <summary>The tiles' items in the bar's current order.</summary>
    public List<ConfigableCategoryItem> CurrentOrder()
    {
        var items = new List<ConfigableCategoryItem>();
        foreach (var child in transform.Children)
            if (child.gameObject.GetComponent<cateBarItemDragManage>() is { Data: { } data }) items.Add(data);
        return items;
    }

    /// <summary>Adds <paramref name="item"/> at the end unless a category of its kind and id is there already.</summary>
    public bool Add(ConfigableCategoryItem item)
    {
        var source = Source;
        if (source == null || source.Contains(item)) return false;
        AddTile(item);
        source.CateItems.Data.Add(item);
        SaveCurrentCategorys();
        return true;
    }

    /// <summary>Stores the bar's current order.</summary>
    public void SaveCurrentCategorys() => Source?.Save(new ConfigableCategoryData { Data = CurrentOrder() });

    private void AddTile(ConfigableCategoryItem item)
    {
        var tile = TileTemplate.Instantiate(transform).GetComponent<cateBarItemDragManage>()!;
        tile.Bar = this;
        tile.SetData(item);
    }
}
