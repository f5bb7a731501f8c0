using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Tests.Player;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Home;

/// <summary>
/// The home page's tabs against the stand-in platform: the home feed first and the configured categories after
/// it, swiped, keyed, wheeled and tapped between, vertical drags left to the lists, and rebuilt after the
/// category bar changed.
/// </summary>
public sealed class FastTabViewTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly StandInPlatformFixture _standIn;

    public FastTabViewTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        PlayerPrefs.SetInt(QAManage.FirstTimeShowKey, 0);
    }

    /// <summary>
    /// The room and the scene references are static and outlive this instance, so a room opened by
    /// one test would otherwise still be set in the next. SceneRefs.Current is cleared last, after
    /// the base class has torn down.
    /// </summary>
    public override void Dispose()
    {
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
        base.Dispose();
        SceneRefs.Current = null;
    }

    /// <summary>
    /// Runs frames until the condition holds. It is tested before the first frame, so one that is
    /// already true costs nothing. The limit is 20 s of real time, while each pass moves engine
    /// time by 1/60 s; the 5 ms delay gives web answers a chance to arrive between frames.
    /// </summary>
    private async Task FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Engine.Frame(1 / 60f);
            await Task.Delay(5);
        }
    }

    /// <summary>Window pixels of a world (layout) point: the browsing canvas scales layout units to the window.</summary>
    private static Vector2 Window(Vector2 world)
    {
        // Falls back to a scale of 1 when no scene is built or the factor is not above zero. World
        // Y grows upwards and window Y downwards, hence the flip: with scale 2 and a height of
        // 1000, world (100, 200) becomes window (200, 600).
        float scale = SceneRefs.Current?.StartCanvas.scaleFactor is > 0 and var s ? s : 1;
        return new(world.X * scale, Screen.height - world.Y * scale);
    }

    private (SceneRefs Refs, FastTabViewBuilder.Parts Tabs) OpenHome()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        // A few frames let the new objects start and be laid out before a test reads positions
        // from them.
        Engine.Run(3);
        return (refs, refs.HomeTabs!);
    }

    /// <summary>A drag in world units, one pointer move per frame; <paramref name="hold"/> seconds pass before the release.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 6, float hold = 0)
    {
        var es = EventSystem.current!;
        es.PointerDown(0, Window(from));
        // Starts at 1 because the press already stands at the start point. With 6 steps the moves
        // go to 1/6, 2/6 and so on up to the end point itself, so the release adds no further
        // movement.
        for (int i = 1; i <= steps; i++)
        {
            es.PointerMove(0, Window(Vector2.Lerp(from, to, i / (float)steps)));
            Engine.Frame(1 / 60f);
        }
        // Frames pass here with the pointer down but still, so that the release ends a slow drag
        // rather than a flick.
        if (hold > 0) Engine.RunFor(hold);
        es.PointerUp(0, Window(to));
        Engine.Frame(1 / 60f);
    }

    /// <summary>
    /// The key is down for exactly one frame, and then 0.4 s pass so that the tab slide is over
    /// before the caller checks or presses again.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.SetKeyState(key, true);
        Engine.Frame(1 / 60f);
        Input.SetKeyState(key, false);
        Engine.RunFor(0.4f);
    }

    private static float L(FastTabViewBuilder.Parts tabs) => tabs.Gesture.L;

    /// <summary>
    /// Works for a page that has already been shown: category pages are made on first showing, and
    /// a missing page or list throws here.
    /// </summary>
    private static RoomsLoader LoaderOf(FastTabViewBuilder.Parts tabs, int page) => tabs.Manage.SmartListOf(tabs.Manage.PageAt(page))!.Content!;

    [Fact]
    public async Task First_run_shows_the_home_feed_then_the_six_defaults_a_swipe_opens_the_first_category_and_a_tap_watches_a_room()
    {
        var (refs, tabs) = OpenHome();
        Assert.Equal(["推荐", "网游竞技", "单机热游", "手游休闲", "娱乐天地", "科技教育", "正能量"], tabs.Indexer.HeaderLabels.Select(l => l.Text.text));
        Assert.Equal(7, tabs.Manage.Count);
        Assert.Equal(1, tabs.Manage.transform.childCount); // category pages are made when first shown
        var first = tabs.Indexer.HeaderLabels[0].transform;
        Assert.Equal(first.position.X, tabs.SlideBar.position.X, 0.5f);
        Assert.Equal(tabs.Indexer.HeaderLabels[0].Text.preferredWidth, tabs.SlideBar.sizeDelta.X, 0.5f);

        var area = tabs.Gesture.transform.worldRect;
        // Moves 160 units left and 10 up in six frames, so the drag is plainly sideways and
        // released while still moving.
        Drag(new Vector2(area.center.X + 100, area.center.Y), new Vector2(area.center.X - 60, area.center.Y + 10));
        Engine.RunFor(0.4f);

        Assert.Equal(-L(tabs), tabs.Manage.transform.anchoredPosition.X, 0.01f);
        Assert.Equal(1, tabs.Indexer.crtIndex);
        Assert.Equal(0, CardVisibility.Get(tabs.Manage.PageAt(0)!.gameObject));
        var loader = LoaderOf(tabs, 1);
        Assert.Equal((CateIdTypeEnum.Mix, 1), (loader.CateIdType, loader.CateId));
        var data = _standIn.Platform.Data;
        // The page exists as soon as the tab opens, but its cards come with the platform's answer;
        // child 0 can be read as a room card once Count is above zero.
        await FramesUntil(() => loader.Count > 0, "the first category's rooms");
        var card = loader.transform.GetChild(0).gameObject.GetComponent<RoomItemUI>()!;
        Assert.Equal(data.LiveRoomsInLevel1(1)[0].Id.ToString(), card.roomId);

        // A tap goes through the swipe surface to the card, which opens its room.
        await FramesUntil(() => CardVisibility.Get(card.gameObject) == 1, "the first card shown");
        // Press and release fall on the same point with a frame between them and no move, which
        // makes this a tap and not the start of a swipe.
        var at = card.transform.worldRect.center;
        EventSystem.current!.PointerDown(0, Window(at));
        Engine.Frame(1 / 60f);
        EventSystem.current.PointerUp(0, Window(at));
        Engine.Frame(1 / 60f);
        Assert.Equal(data.LiveRoomsInLevel1(1)[0].Id, RoomInfoManage.RoomId);
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        Assert.Empty(Failures);
    }

    [Fact]
    public void On_a_screen_of_another_aspect_a_short_slow_drag_on_tab_three_snaps_back_exactly()
    {
        // The size is set before the page is built, so the tabs are laid out for this 2.4 to 1
        // window from the start.
        Screen.SetSize(1200, 500);
        var (_, tabs) = OpenHome();
        Press(KeyCode.RightArrow);
        Press(KeyCode.RightArrow);
        Press(KeyCode.RightArrow);
        Assert.Equal(-3 * L(tabs), tabs.Manage.transform.anchoredPosition.X, 0.001f);

        var area = tabs.Gesture.transform.worldRect;
        // A fifth of the width is too short to change tabs, and the 0.3 s hold takes the speed out
        // of the release, so the page has to return.
        Drag(new Vector2(area.center.X, area.center.Y), new Vector2(area.center.X + 0.2f * area.width, area.center.Y + 4), hold: 0.3f);
        Assert.NotEqual(-3 * L(tabs), tabs.Manage.transform.anchoredPosition.X); // it followed the pointer
        Engine.RunFor(0.4f);

        // Compared without a tolerance, unlike the check before the drag: the snap has to end on
        // the tab's own position, not merely close to it, or small errors could add up over many
        // drags.
        Assert.Equal(-3 * L(tabs), tabs.Manage.transform.anchoredPosition.X);
        Assert.Equal(3, tabs.Indexer.crtIndex);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Keys_the_wheel_and_the_labels_move_between_tabs_within_their_ends()
    {
        var (refs, tabs) = OpenHome();
        var header = tabs.Indexer.transform.worldRect.center;
        var es = EventSystem.current!;

        Press(KeyCode.LeftArrow); // already on the first tab
        Assert.Equal(0, tabs.Gesture.CurrentIndex);
        es.Scroll(Window(header), new Vector2(0, -1)); // the wheel over the header: the next tab
        Engine.RunFor(0.4f);
        Assert.Equal(1, tabs.Gesture.CurrentIndex);
        es.Scroll(Window(tabs.Gesture.transform.worldRect.center), new Vector2(1, 0)); // sideways over the page
        Engine.RunFor(0.4f);
        Assert.Equal(2, tabs.Gesture.CurrentIndex);

        // Calls the label's handler directly and jumps from tab 2 to tab 6 without stopping at
        // those between.
        tabs.Indexer.HeaderLabels[6].Tapped!();
        Engine.RunFor(0.4f);
        Assert.Equal(6, tabs.Gesture.CurrentIndex);
        Press(KeyCode.RightArrow); // the last tab
        Assert.Equal(6, tabs.Gesture.CurrentIndex);
        // Home plus six categories: the pages between 2 and 6 exist as well, although none of them
        // was ever the current tab.
        Assert.Equal(7, tabs.Manage.transform.childCount);

        // While a room is watched the arrow keys are not the tabs'.
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        // Gives the scene switch two frames to take effect before the key is pressed.
        Engine.Run(2);
        Press(KeyCode.LeftArrow);
        Assert.Equal(6, tabs.Gesture.CurrentIndex);
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Engine.Run(2);

        // A panel over the page keeps the arrow keys.
        refs.CategoryBar!.Panel.SetActive(true);
        // The same key is pressed with the panel open and again with it closed. The second press
        // moves from 6 to 5, which shows that the panel was what held the first one back.
        Press(KeyCode.LeftArrow);
        Assert.Equal(6, tabs.Gesture.CurrentIndex);
        refs.CategoryBar.Panel.SetActive(false);
        Press(KeyCode.LeftArrow);
        Assert.Equal(5, tabs.Gesture.CurrentIndex);
        Assert.Equal(5, tabs.Indexer.crtIndex);

        // The home button on a category's tab brings the home feed back.
        refs.BottomNavButtons[0].GetComponent<Button>()!.Press();
        Engine.RunFor(0.4f);
        Assert.Equal(0, tabs.Gesture.CurrentIndex);
        // A page swiped away reads 0 here, as the first test checks, so 1 means that the home feed
        // is visible again and not just current.
        Assert.Equal(1, CardVisibility.Get(tabs.Manage.PageAt(0)!.gameObject));
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_vertical_drag_scrolls_the_home_feed_and_a_tap_reaches_the_lookup_field_under_the_surface()
    {
        var (refs, tabs) = OpenHome();
        // The feed needs its rooms first, since a list without content has nothing to scroll; the
        // three frames after it let the layout settle.
        await FramesUntil(() => refs.HomeView!.Hot.ReloadCompleted, "the hot feed");
        Engine.Run(3);
        var scroll = tabs.Manage.ListOf(tabs.Manage.PageAt(0))!;
        Assert.Same(refs.HomeContent.transform.Find("HotFeed")!.gameObject.GetComponent<ScrollRect>(), scroll);
        float before = scroll.content!.anchoredPosition.Y;
        var area = tabs.Gesture.transform.worldRect;
        // Goes 300 units up and only 10 sideways, so it belongs to the list. The check below asks
        // for more than 100 units of scroll rather than the full 300, which leaves room for the
        // part of the drag spent before scrolling begins.
        Drag(new Vector2(area.center.X, area.center.Y - 150), new Vector2(area.center.X + 10, area.center.Y + 150));
        Engine.RunFor(0.3f);
        Assert.True(scroll.content.anchoredPosition.Y > before + 100, $"the feed scrolled ({before} → {scroll.content.anchoredPosition.Y})");
        Assert.Equal(0, tabs.Manage.transform.anchoredPosition.X);

        var field = refs.HomeContent.GetComponentInChildren<InputField>()!;
        var at = field.transform.worldRect.center;
        // The field lies under the swipe surface, so keyboard focus proves that the tap was passed
        // on to it.
        EventSystem.current!.PointerDown(0, Window(at));
        Engine.Frame(1 / 60f);
        EventSystem.current.PointerUp(0, Window(at));
        Engine.Frame(1 / 60f);
        Assert.Same(field, Input.keyboardFocus);

        // In the focused field a sideways drag selects text; the tabs stay where they are.
        field.text = "五号房 room 5";
        Engine.RunFor(0.5f); // a new press, not the second of a double press
        var r = field.transform.worldRect;
        Drag(new Vector2(r.xMin + 12 + 26, r.center.Y), new Vector2(r.xMax - 4, r.center.Y + 2)); // from after 五 to past the end
        Engine.RunFor(0.3f);
        Assert.Equal("号房 room 5", field.selectedText);
        Assert.Equal(0, tabs.Manage.transform.anchoredPosition.X);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_sideways_drag_on_the_slide_strip_turns_its_pictures_only_and_one_beside_it_still_swipes_the_tabs()
    {
        var (refs, tabs) = OpenHome();
        await FramesUntil(() => refs.HomeView!.Hot.ReloadCompleted, "the hot feed");
        Engine.Run(3);
        var pager = refs.HomeContent.GetComponentInChildren<SlideStripPager>()!;
        var strip = pager.transform.worldRect;
        // The strip need not be at its first picture by now, so the later checks are relative to
        // this index.
        int before = pager.Current;

        // Leftwards over half a picture, the pointer held on the way: the strip follows it and the tabs stay.
        var es = EventSystem.current!;
        Vector2 from = new(strip.center.X + strip.width * 0.3f, strip.center.Y), to = new(strip.center.X - strip.width * 0.3f, strip.center.Y);
        // Written out instead of calling Drag, because Drag releases the pointer and the next
        // checks need it still down.
        es.PointerDown(0, Window(from));
        for (int i = 1; i <= 6; i++)
        {
            es.PointerMove(0, Window(Vector2.Lerp(from, to, i / 6f)));
            Engine.Frame(1 / 60f);
        }
        Assert.True(pager.Dragging);
        // At rest the strip stands at minus the index times the page width; while held it must be
        // more than 100 units further left. For index 0 that means an X below -100.
        Assert.True(pager.Strip!.anchoredPosition.X < -before * pager.PageWidth - 100, "the pictures did not follow the pointer");
        Assert.Equal(0, tabs.Manage.transform.anchoredPosition.X);
        es.PointerUp(0, Window(to));
        Engine.RunFor(0.6f);
        Assert.Equal(before + 1, pager.Current);
        Assert.Equal(-(before + 1) * pager.PageWidth, pager.Strip.anchoredPosition.X, 0.5f);
        Assert.Equal(0, tabs.Manage.transform.anchoredPosition.X);
        Assert.Equal(0, tabs.Gesture.CurrentIndex);

        // The same drag under the strip, over the hot grid, swipes to the next tab.
        var grid = refs.HomeView!.Hot.transform.worldRect;
        // World Y grows upwards, so the smaller value is the lower point. This lands at least 60
        // under both the strip's bottom and the grid's top: with the strip's bottom at 500 and the
        // grid's top at 480, the drag runs at 420.
        float y = MathF.Min(strip.yMin - 60, grid.yMax - 60);
        Drag(new Vector2(from.X, y), new Vector2(to.X - 200, y));
        Engine.RunFor(0.6f);
        Assert.Equal(1, tabs.Gesture.CurrentIndex);
        // The pictures must not have turned a second time while the tabs moved.
        Assert.Equal(before + 1, pager.Current);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_drag_that_starts_on_the_card_slider_beside_its_top_card_neither_swipes_the_tabs_nor_scrolls_the_page()
    {
        var (refs, tabs) = OpenHome();
        await FramesUntil(() => refs.HomeView!.Hot.ReloadCompleted, "the hot feed");
        var slider = refs.HomeView!.Slider;
        await FramesUntil(() => slider.Up.childCount > 0, "the card slider's cards");
        var scroll = tabs.Manage.ListOf(tabs.Manage.PageAt(0))!;
        // Zero is the bottom of the scroll range. The offset is read after three more frames, so
        // it is the settled position that the vertical drag is compared with.
        scroll.verticalNormalizedPosition = 0; // the slider is at the page's end
        Engine.Run(3);
        float scrolled = scroll.content!.anchoredPosition.Y;
        var top = slider.Top.worldRect;
        var area = slider.transform.worldRect;
        // Guards the set-up: if the point 40 units beside the top card lay outside the slider, the
        // drags below would start on something else and prove nothing about it.
        Assert.True(area.Contains(new Vector2(top.xMax + 40, top.center.Y)), "no room beside the top card");

        // Beside the top card, over the cards to come: sideways and then up and down.
        Vector2 from = new(top.xMax + 40, top.center.Y);
        // Goes 300 units left, enough to change tabs if the swipe surface took it; the second drag
        // goes 200 up, which would scroll the page.
        Drag(from, from - new Vector2(300, 0));
        Engine.RunFor(0.6f);
        Assert.Equal(0, tabs.Gesture.CurrentIndex);
        Assert.Equal(0, tabs.Manage.transform.anchoredPosition.X);
        Drag(from, from + new Vector2(0, 200));
        Engine.RunFor(0.6f);
        Assert.Equal(scrolled, scroll.content.anchoredPosition.Y, 1f);
        Assert.Equal(0, tabs.Gesture.CurrentIndex);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_changed_configuration_rebuilds_the_tabs_after_the_first_once_the_bar_is_closed()
    {
        var (refs, tabs) = OpenHome();
        Press(KeyCode.RightArrow);
        Press(KeyCode.RightArrow);
        // The home page and the two categories opened by the key presses; the other four have not
        // been made yet.
        Assert.Equal(3, tabs.Manage.transform.childCount);
        // The page and its label are kept so that the checks after the rebuild can tell the same
        // objects from equal new ones.
        var home = tabs.Manage.PageAt(0)!;
        var homeLabel = tabs.Indexer.HeaderLabels[0];

        var bar = refs.CategoryBar!;
        bar.Panel.SetActive(true);
        Engine.Run(2);
        var store = ConfigableCategory.Instance!;
        // Keeps the third default and adds one category that was not there before, so the expected
        // header is the home tab plus two.
        var data = new ConfigableCategoryData { Data = [store.CateItems.Data[2], new ConfigableCategoryItem(CateIdTypeEnum.Normal, 3, "峡谷对决")] };
        store.Save(data);
        Engine.Run(2);
        Assert.Equal(7, tabs.Indexer.HeaderLabels.Count); // not while the bar is open

        bar.Close.Press();
        Engine.Run(2);

        Assert.Equal(["推荐", "手游休闲", "峡谷对决"], tabs.Indexer.HeaderLabels.Select(l => l.Text.text));
        Assert.Same(homeLabel, tabs.Indexer.HeaderLabels[0]);
        // Both opened category pages are gone and the view has moved from tab 2 back to the home
        // page, whose objects were kept.
        Assert.Equal(1, tabs.Manage.transform.childCount);
        Assert.Same(home, tabs.Manage.PageAt(0));
        Assert.Equal(1, CardVisibility.Get(home.gameObject));
        Assert.Equal(Vector2.Zero, tabs.Manage.transform.anchoredPosition);
        Assert.Equal(0, tabs.Indexer.crtIndex);
        var labels = tabs.Indexer.HeaderLabels;
        // The second label must begin to the right of where the first one's text ends, so the new
        // labels are laid out side by side and not on top of each other.
        Assert.True(labels[1].transform.anchoredPosition.X > labels[0].transform.anchoredPosition.X + labels[0].Text.preferredWidth);

        Press(KeyCode.RightArrow);
        Press(KeyCode.RightArrow);
        Assert.Equal((CateIdTypeEnum.Normal, 3), (LoaderOf(tabs, 2).CateIdType, LoaderOf(tabs, 2).CateId));
        // One press more than there are tabs to the right: the end has moved from index 6 to index
        // 2 with the new count.
        Press(KeyCode.RightArrow);
        Assert.Equal(2, tabs.Gesture.CurrentIndex);
        Assert.False(tabs.Manage.RecheckConfiguration()); // nothing changed since
        Assert.Empty(Failures);
    }
}
