using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The category catalogue under the category bar: one titled block per first-level category with its entries,
/// three to a row; tapping an entry adds it to the bar.
/// </summary>
public sealed class CategoryCatalogueView : Component, ICategoryPicker
{
    public const float EntryWidth = 166, EntryHeight = 52, Gap = 8, BlockTitle = 48;

    public ConfigCategory? Bar { get; set; }
    public RectTransform? Content { get; set; }

    private IReadOnlyList<CategoryPickerPage> _pages = [];

    public IReadOnlyList<cateBarPageItemManage> Entries => _entries;
    private readonly List<cateBarPageItemManage> _entries = new();

    public void SetPages(IReadOnlyList<CategoryPickerPage> pages) => _pages = pages;

    public void Initial()
    {
        if (Content == null) return;
        foreach (var child in Content.Children.ToList()) Destroy(child.gameObject);
        _entries.Clear();
        float y = 0;
        foreach (var page in _pages)
        {
            var title = Box(Content, "Title", new Vector2(0, -y), new Vector2(3 * (EntryWidth + Gap), BlockTitle));
            Label(title, page.TabName, 24, RoomCardBuilder.Ink, TextAnchor.MiddleLeft);
            y += BlockTitle;
            for (int i = 0; i < page.Items.Count; i++)
            {
                var item = page.Items[i];
                var box = Box(Content, "Entry", new Vector2(i % 3 * (EntryWidth + Gap), -(y + i / 3 * (EntryHeight + Gap))), new Vector2(EntryWidth, EntryHeight));
                box.gameObject.AddComponent<Image>().color = new Color(0.94f, 0.94f, 0.96f);
                Label(box, item.Label, 18, RoomCardBuilder.Ink, TextAnchor.MiddleCenter);
                var entry = box.gameObject.AddComponent<cateBarPageItemManage>();
                entry.category = Bar;
                entry.Data = item;
                box.gameObject.AddComponent<Button>().onClick.AddListener(entry.Add);
                _entries.Add(entry);
            }
            y += (page.Items.Count + 2) / 3 * (EntryHeight + Gap) + Gap;
        }
        Content.sizeDelta = new Vector2(Content.sizeDelta.X, y);
    }

    private static RectTransform Box(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0, 1);
        t.anchoredPosition = at + new Vector2(16, 0);
        t.sizeDelta = size;
        return t;
    }

    internal static Text Label(RectTransform parent, string text, float size, Color color, TextAnchor alignment)
    {
        var go = new GameObject("Label", parent);
        go.transform.Stretch();
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.wrap = false;
        label.overflow = TextOverflow.Clip;
        label.raycastTarget = false;
        return label;
    }
}
