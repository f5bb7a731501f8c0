using System.Numerics;
using Mivra.App.Accounts;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Danmaku.Statistics;
using Mivra.App.Filters.Pages;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Filters;

/// <summary>The parts of the assembled settings screens (tests reach them here).</summary>
public sealed record SettingsScreens(
    GameObject BrowsingList,
    IReadOnlyList<OnOffSwitchSetting> BrowsingSwitches,
    FilterDMWordManage WordsPage,
    FilterUserManage UsersPage,
    FilterLevelManage LevelsPage,
    FilterCommonManage CommonPage,
    IReadOnlyList<Button> PageButtons,
    GameObject DanmuPanel,
    DanmuSetting DanmuSetting,
    DanmuSettingDropDownUIManage ScreenRange,
    IReadOnlyList<OnOffSwitchSetting> WatchingSwitches,
    IReadOnlyList<Button>? WatchingPageButtons = null)
{
    /// <summary>The danmaku settings panel's scrolling column of rows, where other subsystems add theirs.</summary>
    public GameObject DanmuOptions => DanmuPanel.GetComponentInChildren<VerticalLayoutGroup>(includeInactive: true)!.gameObject;
}

/// <summary>
/// The settings screens. Browsing: the settings screen lists the three stored switches and opens the block-list
/// pages (content words, nicknames, levels) and the common filter options. Watching: the settings entry opens the
/// danmaku settings panel (sample, size, opacity, crossing time, badges, nicknames, levels, screen range) with the
/// same three switches and the same rows that open the block-list pages. The block-list pages and the common options
/// are a layer of their own over either scene, always active, so they start with the app and open from both.
/// The local database and the account store are put on the always-active services when
/// nothing else put them into the app, so the database is open before the block-list pages load.
/// </summary>
public static class SettingsScreensBuilder
{
    /// <summary>The add fields' hints: an entry written between slashes is a regular expression.</summary>
    public const string WordsPlaceholder = "关键词，/…/ 内为正则表达式";
    public const string UsersPlaceholder = "昵称，/…/ 内为正则表达式";

    /// <summary>The three switches: key, label, default state. Reading aloud is off until chosen; statistics and autoplay are on.</summary>
    public static readonly IReadOnlyList<(string Key, string Label, bool DefaultIsOn)> Switches =
    [
        (OnOffSwitchSetting.SoundsOnOff, "弹幕朗读", false),
        (OnOffSwitchSetting.AnalysisOnOff, "弹幕统计", true),
        (OnOffSwitchSetting.DefaultPlayVideo, "进入房间自动播放", true),
    ];

    // Slider ranges: size factor of the normal size, opacity, crossing time in seconds.
    public const float SizeMin = 0.5f, SizeMax = 2f;
    public const float AlphaMin = 0.1f, AlphaMax = 1f;
    public const float TimeMin = 3f, TimeMax = 20f;

    /// <summary>
    /// Builds the list into <paramref name="settingsPage"/>, the block-list pages as a layer of <paramref name="app"/>,
    /// and the danmaku settings panel in <paramref name="watching"/>, opened by <paramref name="settingsEntry"/>; the
    /// screen range moves <paramref name="layout"/>. The database and the account store go on
    /// <paramref name="services"/> unless the app holds them.
    /// </summary>
    public static SettingsScreens Attach(GameObject app, GameObject services, GameObject settingsPage, GameObject watching,
        GameObject settingsEntry, DanmuPaiBanTextMeshPro? layout)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(settingsPage);
        ArgumentNullException.ThrowIfNull(watching);
        ArgumentNullException.ThrowIfNull(settingsEntry);
        EnsureServices(app, services);

        // ---- browsing: the settings screen ----
        var list = Column("SettingsList", settingsPage, top: 8);
        var browsingSwitches = Switches.Select(s => SwitchRow(list, s.Key, s.Label, s.DefaultIsOn)).ToList();
        // The pages are a root of their own over both scenes, outside the screens: a hidden screen or scene is
        // inactive, and the pages must start with the app to load their lists (the danmaku filters read them) and the
        // common switches, and open from the watching scene's settings as well as from the browsing settings screen.
        var pages = new GameObject("FilterPages", app.transform);
        pages.transform.Stretch();
        var pagesCanvas = pages.AddComponent<Canvas>();
        pagesCanvas.sortingOrder = 4; // over both scenes, under the accounts layer
        pagesCanvas.scaleMode = CanvasScaleMode.Expand;
        var words = FilterPage<FilterDMWordManage>(pages, "屏蔽关键词", WordsPlaceholder);
        var users = FilterPage<FilterUserManage>(pages, "屏蔽用户", UsersPlaceholder);
        var levels = FilterPage<FilterLevelManage>(pages, "屏蔽等级", "输入要屏蔽的等级");
        var common = CommonPage(pages);
        var buttons = new List<Button>
        {
            OpenRow(list, "屏蔽关键词", words.Show),
            OpenRow(list, "屏蔽用户", users.Show),
            OpenRow(list, "屏蔽等级", levels.Show),
            OpenRow(list, "通用屏蔽选项", common.Show),
        };

        // ---- watching: the danmaku settings panel behind the settings entry ----
        var holder = Layout.Area("DanmuSettings", watching);
        var (panel, setting, dropdown, watchingSwitches, column) = DanmuPanel(holder);
        var watchingButtons = new List<Button>
        {
            OpenRow(column, "屏蔽关键词", words.Show),
            OpenRow(column, "屏蔽用户", users.Show),
            OpenRow(column, "屏蔽等级", levels.Show),
            OpenRow(column, "通用屏蔽选项", common.Show),
        };
        var range = holder.AddComponent<DanmuSettingDropDownUIManage>();
        range.DropDown = dropdown;
        range.Layout = layout;
        panel.SetActive(false);
        var entry = settingsEntry.GetComponent<Button>() ?? settingsEntry.AddComponent<Button>();
        entry.onClick.AddListener(() => panel.SetActive(!panel.activeSelf));

        foreach (var s in browsingSwitches.Concat(watchingSwitches))
            if (s.PreferenceKey == OnOffSwitchSetting.AnalysisOnOff) s.OnSwitch += StatisticsSwitch;

        return new SettingsScreens(list, browsingSwitches, words, users, levels, common, buttons, panel, setting, range, watchingSwitches, watchingButtons);
    }

    private static void StatisticsSwitch(bool on)
    {
        if (DanMuStatistics.Instance is { } statistics && statistics.IsAlive()) statistics.OnOffSwitch(on);
    }

    /// <summary>The database and the account store, on the services object, unless the app already holds them.</summary>
    private static void EnsureServices(GameObject app, GameObject services)
    {
        if (app.GetComponentInChildren<MivraDanmuDB>(includeInactive: true) == null) services.AddComponent<MivraDanmuDB>();
        if (app.GetComponentInChildren<UsersManage>(includeInactive: true) == null) services.AddComponent<UsersManage>();
    }

    private static OnOffSwitchSetting SwitchRow(GameObject column, string key, string label, bool defaultIsOn)
    {
        var row = Row(key, column, label, captionWidth: 360);
        AddImage(row, Surface);
        var picture = Layout.Box("Switch", row, new Vector2(1, 0.5f), new Vector2(72, 36), new Vector2(-Margin, 0));
        var image = AddImage(picture, Color.white);
        var sw = picture.AddComponent<OnOffSwitchSetting>();
        sw.PreferenceKey = key;
        sw.DescName = label;
        sw.DefaultIsOn = defaultIsOn;
        sw.On = SwitchOn;
        sw.Off = SwitchOff;
        sw.Graphics = image;
        picture.AddComponent<Button>().onClick.AddListener(sw.Switch);
        return sw;
    }

    private static Button OpenRow(GameObject column, string label, Action open)
    {
        var row = Row(label, column, label, captionWidth: 360);
        AddImage(row, Surface);
        Label("Arrow", row, "›", 32, Muted, TextAnchor.MiddleRight, inset: Margin);
        var button = row.AddComponent<Button>();
        button.onClick.AddListener(open);
        return button;
    }

    private static T FilterPage<T>(GameObject parent, string title, string placeholder) where T : FilterWordManageBase, new()
    {
        var (page, background, close, body) = Page(typeof(T).Name, parent, title, Backdrop);
        var bar = Layout.TopBand("AddBar", body, RowHeight);
        var input = TextInput("AddInput", bar, placeholder, Surface);
        var add = TextButton("AddFilterBtn", bar, "添加", new Vector2(1, 0.5f), new Vector2(88, 48), new Vector2(-Margin, 0));

        var scrollObj = Layout.Between("Words", body, RowHeight + 8, 0);
        AddImage(scrollObj, Color.clear);
        var scroll = Lists.Scroll(scrollObj, wheelStep: ListWheelStep);
        Lists.Column("Content", scroll, spacing: 2);

        var manage = page.AddComponent<T>();
        manage.AddFilterInputField = input;
        manage.AddFilterBtn = add;
        manage.WordsContainer = scroll;
        manage.Background = background;
        manage.ItemTemplate = new Template("KeywordItem", KeywordRow);
        input.onSubmit.AddListener(_ => manage.AddFilter());
        close.onClick.AddListener(manage.Hide);
        page.AddComponent<BackClosablePanel>().Close = manage.Hide;
        return manage;
    }

    private static GameObject KeywordRow(RectTransform? parent)
    {
        var go = new GameObject("KeywordItem", parent);
        go.transform.sizeDelta = new Vector2(0, 56);
        AddImage(go, Surface);
        var label = Label("Keyword", go, "", 24, Ink, TextAnchor.MiddleLeft, inset: Margin);
        label.transform.offsetMax = new Vector2(-110, 0);
        var del = TextButton("DelBtn", go, "删除", new Vector2(1, 0.5f), new Vector2(80, 40), new Vector2(-Margin, 0), Field, Ink);
        var item = go.AddComponent<KeywordItem>();
        item.Label = label;
        item.DelButton = del;
        return go;
    }

    private static FilterCommonManage CommonPage(GameObject parent)
    {
        var (page, _, close, body) = Page("FilterCommon", parent, "通用屏蔽选项", Backdrop);
        var column = Column("Options", body, top: 8);
        var revRow = Row("BanRevDanmu", column, "屏蔽反向弹幕", captionWidth: 360);
        AddImage(revRow, Surface);
        var autoRow = Row("AutoBanJinYanUser", column, "被禁言用户自动加入屏蔽", captionWidth: 400);
        AddImage(autoRow, Surface);
        var manage = page.AddComponent<FilterCommonManage>();
        manage.BanRevDanmuToggle = CheckBox(revRow);
        manage.AutoBanJinYanUserToggle = CheckBox(autoRow);
        var applyRow = Row("Apply", column, "");
        var apply = TextButton("ApplyBtn", applyRow, "确定", new Vector2(0.5f, 0.5f), new Vector2(200, 52), Vector2.Zero);
        apply.onClick.AddListener(() =>
        {
            manage.ApplyInput();
            page.SetActive(false);
        });
        close.onClick.AddListener(() => page.SetActive(false));
        page.AddComponent<BackClosablePanel>(); // closes as its close button does: hidden, nothing applied
        return manage;
    }

    private static (GameObject Panel, DanmuSetting Setting, Dropdown Range, List<OnOffSwitchSetting> Switches, GameObject Column) DanmuPanel(GameObject holder)
    {
        var (panel, _, close, body) = Page("DanmuSettingPanel", holder, "弹幕设置", PanelDark);
        close.onClick.AddListener(() => panel.SetActive(false));
        panel.AddComponent<BackClosablePanel>();

        // The sample, scrolling sideways when it is wider than the panel.
        var sampleObj = Layout.TopBand("Sample", body, 96);
        AddImage(sampleObj, new Color(0.25f, 0.25f, 0.3f));
        sampleObj.AddComponent<RectMask>();
        var scroll = sampleObj.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = new GameObject("Content", sampleObj.transform);
        content.transform.anchorMin = new Vector2(0, 0);
        content.transform.anchorMax = new Vector2(0, 1);
        content.transform.pivot = new Vector2(0, 0.5f);
        content.transform.sizeDelta = new Vector2(400, 0);
        scroll.content = content.transform;
        scroll.viewport = sampleObj.transform;
        var sample = Label("DanmuText", content, "", 30, Color.white, TextAnchor.MiddleLeft, inset: 8);
        sample.richText = true;
        sample.wrap = false; // one line, as a danmaku: the content grows with it and scrolls sideways

        // The rows scroll: in a landscape window the panel is shorter than its rows.
        var column = ScrollingColumn(body, top: 104);
        var setting = panel.AddComponent<DanmuSetting>();
        setting.DanmuText = sample;
        setting.ScrollContent = content.transform;
        setting.SizeSlider = SliderValueText.Show(SliderRow(column, "FontSize", "字号", SizeMin, SizeMax), SliderValueText.Pixels);
        setting.AlphaSlider = SliderValueText.Show(SliderRow(column, "Alpha", "透明度", AlphaMin, AlphaMax), SliderValueText.Percent);
        setting.TimeSlider = SliderValueText.Show(SliderRow(column, "Time", "速度(秒)", TimeMin, TimeMax), SliderValueText.Seconds);
        setting.ShowFansPaiToggle = CheckBox(WhiteRow(column, "ShowFansPai", "显示粉丝徽章"));
        setting.ShowUserInfoToggle = CheckBox(WhiteRow(column, "ShowUserInfo", "显示昵称"));
        setting.ShowUserLvlToggle = CheckBox(WhiteRow(column, "ShowUserLvl", "显示等级"));

        var rangeRow = WhiteRow(column, "ScreenRange", "弹幕区域");
        var rangeArea = ControlArea(rangeRow);
        var dropdown = Dropdown.Create(rangeArea.transform, new Vector2(220, 48), DanmuScreenRanges.OptionLabels.ToArray());
        dropdown.transform.anchorMin = dropdown.transform.anchorMax = dropdown.transform.pivot = new Vector2(1, 0.5f);
        dropdown.transform.anchoredPosition = Vector2.Zero;

        var switches = Switches.Select(s => SwitchRow(column, s.Key, s.Label, s.DefaultIsOn)).ToList();
        return (panel, setting, dropdown, switches, column);
    }

    /// <summary>Wheel movement per notch of a block list in layout units: under a word's row.</summary>
    private const float ListWheelStep = 40;

    /// <summary>Wheel movement per notch of the danmaku settings in layout units: one row.</summary>
    public const float WheelStep = RowHeight;

    /// <summary>
    /// A column of rows under <paramref name="top"/> that scrolls up and down inside a clipping viewport
    /// ("OptionsView"), held at its ends; a drag on a row's caption or the wheel moves it.
    /// </summary>
    private static GameObject ScrollingColumn(GameObject body, float top)
    {
        var view = Layout.Between("OptionsView", body, top, 0);
        AddImage(view, Color.clear); // drags and the wheel between the rows reach the scroll view too
        var scroll = Lists.Scroll(view, WheelStep);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        return Lists.Column("Options", scroll, spacing: 4);
    }
}
