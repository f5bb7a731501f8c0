/*
 * Measures the laid-out scenes in window pixels at many window sizes and checks that elements fit,
 * keep apart and scale alike. A test calls OpenAt, which builds the app and then resizes the
 * window, switches to the watching scene if it needs it, and lets the engine run so that the
 * layout settles. PixelRect converts an element's rectangle to pixels, which makes elements of
 * different canvases comparable, and DrawnRects lists what is visible under a root. Coordinates
 * have y pointing up, so "below" means a smaller y. Comparisons mostly allow half a pixel for
 * rounding.
 */
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>Both scenes at window sizes and shapes far from the 540 x 960 the layout was written for.</summary>
public sealed class WindowSizeTests : ShellTest
{
    /// <summary>
    /// Clears the static scene reference so that the next test does not start with this test's
    /// objects.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        SceneRefs.Current = null;
    }

    /// <summary>
    /// Two sizes are taller than wide and four are wider than tall, so the page test goes through
    /// both the bottom bar and the rail branch.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 }, { 900, 600 }, { 1200, 500 }, { 1920, 1080 }, { 400, 1000 }, { 3000, 400 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_browsing_page_fits_between_the_header_and_the_navigation_and_only_the_shown_page_draws(int w, int h)
    {
        var refs = OpenAt(w, h);
        var window = new Rect(0, 0, w, h);
        var header = PixelRect(refs.Header.transform);
        var pages = PixelRect(refs.Screens.transform);
        var nav = PixelRect(refs.BottomNav.transform);
        foreach (var band in new[] { header, pages, nav }) AssertInside(band, window, "a band of the browsing scene");
        bool beside = w > h; // the rail: pages right of it, else above the bottom bar
        // With y up, the pages' top edge must not pass the header's bottom edge. The navigation is
        // compared by x when it stands beside the pages and by y when it lies under them.
        Assert.True((beside ? pages.xMin >= nav.xMax - 0.5f : pages.yMin >= nav.yMax - 0.5f) && pages.yMax <= header.yMin + 0.5f,
            $"pages {pages} overlap the header {header} or the navigation {nav}");
        foreach (var (name, r) in DrawnRects(refs.BottomNav.transform)) AssertInside(r, nav, name + " of the navigation");

        var screens = refs.ScreenStack.screens;
        for (int shown = 0; shown < screens.Count; shown++)
        {
            // Page 0 is the root of the stack and is reached by popping; the others are pushed one
            // over another, so each step also checks that the previous page was hidden.
            if (shown == 0) refs.ScreenStack.PopToRoot(); else refs.ScreenStack.Push(shown);
            // Gives a page change time to finish, so that neither the active flags nor the
            // rectangles are read halfway through.
            Engine.RunFor(1f);
            for (int other = 0; other < screens.Count; other++)
                Assert.Equal(other == shown, screens[other].gameObject.activeInHierarchy);
            // The pages' band is the limit here and not the window, so a page that slid under the
            // header or the navigation would fail.
            foreach (var (name, r) in DrawnRects(screens[shown]))
                AssertInside(r, pages, $"{name} on page {screens[shown].name}");
        }
        Assert.Empty(Failures);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_watching_controls_stay_inside_the_window(int w, int h)
    {
        var refs = OpenAt(w, h);
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.RunFor(1f);
        var window = new Rect(0, 0, w, h);
        var drawn = DrawnRects(refs.ControlOverlay.transform).ToList();
        // Without this an overlay that drew nothing would pass, since the loop below would have
        // nothing to check.
        Assert.NotEmpty(drawn);
        foreach (var (name, r) in drawn) AssertInside(r, window, name);
        Assert.Empty(Failures);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_accounts_list_and_the_login_title_bar_fit_the_window(int w, int h)
    {
        OpenAt(w, h);
        // Last is static and belongs to the app built most recently, so it is read only after
        // OpenAt.
        var parts = Mivra.App.Accounts.AccountsPanelBuilder.Last!;
        parts.Panel.Show();
        // The bar is switched on by hand, so its layout can be checked without going through a
        // login.
        parts.TitleBar.SetActive(true);
        Engine.RunFor(0.5f);
        var window = new Rect(0, 0, w, h);
        var drawn = DrawnRects(parts.Panel.transform).ToList();
        Assert.Contains(drawn, d => d.Name == "LoginBtn"); // every slot's button, the last one included
        foreach (var (name, r) in drawn) AssertInside(r, window, name);
        // The bar is the top tenth of the window, above the browser window: its cancel button stays inside it.
        var bar = PixelRect(parts.TitleBar.transform);
        foreach (var (name, r) in DrawnRects(parts.TitleBar.transform)) AssertInside(r, bar, name);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_layers_over_the_browsing_scene_are_scaled_like_it(int w, int h)
    {
        var refs = OpenAt(w, h);
        // A notice has to be shown first, because the line that collects the canvases reads
        // Toast.Instance.
        Toasts.Show("notice", 5);
        Engine.Run(1);
        // A layer scaled by the width alone drew the accounts page and the notices 2.4 times too large in a 1280 x 720 window.
        var layers = refs.App.GetComponentsInChildren<Canvas>(includeInactive: true).Append(Toast.Instance!.GetComponent<Canvas>()!);
        foreach (var canvas in layers)
            if (canvas.isRootCanvas && !canvas.swapReferenceInLandscape && canvas.gameObject.activeInHierarchy)
                Assert.True(Math.Abs(canvas.scaleFactor - refs.StartCanvas.scaleFactor) < 1e-4f,
                    $"{canvas.name} is scaled {canvas.scaleFactor}, the browsing scene {refs.StartCanvas.scaleFactor}");
        Assert.Empty(Failures);
    }

    /// <summary>
    /// Compares the notice's right edge with the left edge of PauseBtn, which stands for the whole
    /// rail. The two may touch but not overlap by more than half a pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_video_notice_wraps_clear_of_the_right_rail(int w, int h)
    {
        var refs = OpenAt(w, h);
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.RunFor(1f);
        var notice = PixelRect(refs.PlayScene.transform.Find("PictureNotice/VideoNotice")!);
        var rail = PixelRect(refs.ControlOverlay.transform.Find("PauseBtn")!);
        Assert.True(notice.xMax <= rail.xMin + 0.5f, $"the notice {notice} runs under the rail's button {rail}");
        Assert.Empty(Failures);
    }

    /// <summary>
    /// All four sizes are wider than tall. The notice text must start right of the statistics card
    /// and end left of the record control, so its width is bounded on both sides.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(900, 600)]
    [InlineData(3000, 400)]
    public void The_watching_notices_wrap_between_the_statistics_card_and_the_record_control(int w, int h)
    {
        var refs = OpenAt(w, h);
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.RunFor(1f);
        var notice = PixelRect(refs.Tips.txt!.transform);
        var card = PixelRect(refs.PlayScene.transform.Find("DanMuStatistics/Card")!);
        var record = PixelRect(refs.ControlOverlay.transform.Find("RecordBtn")!);
        Assert.True(notice.xMin >= card.xMax - 0.5f, $"the notices {notice} run over the statistics card {card}");
        Assert.True(notice.xMax <= record.xMin + 0.5f, $"the notices {notice} run under the record control {record}");
        Assert.Empty(Failures);
    }

    /// <summary>
    /// Sizes for the watching scene, from an ultra-wide strip to a narrow column; 1280 x 800 and
    /// 2560 x 1080 do not occur in Sizes.
    /// </summary>
    public static TheoryData<int, int> WatchingSizes => new()
    {
        { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 }, { 3000, 400 }, { 900, 600 }, { 540, 960 }, { 400, 1000 },
    };

    [Theory]
    [MemberData(nameof(WatchingSizes))]
    public void No_two_watching_controls_overlap(int w, int h)
    {
        var refs = OpenAt(w, h);
        // Set before the scene is switched, so that the title is laid out with the long name from
        // the start.
        Mivra.App.Player.RoomInfoManage.RoomEntity = new Mivra.Api.Entity.RoomEntity { room_name = "一个名字很长很长的直播间：今晚八点不见不散，欢迎大家来玩" };
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.RunFor(1f);
        var overlay = refs.ControlOverlay.transform;
        // ● 录制 stood over 画中画 in a window of 16:9 or wider: too little height kept the rail's top below it.
        string[] names = ["TopBar", "RecordBtn", "MiniEntry", "PictureInPictureEntry", "SleepClock", "PauseBtn", "PictureBtn"];
        var rects = names.Select(n => (Name: n, Rect: PixelRect(overlay.Find(n)!))).ToList();
        // Not only apart: every pair keeps at least the gap the rail's buttons keep between them (● 录制 stood flush
        // against 画中画, and the two read as one).
        float gap = Mivra.App.Player.PictureInPictureBuilder.RailGap * refs.PlayCanvas.scaleFactor - 0.5f;
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // Being clear in one direction is enough. With a gap of 11.5, a control ending at
                // x = 100 and another starting at 112 are apart however much their heights
                // overlap.
                bool apart = a.xMax + gap <= b.xMin || b.xMax + gap <= a.xMin || a.yMax + gap <= b.yMin || b.yMax + gap <= a.yMin;
                Assert.True(apart, $"{rects[i].Name} {a} is not {gap + 0.5f} px clear of {rects[j].Name} {b} at {w}x{h}");
            }

        // The room's title keeps clear of every button shown beside it in the top bar (‹, 竞猜, + 关注, ⚙) and its
        // text fits the room it has (a long name smaller, then cut with "…").
        var bar = overlay.Find("TopBar")!;
        bar.Find("BetShowBtn")!.gameObject.SetActive(true); // as a quiz starting shows it
        // One frame lets the top bar make room for the button that was just shown before the title
        // is measured.
        Engine.Frame(1 / 60f);
        var titleLabel = refs.RoomTitle.GetComponent<Text>()!;
        var title = PixelRect(refs.RoomTitle.transform);
        Assert.True(title.width > 0, $"no room for the title at {w}x{h}");
        int beside = 0;
        for (int i = 0; i < bar.childCount; i++)
        {
            var child = bar.GetChild(i);
            // Skips the title itself and hidden children, whose rectangles take no visible space.
            if (child == refs.RoomTitle.transform || !child.gameObject.activeInHierarchy) continue;
            var r = PixelRect(child);
            beside++;
            Assert.True(r.xMax <= title.xMin + 0.5f || title.xMax <= r.xMin + 0.5f, $"the title {title} overlaps {child.name} {r} at {w}x{h}");
        }
        // Makes sure the loop really compared the title with the buttons; if they were hidden, it
        // would pass without checking anything.
        Assert.True(beside >= 4, $"only {beside} buttons beside the title at {w}x{h}");
        // Both widths are in canvas units, so no scale factor is needed here.
        Assert.True(titleLabel.preferredWidth <= refs.RoomTitle.transform.rect.width + 0.5f,
            $"the title \"{titleLabel.text}\" is {titleLabel.preferredWidth} wide in {refs.RoomTitle.transform.rect.width} at {w}x{h}");
        // However far the name is shrunk or cut, its beginning must remain readable.
        Assert.StartsWith("一个名字", titleLabel.text, StringComparison.Ordinal);
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void Toasts_and_menus_made_in_a_sized_window_scale_as_the_scene_beneath(int w, int h)
    {
        var refs = OpenAt(w, h);
        // The browsing scene comes last on purpose: the check after the resize compares the toast
        // with StartCanvas and needs that scene to be the current one.
        foreach (var (scene, canvas) in new[] { (SceneObjectManage.PlaySceneName, refs.PlayCanvas), (SceneObjectManage.StartSceneName, refs.StartCanvas) })
        {
            refs.SceneManager.SwitchScene(scene);
            Engine.RunFor(0.5f);
            // Both made now, in a window that already has its size (a menu at a right click, the first toast).
            var menu = ContextMenu.Open(new System.Numerics.Vector2(w / 2f, h / 2f), [("复制", () => { })]);
            Toasts.Show("已复制", 1.5f);
            Engine.Frame(1 / 60f);
            var toast = Toast.Instance!.GetComponent<Canvas>()!;
            var menuCanvas = menu.GetComponent<Canvas>()!;
            Assert.Equal((canvas.scaleFactor, canvas.scaleFactor), (menuCanvas.scaleFactor, toast.scaleFactor));
            // Closed before the next scene, so that each pass measures a menu opened under its own
            // canvas.
            menu.Close();
        }
        // Resized while shown: still alike.
        Resize(h, w);
        Engine.Frame(1 / 60f);
        Assert.Equal(refs.StartCanvas.scaleFactor, Toast.Instance!.GetComponent<Canvas>()!.scaleFactor);
        Assert.Empty(Failures);
    }

    [Theory]
    [MemberData(nameof(WatchingSizes))]
    public void Every_danmaku_line_lies_whole_between_the_top_bar_and_the_send_bar(int w, int h)
    {
        var refs = OpenAt(w, h);
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.RunFor(1f);
        var layout = refs.DanmakuArea.GetComponent<Mivra.App.Danmaku.DanmuPaiBanTextMeshPro>()!;
        var top = PixelRect(refs.BackButton.transform.parent!);
        var send = PixelRect(refs.ControlOverlay.transform.Find("SendBar")!);
        var area = refs.DanmakuArea.transform.worldRect;
        // Both the pitch and the area's rectangle are in canvas units; multiplying by f brings
        // them to the pixels in which the two bars are measured.
        float f = refs.PlayCanvas.scaleFactor, pitch = layout.danmuObjectHeight;
        // With no lines the loop below would never run and the test would prove nothing.
        Assert.True(layout.danmuObjectLineCount > 0, $"no danmaku line at {w}x{h}");
        for (int line = 0; line < layout.danmuObjectLineCount; line++)
        {
            // Line 0 is the lowest; its band in window pixels (y up).
            float middle = (area.center.Y + Mivra.App.Danmaku.DanmuLines.LineY(line, pitch, area.height)) * f;
            float bottom = middle - pitch * f / 2, upper = middle + pitch * f / 2;
            Assert.True(bottom >= send.yMax - 0.5f && upper <= top.yMin + 0.5f,
                $"line {line} ({bottom}..{upper}) runs under a bar (send bar up to {send.yMax}, top bar from {top.yMin}) at {w}x{h}");
        }
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData(2560, 1440)] // full screen from a 1280 x 800 window
    [InlineData(1280, 720)]  // a window made lower
    public void Danmaku_flying_when_the_window_changes_stay_whole_between_the_bars(int w, int h)
    {
        var refs = OpenAt(1280, 800);
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.RunFor(1f);
        var layout = refs.DanmakuArea.GetComponent<Mivra.App.Danmaku.DanmuPaiBanTextMeshPro>()!;
        // Enough messages to fill several lines, each with its own user and text; the half second
        // afterwards puts them in flight before the window changes.
        for (int i = 0; i < 40; i++)
        {
            var m = new Mivra.SDK.BaseMessage("chatmsg", Mivra.SDK.MsgType.ServerToClient);
            m.SetValue("uid", 100 + i);
            m.SetValue("nn", "观众" + i);
            m.SetValue("txt", "第" + i + "条弹幕");
            m.SetValue("level", 3);
            m.SetValue("col", 0);
            layout.Show(new Mivra.SDK.Messages.ChatMessage(m), self: true, markOwn: false);
        }
        Engine.RunFor(0.5f);
        Resize(w, h);
        // Each on a whole line of the area, and the area between the bars (the lines' own test above).
        var area = refs.DanmakuArea.transform.rect;
        // Hidden items are left out because their positions mean nothing on screen.
        var flying = refs.DanmakuArea.GetComponentsInChildren<Mivra.App.Danmaku.DanmuManageTextMeshPro>().Where(d => !d.IsHide).ToList();
        Assert.True(flying.Count >= 10, $"only {flying.Count} danmaku on screen");
        float pitch = layout.danmuObjectHeight;
        foreach (var d in flying)
        {
            float line = (d.transform.anchoredPosition.Y + area.height / 2 - pitch / 2) / pitch;
            // A line number that is not whole means an item kept its old position after the
            // resize; one outside 0 to count - 1 means it lies beyond the area.
            Assert.True(MathF.Abs(line - MathF.Round(line)) < 1e-3f && line > -1e-3f && line < layout.danmuObjectLineCount - 1 + 1e-3f,
                $"a danmaku at {d.transform.anchoredPosition.Y} is not on one of the {layout.danmuObjectLineCount} lines of {pitch} (line {line}) after the window became {w}x{h}");
        }
        var top = PixelRect(refs.BackButton.transform.parent!);
        var send = PixelRect(refs.ControlOverlay.transform.Find("SendBar")!);
        var areaPixels = PixelRect(refs.DanmakuArea.transform);
        Assert.True(areaPixels.yMin >= send.yMax - 0.5f && areaPixels.yMax <= top.yMin + 0.5f, $"the danmaku area {areaPixels} reaches under a bar");
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The pair 800 x 800 and 801 x 800 fixes the boundary: the rail appears only when the width is
    /// strictly greater than the height.
    /// </summary>
    [Theory]
    [InlineData(540, 960, NavigationForm.BottomBar)]
    [InlineData(800, 800, NavigationForm.BottomBar)]  // square: the layout the pages were written for
    [InlineData(801, 800, NavigationForm.LeftRail)]
    [InlineData(1024, 600, NavigationForm.LeftRail)]
    [InlineData(1280, 800, NavigationForm.LeftRail)]
    [InlineData(3000, 400, NavigationForm.LeftRail)]
    public void A_wide_window_gets_the_left_rail_with_the_drawers_entries_and_a_tall_one_the_bottom_bar(int w, int h, NavigationForm form)
    {
        var refs = OpenAt(w, h);
        Assert.Equal(form, refs.Navigation!.Form);
        var nav = PixelRect(refs.BottomNav.transform);
        var header = PixelRect(refs.Header.transform);
        var tabs = refs.BottomNavButtons.Select(b => PixelRect(b.transform)).ToList();
        // Picks the rail's entries by name prefix, in child order, without RailEdge. They exist in
        // both forms and are merely inactive in the bottom bar, so the name check holds for
        // either.
        var entries = Enumerable.Range(0, refs.BottomNav.transform.childCount).Select(i => refs.BottomNav.transform.GetChild(i)).Where(t => t.name.StartsWith("Rail", StringComparison.Ordinal) && t.name != "RailEdge").ToList();
        Assert.Equal(["RailAccountsEntry", "RailCategoryBarEntry", "RailWebCategoriesEntry", "RailRecordingsEntry"], entries.Select(e => e.name));
        if (form == NavigationForm.LeftRail)
        {
            Assert.Equal(0, nav.xMin, 0.5f);
            Assert.Equal(0, nav.yMin, 0.5f);
            Assert.Equal(header.yMin, nav.yMax, 0.5f); // under the header, down to the bottom
            Assert.True(nav.width < w / 4f, $"a rail {nav.width} px wide in a {w} px window");
            // The tabs in a column, top down in their order, then the drawer's entries under them.
            var column = tabs.Concat(entries.Select(PixelRect)).ToList();
            // Each row must lie wholly under the one before it, which proves the order as well as
            // the absence of overlap, including the step from the last tab to the first entry.
            for (int i = 1; i < column.Count; i++) Assert.True(column[i].yMax <= column[i - 1].yMin + 0.5f, $"row {i} {column[i]} is not under {column[i - 1]}");
            Assert.All(entries, e => Assert.True(e.gameObject.activeInHierarchy));
            // A rail entry does what its drawer entry does: "我的分类" opens the category bar panel.
            var panel = refs.StartScene.transform.Find("CategoryBarPanel")!.gameObject;
            Assert.False(panel.activeSelf);
            // Index 1 is RailCategoryBarEntry, as the name check above established.
            entries[1].GetComponent<Button>()!.Press();
            Engine.Run(1);
            Assert.True(panel.activeSelf);
        }
        else
        {
            Assert.Equal((0f, 0f, (float)w), (nav.xMin, nav.yMin, nav.xMax));
            for (int i = 1; i < tabs.Count; i++) Assert.True(tabs[i].xMin >= tabs[i - 1].xMax - 0.5f, "the tabs are not in a row");
            Assert.All(entries, e => Assert.False(e.gameObject.activeInHierarchy)); // the drawer holds them
        }
        // Turning the window turns the navigation.
        Resize(h, w);
        // A square window stays with the bottom bar after the swap, because h > w is false for 800
        // x 800.
        Assert.Equal(h > w ? NavigationForm.LeftRail : NavigationForm.BottomBar, refs.Navigation.Form);
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The comparison is exact, with no tolerance, and covers names, order and rectangles, so any
    /// size that is carried over from the larger window shows up.
    /// </summary>
    [Fact]
    public void A_window_that_grows_and_shrinks_again_gets_the_layout_it_started_with()
    {
        var refs = OpenAt(540, 960);
        var before = DrawnRects(refs.Screens.transform).ToList();
        Resize(1920, 1080);
        Resize(540, 960);
        Assert.Equal(before, DrawnRects(refs.Screens.transform).ToList());
    }

    /// <summary>
    /// Builds the app, hides the QA panel so it does not lie over the scenes, and returns the
    /// references with the window already at the requested size.
    /// </summary>
    private SceneRefs OpenAt(int w, int h)
    {
        var refs = AppRoot.Build(new AppStartOptions());
        refs.QAPanel.GetComponent<QAManage>()!.Hide();
        Engine.Run(2);
        Resize(w, h); // the window is resized after the scene was built, as a user does
        return refs;
    }

    /// <summary>
    /// The size is set before the canvases are refreshed, since they are to be laid out for the new
    /// one; the half second lets anything that reacts over several frames finish.
    /// </summary>
    private void Resize(int w, int h)
    {
        Screen.SetSize(w, h);
        Canvas.RefreshAll();
        Engine.RunFor(0.5f);
    }

    /// <summary>The window pixels (y up) an element covers.</summary>
    private static Rect PixelRect(RectTransform t)
    {
        // The nearest canvas above the element supplies the factor. At a factor of 2, a rectangle
        // at x = 10 that is 50 wide becomes x = 20 and 100 wide.
        var canvas = t.gameObject.GetComponentInParent<Canvas>()!;
        var r = t.worldRect;
        float f = canvas.scaleFactor;
        return new Rect(r.x * f, r.y * f, r.width * f, r.height * f);
    }

    /// <summary>
    /// What is drawn under <paramref name="root"/>: each active graphic's rectangle, and in place of a clipped part
    /// (a scroll view) the clipping rectangle, since what lies beyond it is never drawn.
    /// </summary>
    private static IEnumerable<(string Name, Rect Rect)> DrawnRects(RectTransform root)
    {
        var pending = new Stack<RectTransform>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            // An inactive element ends its branch, since nothing below it can be drawn.
            if (!t.gameObject.activeInHierarchy) continue;
            bool clips = t.gameObject.GetComponent<RectMask>() != null;
            var graphic = t.gameObject.GetComponent<Graphic>();
            // A disabled graphic is not reported itself, but its children are still visited.
            if (clips || graphic is { enabled: true }) yield return (t.name, PixelRect(t));
            if (clips) continue;
            // Pushed last to first, so the stack hands them back in child order and two walks over
            // the same tree can be compared item by item.
            for (int i = t.childCount - 1; i >= 0; i--) pending.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Allows half a pixel on each side, so an edge at -0.4 passes for a window that starts at 0
    /// and one at -0.6 fails.
    /// </summary>
    private static void AssertInside(Rect r, Rect outer, string what)
    {
        const float slack = 0.5f;
        Assert.True(r.xMin >= outer.xMin - slack && r.xMax <= outer.xMax + slack && r.yMin >= outer.yMin - slack && r.yMax <= outer.yMax + slack,
            $"{what} at {r} reaches out of {outer}");
    }
}
