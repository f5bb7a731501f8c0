using System.Globalization;
using System.Numerics;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Accounts;

/// <summary>What the accounts assembly made (tests reach them here).</summary>
public sealed record AccountsParts(AccountsPanel Panel, IReadOnlyList<UserLoginUIManage> Slots, GameObject TitleBar, Button Cancel, Text UrlTxt,
    LoginRenew Renew, Button SettingsEntry, Button DrawerEntry, Toggle AutoConnect);

/// <summary>
/// Builds the accounts list (four account slots on a page over both scenes), the login page's title bar (over
/// everything, the top tenth of the window, above the browser window), the renewal component, and the two ways in:
/// a row of the settings screen and an entry of the navigation drawer.
/// </summary>
public static class AccountsPanelBuilder
{
    public const int SlotCount = 4;
    private const float SlotHeight = 96;

    /// <summary>The parts built last (tests reach them here).</summary>
    public static AccountsParts? Last { get; private set; }

    /// <summary>
    /// Builds the accounts layer and the login title bar into <paramref name="app"/> (the account store on
    /// <paramref name="services"/> unless the app holds one), hands the bar to <paramref name="keys"/>, and puts the
    /// entries on <paramref name="settingsPage"/> and in <paramref name="drawer"/>.
    /// </summary>
    public static AccountsParts Attach(GameObject app, GameObject services, MenuBtnListener keys, GameObject settingsPage, NavigationDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(settingsPage);
        ArgumentNullException.ThrowIfNull(drawer);
        var users = app.GetComponentInChildren<UsersManage>(includeInactive: true) ?? services.AddComponent<UsersManage>();

        // ---- the accounts page, its own root so it shows over either scene ----
        var layer = new GameObject("AccountsLayer", app.transform);
        layer.transform.Stretch();
        // Scaled like the scenes (the smaller ratio): a wide or short window still shows all four slots.
        var layerCanvas = layer.AddComponent<Canvas>();
        layerCanvas.sortingOrder = 5;
        layerCanvas.scaleMode = CanvasScaleMode.Expand;
        var renew = layer.AddComponent<LoginRenew>();
        // The single-account senders' panel: it shares the title bar; their own controls set its buttons.
        var single = layer.AddComponent<LoginWebView>();
        layer.AddComponent<MivraWebLogin>();
        var (page, _, close, body) = Page("AccountsPanel", layer, "账号管理", Backdrop);
        var group = page.AddComponent<CanvasGroup>();
        var panel = page.AddComponent<AccountsPanel>();
        panel.Group = group;
        var closer = new GameObject("BackCloser", page.transform);
        closer.SetActive(false);
        closer.AddComponent<BackClosablePanel>().Close = panel.Hide;
        panel.BackCloser = closer;
        close.onClick.AddListener(panel.Hide);
        group.alpha = 0;
        group.blocksRaycasts = false;
        group.interactable = false;

        var column = Column("Slots", body, top: 12);
        var hint = Row("Hint", column, "", height: 72);
        Label("Text", hint, "在平台的登录页面登录账号；已启用的账号一起发送弹幕并合并关注列表。", 20, Muted, TextAnchor.MiddleLeft, inset: Margin);
        var slotsRoot = new GameObject("AccountSlots", column.transform);
        slotsRoot.transform.sizeDelta = new Vector2(0, SlotCount * (SlotHeight + 4));
        var autoConnect = AutoConnectRow(column);

        // ---- the login page's title bar ----
        var barRoot = new GameObject("LoginTitleBarLayer", app.transform);
        barRoot.transform.Stretch();
        var barCanvas = barRoot.AddComponent<Canvas>();
        barCanvas.sortingOrder = 30;
        barCanvas.scaleMode = CanvasScaleMode.Expand; // its button fits the bar's tenth of a short window
        var titleBar = Layout.Area("TitleBarRoot", barRoot);
        titleBar.transform.anchorMin = new Vector2(0, 1 - UserLoginUIManage.WebViewTopMargin);
        titleBar.transform.offsetMin = Vector2.Zero;
        titleBar.transform.offsetMax = Vector2.Zero;
        AddImage(titleBar, Brand);
        var cancel = TextButton("Cancel", titleBar, "取消", new Vector2(1, 0.5f), new Vector2(96, 56), new Vector2(-Margin, 0), Color.white, Brand);
        var urlTxt = Label("UrlTxt", titleBar, "", 18, Color.white, TextAnchor.MiddleLeft, inset: Margin);
        urlTxt.transform.offsetMax = new Vector2(-130, 0);
        titleBar.SetActive(false);
        // The back key closes the login page through its cancel button.
        keys.WebViewCloseBtn = titleBar;
        keys.WebViewCloseClick = cancel.Press;

        single.TitleBarRoot = titleBar;
        single.UrlTxt = urlTxt;
        var slots = new List<UserLoginUIManage>();
        for (int i = 0; i < SlotCount; i++) slots.Add(Slot(slotsRoot, i, titleBar, urlTxt));
        users.UI = slotsRoot.transform;

        // ---- the ways in ----
        var settingsList = settingsPage.transform.Find("SettingsList")?.gameObject ?? settingsPage;
        var settingsRow = Row("AccountsRow", settingsList, "账号管理", captionWidth: 360);
        AddImage(settingsRow, Surface);
        Label("Arrow", settingsRow, "›", 32, Muted, TextAnchor.MiddleRight, inset: Margin);
        var settingsEntry = settingsRow.AddComponent<Button>();
        settingsEntry.onClick.AddListener(panel.Show);

        var drawerEntry = TextButton("AccountsEntry", drawer.panel.gameObject, "账号管理", new Vector2(0.5f, 1), new Vector2(360, 72),
            new Vector2(0, -140), Surface, Ink);
        drawerEntry.onClick.AddListener(() =>
        {
            drawer.Close();
            panel.Show();
        });

        Last = new AccountsParts(panel, slots, titleBar, cancel, urlTxt, renew, settingsEntry, drawerEntry, autoConnect);
        return Last;
    }

    /// <summary>
    /// The sending preference beside the accounts that send: "进房自动连接发送", stored at once under its key and read
    /// by the senders when the next room opens.
    /// </summary>
    private static Toggle AutoConnectRow(GameObject column)
    {
        // Inset like the slots above it: the column sizes its children to its full width.
        var holder = Row("AutoConnect", column, "");
        var row = Layout.Area("Row", holder);
        row.transform.offsetMin = new Vector2(Margin, 0);
        row.transform.offsetMax = new Vector2(-Margin, 0);
        AddImage(row, Surface);
        var caption = Label("Caption", row, SendersManage.AutoConnectLabel, 24, Ink, TextAnchor.MiddleLeft, inset: Margin);
        caption.transform.offsetMax = new Vector2(-80, 0);
        var toggle = CheckBox(row);
        toggle.SetIsOnWithoutNotify(SendersManage.AutoConnect);
        toggle.onValueChanged.AddListener(static on =>
        {
            PlayerPrefs.SetInt(SendersManage.AutoConnectSetting, on ? 1 : 0);
            PlayerPrefs.Save();
        });
        return toggle;
    }

    private static UserLoginUIManage Slot(GameObject parent, int index, GameObject titleBar, Text urlTxt)
    {
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        var row = new GameObject("Slot" + number, parent.transform);
        var t = row.transform;
        t.anchorMin = new Vector2(0, 1);
        t.anchorMax = new Vector2(1, 1);
        t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = new Vector2(-2 * Margin, SlotHeight);
        t.anchoredPosition = new Vector2(0, -index * (SlotHeight + 4));
        AddImage(row, Surface);
        var slot = row.AddComponent<UserLoginUIManage>();

        var login = TextButton("LoginBtn", row, "登录账号 " + number, new Vector2(0.5f, 0.5f), new Vector2(300, 60), Vector2.Zero);
        login.onClick.AddListener(() => slot.StartCoroutine(slot.Login()));

        var logined = Layout.Area("LoginedRoot", row);
        var nick = Label("LoginedNickName", logined, "", 26, Ink, TextAnchor.MiddleLeft, inset: Margin);
        nick.transform.offsetMax = new Vector2(-260, 0);
        var enableBox = Layout.Box("EnableBox", logined, new Vector2(1, 0.5f), new Vector2(130, 60), new Vector2(-120, 0));
        Label("Caption", enableBox, "启用", 22, Ink, TextAnchor.MiddleLeft, inset: 4);
        var toggle = CheckBox(enableBox);
        toggle.gameObject.name = "Enable";
        toggle.transform.SetParent(logined.transform);
        toggle.transform.anchorMin = toggle.transform.anchorMax = toggle.transform.pivot = new Vector2(1, 0.5f);
        toggle.transform.anchoredPosition = new Vector2(-130, 0);
        TextButton("logout", logined, "退出", new Vector2(1, 0.5f), new Vector2(96, 56), new Vector2(-Margin, 0), Backdrop, Ink);
        logined.SetActive(false);

        slot.LoginBtn = login.gameObject;
        slot.LoginedRoot = logined;
        slot.TitleBarRoot = titleBar;
        slot.UrlTxt = urlTxt;
        return slot;
    }
}
