using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Player;

/// <summary>The parts of an assembled room lookup panel (tests and the start-up pre-fill reach them here).</summary>
public sealed record RoomLookupPanel(
    GameObject Root,
    RoomInfoManage Manage,
    InputField Input,
    Button ClearButton,
    Button SearchButton,
    Button JoinButton,
    JoinRoomBtn Join,
    GameObject ResultCard,
    HistorySearchManage History,
    GameObject HistoryPanel,
    RoomTitleManage Title);

/// <summary>
/// Assembles the room lookup panel at the top of the browsing home page: a search bar (input, spinner, clear
/// button), the result card (cover with live dot and audience, name, join button) and the search history under the
/// bar; and the watching scene's title label. Everything is built while the app root is still inactive, so the
/// components wake with their references set.
/// </summary>
public static class RoomLookupPanelBuilder
{
    public const string Placeholder = "输入房间号或房间名";
    public const string JoinLabel = "进入";
    public const string SearchLabel = "搜索";
    public const string HistoryHeading = "搜索历史";
    public const string ClearHistoryLabel = "清空";

    public const float Margin = Widgets.Margin;
    public const float BarTop = 12;
    public const float BarHeight = 64;
    public const float CardHeight = 124;
    public const float ItemHeight = 52;
    public const float CoverWidth = 176, CoverHeight = 99; // 16:9
    public const float SearchButtonWidth = 80;


    /// <summary>Adds the panel to <paramref name="homePage"/> and the title to <paramref name="roomTitle"/>; <paramref name="prefill"/> is looked up at start.</summary>
    public static RoomLookupPanel Attach(GameObject homePage, GameObject roomTitle, string? prefill = null)
    {
        var panel = Build(homePage, roomTitle);
        if (!string.IsNullOrEmpty(prefill))
        {
            // Once every component has started, as if the user had typed it and pressed Enter.
            Mivra.Engine.Engine.Current!.Dispatcher.Enqueue(() =>
            {
                panel.Manage.SetInputText(prefill);
                panel.Manage.InitialRoomInfo(prefill);
            });
        }
        return panel;
    }

    public static RoomLookupPanel Build(GameObject homePage, GameObject roomTitle)
    {
        var root = new GameObject("RoomLookup", homePage.transform);
        root.transform.Stretch();

        // ---- search bar ----
        var bar = Band("SearchBar", root, BarTop, BarHeight);
        AddImage(bar, Surface);
        // Right of the input, from the edge: the search button (Enter does the same), the clear button, the spinner.
        var input = TextInput("SearchInput", bar, Placeholder, Field, right: SearchButtonWidth + 48 + 32 + 4 * 8 + Margin);
        var inputObj = input.gameObject;

        var search = TextButton("SearchBtn", bar, SearchLabel, new Vector2(1, 0.5f), new Vector2(SearchButtonWidth, 48),
            new Vector2(-Margin, 0));

        var spinner = Layout.Box("Loading", bar, new Vector2(1, 0.5f), new Vector2(32, 32), new Vector2(-(Margin + SearchButtonWidth + 8 + 48 + 8 + 16), 0));
        spinner.transform.pivot = new Vector2(0.5f, 0.5f);
        AddImage(spinner, Brand);
        spinner.SetActive(false);

        var clearObj = Layout.Box("ClearBtn", bar, new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-(Margin + SearchButtonWidth + 8), 0));
        AddImage(clearObj, Field);
        Label("Text", clearObj, "×", 30, Muted, TextAnchor.MiddleCenter);
        var clear = clearObj.AddComponent<Button>();
        clearObj.SetActive(false);

        // ---- result card ----
        var card = Band("RoomCard", root, BarTop + BarHeight + 10, CardHeight);
        AddImage(card, Surface);
        var coverObj = Layout.Box("Cover", card, new Vector2(0, 0.5f), new Vector2(CoverWidth, CoverHeight), new Vector2(Margin, 0));
        var cover = AddImage(coverObj, Field);
        var status = AddImage(Layout.Box("Status", coverObj, new Vector2(0, 1), new Vector2(16, 16), new Vector2(6, -6)), Color.red);
        // A small dark pill in the cover's top corner keeps the audience readable over any picture; the bottom
        // holds the cover's own caption.
        var shade = Layout.Box("Shade", coverObj, new Vector2(1, 1), new Vector2(84, 26), Vector2.Zero);
        AddImage(shade, Shade);
        var online = Label("Online", shade, "", 18, Color.white, TextAnchor.MiddleRight, inset: 6);
        var name = Label("Name", card, "", 24, Ink, TextAnchor.MiddleLeft);
        name.wrap = true;
        name.transform.offsetMin = new Vector2(Margin + CoverWidth + 14, 12);
        name.transform.offsetMax = new Vector2(-128, -12);
        var joinObj = Layout.Box("JoinRoomBtn", card, new Vector2(1, 0.5f), new Vector2(100, 52), new Vector2(-Margin, 0));
        AddImage(joinObj, Brand);
        Label("Text", joinObj, JoinLabel, 24, Color.white, TextAnchor.MiddleCenter);
        var joinButton = joinObj.AddComponent<Button>();
        joinObj.AddComponent<ChangeScene>();
        var join = joinObj.AddComponent<JoinRoomBtn>();
        join.input = input;
        joinButton.onClick.AddListener(join.Click);
        joinObj.SetActive(false);
        coverObj.SetActive(false);
        card.SetActive(false);

        // ---- search history ----
        var historyPanel = Band("HistoryPanel", root, BarTop + BarHeight + 10, 48 + HistorySearchManage.MaxItems * ItemHeight);
        AddImage(historyPanel, Surface);
        var heading = Band("Heading", historyPanel, 0, 48);
        Label("Text", heading, HistoryHeading, 20, Muted, TextAnchor.MiddleLeft, inset: Margin);
        var clearHistoryObj = Layout.Box("ClearHistory", heading, new Vector2(1, 0.5f), new Vector2(80, 40), new Vector2(-Margin, 0));
        Label("Text", clearHistoryObj, ClearHistoryLabel, 20, Brand, TextAnchor.MiddleRight);
        AddImage(clearHistoryObj, Color.clear);
        var clearHistory = clearHistoryObj.AddComponent<Button>();
        var items = new GameObject("Items", historyPanel.transform);
        items.transform.Stretch();
        items.transform.offsetMax = new Vector2(0, -48);
        var itemsLayout = items.AddComponent<VerticalLayoutGroup>();
        itemsLayout.childForceExpandHeight = false;
        itemsLayout.childControlHeight = false;
        itemsLayout.childControlWidth = true;

        var history = root.AddComponent<HistorySearchManage>();
        history.ItemsRoot = items.transform;
        history.HistoryPanel = historyPanel;
        history.Field = input;
        history.ItemTemplate = new Template("HistoryItem", parent => HistoryItem(parent));
        // As tall as its texts, not as the eight it can hold.
        history.CountChanged = n => historyPanel.transform.sizeDelta = new Vector2(historyPanel.transform.sizeDelta.X, 48 + Math.Max(1, n) * ItemHeight);
        clearHistory.onClick.AddListener(history.Clear);

        // ---- the panel's behaviour ----
        var manage = inputObj.AddComponent<RoomInfoManage>();
        manage.SearchInput = input;
        manage.LoadingIcon = spinner;
        manage.JoinRoomBtn = joinObj;
        manage.ClearBtn = clearObj;
        manage.ResultCard = card;
        manage.RoomImg = cover;
        manage.RoomStatus = status;
        manage.RoomName = name;
        manage.RoomOnlineCount = online;
        input.onSubmit.AddListener(manage.InitialRoomInfo);
        input.onValueChanged.AddListener(manage.OnInputChanged);
        search.onClick.AddListener(manage.OnSearchClicked);
        clear.onClick.AddListener(manage.OnClearClicked);

        // ---- watching scene title ----
        var titleText = roomTitle.GetComponent<Text>() ?? roomTitle.AddComponent<Text>();
        titleText.fontSize = 26;
        titleText.color = Color.white;
        titleText.alignment = TextAnchor.MiddleCenter;
        var title = roomTitle.GetComponent<RoomTitleManage>() ?? roomTitle.AddComponent<RoomTitleManage>();
        title.Label = titleText;

        return new RoomLookupPanel(root, manage, input, clear, search, joinButton, join, card, history, historyPanel, title);
    }

    private static GameObject HistoryItem(RectTransform? parent)
    {
        var go = new GameObject("HistoryItem", parent);
        go.transform.sizeDelta = new Vector2(0, ItemHeight);
        AddImage(go, Color.clear); // the whole row takes the tap
        var label = Label("Text", go, "", 22, Ink, TextAnchor.MiddleLeft, inset: Margin);
        var item = go.AddComponent<HistoryItemManage>();
        item.Label = label;
        go.AddComponent<Button>().onClick.AddListener(item.OnClick);
        return go;
    }

    /// <summary>A band across the parent (less the side margins), <paramref name="fromTop"/> below its top.</summary>
    private static GameObject Band(string name, GameObject parent, float fromTop, float height)
    {
        var go = Layout.TopBand(name, parent, height, fromTop);
        go.transform.sizeDelta = new Vector2(-2 * Margin, height);
        return go;
    }

    // The panel's labels keep reading markup (rich text), as they always have.
    private static Text Label(string name, GameObject parent, string text, float size, Color color, TextAnchor alignment, float inset = 0) =>
        Widgets.Label(name, parent, text, size, color, alignment, inset, richText: true);
}
