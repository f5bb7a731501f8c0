using System.Numerics;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// A tab view whose set-up waits for its data: its own start does nothing; <see cref="Initial"/>, called once the
/// pages are there, makes one tab button per page in <see cref="TabRow"/> (coloured through a
/// <see cref="ButtonGroup"/>) and shows the first page. A later <see cref="Initial"/> with new pages replaces the tabs.
/// </summary>
public sealed class LazyTabView : Component
{
    public const float TabWidth = 128, TabHeight = 48, TabGap = 8;

    private readonly List<(string Name, RectTransform Page)> _pages = new();
    private readonly List<Button> _tabs = new();

    /// <summary>The row the tab buttons go in (a horizontal scroll view's content).</summary>
    public RectTransform? TabRow { get; set; }

    /// <summary>The row's scroll view, moved so a chosen tab is in sight.</summary>
    public ScrollRect? TabScroll { get; set; }

    public int SelectedIndex { get; private set; } = -1;

    /// <summary>A row narrower than its scroll view stands in the view's middle (again when the view's width changes).</summary>
    public bool CentreWhenFits { get; set; }

    private float _placedFor = -1;

    public IReadOnlyList<Button> Tabs => _tabs;

    /// <summary>Raised with the index and page of the tab now shown.</summary>
    public event Action<int, RectTransform>? Selected;

    /// <summary>The pages, in order; set before <see cref="Initial"/>.</summary>
    public void SetPages(IEnumerable<(string Name, RectTransform Page)> pages)
    {
        _pages.Clear();
        _pages.AddRange(pages);
    }

    public void Initial()
    {
        if (TabRow == null) return;
        foreach (var child in TabRow.Children.ToList()) Destroy(child.gameObject);
        _tabs.Clear();
        var group = TabRow.gameObject.GetComponent<ButtonGroup>() ?? TabRow.gameObject.AddComponent<ButtonGroup>();
        group.Clear();
        for (int i = 0; i < _pages.Count; i++)
        {
            int index = i;
            var t = new GameObject("Tab" + i, TabRow).transform;
            t.anchorMin = t.anchorMax = t.pivot = new Vector2(0, 0.5f);
            t.sizeDelta = new Vector2(TabWidth, TabHeight);
            var icon = t.gameObject.AddComponent<Image>();
            var label = Widgets.Line(t, _pages[i].Name, 20, Ink, TextAnchor.MiddleCenter);
            var button = t.gameObject.AddComponent<Button>();
            group.Add(button, icon, label);
            button.onClick.AddListener(() => Select(index));
            _tabs.Add(button);
        }
        Place();
        SelectedIndex = -1;
        if (_pages.Count > 0) Select(0);
    }

    protected override void LateUpdate()
    {
        if (CentreWhenFits && TabScroll != null && TabScroll.transform.rect.width != _placedFor) Place();
    }

    /// <summary>The tabs side by side; with <see cref="CentreWhenFits"/> a row the view holds whole is moved to its middle.</summary>
    private void Place()
    {
        if (TabRow == null) return;
        float row = TabGap + _tabs.Count * (TabWidth + TabGap);
        float view = TabScroll != null ? TabScroll.transform.rect.width : 0;
        _placedFor = view;
        float left = CentreWhenFits && row < view ? (view - row) / 2 : 0;
        for (int i = 0; i < _tabs.Count; i++)
            _tabs[i].transform.anchoredPosition = new Vector2(left + TabGap + i * (TabWidth + TabGap), 0);
        TabRow.sizeDelta = new Vector2(row + 2 * left, TabRow.sizeDelta.Y);
        if (left > 0) TabRow.anchoredPosition = new Vector2(0, TabRow.anchoredPosition.Y);
    }

    /// <summary>Shows page <paramref name="index"/> and hides the others.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= _pages.Count) return;
        SelectedIndex = index;
        for (int k = 0; k < _pages.Count; k++)
            if (_pages[k].Page.IsAlive()) _pages[k].Page.gameObject.SetActive(k == index);
        TabRow?.gameObject.GetComponent<ButtonGroup>()?.Select(index);
        if (TabScroll != null && TabRow != null)
        {
            float view = TabScroll.transform.rect.width, row = TabRow.sizeDelta.X;
            if (row > view)
            {
                float centre = TabGap + index * (TabWidth + TabGap) + TabWidth / 2;
                TabScroll.horizontalNormalizedPosition = Math.Clamp((centre - view / 2) / (row - view), 0, 1);
            }
        }
        Selected?.Invoke(index, _pages[index].Page);
    }
}
