using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>Where the browsing scene's navigation goes.</summary>
public enum NavigationForm
{
    /// <summary>A tab bar along the bottom: a window taller than wide (or square), as on a phone.</summary>
    BottomBar,
    /// <summary>A rail down the left edge under the header, with the drawer's entries below the tabs: a window wider than tall.</summary>
    LeftRail,
}

/// <summary>
/// Moves the browsing scene's navigation between the bottom tab bar and the left rail as the window's shape changes:
/// the same four tab buttons, laid out in a row or a column, and the screens beside or above them. The rail also
/// holds the drawer's entries, so a wide window reaches them without opening the drawer.
/// </summary>
public sealed class BrowsingNavigation : Component
{
    public const float RailWidth = 168, RailTabHeight = 80, RailEntryHeight = 64, RailTop = 16, RailGap = 24;

    public RectTransform? Bar { get; set; }
    public IReadOnlyList<RectTransform> Tabs { get; set; } = [];
    /// <summary>The rail's own entries (shown only in the rail), stacked under the tabs.</summary>
    public IReadOnlyList<RectTransform> RailEntries { get; set; } = [];
    /// <summary>Parts shown only in the rail that place themselves (its edge).</summary>
    public IReadOnlyList<GameObject> RailOnly { get; set; } = [];
    public RectTransform? Screens { get; set; }
    public float HeaderHeight { get; set; }
    public float BarHeight { get; set; }

    public NavigationForm? Form { get; private set; }

    /// <summary>Raised after the navigation changed form.</summary>
    public event Action<NavigationForm>? FormChanged;

    /// <summary>Strictly wider than tall gets the rail: a square window keeps the phone's layout it was designed for.</summary>
    public static NavigationForm FormFor(int width, int height) => width > height ? NavigationForm.LeftRail : NavigationForm.BottomBar;

    protected override void OnEnable() => Apply(FormFor(Screen.width, Screen.height));

    protected override void Update() => Apply(FormFor(Screen.width, Screen.height));

    public void Apply(NavigationForm form)
    {
        if (Form == form || Bar == null || Screens == null) return;
        Form = form;
        bool rail = form == NavigationForm.LeftRail;
        if (rail)
        {
            Place(Bar, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(RailWidth, -HeaderHeight), new Vector2(0, -HeaderHeight));
            float y = -RailTop;
            foreach (var tab in Tabs)
            {
                Row(tab, y, RailTabHeight);
                y -= RailTabHeight;
            }
            y -= RailGap;
            foreach (var entry in RailEntries)
            {
                Row(entry, y, RailEntryHeight);
                y -= RailEntryHeight;
            }
            Screens.offsetMin = new Vector2(RailWidth, 0);
        }
        else
        {
            Place(Bar, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BarHeight), Vector2.Zero);
            for (int i = 0; i < Tabs.Count; i++)
            {
                var t = Tabs[i];
                t.anchorMin = new Vector2((float)i / Tabs.Count, 0);
                t.anchorMax = new Vector2((float)(i + 1) / Tabs.Count, 1);
                t.pivot = new Vector2(0.5f, 0.5f);
                t.sizeDelta = Vector2.Zero;
                t.anchoredPosition = Vector2.Zero;
            }
            Screens.offsetMin = new Vector2(0, BarHeight);
        }
        foreach (var entry in RailEntries) entry.gameObject.SetActive(rail);
        foreach (var part in RailOnly) part.SetActive(rail);
        Screens.offsetMax = new Vector2(0, -HeaderHeight);
        FormChanged?.Invoke(form);
    }

    private static void Row(RectTransform t, float top, float height) =>
        Place(t, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, height), new Vector2(0, top));

    private static void Place(RectTransform t, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        t.anchorMin = anchorMin;
        t.anchorMax = anchorMax;
        t.pivot = pivot;
        t.sizeDelta = size;
        t.anchoredPosition = position;
    }
}
