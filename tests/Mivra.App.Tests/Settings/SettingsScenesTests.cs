/*
 * Assembles the app with AppRoot.Build and checks that its settings pieces work together across
 * the browsing and the watching scene. Tests of the settings go through Build, which also gathers
 * pages, panels and switches into one SettingsScreens, and then through EnterRoom where they need
 * the room. Tests that start with a room number use AppRoot.Build directly and run frames until
 * the lookup has had its effect. Much of what is checked is static state, such as PlayerPrefs,
 * FilterLists, Toasts and RoomInfoManage, so window size and stored values are set before the app
 * is built.
 */
using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.App.Tests.Player;
using Mivra.App.Ui;
using Mivra.Engine;

namespace Mivra.App.Tests.Settings;

/// <summary>The settings screens, block-list pages, detail panel and send bar in the assembled scenes.</summary>
public sealed class SettingsScenesTests : SettingsTest, IClassFixture<StandInPlatformFixture>
{
    /// <summary>
    /// Kept so that a test can compare what the app shows with the platform's own room record.
    /// </summary>
    private readonly StandInPlatformFixture _standIn;

    /// <summary>
    /// Portrait is the starting size; a test that needs another one sets it again before it builds.
    /// </summary>
    public SettingsScenesTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        Screen.SetSize(540, 960);
    }


    private (SceneRefs Refs, SettingsScreens Settings) Build(AppStartOptions? options = null)
    {
        var refs = AppRoot.Build(options ?? new AppStartOptions());
        Engine.Run(2);
        // Everything is looked up in the finished tree, hidden parts included. Object names such
        // as DanmuSettings/DanmuSettingPanel are therefore relied on: renaming one makes Find come
        // back empty and fails the tests here. The browsing and the watching switches are searched
        // under different roots, so one preference can have a component in each list.
        var settings = new SettingsScreens(
            refs.SettingsPage.transform.Find("SettingsList")!.gameObject,
            refs.SettingsPage.GetComponentsInChildren<OnOffSwitchSetting>(includeInactive: true),
            refs.App.GetComponentInChildren<FilterDMWordManage>(includeInactive: true)!,
            refs.App.GetComponentInChildren<FilterUserManage>(includeInactive: true)!,
            refs.App.GetComponentInChildren<FilterLevelManage>(includeInactive: true)!,
            refs.App.GetComponentInChildren<FilterCommonManage>(includeInactive: true)!,
            [],
            refs.PlayScene.gameObject.transform.Find("DanmuSettings/DanmuSettingPanel")!.gameObject,
            refs.PlayScene.gameObject.GetComponentInChildren<DanmuSetting>(includeInactive: true)!,
            refs.PlayScene.gameObject.GetComponentInChildren<DanmuSettingDropDownUIManage>(includeInactive: true)!,
            refs.PlayScene.gameObject.transform.Find("DanmuSettings")!.gameObject.GetComponentsInChildren<OnOffSwitchSetting>(includeInactive: true));
        return (refs, settings);
    }

    /// <summary>
    /// RoomId is set before the switch because SwitchScene is given only the scene. The two frames
    /// let the room's components run before a test looks at them.
    /// </summary>
    private void EnterRoom(SceneRefs refs, int roomId = 1)
    {
        RoomInfoManage.RoomId = roomId;
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(2);
    }

    [Fact]
    public void Every_on_off_row_of_the_browsing_settings_and_the_accounts_page_is_drawn_as_a_switch()
    {
        Screen.SetSize(1200, 500);
        var (refs, s) = Build();
        // Distinct leaves a single size only if the switches all share it, and that size is then
        // the measure for the toggles below.
        var switchBoxes = s.BrowsingSwitches.Select(w => w.transform.sizeDelta).Distinct().ToList();
        Assert.Single(switchBoxes);
        // The on/off toggles (not the radio buttons of a group): "后台播放", "进房自动连接发送", the block options.
        var toggles = new[] { refs.SettingsPage, refs.App, refs.PlayScene.gameObject }
            .SelectMany(root => root.GetComponentsInChildren<Toggle>(includeInactive: true)).Distinct().Where(t => t.group == null).ToList();
        // Falls back to the row's object name where there is no caption text, so a failure message
        // can still say which toggle it means.
        string Caption(Toggle t) => t.transform.parent!.Find("Caption")?.gameObject.GetComponent<Text>()?.text ?? t.transform.parent!.name;
        // Shows that the search reached a known row; with an empty list the loop below would pass
        // without checking anything.
        Assert.True(toggles.Any(t => Caption(t) == "后台播放"), string.Join(", ", toggles.Select(Caption)));
        foreach (var toggle in toggles)
        {
            string row = toggle.transform.parent!.name;
            // Compared by reference: the row has to use the shared Widgets sprite itself, and one
            // that only looks the same fails.
            Assert.True(ReferenceEquals(Widgets.SwitchOff, toggle.GetComponent<Image>()?.sprite), row + " has no switch track");
            Assert.True(ReferenceEquals(Widgets.SwitchOn, (toggle.graphic as Image)?.sprite), row + " has no switch knob");
            Assert.Equal(switchBoxes[0], toggle.transform.sizeDelta);
            // The knob is the part that shows the state, so after a flip its enabled flag must
            // equal isOn, whichever state the toggle started in.
            toggle.isOn = !toggle.isOn;
            Assert.Equal(toggle.isOn, toggle.graphic!.enabled);
        }
    }

    [Fact]
    public void The_word_and_nickname_fields_say_that_entries_between_slashes_are_expressions()
    {
        var (_, s) = Build();
        // The hint is the field's placeholder. A field without one throws here, so it cannot pass
        // by having no text.
        string Hint(FilterWordManageBase page) =>
            ((Text)page.AddFilterInputField!.placeholder!).text;
        Assert.Contains("/…/", Hint(s.WordsPage), StringComparison.Ordinal);
        Assert.Contains("正则表达式", Hint(s.WordsPage), StringComparison.Ordinal);
        Assert.Contains("/…/", Hint(s.UsersPage), StringComparison.Ordinal);
        Assert.DoesNotContain("/…/", Hint(s.LevelsPage), StringComparison.Ordinal); // levels are whole numbers
    }

    [Fact]
    public void The_browsing_settings_screen_holds_the_three_switches_and_opens_the_block_list_pages()
    {
        var (refs, s) = Build();
        // The lists and the common switches are loaded at start, before the settings screen was ever shown.
        Assert.Same(s.WordsPage, FilterWordManageBase.InstanceDict[KeywordTypeEnum.BanDMCtn]);
        Assert.True(FilterLists.IsLoaded(KeywordTypeEnum.BanLvl));
        Assert.Same(s.CommonPage, FilterCommonManage.Instance);
        // The switch cannot be found until its screen has been shown, unlike the lists and the
        // common page, which are already registered at this point.
        Assert.Null(OnOffSwitchSetting.GetInstance(OnOffSwitchSetting.SoundsOnOff));

        refs.BottomNavButtons[3].GetComponent<Button>()!.Press(); // the settings screen
        Engine.Run(2);

        // Fixes the order as well as the members, since the lines below take index 0 to be the
        // sound switch.
        Assert.Equal([OnOffSwitchSetting.SoundsOnOff, OnOffSwitchSetting.AnalysisOnOff, OnOffSwitchSetting.DefaultPlayVideo],
            s.BrowsingSwitches.Select(x => x.PreferenceKey));
        // With nothing stored, sound is off and the other two are on.
        Assert.Equal([false, true, true], s.BrowsingSwitches.Select(x => x.IsOn));
        Assert.Same(s.BrowsingSwitches[0], OnOffSwitchSetting.GetInstance(OnOffSwitchSetting.SoundsOnOff));
        // Asked again after the screen was shown, because opening it must not put other pages in
        // the place of those registered at start.
        Assert.Same(s.WordsPage, FilterWordManageBase.InstanceDict[KeywordTypeEnum.BanDMCtn]);
        Assert.Same(s.UsersPage, FilterWordManageBase.InstanceDict[KeywordTypeEnum.BanUserName]);
        Assert.Same(s.LevelsPage, FilterWordManageBase.InstanceDict[KeywordTypeEnum.BanLvl]);
        Assert.False(s.WordsPage.gameObject.activeSelf);
        Assert.False(s.CommonPage.gameObject.activeSelf);

        s.BrowsingSwitches[0].GetComponent<Button>()!.Press();
        Assert.Equal(1, PlayerPrefs.GetInt(OnOffSwitchSetting.SoundsOnOff, 0));
        Assert.Equal(("已开启弹幕朗读", 1f), Toasts.Last);

        var open = s.BrowsingList.transform.Find("屏蔽用户")!.gameObject.GetComponent<Button>()!;
        open.Press();
        Assert.True(s.UsersPage.gameObject.activeSelf);
        // The blanks around the entry must be cut off: both the row and the filter are checked for
        // "someone" alone.
        s.UsersPage.AddFilterInputField!.text = " someone ";
        s.UsersPage.AddFilterBtn!.Press();
        Assert.Equal("someone", s.UsersPage.Rows().Single().Label!.text);
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "someone"));
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The pixel figures come from the height: 960 / 30 x 1.1 = 35.2 and 720 / 30 x 1.1 = 26.4. The
    /// stored 11.14 is in canvas units, and at the landscape scale of four thirds it is drawn at
    /// about 14.85 pixels.
    /// </summary>
    [Theory]
    [InlineData(540, 960, null, 35.2f)]   // portrait: nothing stored, 1.1 times a thirtieth of the height
    [InlineData(1280, 720, null, 26.4f)]  // landscape: the watching canvas turns its reference, the size does not shrink
    [InlineData(1280, 720, 11.14f, 14.85f)] // a size an older run stored is kept as it is drawn
    public void Releasing_the_size_slider_where_it_stands_changes_neither_the_stored_nor_the_drawn_size(
        int width, int height, float? stored, float pixels)
    {
        Screen.SetSize(width, height);
        // Has to be stored before Build, so that the app finds it there as it would at a normal
        // start.
        if (stored is { } size) PlayerPrefs.SetFloat(DanmuDisplaySettings.FontSizeKey, size);
        var (refs, s) = Build();
        EnterRoom(refs);
        float scale = refs.PlayCanvas.scaleFactor;
        // FontSize is in canvas units, and the canvas scale turns it into the window pixels in
        // which the cases are written.
        float Drawn() => DanmuDisplaySettings.Current.FontSize * scale;
        Assert.Equal(pixels, Drawn(), 1);

        refs.SettingsEntry.GetComponent<Button>()!.Press();
        Engine.Frame(1f / 60);
        var slider = s.DanmuSetting.SizeSlider!;
        // Grab the handle, wobble a little, come back and let go.
        var at = Vector2.Transform(slider.handleRect!.worldRect.center, refs.PlayCanvas.WorldToPixels);
        var events = EventSystem.current!;
        events.PointerDown(0, at);
        Engine.Frame(1f / 60);
        // Four pixels off and back again: the release is exactly where the press was, so a changed
        // size could only come from the grabbing or from rounding on the way.
        events.PointerMove(0, at + new Vector2(4, 0));
        Engine.Frame(1f / 60);
        events.PointerMove(0, at);
        Engine.Frame(1f / 60);
        events.PointerUp(0, at);
        Engine.Run(3);

        Assert.Equal(pixels, Drawn(), 1);
        // The fallback equals the expected value, so a key that is still absent passes too. What
        // is ruled out is a stored size that differs from the one drawn.
        Assert.Equal(stored ?? pixels / scale, PlayerPrefs.GetFloat(DanmuDisplaySettings.FontSizeKey, stored ?? pixels / scale), 2);
        // The slider's end is twice the normal size, in either orientation.
        slider.value = slider.maxValue;
        // Whole-number division gives 960 / 30 = 32 and 720 / 30 = 24, so the slider's end is
        // drawn at 64 or 48 pixels.
        Assert.Equal(2 * Math.Max(1, height / 30), Drawn(), 1);
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_danmaku_panel_shows_its_sliders_values_and_a_one_line_sample_and_its_captions_stand_off_the_edge()
    {
        Screen.SetSize(1280, 720);
        var (refs, s) = Build();
        EnterRoom(refs);
        refs.SettingsEntry.GetComponent<Button>()!.Press();
        Engine.Frame(1f / 60);

        // A value label is found through its slider, whose grandparent carries the row's name.
        string Value(string row) => s.DanmuPanel.GetComponentsInChildren<SliderValueText>()
            .Single(v => v.Slider!.transform.parent!.parent!.name == row).Label!.text;
        Assert.Equal(("26px", "70%", "10s"), (Value("FontSize"), Value("Alpha"), Value("Time"))); // 1.1 x 24 px
        s.DanmuSetting.SizeSlider!.value = 1.5f;
        s.DanmuSetting.TimeSlider!.value = 12.5f;
        Engine.Frame(1f / 60);
        // 24 x 1.5 gives 36 pixels. The time shows a decimal only when it has one: 10 was written
        // "10s" and 12.5 becomes "12.5s".
        Assert.Equal(("36px", "12.5s"), (Value("FontSize"), Value("Time")));

        // Every display switch on: the sample is still one line, as a danmaku is, with its marks spaced off the text.
        s.DanmuSetting.ShowFansPaiToggle!.isOn = s.DanmuSetting.ShowUserInfoToggle!.isOn = s.DanmuSetting.ShowUserLvlToggle!.isOn = true;
        Engine.Frame(1f / 60);
        Assert.Equal(1, s.DanmuSetting.DanmuText!.layout.LineCount);
        // Pins the markup that directly follows the sample text: raised by 0.2 em, at 70% size and
        // coloured. The blank before the nickname is what keeps the two apart.
        Assert.Contains(DanmuSetting.SampleText + "<voffset=0.2em><size=70%><#00BFFF> 我是发言人", s.DanmuSetting.DanmuText.text);

        // No caption touches the window's edge, in the panel or on the browsing settings screen.
        var captions = s.DanmuPanel.GetComponentsInChildren<Text>().Concat(s.BrowsingList.GetComponentsInChildren<Text>(includeInactive: true))
            .Where(t => t.name == "Caption").ToList();
        // Assert.All passes on an empty list, so the search must first be shown to have found
        // captions.
        Assert.NotEmpty(captions);
        Assert.All(captions, c => Assert.True(c.transform.worldRect.xMin - c.transform.parent!.worldRect.xMin >= SettingsWidgetsMargin, c.text));
    }

    /// <summary>
    /// The least distance between a row's left edge and its caption, in the units of worldRect.
    /// </summary>
    private const float SettingsWidgetsMargin = 16;

    [Fact]
    public void The_watching_settings_entry_opens_the_danmaku_panel_whose_range_moves_the_danmaku_area()
    {
        var (refs, s) = Build();
        EnterRoom(refs);
        Assert.False(s.DanmuPanel.activeSelf);

        refs.SettingsEntry.GetComponent<Button>()!.Press();
        Engine.Frame(1f / 60);

        Assert.True(s.DanmuPanel.activeSelf);
        Assert.Equal(1.1f, s.DanmuSetting.SizeSlider!.value, 3);
        Assert.Equal(0.7f, s.DanmuSetting.AlphaSlider!.value, 3);
        Assert.Equal(10f, s.DanmuSetting.TimeSlider!.value, 3);
        Assert.Equal(DanmuSetting.SampleText, s.DanmuSetting.DanmuText!.text);
        // Anchors are fractions of the parent, so the area at first begins a tenth of the height
        // above the bottom.
        Assert.Equal(new Vector2(0, 0.10f), refs.DanmakuArea.transform.anchorMin);

        // Assigning the value is enough to run the dropdown's handling. Bottom brings the area's
        // upper edge down to 0.35 of the height, while Close is recognised by a flag on the
        // danmaku layout and not by the anchors.
        s.ScreenRange.DropDown!.value = (int)DanmuScreenRangeEnum.Bottom;
        Assert.Equal(new Vector2(1, 0.35f), refs.DanmakuArea.transform.anchorMax);
        s.ScreenRange.DropDown.value = (int)DanmuScreenRangeEnum.Close;
        Assert.True(refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!.IsCloseDanmu);

        // The watching panel's switch follows one flipped in the browsing screen.
        var sounds = s.WatchingSwitches.Single(x => x.PreferenceKey == OnOffSwitchSetting.SoundsOnOff);
        Assert.False(sounds.IsOn);
        // Two components stand for one preference. Switching the one in the room must also change
        // the one on the browsing screen, although that scene is not the active one.
        sounds.Switch();
        Assert.True(s.BrowsingSwitches[0].IsOn);
        Assert.Contains("已开启弹幕朗读", refs.Tips.Label);
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_detail_panel_in_the_watching_scene_writes_into_the_send_bar_and_reports_over_no_senders()
    {
        var (refs, s) = Build();
        EnterRoom(refs);
        var panel = FilterTargetDanmuSetting.Instance!;
        var senders = SendersManage.Instance!;
        Assert.False(panel.gameObject.activeSelf);
        // No account is connected, so the calls below have to get through with an empty list of
        // senders.
        Assert.Empty(senders.Senders);

        var m = Chat("好[emot:dy7]好", nn: "看客");
        m.txt = "好<sprite name=dy7>好"; // as the layout leaves a shown message
        // Initial sets the message that the four calls after it act on, so it has to come first.
        panel.Initial(m);
        panel.AtUser();
        panel.ReportDanmu();
        panel.BlackUser();
        panel.AddFilterWords();

        // The nickname is put into the send field with a blank on either side, which separates it
        // from whatever is typed around it.
        Assert.Equal(" 看客 ", senders.DanMuInputField!.text);
        // The blocked word must keep the emote code the message arrived with. Taken from txt, it
        // would hold the sprite markup instead.
        Assert.Equal("好[emot:dy7]好", s.WordsPage.Rows().Single().Label!.text);
        senders.Send();
        Assert.Equal(" 看客 ", senders.DanMuInputField.text); // no account: the text waits for a sign-in
        Assert.Empty(Failures);

        // Leaving and entering again keeps the manager working with no senders.
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Engine.Run(2);
        EnterRoom(refs);
        Assert.Empty(senders.Senders);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_room_on_the_command_line_opens_with_its_open_API_record()
    {
        var room = _standIn.Platform.Data.Room(5)!;
        var refs = AppRoot.Build(new AppStartOptions { RoomId = 5 });

        // The scene changes only once the room has been looked up, so frames are run until it
        // does, with a limit of 15 seconds.
        Assert.True(RunUntil(() => refs.SceneManager.ActiveScene == refs.PlayScene, seconds: 15));

        Assert.Equal(5, RoomInfoManage.RoomId);
        Assert.Equal(room.Title, RoomInfoManage.RoomEntity!.room_name);
        // The bar shows the record's title, cut with "…" where the buttons beside it leave too little room.
        var shown = RichText.PlainText(refs.RoomTitle.GetComponent<Text>()!.text);
        // A shortened title must end with the mark, have something before it, and that something
        // must be the beginning of the real title. A lone ellipsis therefore fails.
        Assert.True(shown == room.Title || (shown.EndsWith(TextEllipsis.Mark, StringComparison.Ordinal) && shown.Length > TextEllipsis.Mark.Length
            && room.Title.StartsWith(shown[..^TextEllipsis.Mark.Length], StringComparison.Ordinal)), "the title shows " + shown);
    }

    [Fact]
    public void A_long_room_title_is_cut_with_an_ellipsis_between_the_back_button_and_the_gear()
    {
        var refs = AppRoot.Build(new AppStartOptions { RoomId = 5 });
        Assert.True(RunUntil(() => refs.SceneManager.ActiveScene == refs.PlayScene, seconds: 15));
        var name = string.Concat(Enumerable.Repeat("一个非常长的房间标题 long room title ", 8));
        // The name is replaced in the live record, and OnActive then makes the title be built
        // again from it. Eight repeats make it far too long for the bar.
        RoomInfoManage.RoomEntity!.room_name = name;
        var title = refs.RoomTitle.GetComponent<RoomTitleManage>()!;
        title.OnActive();
        Engine.Run(2);

        var label = refs.RoomTitle.GetComponent<Text>()!;
        var shown = RichText.PlainText(label.text);
        Assert.EndsWith(TextEllipsis.Mark, shown);
        // Dropping one character removes the mark, which relies on the mark being a single
        // character. A blank left in front of it is trimmed before the comparison.
        Assert.StartsWith(shown[..^1].TrimEnd(), name);
        // First the cut text must fit its own rectangle, then that rectangle must lie between the
        // two buttons; either check alone would let an overlap through.
        Assert.True(label.preferredWidth <= label.transform.rect.width, $"{label.preferredWidth} drawn in {label.transform.rect.width}");
        Assert.True(refs.RoomTitle.transform.worldRect.xMin >= refs.BackButton.transform.worldRect.xMax, "the title starts under the back button");
        Assert.True(refs.RoomTitle.transform.worldRect.xMax <= refs.SettingsEntry.transform.worldRect.xMin, "the title ends under the gear");
    }

    [Fact]
    public void A_room_the_open_API_does_not_know_is_not_opened_and_the_notice_says_so()
    {
        var refs = AppRoot.Build(new AppStartOptions { RoomId = 987654321 });

        Assert.True(RunUntil(() => Toasts.Last?.Text == RoomLookup.NotFoundMessage, seconds: 15), "no notice");
        // The notice shows that the lookup has ended. A few more frames give a late scene switch
        // the chance to happen before the state is checked.
        Engine.Run(5);

        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        Assert.False(refs.PlayScene.gameObject.activeSelf);
        // A failed lookup must leave no record behind, since other code reads the room's details
        // from this static property.
        Assert.Null(RoomInfoManage.RoomEntity);
        Assert.Empty(Failures);
    }
}
