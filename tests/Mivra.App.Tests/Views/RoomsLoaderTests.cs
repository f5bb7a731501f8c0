/*
 * Loads room lists from a scripted server and checks which cards are placed, shown and reported.
 * Second-level lists ask the open API once per window by offset and limit, while first-level lists
 * take their windows from one directory answer. A test starts a load through the scroll list or
 * the loader, steps frames with FramesUntil until the fixture has counted the expected reports,
 * and then inspects the cards. Each test gets its own server, so hit counts start from zero.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

/// <summary>A room list's windows against a scripted server: second-level (open API) and first-level (web directory) lists, short and bad answers.</summary>
public sealed class RoomsLoaderTests : AppTest, IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests never see it null.
    /// </summary>
    private ScriptedWebServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedWebServer.StartAsync();
        // Both hosts lead to the same server; the paths alone tell an open-API request from a
        // directory one.
        AppSettings.Override("OpenApiHost", _server.Origin);
        AppSettings.Override("WebHost", _server.Origin);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Engine.Frame(1 / 60f);
            // Lets the server and the HTTP client work between frames, which themselves run
            // without waiting.
            await Task.Delay(2);
        }
    }

    /// <summary>Open-API windows of a list of <paramref name="total"/> rooms, answered by offset and limit.</summary>
    private void ServeOpenList(string path, int total) => _server.Map(path, async context =>
    {
        int offset = int.Parse(context.Request.Query["offset"]!, CultureInfo.InvariantCulture);
        int limit = int.Parse(context.Request.Query["limit"]!, CultureInfo.InvariantCulture);
        // For 33 rooms, offset 0 gives 28, offset 28 gives min(28, 5) = 5, and offset 56 gives
        // -23, raised to 0.
        int n = Math.Max(0, Math.Min(limit, total - offset));
        context.Response.ContentType = "application/json";
        // Numbers follow the offset, so the card at index i always carries room i + 1, whichever
        // window brought it.
        await context.Response.WriteAsync(ListFixture.OpenRooms(offset + 1, n));
    });

    [Fact]
    public async Task A_second_level_list_whose_last_window_came_back_short_asks_no_more()
    {
        ServeOpenList("/api/RoomApi/live/7", 33);
        var list = new ListFixture(Engine, CateIdTypeEnum.Normal, 7);
        list.List.LoadFirstWindow();
        await FramesUntil(() => list.AllLoaded == 1, "window 0");
        Assert.Equal(Enumerable.Range(0, 28).Select(i => (i, 28)), list.Placed);
        // Eight cards are shown at once, the others wait for the scroll list.
        Assert.Equal(1, list.Card(7).GetComponent<CanvasGroup>()!.alpha);

        list.Loader.LoadCateRooms(28, 28);
        await FramesUntil(() => list.AllLoaded == 2, "window 1");
        Assert.Equal(33, list.Count);
        // The total counts the rooms known so far: 28 during window 0, and 28 + 5 = 33 now.
        Assert.Equal((32, 33), list.Placed[^1]);
        Assert.Equal("room 33", list.Card(32).roomName);

        // Window 1 brought 5 rooms of the 28 asked for, so the list is known to have ended and
        // this call must not reach the server.
        list.Loader.LoadCateRooms(56, 28);
        Engine.Run(3);
        Assert.Equal(3, list.AllLoaded); // still reported, so a waiting pull-to-refresh ends
        Assert.Equal(2, _server.Hits("/api/RoomApi/live/7"));
        // Container: 17 rows of 265 plus the top gap.
        Assert.Equal(10 + 17 * 265, list.Loader.transform.rect.height);
    }

    [Fact]
    public async Task A_first_level_list_of_50_rooms_places_them_window_by_window_from_one_answer()
    {
        _server.MapText("/gapi/rkc/directory/1_3/1", ListFixture.DirectoryRooms(50));
        var list = new ListFixture(Engine, CateIdTypeEnum.Mix, 3);
        // The cache's stored times are floats of 128-second steps: a test that crossed a step would find its
        // one-minute answer stale and ask again. The clock stands still here.
        long now = HttpHelper.UnixNow();
        HttpHelper.UnixNow = () => now;
        try
        {
            list.Loader.LoadCateRooms(0, 28);
            list.Loader.LoadCateRooms(28, 28); // asked while window 0 is still being placed: it waits its turn
            // Starts past the 50th room, so it places nothing, yet it must still report for the
            // wait below to reach three.
            list.Loader.LoadCateRooms(56, 28);
            await FramesUntil(() => list.AllLoaded == 3, "three windows");
        }
        finally
        {
            // The clock is static and would otherwise stay frozen for later tests.
            HttpHelper.UnixNow = HttpHelper.DefaultUnixNow;
        }

        // The total is 50 from the first card on, because one answer holds the whole directory; an
        // open-API list learns its total window by window.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (i, 50)), list.Placed);
        Assert.Equal(Enumerable.Range(1, 50).Select(i => i.ToString(CultureInfo.InvariantCulture)), Enumerable.Range(0, 50).Select(i => list.Card(i).roomId));
        Assert.Equal(1, _server.Hits("/gapi/rkc/directory/1_3/1")); // the fresh cached answer served windows 1 and 2
        Assert.Equal(10 + 25 * 265, list.Loader.transform.rect.height);
    }

    [Fact]
    public async Task An_empty_first_window_keeps_the_list_its_visible_height_and_still_reports_loaded()
    {
        ServeOpenList("/api/RoomApi/live/8", 0);
        var list = new ListFixture(Engine, CateIdTypeEnum.Normal, 8);
        list.List.LoadFirstWindow();
        await FramesUntil(() => list.AllLoaded == 1, "window 0");
        Assert.Equal(0, list.Count);
        // With no rows only the top gap of 10 is left, so the visible height decides.
        Assert.Equal(MathF.Max(10, list.Loader.InScreenH), list.Loader.transform.rect.height);
        // Pins the height to a number, as the line above compares two values that both come from
        // the loader.
        Assert.Equal(960, list.Loader.InScreenH);
    }

    [Fact]
    public async Task LoadCate_shows_the_first_rooms_at_once_and_reports_once()
    {
        ServeOpenList("/api/RoomApi/live/9", 5);
        var list = new ListFixture(Engine);
        int reloads = 0;
        list.Loader.Reload += () => reloads++;
        list.Loader.LoadCate(9);
        // Waits for any report, not for exactly one: a double report then fails at the count below
        // instead of running into the timeout.
        await FramesUntil(() => list.AllLoaded > 0, "the rooms");
        // Leaves time for a second, unwanted report to arrive before the counts are checked.
        Engine.Run(5);
        Assert.Equal(1, reloads);
        Assert.Equal(1, list.AllLoaded);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (i, 5)), list.Placed);
    }

    [Fact]
    public async Task Cards_placed_below_the_screen_stay_hidden_when_the_pool_has_run_out()
    {
        ServeOpenList("/api/RoomApi/live/12", 84);
        var list = new ListFixture(Engine, CateIdTypeEnum.Normal, 12, poolSize: 4); // most cards are made afresh
        list.List.LoadFirstWindow();
        await FramesUntil(() => list.AllLoaded == 1, "window 0");
        // These 28 cards lie below the screen and far exceed the pool of four, so new cards must
        // come out hidden too.
        list.Loader.LoadCateRooms(28, 28);
        await FramesUntil(() => list.AllLoaded == 2, "window 1");
        Engine.Run(2);

        int cols = list.Loader.Columns, first = cols * list.List.screenStartRowIndex;
        // The end row is inclusive, hence the + 1. Two columns with rows 0 to 3 on screen give
        // cards 0 to 7; the count caps a last row that is not full.
        int end = Math.Min(list.Count, cols * (list.List.screenEndRowIndex + 1));
        var shown = Enumerable.Range(0, list.Count).Where(i => CardVisibility.Get(list.Card(i).gameObject) > 0);
        Assert.Equal(Enumerable.Range(first, end - first), shown);
    }

    [Fact]
    public async Task Scrolled_to_the_end_of_a_long_list_and_back_it_loads_every_window_and_shows_only_the_rows_on_screen()
    {
        ServeOpenList("/api/RoomApi/live/13", 300);
        var list = new ListFixture(Engine, CateIdTypeEnum.Normal, 13, poolSize: 4);
        list.List.LoadFirstWindow();
        await FramesUntil(() => list.AllLoaded == 1, "window 0");
        var rect = list.List.rect!;
        var deadline = DateTime.UtcNow + Patience;
        int loaded = list.Count;
        // Position 1 is the top and 0 the bottom. Each window makes the content taller, so
        // touching the bottom once is not the end: all 300 cards must be placed and the loader
        // idle as well.
        while (list.Count < 300 || list.Loader.Busy || rect.verticalNormalizedPosition > 0)
        {
            // The patience is for each window, not for all eleven: a loaded machine takes longer over the whole list.
            if (list.Count > loaded) (loaded, deadline) = (list.Count, DateTime.UtcNow + Patience);
            Assert.True(DateTime.UtcNow < deadline, $"stuck at {list.Count} cards, rows {list.List.screenStartRowIndex}-{list.List.screenEndRowIndex}, y {list.Loader.transform.anchoredPosition.Y}, p {rect.verticalNormalizedPosition}, h {list.Loader.transform.rect.height}");
            rect.verticalNormalizedPosition = MathF.Max(0, rect.verticalNormalizedPosition - 0.02f);
            Engine.Frame(1 / 60f);
            await Task.Delay(1);
        }
        Engine.Run(3);

        void OnlyTheRowsOnScreen(string where)
        {
            var viewport = (rect.viewport ?? rect.transform).worldRect;
            // A row whose cell has just left the screen may stay shown while its gap is in view.
            var near = new Rect(viewport.x, viewport.y - 12, viewport.width, viewport.height + 24);
            var shown = Enumerable.Range(0, list.Count).Where(i => CardVisibility.Get(list.Card(i).gameObject) > 0).ToList();
            // Assert.All passes on an empty list, so a page with everything hidden has to be
            // caught here.
            Assert.NotEmpty(shown);
            Assert.All(shown, i => Assert.True(list.Card(i).transform.worldRect.Overlaps(near), $"{where}: card {i} is shown off screen"));
            // The opposite direction uses the exact viewport: the wider margin excuses a card that
            // is shown too long, never one that is missing.
            var onScreen = Enumerable.Range(0, list.Count).Where(i => list.Card(i).transform.worldRect.Overlaps(viewport)).ToList();
            Assert.All(onScreen, i => Assert.True(shown.Contains(i), $"{where}: card {i} is on screen but hidden"));
        }
        OnlyTheRowsOnScreen("at the end");
        // Card 299 is the last of the 300, so seeing it proves the end was really reached.
        Assert.Contains(299, Enumerable.Range(0, list.Count).Where(i => CardVisibility.Get(list.Card(i).gameObject) > 0));

        // Steps of 0.05 need about twenty frames; the limit of 200 turns a list that never gets
        // back to the top into a failed check instead of an endless loop.
        for (int f = 0; f < 200 && rect.verticalNormalizedPosition < 1; f++)
        {
            rect.verticalNormalizedPosition = MathF.Min(1, rect.verticalNormalizedPosition + 0.05f);
            Engine.Frame(1 / 60f);
        }
        Engine.Run(3);
        OnlyTheRowsOnScreen("back at the top");
    }

    [Theory]
    [InlineData("{\"error\":0}")]                // no data
    [InlineData("{\"error\":0,\"data\":{\"rl\"")] // cut short
    [InlineData("<html>busy</html>")]
    [InlineData("refused")]
    public async Task A_bad_or_missing_answer_places_nothing_and_tells_the_user(string answer)
    {
        // The three scripted answers arrive but cannot be used, while this case never gets a
        // connection; all four must end in the same notice.
        if (answer == "refused") AppSettings.Override("WebHost", "http://127.0.0.1:1");
        else _server.MapText("/gapi/rkc/directory/1_4/1", answer);
        var list = new ListFixture(Engine, CateIdTypeEnum.Mix, 4);
        int failed = 0;
        list.Loader.LoadFailed += _ => failed++;
        list.List.LoadFirstWindow();
        await FramesUntil(() => failed == 1, "the failure");
        Engine.Run(3);
        Assert.Equal(0, list.Count);
        Assert.Equal(RoomsLoader.LoadFailedNotice, Toasts.Last?.Text);
        Assert.False(list.Loader.Busy);
        Assert.DoesNotContain(0, list.List.initialedWIndow); // asked again when the screen comes back to it
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_reload_drops_the_answer_of_the_load_it_replaced()
    {
        var release = new TaskCompletionSource();
        // Continuations run asynchronously so that the test does not resume inside the server's
        // handler when it sets the result.
        var served = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Map("/api/RoomApi/live/10", async context =>
        {
            await release.Task;
            await context.Response.WriteAsync(ListFixture.OpenRooms(1, 28));
            await context.Response.CompleteAsync();
            served.SetResult();
        });
        ServeOpenList("/api/RoomApi/live/11", 3);
        var list = new ListFixture(Engine, CateIdTypeEnum.Normal, 10);
        list.List.LoadFirstWindow();
        // Gives the load of list 10 frames to get under way before it is replaced.
        Engine.Run(2);
        // The order matters: the old load is dropped first, then the category changes, and only
        // then is the first window asked for again.
        list.Loader.BackAllToPool();
        list.Loader.CateId = 11;
        list.List.LoadFirstWindow();
        // The answer for list 10 is still held back, so this one report can only come from list
        // 11.
        await FramesUntil(() => list.AllLoaded == 1, "the new list");
        release.SetResult();
        await served.Task.WaitAsync(Patience);
        // The old answer is on its way to the list: frames while it is read and handed to the main thread.
        for (int i = 0; i < 40; i++)
        {
            Engine.Frame(1 / 60f);
            await Task.Delay(5);
        }
        // Both lists number their rooms from 1, so the names alone could not tell them apart; the
        // count does, as the old answer holds 28 rooms.
        Assert.Equal(3, list.Count);
        Assert.Equal(["room 1", "room 2", "room 3"], Enumerable.Range(0, 3).Select(i => list.Card(i).roomName));
    }

    [Fact]
    public async Task A_list_made_wider_lays_out_more_columns_and_shows_the_rows_on_screen()
    {
        _server.MapText("/gapi/rkc/directory/1_5/1", ListFixture.DirectoryRooms(50));
        var list = new ListFixture(Engine, CateIdTypeEnum.Mix, 5);
        list.Root.GetComponent<Canvas>()!.scaleMode = CanvasScaleMode.Expand; // as the browsing scene's canvas
        list.List.LoadFirstWindow();
        await FramesUntil(() => list.AllLoaded == 1, "window 0");
        Engine.Run(2);
        Assert.Equal(2, list.Loader.Columns);

        Screen.SetSize(1920, 1080); // full screen
        // Applies the new screen size to the canvases before the frames in which the list lays
        // itself out again.
        Canvas.RefreshAll();
        Engine.Run(3);
        int columns = list.Loader.Columns;
        Assert.True(columns > 2, $"{columns} columns at {list.Loader.transform.rect.width} units");
        // The cast drops a partly visible row: 960 / 265 gives 3 full rows. The loop is also
        // capped at 28, the cards window 0 placed.
        int rowsOnScreen = (int)(list.Loader.InScreenH / 265);
        for (int i = 0; i < Math.Min(28, columns * rowsOnScreen); i++)
            Assert.Equal(1, CardVisibility.Get(list.Card(i).gameObject));
        Assert.Equal(list.Card(columns).transform.position.X, list.Card(0).transform.position.X, 0.5f); // next row, same column
    }
}
