using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// The wide window's left rail: the bottom bar's tabs turned into a column, and under them the drawer's entries
/// (accounts, my categories, the web site's categories, recordings), each doing what its drawer entry does.
/// </summary>
internal static class NavigationRailBuilder
{
    private static readonly string[] DrawerEntries = ["AccountsEntry", "CategoryBarEntry", "WebCategoriesEntry", "RecordingsEntry"];

    public static BrowsingNavigation Attach(SceneRefs refs)
    {
        var entries = new List<RectTransform>();
        var drawer = refs.Drawer.panel.gameObject;
        foreach (var name in DrawerEntries)
        {
            var source = drawer.Find(name);
            var sourceButton = source?.GetComponent<Button>();
            if (source == null || sourceButton == null) continue;
            var text = source.GetComponentInChildren<Text>(includeInactive: true)?.text ?? name;
            var row = new GameObject("Rail" + name, refs.BottomNav.transform);
            row.AddComponent<Image>().color = Color.clear;
            Widgets.Line(row.transform, text, 22, Ink, TextAnchor.MiddleCenter);
            // The drawer entry's own action (it also closes the drawer, which is closed already).
            row.AddComponent<Button>().onClick.AddListener(() => sourceButton.onClick.Invoke());
            entries.Add(row.transform);
        }
        // A hairline between the rail and the pages.
        var edge = new GameObject("RailEdge", refs.BottomNav.transform);
        var e = edge.transform;
        e.anchorMin = new Vector2(1, 0);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(1, 0.5f);
        e.sizeDelta = new Vector2(2, 0);
        edge.AddComponent<Image>().color = new Color(0.88f, 0.88f, 0.9f);
        var navigation = refs.StartScene.gameObject.AddComponent<BrowsingNavigation>();
        navigation.RailOnly = [edge];
        navigation.Bar = refs.BottomNav.transform;
        navigation.Tabs = refs.BottomNavButtons.Select(b => b.transform).ToList();
        navigation.RailEntries = entries;
        navigation.Screens = refs.Screens.transform;
        navigation.HeaderHeight = Layout.HeaderHeight;
        navigation.BarHeight = Layout.BottomNavHeight;
        return navigation;
    }
}
