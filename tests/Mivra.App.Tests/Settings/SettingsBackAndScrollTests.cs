/*
 * Builds the whole app for each test and drives it with simulated keys, pointer and wheel, running
 * frames by hand between the steps. The rule checked for the back key is one layer a press: first
 * a focused text field, then an open page or panel, then the screen stack or the room itself.
 * Tests in the watching scene call Build and then EnterRoom, and LandscapePanel does both after
 * choosing a wide window. The scrolling tests find their points on the canvas and turn them into
 * window pixels before handing them to the EventSystem.
 */
using System.Numerics;
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.App.Tests.Player;
using Mivra.Engine;

namespace Mivra.App.Tests.Settings;

/// <summary>The back key over the assembled panels and text fields, and the watching settings panel's scrolling rows.</summary>
public sealed class SettingsBackAndScrollTests : SettingsTest, IClassFixture<StandInPlatformFixture>
{
    private const float Tick = 0.02f;

    /// <summary>
    /// The overrides have to be in place before Build starts the app. xUnit runs this constructor
    /// for each test case, while the fixture with its platform is shared by the class.
    /// </summary>
    public SettingsBackAndScrollTests(StandInPlatformFixture standIn)
    {
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        Screen.SetSize(540, 960);
    }


    private SceneRefs Build()
    {
        // The card is hidden before the frames run, so each test starts with no panel of the first
        // run waiting for the back key.
        var refs = AppRoot.Build(new AppStartOptions());
        // The first-run card is seen: the back key would close it before anything these tests open.
        refs.QAPanel.GetComponent<QAManage>()!.Hide();
        Engine.Run(2);
        return refs;
    }

    /// <summary>
    /// The switch itself carries only a scene name, so the room number has to be in the static
    /// RoomId before it.
    /// </summary>
    private void EnterRoom(SceneRefs refs)
    {
        RoomInfoManage.RoomId = 1;
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(2);
    }

    /// <summary>
    /// Holds the key down for one frame and up for the next. Without a frame in between the press
    /// would go unseen, and without the release a second call would not count as a new press.
    /// </summary>
    private void PressBack()
    {
        Input.SetKeyState(KeyCode.Escape, true);
        Engine.Frame(Tick);
        Input.SetKeyState(KeyCode.Escape, false);
        Engine.Frame(Tick);
    }

    private static GameObject DanmuPanel(SceneRefs refs) => refs.PlayScene.transform.Find("DanmuSettings/DanmuSettingPanel")!.gameObject;

    /// <summary>
    /// The pages stay hidden until opened, hence includeInactive. A name other than the first three
    /// gives the common options page.
    /// </summary>
    private static GameObject BrowsingPanel(SceneRefs refs, string which) => which switch
    {
        "words" => refs.App.GetComponentInChildren<FilterDMWordManage>(includeInactive: true)!.gameObject,
        "users" => refs.App.GetComponentInChildren<FilterUserManage>(includeInactive: true)!.gameObject,
        "levels" => refs.App.GetComponentInChildren<FilterLevelManage>(includeInactive: true)!.gameObject,
        _ => refs.App.GetComponentInChildren<FilterCommonManage>(includeInactive: true)!.gameObject,
    };

    [Theory]
    [InlineData("words")]
    [InlineData("users")]
    [InlineData("levels")]
    [InlineData("common")]
    public void Back_closes_a_block_list_page_or_the_common_options_and_nothing_behind_them(string which)
    {
        var refs = Build();
        refs.BottomNavButtons[3].GetComponent<Button>()!.Press(); // the settings screen, index 3 of the stack
        Engine.Run(2);
        var page = BrowsingPanel(refs, which);
        // The block lists share a base class that shows them, while the common options page is of
        // another type and has to be shown through its own component.
        if (page.GetComponent<FilterWordManageBase>() is { } list) list.Show();
        else page.GetComponent<FilterCommonManage>()!.Show();
        Engine.Run(2);

        PressBack();
        Assert.False(page.activeSelf);
        // The unmoved stack index and the missing toast together show that the press was spent on
        // the page and went no further.
        Assert.Equal(3, refs.ScreenStack.currentIndex);
        Assert.Null(Toasts.Last);

        PressBack();                                                     // now the stack steps back as before
        Assert.Equal(0, refs.ScreenStack.currentIndex);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("detail")]
    public void In_the_watching_scene_back_closes_the_open_panel_before_it_leaves_the_room(string which)
    {
        var refs = Build();
        EnterRoom(refs);
        GameObject panel;
        if (which == "settings")
        {
            refs.SettingsEntry.GetComponent<Button>()!.Press();
            panel = DanmuPanel(refs);
        }
        else
        {
            // Handing the detail panel a message with Initial also opens it, so no button is
            // pressed in this case.
            FilterTargetDanmuSetting.Instance!.Initial(Chat("一条弹幕"));
            panel = FilterTargetDanmuSetting.Instance.gameObject;
        }
        Engine.Run(2);
        Assert.True(panel.activeInHierarchy);

        PressBack();
        // activeSelf is asked because activeInHierarchy would also turn false if the whole scene
        // were hidden. Only this shows that the panel itself was closed.
        Assert.False(panel.activeSelf);
        Assert.Same(refs.PlayScene, refs.SceneManager.ActiveScene);

        PressBack();
        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData("屏蔽关键词", "words")]
    [InlineData("屏蔽用户", "users")]
    [InlineData("屏蔽等级", "levels")]
    [InlineData("通用屏蔽选项", "common")]
    public void The_watching_settings_open_the_block_lists_over_the_room_and_back_returns_to_the_panel(string row, string which)
    {
        var refs = Build();
        EnterRoom(refs);
        refs.SettingsEntry.GetComponent<Button>()!.Press();
        Engine.Run(2);
        var panel = DanmuPanel(refs);
        // The row's object name is the key here, and Single fails when no active button, or more
        // than one, carries it.
        panel.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == row).Press();
        Engine.Run(2);
        // The browsing settings' own page, shown over the watching scene (the browsing scene stays hidden).
        var page = BrowsingPanel(refs, which);
        Assert.True(page.activeInHierarchy, $"{which} is not shown");
        Assert.False(refs.StartScene.gameObject.activeInHierarchy);
        var canvas = page.GetComponentInParent<Canvas>()!;
        // Being active is not enough to be seen: the page needs a root canvas sorted above the
        // room's.
        Assert.True(canvas.isRootCanvas && canvas.sortingOrder > refs.PlayCanvas.sortingOrder, "the page is drawn under the room");
        // The levels page is left out because it takes whole numbers and the entry typed here is a
        // word; the common options have no list at all.
        if (page.GetComponent<FilterWordManageBase>() is { } list && which != "levels")
        {
            // A word blocked from the room is the same list the browsing page shows.
            list.AddFilterInputField!.text = "刷屏";
            list.AddFilterBtn!.Press();
            Engine.Run(1);
            Assert.Equal("刷屏", list.Rows().Single().Label!.text);
            // IsVaild is false for a blocked text, so this shows that the entry works as a filter
            // and is not merely a row on the page.
            Assert.False(FilterLists.IsVaild(list.KeywordType, "刷屏"));
        }

        PressBack();
        Assert.False(page.activeSelf);
        Assert.True(panel.activeInHierarchy); // the danmaku settings are still open under it
        Assert.Same(refs.PlayScene, refs.SceneManager.ActiveScene);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Escape_in_the_add_box_leaves_the_field_and_keeps_the_page_open()
    {
        var refs = Build();
        var page = (FilterWordManageBase)BrowsingPanel(refs, "words").GetComponent<FilterDMWordManage>()!;
        page.Show();
        Engine.Run(2);
        var box = page.AddFilterInputField!;
        box.ActivateInputField();
        // The characters go to the focused field on the next frame, so the field is activated
        // before this line and a frame is run after it.
        Input.AddText("广告");
        Engine.Frame(Tick);

        PressBack();
        Assert.False(box.isFocused);
        // Escape only ends the editing: what was typed stays in the field.
        Assert.Equal("广告", box.text);
        Assert.True(page.gameObject.activeSelf);

        PressBack();
        Assert.False(page.gameObject.activeSelf);
        Assert.Null(Toasts.Last);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Escape_in_the_send_box_leaves_the_field_and_stays_in_the_room()
    {
        var refs = Build();
        EnterRoom(refs);
        var senders = SendersManage.Instance!;
        senders.NeedSendDanmuDialog!.GetComponent<UITop>()!.ReShowUnderUI(); // as a connected sender does
        var box = senders.DanMuInputField!;
        box.ActivateInputField();
        Assert.True(box.isFocused);

        // The first press takes the focus from the field and the second leaves the room, so the
        // two outcomes have to be checked separately.
        PressBack();
        Assert.False(box.isFocused);
        Assert.Same(refs.PlayScene, refs.SceneManager.ActiveScene);

        PressBack();
        Assert.Same(refs.StartScene, refs.SceneManager.ActiveScene);
        Assert.Empty(Failures);
    }

    /// <summary>The panel opened in a 1280 x 720 window, its options viewport and its last row.</summary>
    private (SceneRefs Refs, RectTransform View, RectTransform LastRow) LandscapePanel()
    {
        // Replaces the constructor's portrait size before anything is built, so the scenes are
        // laid out for a height of 720.
        Screen.SetSize(1280, 720);
        var refs = Build();
        EnterRoom(refs);
        refs.SettingsEntry.GetComponent<Button>()!.Press();
        Engine.Run(3);
        var view = DanmuPanel(refs).transform.Find("Body/OptionsView")!;
        // The last child of the scrolled content counts as the bottom row, so a row appended to
        // the panel becomes the one these tests look for.
        var content = view.GetComponent<ScrollRect>()!.content!;
        return (refs, view, content.GetChild(content.childCount - 1));
    }

    /// <summary>
    /// Looks at the vertical extent only and wants the whole row inside. The half unit of slack
    /// keeps rounding at the ends of the scroll range from failing the check.
    /// </summary>
    private static bool InView(RectTransform view, RectTransform row) =>
        row.worldRect.yMin >= view.worldRect.yMin - 0.5f && row.worldRect.yMax <= view.worldRect.yMax + 0.5f;

    /// <summary>A window pixel (y down) of a world point on the watching scene's canvas.</summary>
    private static Vector2 Pixel(SceneRefs refs, Vector2 world) => Vector2.Transform(world, refs.PlayCanvas.WorldToPixels);

    [Fact]
    public void In_a_landscape_window_a_drag_on_the_rows_brings_the_last_row_into_view()
    {
        var (refs, view, last) = LandscapePanel();
        Assert.False(InView(view, last));                               // the rows are taller than the window
        var rows = view.GetComponent<ScrollRect>()!.content!;
        var caption = rows.GetChild(0).worldRect;                        // the first row's caption, left of its slider
        // World y grows upwards, so this point lies 10 units above the viewport's lower edge. It
        // stays in the caption column because a press on a slider would move the slider instead of
        // the rows.
        var from = Pixel(refs, new Vector2(caption.xMin + 40, view.worldRect.yMin + 10));
        var to = from - new Vector2(0, 1000);                            // upwards on the screen, far past the end
        var events = EventSystem.current!;
        events.PointerDown(0, from);
        Engine.Frame(1f / 60);
        // The 1000 pixels are covered in ten steps of 100 with a frame after each, so the drag
        // arrives as a movement and not as one jump.
        for (int i = 1; i <= 10; i++)
        {
            events.PointerMove(0, Vector2.Lerp(from, to, i / 10f));
            Engine.Frame(1f / 60);
        }
        events.PointerUp(0, to);
        // Half a second of frames after the release lets the content settle before its position is
        // measured.
        Engine.Run(30, 1f / 60);

        Assert.True(InView(view, last), $"last row {last.worldRect} outside {view.worldRect}");
        // 0 is the bottom of the range and 1 the top. A drag this long goes past the end, so 0
        // means that the overshoot was not kept.
        Assert.Equal(0f, view.GetComponent<ScrollRect>()!.verticalNormalizedPosition, 2); // held at the end
        Assert.Empty(Failures);
    }

    [Fact]
    public void In_a_landscape_window_the_wheel_brings_the_last_row_into_view_and_back()
    {
        var (refs, view, last) = LandscapePanel();
        var first = view.GetComponent<ScrollRect>()!.content!.GetChild(0);
        var over = Pixel(refs, view.worldRect.center);
        var events = EventSystem.current!;
        for (int i = 0; i < 40; i++) { events.Scroll(over, new Vector2(0, -1)); Engine.Frame(1f / 60); } // towards the user
        Assert.True(InView(view, last), $"last row {last.worldRect} outside {view.worldRect}");
        // The first row being out of view shows that the rows really scrolled and did not simply
        // fit the window.
        Assert.False(InView(view, first));

        for (int i = 0; i < 40; i++) { events.Scroll(over, new Vector2(0, 1)); Engine.Frame(1f / 60); }
        Assert.True(InView(view, first));
        Assert.Equal(1f, view.GetComponent<ScrollRect>()!.verticalNormalizedPosition, 2);
        Assert.Empty(Failures);
    }
}
