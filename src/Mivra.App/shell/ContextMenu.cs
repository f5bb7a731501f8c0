using System.Numerics;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Shell;

/// <summary>
/// The menu a right click opens: its entries in a column whose top left corner is at the pointer (moved in where it
/// would leave the window), over everything else. A click on an entry closes the menu and does what it says; a
/// click beside it, Escape or another menu closes it and does nothing. One is open at a time.
/// </summary>
public sealed class ContextMenu : Component
{
    public const int SortingOrder = 30500; // over the toasts, so an entry is never covered by a notice
    public const float EntryWidth = 220, EntryHeight = 48;

    public static ContextMenu? Current { get; private set; }

    private readonly List<Button> _entries = new();

    /// <summary>The entries, top to bottom (tests press them).</summary>
    public IReadOnlyList<Button> Entries => _entries;

    /// <summary>The column of entries.</summary>
    public RectTransform? Panel { get; private set; }

    /// <summary>Opens a menu of <paramref name="entries"/> at <paramref name="screen"/> (pixels, y up, as pointer events carry it).</summary>
    public static ContextMenu Open(Vector2 screen, IReadOnlyList<(string Label, Action Action)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        Current?.Close();
        var root = Layout.OverlayRoot("ContextMenu", SortingOrder);
        var menu = root.AddComponent<ContextMenu>();
        var outside = Layout.Area("Outside", root);
        AddImage(outside, new Color(0, 0, 0, 0)); // takes the click beside the menu
        outside.AddComponent<Button>().onClick.AddListener(menu.Close);

        var canvas = root.GetComponent<Canvas>()!;
        canvas.RefreshIfResized();
        var area = root.transform.rect.size;
        float scale = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        float height = entries.Count * EntryHeight + 8;
        var at = screen / scale;
        at = new Vector2(Math.Clamp(at.X, 0, MathF.Max(0, area.X - EntryWidth)), Math.Clamp(at.Y, MathF.Min(height, area.Y), area.Y));

        var panel = new GameObject("Panel", root.transform).transform;
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.pivot = new Vector2(0, 1);
        panel.sizeDelta = new Vector2(EntryWidth, height);
        panel.anchoredPosition = at;
        AddImage(panel.gameObject, PanelDark);
        menu.Panel = panel;
        for (int i = 0; i < entries.Count; i++)
        {
            var (label, action) = entries[i];
            var button = TextButton("Entry" + i, panel.gameObject, label, new Vector2(0.5f, 1), new Vector2(EntryWidth - 8, EntryHeight - 4),
                new Vector2(0, -4 - i * EntryHeight), new Color(1, 1, 1, 0.08f), Color.white);
            button.transform.pivot = new Vector2(0.5f, 1);
            button.onClick.AddListener(() =>
            {
                menu.Close();
                action();
            });
            menu._entries.Add(button);
        }
        root.AddComponent<BackClosablePanel>().Close = menu.Close;
        Current = menu;
        return menu;
    }

    public void Close()
    {
        if (Current == this) Current = null;
        if (this.IsAlive()) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
