using Mivra.App.Catalogue;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.App.Tests.Player;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Home;

/// <summary>The "网站分类" panel against the stand-in: groups, a category page with its tags, a tag's rooms, the history.</summary>
public sealed class WebCategoriesEndToEndTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    /// <summary>
    /// Limits one FramesUntil wait, not a whole test; it must stay well above the 0.5 s request
    /// time-out used below.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly StandInPlatformFixture _standIn;

    /// <summary>
    /// xUnit runs this for each test case but shares one fixture across the class, so the overrides
    /// are applied anew before a test calls AppRoot.Build.
    /// </summary>
    public WebCategoriesEndToEndTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        PlayerPrefs.SetInt(QAManage.FirstTimeShowKey, 0);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The reference is static and would otherwise carry this test's scene into the next one.
        SceneRefs.Current = null;
    }

    /// <summary>
    /// The frame moves the engine on by 1/60 s of its own time, while the 5 ms delay gives pending
    /// requests real time to finish. The condition is tested first, so one that already holds costs
    /// no frame; past the deadline the assertion fails and names what was awaited.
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

    /// <summary>
    /// Takes active direct children only, in child order, because the tests compare whole sequences
    /// of room ids; OfType drops children that have no RoomItemUI.
    /// </summary>
    private static List<RoomItemUI> Cards(WebPageLoader loader) =>
        loader.transform.Children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.GetComponent<RoomItemUI>()).OfType<RoomItemUI>().ToList();

    [Fact]
    public async Task Choose_a_category_then_a_tag_and_the_history_row_holds_the_category()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        var web = refs.WebCategories!;
        web.Panel.SetActive(true);
        Engine.Run(2);
        Assert.Equal(10, web.Groups.GroupUIs.Count);
        var first = web.Groups.GroupUIs[0];
        await FramesUntil(() => first.itemRoot!.childCount > 0, "the first group's categories");
        var data = _standIn.Platform.Data;
        var entries = first.itemRoot!.Children.Select(c => c.gameObject.GetComponent<CategoryItemUI>()!).ToList();
        // The wait above ends as soon as one child exists, so the number shown is not fixed here:
        // with 6 entries, the platform's first 6 names are compared, in order.
        Assert.Equal(data.Category1(1)!.Children.Take(entries.Count).Select(c => c.Name), entries.Select(e => e.CategoryName));

        // A category: its live rooms in two columns, its tags over them, the first tag chosen.
        int loads = 0;
        // Attached before the click so that the first end is not missed. The count tells the two
        // loads apart: 1 after the category, 2 after the tag.
        web.Loader.UperAllLoaded += () => loads++;
        Assert.True(entries[0].Click());
        await FramesUntil(() => loads == 1, "the category page");
        var category = data.Category1(1)!.Children[0];
        var expected = data.LiveRoomsIn(category.Id);
        var cards = Cards(web.Loader);
        Assert.Equal(expected.Select(r => r.Id.ToString()), cards.Select(c => c.roomId));
        Assert.Equal(expected[0].Title, cards[0].roomName);
        Assert.True(web.Rooms.activeSelf);
        var tags = web.Loader.TagUIManage!.Items;
        Assert.Equal(category.Name, tags[0].Name);
        Assert.True(tags[0].Underlined);
        // The link is built from the category's id: an id of 7 would give
        // "/gapi/rkc/directory/2_7/1".
        Assert.Equal($"/gapi/rkc/directory/2_{category.Id}/1", tags[0].Link);

        // A tag: the directory's rooms of that sibling category.
        var sibling = data.Category1(1)!.Children[1];
        // Calls the tag's handler directly with the address made from its link. The second tag is
        // expected to belong to the group's second category, which is why the sibling is
        // Children[1].
        tags[1].OnClick!(TagItemUI.PageAddress(tags[1].Link));
        await FramesUntil(() => loads == 2, "the tag's rooms");
        Assert.Equal(data.LiveRoomsIn(sibling.Id).Select(r => r.Id.ToString()), Cards(web.Loader).Select(c => c.roomId));

        // The history row has the category, underlined.
        var history = web.History.Items.ToList();
        // The rooms on show are now the sibling's, yet the top row is still the category clicked
        // first: choosing a tag puts no row above it.
        Assert.Equal(category.Name, history[0].CategoryName);
        Assert.True(history[0].Underlined);
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The last number is a lower bound on the columns, so a layout that fits more still passes.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 5)]
    [InlineData(1920, 1080, 5)]
    [InlineData(540, 960, 2)]
    public async Task A_group_takes_as_many_columns_as_the_directory_width_holds(int width, int height, int atLeast)
    {
        // The size is set before the app is built, so the layout is made for this screen from the
        // start.
        Screen.SetSize(width, height);
        var refs = AppRoot.Build(new AppStartOptions());
        var web = refs.WebCategories!;
        web.Panel.SetActive(true);
        Engine.Run(2);
        var first = web.Groups.GroupUIs[0];
        await FramesUntil(() => first.itemRoot!.childCount > 0, "the first group's categories");
        // The cells exist by now; these frames let the layout place them before their positions
        // are measured.
        Engine.Run(2);

        var flow = first.itemRoot!.gameObject.GetComponent<CellFlow>()!;
        var cells = first.itemRoot.Children.ToList();
        float area = web.Groups.GroupsRoot!.rect.width;
        Assert.Equal(area, first.itemRoot.rect.width, 0.5f);
        Assert.True(flow.ColumnsShown >= atLeast, $"{flow.ColumnsShown} columns in {area} units");
        // The first row is full, no further cell would fit beside it, and the cells share the rest: the row ends
        // as far from the right edge as it starts from the left.
        var row = cells.Where(c => c.anchoredPosition.Y == 0).ToList();
        // A group with fewer cells than columns fills only part of its row: 3 cells in 5 columns
        // make a row of 3.
        Assert.Equal(Math.Min(cells.Count, flow.ColumnsShown), row.Count);
        Assert.All(cells, c => Assert.True(c.sizeDelta.X >= flow.Cell.X));
        // Only a group that runs on to a second row is sure to have a full first row, so the right
        // edge is checked just then.
        if (cells.Count > row.Count)
            Assert.Equal(area - flow.Left, row.Max(c => c.anchoredPosition.X + c.sizeDelta.X), 0.5f);
        // The group is as tall as its rows, and the next group starts under it.
        int rows = (cells.Count + flow.ColumnsShown - 1) / flow.ColumnsShown;
        Assert.Equal(first.itemRoot.sizeDelta.Y, rows * (flow.Cell.Y + flow.Gap), 0.5f);
        var second = web.Groups.GroupUIs[1].transform;
        // Y grows upwards, so the second group's top edge must not lie above the first one's
        // bottom edge, give or take half a unit.
        Assert.True(second.worldRect.yMax <= first.transform.worldRect.yMin + 0.5f);
        Assert.Empty(Failures);
    }

    /// <summary>
    /// Tags and rooms are read apart: the first page yields its tag but no room. In the last page
    /// even the complete item 5 is not shown, because the list has no closing tag.
    /// </summary>
    public static TheoryData<string, string, int, int> DamagedPages => new()
    {
        // what, page, rooms, tags
        { "80,000 code units", new string('x', 80_000) + "<div class=\"tag_list\"><a data-rk=\"1\">全部</a></div><ul class=\"live-list-contentbox\"><li data-rid='5'></li></ul>", 0, 1 },
        { "no markers at all", "<html><body>维护中</body></html>", 0, 0 },
        { "a room list cut off before its end", new string('x', 90_000) + "<ul class=\"live-list-contentbox\"><li><a data-rid='5'><img data-original=\"c\"><h3 class=\"ellipsis\">T</h3>" +
            "<span class=\"mv-name ellipsis fl\">N</span><span class=\"mv-num fr\"  >9</span></a></li><li><a data-rid='6'>", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedPages))]
    public async Task A_damaged_category_page_shows_what_it_holds_and_still_ends_its_list(string what, string page, int rooms, int tags)
    {
        await using var server = await ScriptedWebServer.StartAsync();
        server.MapText("/directory/game/damaged", page);
        var refs = AppRoot.Build(new AppStartOptions());
        var web = refs.WebCategories!;
        web.Panel.SetActive(true);
        Engine.Run(2);
        int loads = 0;
        web.Loader.UperAllLoaded += () => loads++;
        // Opens the address on the loader itself, without a category click, so the page can come
        // from the scripted server.
        web.Loader.Open(server.Url("/directory/game/damaged"));
        await FramesUntil(() => loads == 1, "the damaged page (" + what + ")");
        Engine.Run(2);

        Assert.Equal(rooms, Cards(web.Loader).Count);
        Assert.Equal(tags, web.Loader.TagUIManage!.transform.childCount);
        // Without cards the content is still as tall as the visible area. Each row above expects 0
        // rooms, so this check runs for all of them.
        if (rooms == 0) Assert.Equal(web.Loader.InScreenH, web.Loader.transform.rect.height, 0.5f);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_category_page_host_that_never_answers_ends_in_its_notice_within_the_time_out()
    {
        await using var server = await ScriptedWebServer.StartAsync();
        // Holds the request open without answering until the client gives up, which cancels the
        // delay and lets the handler end.
        server.Map("/directory/game/hung", context => Task.Delay(Timeout.Infinite, context.RequestAborted));
        // The time-out is static, so the old value is put back in the finally block even when an
        // assertion fails; otherwise later tests would run with 0.5 s.
        var saved = HttpHelper.RequestTimeout;
        HttpHelper.RequestTimeout = TimeSpan.FromSeconds(0.5);
        try
        {
            var refs = AppRoot.Build(new AppStartOptions());
            var web = refs.WebCategories!;
            web.Panel.SetActive(true);
            Engine.Run(2);
            var said = new List<string>();
            int ends = 0;
            web.Loader.Failed += said.Add;
            web.Loader.UperAllLoaded += () => ends++;
            web.Loader.Open(server.Url("/directory/game/hung"));
            // Within the patience of 20 s, where the client's own limit would have held the page for 100 s.
            await FramesUntil(() => ends == 1, "the hung page's end");
            // A failed load raises Failed once and still raises UperAllLoaded, which is what the
            // wait above relies on.
            Assert.Equal([WebPageLoader.FailedText], said);
            Assert.Equal(WebPageLoader.FailedText, Toasts.Last?.Text);
            // The log text contains the time-out set above, so the two values have to change
            // together.
            Assert.NotEmpty(LogLinesWith("no whole answer within 0.5 s"));
        }
        finally { HttpHelper.RequestTimeout = saved; }
    }

    [Fact]
    public async Task The_portrait_page_uses_tall_cells_and_a_click_without_receiver_is_an_error()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        var web = refs.WebCategories!;
        web.Panel.SetActive(true);
        Engine.Run(2);
        int loads = 0;
        web.Loader.UperAllLoaded += () => loads++;
        web.Loader.Open(RoomListRequests.Web("/directory/game/yz"));
        await FramesUntil(() => loads == 1, "the portrait page");
        Assert.Equal(new System.Numerics.Vector2(255, 400), web.Loader.CrtCellSize);
        var cards = Cards(web.Loader);
        Assert.NotEmpty(cards);
        Assert.Equal(new System.Numerics.Vector2(255, 400), cards[0].transform.sizeDelta);
        Assert.Contains("/vertical/", cards[0].imgUrl);

        // This item stands outside the panel and nothing has been attached to take its click, so
        // Click returns false and logs the reason instead of throwing.
        var orphan = new GameObject("Orphan").AddComponent<CategoryItemUI>();
        orphan.Initial("无处", "/directory/game/x");
        Assert.False(orphan.Click());
        Assert.NotEmpty(LogLinesWith("has no receiver"));
    }
}
