using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The category catalogue under the category bar: one page per first-level category behind its tab (or, without
/// tabs, one titled block each), its entries three to a row; tapping an entry adds it to the bar.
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

    /// <summary>The tabs, one per first-level category; without them every block is shown under its title.</summary>
    public LazyTabView? Tabs { get; set; }

    /// <summary>Heights of the pages made by the last <see cref="Initial"/>.</summary>
    private readonly Dictionary<RectTransform, float> _heights = new();

    public void Initial()
    {
        if (Content == null) return;
        foreach (var child in Content.Children.ToList()) Destroy(child.gameObject);
        _entries.Clear();
        _heights.Clear();
        var made = new List<(string, RectTransform)>();
        float y = 0;
        foreach (var page in _pages)
        {
            var root = Content;
            float top = y;
            if (Tabs != null)
            {
                root = new GameObject("Page", Content).transform;
                root.anchorMin = root.anchorMax = root.pivot = new Vector2(0, 1);
                root.sizeDelta = new Vector2(Content.sizeDelta.X, 0);
                top = Gap;
            }
            else
            {
                var title = Box(root, "Title", new Vector2(0, -top), new Vector2(3 * (EntryWidth + Gap), BlockTitle));
                Widgets.Line(title, page.TabName, 24, Ink, TextAnchor.MiddleLeft);
                top += BlockTitle;
            }
            for (int i = 0; i < page.Items.Count; i++)
            {
                var item = page.Items[i];
                var box = Box(root, "Entry", new Vector2(i % 3 * (EntryWidth + Gap), -(top + i / 3 * (EntryHeight + Gap))), new Vector2(EntryWidth, EntryHeight));
                box.gameObject.AddComponent<Image>().color = Field;
                Widgets.Line(box, item.Label, 18, Ink, TextAnchor.MiddleCenter);
                var entry = box.gameObject.AddComponent<cateBarPageItemManage>();
                entry.category = Bar;
                entry.Data = item;
                box.gameObject.AddComponent<Button>().onClick.AddListener(entry.Add);
                _entries.Add(entry);
            }
            float bottom = top + (page.Items.Count + 2) / 3 * (EntryHeight + Gap) + Gap;
            if (Tabs != null)
            {
                _heights[root] = bottom;
                made.Add((page.TabName, root));
            }
            else y = bottom;
        }
        if (Tabs == null)
        {
            Content.sizeDelta = new Vector2(Content.sizeDelta.X, y);
            return;
        }
        Tabs.Selected -= ShowPage;
        Tabs.Selected += ShowPage;
        Tabs.SetPages(made);
        Tabs.Initial();
    }

    /// <summary>The chosen tab's page sizes the scrolling content, shown from its top.</summary>
    private void ShowPage(int index, RectTransform page)
    {
        if (Content == null) return;
        Content.sizeDelta = new Vector2(Content.sizeDelta.X, _heights.GetValueOrDefault(page));
        Content.anchoredPosition = new Vector2(Content.anchoredPosition.X, 0);
    }

    /// <summary>The three columns stand in the middle of the content, on the centre line of the bar above them.</summary>
    private float Left => MathF.Max(0, ((Content?.sizeDelta.X ?? 0) - (3 * EntryWidth + 2 * Gap)) / 2);

    private RectTransform Box(RectTransform parent, string name, Vector2 at, Vector2 size)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0, 1);
        t.anchoredPosition = at + new Vector2(Left, 0);
        t.sizeDelta = size;
        return t;
    }
}
