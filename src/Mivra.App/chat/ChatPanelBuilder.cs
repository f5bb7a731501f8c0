using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Filters.Pages;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Chat;

/// <summary>
/// Builds the chat panel into the watching scene: its list over the chats <paramref name="layout"/> takes, the
/// session's gifts, entries and notices, the search field, the entry switch, the new-message pill, the foot with
/// the blocked count, the scroll bar and the dragged edge; its button with the controls.
/// </summary>
public static class ChatPanelBuilder
{
    public const float HeaderHeight = 48, FootHeight = 30, EdgeWidth = 10, BarWidth = 8;
    /// <summary>The "N 条新消息 ↓" pill's height, and the gap above the foot and below the list it keeps.</summary>
    public const float PillHeight = 34, PillGap = 8;
    public const string SearchPlaceholder = "搜索 文本 昵称 等级 /正则/";
    public const string EntriesOn = "进场 开", EntriesOff = "进场 关";
    public const string ButtonText = "聊天";

    /// <summary>
    /// The panel in <paramref name="scene"/> over <paramref name="playRoot"/>, just above <paramref name="controls"/>;
    /// <paramref name="pictureAreas"/> give way to the column; its button lies at the picture's lower left.
    /// </summary>
    public static ChatPanel Attach(LogicScene scene, GameObject playRoot, GameObject controls,
        DanmuPaiBanTextMeshPro layout, DanmuCanvasManage? session, params GameObject[] pictureAreas)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var root = Layout.Area("ChatPanel", playRoot);
        root.transform.SetSiblingIndex(controls.transform.GetSiblingIndex() + 1);
        var panel = root.AddComponent<ChatPanel>();
        var sheet = Layout.Area("Sheet", root);
        AddImage(sheet, PanelDark);

        var header = Layout.TopBand("Header", sheet, HeaderHeight);
        var search = TextInput("Search", header, SearchPlaceholder, new Color(1, 1, 1, 0.12f), right: 96, vertical: 6);
        search.textComponent!.color = Color.white;
        search.textComponent.fontSize = 18;
        if (search.placeholder is Text placeholder)
        {
            placeholder.fontSize = 15;
            placeholder.wrap = false;
            placeholder.overflow = TextOverflow.Clip;
        }
        var entries = TextButton("Entries", header, EntriesOn, new Vector2(1, 0.5f), new Vector2(80, 36), new Vector2(-8, 0),
            new Color(1, 1, 1, 0.1f), Color.white);

        var notice = Label("SearchNotice", Layout.TopBand("NoticeBand", sheet, 26, HeaderHeight), "", 15, new Color(1f, 0.45f, 0.4f),
            TextAnchor.MiddleLeft, inset: Margin);
        notice.gameObject.SetActive(false);

        var listArea = Layout.Between("List", sheet, HeaderHeight, FootHeight);
        AddImage(listArea, Color.clear); // takes the wheel, drags and clicks between the lines
        listArea.AddComponent<RectMask>();
        var view = listArea.AddComponent<ChatListView>();
        view.Model = panel.Model;
        view.Colors = () => layout.DanMuColor;
        view.OwnColor = () => layout.SelftDanmuColor;
        view.OpenDetail = message => FilterTargetDanmuSetting.Instance?.Initial(message);

        // The hovered line's full time, at the line's top right, on a box of its own so it reads over the text.
        var hoverBox = Layout.Box("HoverTime", listArea, new Vector2(1, 0), new Vector2(160, 22), Vector2.Zero);
        AddImage(hoverBox, new Color(0.02f, 0.02f, 0.03f, 0.95f), raycastTarget: false);
        hoverBox.transform.pivot = new Vector2(1, 0);
        var hover = Label("Text", hoverBox, "", 14, Color.white, TextAnchor.MiddleCenter);
        hoverBox.SetActive(false);
        view.HoverTime = hover;

        var track = Layout.Area("ScrollBar", sheet);
        track.transform.anchorMin = new Vector2(1, 0);
        track.transform.anchorMax = new Vector2(1, 1);
        track.transform.pivot = new Vector2(1, 0.5f);
        track.transform.offsetMin = new Vector2(-BarWidth - 4, FootHeight + 4);
        track.transform.offsetMax = new Vector2(-4, -HeaderHeight - 4);
        AddImage(track, new Color(1, 1, 1, 0.06f));
        var bar = track.AddComponent<ChatScrollBar>();
        bar.Model = panel.Model;
        bar.View = view;
        var thumb = Layout.Area("Thumb", track);
        AddImage(thumb, new Color(1, 1, 1, 0.35f), raycastTarget: false);

        var pill = TextButton("NewLines", sheet, "", new Vector2(0.5f, 0), new Vector2(180, PillHeight), new Vector2(0, FootHeight + PillGap),
            Brand, Color.white);
        pill.onClick.AddListener(panel.Model.JumpToBottom);
        pill.gameObject.SetActive(false);

        var foot = Layout.BottomBand("Foot", sheet, FootHeight);
        var blocked = Label("Blocked", foot, "", 15, ChatLineMarkup.Quiet, TextAnchor.MiddleLeft, inset: Margin);
        // A click on the count lists the blocked chats too (marked), another hides them again.
        blocked.transform.anchorMax = new Vector2(0, 1);
        blocked.transform.pivot = new Vector2(0, 0.5f);
        blocked.transform.sizeDelta = new Vector2(150, 0);
        blocked.raycastTarget = true;
        blocked.gameObject.AddComponent<Button>().onClick.AddListener(() =>
        {
            panel.Model.ShowBlocked = !panel.Model.ShowBlocked;
            blocked.color = panel.Model.ShowBlocked ? Brand : ChatLineMarkup.Quiet;
        });
        // Export of what is shown (the search's part of it, when one is typed).
        var exportText = TextButton("ExportText", foot, "导出 TXT", new Vector2(1, 0.5f), new Vector2(84, 24), new Vector2(-100, 0),
            new Color(1, 1, 1, 0.1f), Color.white);
        var exportCsv = TextButton("ExportCsv", foot, "导出 CSV", new Vector2(1, 0.5f), new Vector2(84, 24), new Vector2(-10, 0),
            new Color(1, 1, 1, 0.1f), Color.white);
        foreach (var caption in new[] { exportText, exportCsv }.Select(b => b.GetComponentInChildren<Text>(includeInactive: true)!)) caption.fontSize = 14;
        exportText.onClick.AddListener(() => ChatExport.Save(panel.Model, csv: false));
        exportCsv.onClick.AddListener(() => ChatExport.Save(panel.Model, csv: true));

        var edge = Layout.Area("Edge", sheet);
        edge.transform.anchorMin = new Vector2(0, 0);
        edge.transform.anchorMax = new Vector2(0, 1);
        edge.transform.pivot = new Vector2(0, 0.5f);
        edge.transform.sizeDelta = new Vector2(EdgeWidth, 0);
        AddImage(edge, new Color(1, 1, 1, 0.05f));
        edge.AddComponent<ChatPanelEdge>().Panel = panel;

        panel.Sheet = sheet.transform;
        panel.View = view;
        panel.Session = session;
        panel.Pill = pill.gameObject;
        panel.ListBottom = FootHeight;
        panel.PillBand = PillHeight + 2 * PillGap;
        panel.PillLabel = pill.GetComponentInChildren<Text>(includeInactive: true); // built under an inactive root
        panel.Foot = blocked;
        panel.SearchNotice = notice;
        panel.SearchField = search;
        panel.ScrollThumb = thumb.transform;
        panel.Edge = edge;
        panel.PictureAreas = pictureAreas.Select(a => a.transform).ToArray();
        // The danmaku start at their area's right edge, which the column now borders: cut at the edge, they come out
        // from under the panel instead of being drawn over it.
        if (layout.gameObject.GetComponent<RectMask>() == null) layout.gameObject.AddComponent<RectMask>();

        search.onValueChanged.AddListener(panel.SetSearch);
        // Escape in the field ends the edit; here it also clears the search (read from the frame's key presses, so a
        // press released within the frame counts too).
        var pressed = new List<TextInputEvent>();
        search.onEndEdit.AddListener(_ =>
        {
            Input.GetFrameTextEvents(pressed);
            if (pressed.Any(e => e.Key == KeyCode.Escape)) search.text = "";
        });
        panel.EntriesLabel = entries.GetComponentInChildren<Text>(includeInactive: true);
        entries.onClick.AddListener(() => panel.SetShowEntries(!panel.Model.ShowEntries));

        layout.ChatHeard = panel.Heard;
        panel.History.IsBlocked = message => layout.Chain.Blocks(new Danmaku.Chain.DanmuChat(message, self: false, layout.IsFriendLink));
        if (session != null) session.ConnectionNotice += panel.Feed.AddNotice;

        // At the picture's lower left, beside the send bar, over the controls (the top bar's title takes the room
        // between its buttons); the panel moves it above the sheet in a portrait window.
        var button = TextButton("ChatBtn", root, ButtonText, new Vector2(0, 0), new Vector2(Layout.ChatButtonWidth, 52), new Vector2(Margin, ChatPanel.ButtonLift), Field, Ink);
        button.onClick.AddListener(panel.Toggle);
        panel.ToggleButton = button.transform;

        scene.AddLifeCycle(root);
        return panel;
    }
}
