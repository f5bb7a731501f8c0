/*
 * Builds the panel's object tree in code and joins its parts through events; it keeps no state of
 * its own. Build lays two views under the title bar, the directory and the rooms, and only one of
 * them is active at a time. The groups and the history share one WebPageLoader, whose Reload event
 * brings up the rooms, while the back button returns to the directory. The small helpers place
 * rectangles, and the templates describe items that are made later. EmptyHint and the layout
 * components then adjust the tree in LateUpdate.
 */
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Builds the "网站分类" panel: a title bar with a close button; the directory (the categories opened before, newest
/// first, and the web site's ten category groups) and, once a category is chosen, its rooms with its tags over
/// them and a way back to the directory.
/// </summary>
public static class WebCategoryPanelBuilder
{
    public const string HistoryHint = "打开过的分类会列在这里";
    /// <summary>
    /// HistoryHeight + 8 = 72 is the top of the groups area, the group column and the focus marker
    /// alike, so those offsets have to change together.
    /// </summary>
    public const float TitleHeight = 88, HistoryHeight = 64, TagsHeight = 104, ColumnWidth = 116, ColumnButton = 60;

    public sealed record Parts(GameObject Panel, CategoryTagLoader Groups, HistoryLookCategoryUI History, WebPageLoader Loader,
        GameObject Directory, GameObject Rooms, Button Back, CategorysUIManage Column);

    /// <summary>
    /// Leaves the directory showing with the rooms and back button inactive. The returned Parts
    /// hold the pieces a caller needs to reach afterwards.
    /// </summary>
    public static Parts Build(GameObject panel)
    {
        var backdrop = panel.AddComponent<Image>();
        backdrop.color = Backdrop;
        var title = Band(panel.transform, "TitleBar", 0, TitleHeight);
        title.gameObject.AddComponent<Image>().color = Brand;
        var titleText = Widgets.Line(title, "网站分类", 28, Color.white, TextAnchor.MiddleCenter);
        var close = IconButton(title, "Close", "×", new Vector2(1, 0.5f), new Vector2(-8, 0));
        // Closing only deactivates the panel. Nothing is destroyed and ShowRooms is not called, so
        // the directory or rooms view stays as it was for the next opening.
        close.onClick.AddListener(() => panel.SetActive(false));
        var back = IconButton(title, "Back", "‹", new Vector2(0, 0.5f), new Vector2(8, 0));

        // ---- the directory ----
        var directory = Fill(panel.transform, "Directory", TitleHeight);
        var historyRow = Band(directory, "History", 0, HistoryHeight);
        historyRow.gameObject.AddComponent<Image>().color = Color.white;
        var history = historyRow.gameObject.AddComponent<HistoryLookCategoryUI>();
        var historyFlow = historyRow.gameObject.AddComponent<CellFlow>();
        historyFlow.Cell = new Vector2(120, 44);
        historyFlow.Columns = 4;
        // Top adds to the row's height without moving the cells down. One row of items gives 20 +
        // (44 + 8) = 72, exactly where the groups area begins; with no items the height is 20.
        historyFlow.Top = 20;
        history.ItemTemplate = ItemTemplate(18);
        var hintBand = Band(directory, "HistoryHint", 0, HistoryHeight);
        var hint = Widgets.Line(hintBand, HistoryHint, 20, Muted, TextAnchor.MiddleCenter);
        // The hint's band is a sibling of the history row. As a child it would be counted by
        // EmptyHint as an item and placed by the row's CellFlow as a cell.
        hintBand.gameObject.AddComponent<EmptyHint>().Watched = historyRow;
        _ = hint;
        var groupsArea = Fill(directory, "GroupsArea", HistoryHeight + 8);
        groupsArea.offsetMin = new Vector2(ColumnWidth, 0);
        var scroll = Lists.Scroll(groupsArea.gameObject);
        var groupsContent = ListParts.PlainContent(groupsArea, scroll);
        // The stack gives the content its height and each group its offset; ScrollToGroup reads
        // both.
        groupsContent.gameObject.AddComponent<VerticalStack>();
        var groups = groupsArea.gameObject.AddComponent<CategoryTagLoader>();
        groups.GroupsRoot = groupsContent;
        groups.GroupTemplate = GroupTemplate();
        groups.History = history;
        var column = GroupColumn(directory, scroll, groups);

        // ---- a category's rooms ----
        var rooms = Fill(panel.transform, "Rooms", TitleHeight);
        var tagRow = Band(rooms, "Tags", 0, TagsHeight);
        tagRow.gameObject.AddComponent<Image>().color = Color.white;
        var tags = tagRow.gameObject.AddComponent<TagUI>();
        var tagFlow = tagRow.gameObject.AddComponent<CellFlow>();
        tagFlow.Cell = new Vector2(120, 40);
        tagFlow.Columns = 4;
        // Two rows of tags come to 8 + 2 × (40 + 8) = 104, which is TagsHeight. The list below
        // starts at a fixed offset and does not follow the row's height.
        tagFlow.Top = 8;
        tags.ItemTemplate = TagTemplate();
        var listArea = Fill(rooms, "List", TagsHeight + 4);
        var listScroll = Lists.Scroll(listArea.gameObject);
        var listContent = ListParts.PlainContent(listArea, listScroll, 540);
        var loader = listContent.gameObject.AddComponent<WebPageLoader>();
        loader.TagUIManage = tags;
        // The backdrop sits on the panel itself, so it stays active while the Rooms object, which
        // holds the loader, is switched off.
        loader.RoutineOwner = backdrop;
        groups.Loader = loader;
        history.Loader = loader;

        rooms.gameObject.SetActive(false);
        back.gameObject.SetActive(false);
        void ShowRooms(bool on)
        {
            rooms.gameObject.SetActive(on);
            directory.gameObject.SetActive(!on);
            back.gameObject.SetActive(on);
        }
        // Subscribed once here, so a load started from either the groups or the history switches
        // the view the same way. A failure shows a toast and leaves the current view alone.
        loader.Reload += () => ShowRooms(true);
        back.onClick.AddListener(() => ShowRooms(false));
        loader.Failed += text => Shell.Toasts.Show(text, 2);
        _ = titleText;
        return new Parts(panel, groups, history, loader, directory.gameObject, rooms.gameObject, back, column);
    }

    /// <summary>The groups' names down the left side, each scrolling the directory to its group, with the focus marker.</summary>
    private static CategorysUIManage GroupColumn(RectTransform directory, ScrollRect scroll, CategoryTagLoader groups)
    {
        var col = new GameObject("GroupColumn", directory).transform;
        col.anchorMin = Vector2.Zero;
        col.anchorMax = new Vector2(0, 1);
        col.pivot = new Vector2(0, 1);
        // The anchors stretch the column vertically, so a negative height means the directory's
        // height less the 72 taken at the top.
        col.sizeDelta = new Vector2(ColumnWidth, -(HistoryHeight + 8));
        col.anchoredPosition = new Vector2(0, -(HistoryHeight + 8));
        var holder = new GameObject("GroupColumnBack", directory).transform; // behind the buttons, not one of them
        // The backing was created after the column; taking the column's sibling index moves it in
        // front in the order, so the buttons draw over it.
        holder.SetSiblingIndex(col.GetSiblingIndex());
        holder.anchorMin = col.anchorMin;
        holder.anchorMax = col.anchorMax;
        holder.pivot = col.pivot;
        holder.sizeDelta = col.sizeDelta;
        holder.anchoredPosition = col.anchoredPosition;
        holder.gameObject.AddComponent<Image>().color = new Color(0.92f, 0.92f, 0.94f);
        var manage = col.gameObject.AddComponent<CategorysUIManage>();
        for (int i = 0; i < CategoryTagLoader.Groups.Count; i++)
        {
            // Each click handler needs its own copy, because the loop variable is shared and would
            // hold the final count by the time of a click.
            int index = i;
            var b = new GameObject("Group" + i, col).transform;
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 1);
            b.pivot = new Vector2(0.5f, 0.5f);
            b.sizeDelta = new Vector2(ColumnWidth, ColumnButton);
            b.anchoredPosition = new Vector2(0, -(i + 0.5f) * ColumnButton);
            b.gameObject.AddComponent<Image>().color = Color.clear;
            Widgets.Line(b, CategoryTagLoader.Groups[i].Title, 20, Ink, TextAnchor.MiddleCenter);
            b.gameObject.AddComponent<Button>().onClick.AddListener(() => ScrollToGroup(scroll, groups, index));
        }
        var focus = new GameObject("Focus", directory).transform;
        focus.anchorMin = focus.anchorMax = new Vector2(0, 1);
        focus.pivot = new Vector2(0, 0.5f);
        focus.sizeDelta = new Vector2(6, ColumnButton - 16);
        // Centred on the first button: -72 - 30 = -102 from the directory's top.
        focus.anchoredPosition = new Vector2(0, -(HistoryHeight + 8) - 0.5f * ColumnButton);
        var focusImage = focus.gameObject.AddComponent<Image>();
        focusImage.color = Brand;
        // The marker overlaps the buttons' left edge and must not take their clicks.
        focusImage.raycastTarget = false;
        manage.Focus = focus;
        return manage;
    }

    /// <summary>
    /// Does nothing while the group has not been made yet. Otherwise it scrolls the group to the
    /// top, or as near as the content's end allows: at offset 700 in content 1000 high with a 600
    /// view, it stops at 400.
    /// </summary>
    private static void ScrollToGroup(ScrollRect scroll, CategoryTagLoader groups, int index)
    {
        if (index >= groups.GroupUIs.Count || scroll.content == null) return;
        // Leftover inertia would otherwise carry the content away from the position set below.
        scroll.StopMovement();
        float y = -groups.GroupUIs[index].transform.anchoredPosition.Y;
        // Content shorter than the view would give a negative limit, and Math.Clamp throws when
        // its maximum is below its minimum.
        float most = Math.Max(0, scroll.content.sizeDelta.Y - scroll.transform.rect.height);
        scroll.content.anchoredPosition = new Vector2(scroll.content.anchoredPosition.X, Math.Clamp(y, 0, most));
    }

    /// <summary>
    /// A strip of fixed height across the parent's full width, its top edge the given distance
    /// below the parent's.
    /// </summary>
    private static RectTransform Band(RectTransform parent, string name, float top, float height)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = new Vector2(0, 1);
        t.anchorMax = Vector2.One;
        t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = new Vector2(0, height);
        t.anchoredPosition = new Vector2(0, -top);
        return t;
    }

    /// <summary>
    /// Covers the parent except for a strip left free at the top, and follows the parent's size.
    /// </summary>
    private static RectTransform Fill(RectTransform parent, string name, float top)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        t.offsetMin = Vector2.Zero;
        t.offsetMax = new Vector2(0, -top);
        return t;
    }

    /// <summary>
    /// Anchor and pivot are the same point, so (1, 0.5) with offset -8 keeps the right edge 8
    /// inside the parent's. The clear image makes the whole 72 × 72 square clickable, not just the
    /// glyph.
    /// </summary>
    private static Button IconButton(RectTransform parent, string name, string glyph, Vector2 anchor, Vector2 offset)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = t.anchorMax = t.pivot = anchor;
        t.sizeDelta = new Vector2(72, 72);
        t.anchoredPosition = offset;
        t.gameObject.AddComponent<Image>().color = Color.clear;
        Widgets.Line(t, glyph, 40, Color.white, TextAnchor.MiddleCenter);
        return t.gameObject.AddComponent<Button>();
    }

    private static Template ItemTemplate(float size) => new("CategoryItemUI", parent =>
    {
        var go = new GameObject("CategoryItemUI", parent);
        go.AddComponent<Image>().color = Field;
        var item = go.AddComponent<CategoryItemUI>();
        item.Name = Widgets.Line(go.transform, "", size, InkSoft, TextAnchor.MiddleCenter);
        // Names are shown literally, even if they contain markup.
        item.Name.richText = false;
        return go;
    });

    /// <summary>
    /// TagItemUI looks for its label among its children, so the text has to be made under the tag's
    /// object.
    /// </summary>
    private static Template TagTemplate() => new("Tag", parent =>
    {
        var go = new GameObject("Tag", parent);
        go.AddComponent<Image>().color = Field;
        Widgets.Line(go.transform, "", 18, InkSoft, TextAnchor.MiddleCenter);
        go.AddComponent<TagItemUI>();
        return go;
    });

    /// <summary>
    /// The group's height of 48 is only a start: its CellFlow sets it to the title plus the rows,
    /// and the VerticalStack above spaces groups by it. Five items in two columns make three rows,
    /// 48 + 3 × 56 = 216.
    /// </summary>
    private static Template GroupTemplate() => new("CategoryTagUI", parent =>
    {
        var go = new GameObject("CategoryTagUI", parent);
        go.transform.sizeDelta = new Vector2(0, 48);
        var group = go.AddComponent<CategoryTagUI>();
        var head = new GameObject("Title", go.transform).transform;
        head.anchorMin = new Vector2(0, 1);
        head.anchorMax = Vector2.One;
        head.pivot = new Vector2(0.5f, 1);
        head.sizeDelta = new Vector2(0, 44);
        group.title = Widgets.Line(head, "", 24, Ink, TextAnchor.MiddleLeft);
        group.title.transform.offsetMin = new Vector2(16, 0);
        var items = new GameObject("Items", go.transform).transform;
        items.anchorMin = new Vector2(0, 1);
        items.anchorMax = Vector2.One;
        items.pivot = new Vector2(0.5f, 1);
        // Same 48 as the flow's Top below: one moves the items under the title, the other counts
        // that space in the group's height.
        items.anchoredPosition = new Vector2(0, -48);
        items.sizeDelta = Vector2.Zero; // as wide as the group: the flow fits its columns to that width
        var flow = items.gameObject.AddComponent<CellFlow>();
        flow.SizeParent = true;
        flow.Columns = 2;
        flow.FitColumns = true; // a wide window shows more of a group at once
        flow.Cell = new Vector2(190, 48);
        flow.Top = 48;
        group.itemRoot = items;
        group.ItemTemplate = ItemTemplate(18);
        return go;
    });
}

/// <summary>Shows its object's children only while <see cref="Watched"/> holds nothing (a list's "nothing yet" line).</summary>
public sealed class EmptyHint : Component
{
    public RectTransform? Watched { get; set; }

    /// <summary>
    /// Switches the children rather than its own object, which has to stay active for this check to
    /// keep running. A missing Watched counts as empty.
    /// </summary>
    protected override void LateUpdate()
    {
        bool empty = Watched == null || Watched.childCount == 0;
        foreach (var child in transform.Children)
            if (child.gameObject.activeSelf != empty) child.gameObject.SetActive(empty);
    }
}
