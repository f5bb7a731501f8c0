/*
 * Runs the home page's hot grid frame by frame on the headless engine, with answers served over
 * loopback by the fixture's platform or by a scripted one-room server. Build assembles the grid
 * and activates it, and FramesUntil then steps frames until the grid reports the state a test
 * waits for. Settings must be overridden before Build, because the first load follows from
 * activation and no test asks for it. The clocks are static, so tests that replace them put the
 * old ones back in a finally block.
 */
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.App.Tests.Player;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

/// <summary>The home page's hot grid against the stand-in over loopback.</summary>
public sealed class HotGridTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    /// <summary>
    /// Real time, allowed to each wait and not to a whole test: the thousand reloads below each get
    /// their own fifteen seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly StandInPlatformFixture _standIn;

    /// <summary>
    /// xUnit makes a new instance for each test, so these settings are laid down again before every
    /// test body; a test that needs another host or token overrides on top of them.
    /// </summary>
    public HotGridTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
    }

    private (MainHotUI Hot, MainPageManage Group) Build(int cards)
    {
        var root = new GameObject("Root");
        // Kept inactive until the canvas, the group and the cards are all in place, so activating
        // it below sets a complete grid going.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var group = root.AddComponent<MainPageManage>();
        var area = new GameObject("HotFeed", root.transform);
        area.transform.Stretch();
        var hot = HotGridBuilder.Build(area, group, cards);
        root.SetActive(true);
        return (hot, group);
    }

    private async Task FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Engine.Frame(1 / 60f);
            // A frame runs synchronously, so this pause gives the loopback request real time to
            // finish between frames.
            await Task.Delay(2);
        }
    }

    [Fact]
    public async Task Twelve_prepared_cards_take_the_first_twelve_of_twenty_hot_rooms()
    {
        var (hot, _) = Build(12);
        await FramesUntil(() => hot.ReloadCompleted, "the hot feed");
        // The fixture's own room list is the expected order, so a grid that sorted or skipped
        // rooms would fail here.
        var expected = _standIn.Platform.Data.LiveRooms.Take(12).Select(r => r.Id.ToString()).ToList();
        var cards = Enumerable.Range(0, 12).Select(i => hot.transform.GetChild(i).gameObject.GetComponent<RoomItemUI>()!).ToList();
        Assert.Equal(expected, cards.Select(c => c.roomId));
        Assert.All(cards, c => Assert.Equal(1, CardVisibility.Get(c.gameObject)));
        Assert.Equal(_standIn.Platform.Data.LiveRooms[0].Title, cards[0].roomName);
    }

    /// <summary>A scripted v1 host whose hot feed answers one room; the feed is pointed at it.</summary>
    private static async Task<Catalogue.ScriptedWebServer> OneRoomFeed()
    {
        // The caller owns the server and disposes it with await using. It must call this before
        // Build, or the first load would go to the fixture's platform.
        var server = await Catalogue.ScriptedWebServer.StartAsync();
        server.MapText("/api/v1/getbigDataRoom",
            "{\"error\":0,\"data\":[{\"nickname\":\"n\",\"online\":\"12345\",\"room_src\":\"\",\"room_id\":\"7\",\"room_name\":\"r\"}]}");
        AppSettings.Override("AppApiV1Host", server.Origin);
        return server;
    }

    [Fact]
    public async Task Two_reloads_in_one_second_use_the_first_answer()
    {
        await using var server = await OneRoomFeed();
        var clock = MainHotUI.UnixNow;
        try
        {
            // A clock that stands still puts the first load and the reload in the same second,
            // however long the frames really take.
            MainHotUI.UnixNow = () => 1_800_000_000;
            var (hot, _) = Build(4);
            await FramesUntil(() => hot.ReloadCompleted, "the first answer");
            Engine.Run(2); // the answer is stored on a fixed step
            hot.Reload();
            await FramesUntil(() => hot.ReloadCompleted, "the reload");
            Assert.Equal(1, server.Hits("/api/v1/getbigDataRoom"));
            // The scripted audience of 12345 is 1.2345 ten-thousands, shown with one decimal as
            // 1.2万.
            Assert.Equal("1.2万", hot.transform.GetChild(0).gameObject.GetComponentsInChildren<Text>().Select(t => t.text).First(t => t.EndsWith('万')));
        }
        finally
        {
            MainHotUI.UnixNow = clock;
        }
    }

    [Fact]
    public async Task A_thousand_reloads_over_hours_keep_one_cached_answer_for_the_feed()
    {
        await using var server = await OneRoomFeed();
        var (hotClock, cacheClock) = (MainHotUI.UnixNow, HttpHelper.UnixNow);
        long now = 1_800_000_000;
        try
        {
            // Both clocks read the same captured variable, so raising now in the loop ages the
            // grid and the HTTP cache together.
            MainHotUI.UnixNow = HttpHelper.UnixNow = () => now;
            var (hot, _) = Build(4);
            await FramesUntil(() => hot.ReloadCompleted, "the first answer");
            Engine.Run(2); // the answer is stored on a fixed step
            var store = PreferenceStore.Current;
            // Baselines taken after one stored answer: a later answer stored under a new key would
            // raise the key count, and one appended to the old would raise the body length.
            int keys = store.Keys.Count;
            int bodyLength = store.Keys.Where(k => k.StartsWith(CacheKeys.HtmlRetPrefix, StringComparison.Ordinal)).Sum(k => store.GetString(k).Length);
            Assert.True(bodyLength > 0);
            // Saves first, so the length measured is that of the store as it is now and not of an
            // earlier save.
            long FileLength() { Assert.True(store.Save()); return new FileInfo(store.FilePath!).Length; }
            long fileLength = FileLength();

            for (int i = 0; i < 1000; i++)
            {
                now += 29; // eight hours in all: the answer goes stale every few reloads and is fetched again
                hot.Reload();
                await FramesUntil(() => hot.ReloadCompleted, "reload " + i);
            }
            Engine.Run(2);

            // Without this the size checks below would also pass if the first answer had simply
            // been reused throughout.
            Assert.True(server.Hits("/api/v1/getbigDataRoom") > 100, "the feed was fetched again");
            Assert.Equal(keys, store.Keys.Count);
            Assert.Equal(bodyLength, store.Keys.Where(k => k.StartsWith(CacheKeys.HtmlRetPrefix, StringComparison.Ordinal)).Sum(k => store.GetString(k).Length));
            Assert.InRange(FileLength(), fileLength - 64, fileLength + 64); // only the stored time's digits may differ
            Assert.False(hot.Notice!.gameObject.activeSelf);
        }
        finally
        {
            (MainHotUI.UnixNow, HttpHelper.UnixNow) = (hotClock, cacheClock);
        }
    }

    [Theory]
    [InlineData("HotFeedToken", "80000001_11_0000000000000000_1_00000000")]
    [InlineData("AppApiV1Host", "http://127.0.0.1:1/appv1")]
    public async Task A_refused_feed_shows_a_notice_that_retries_when_tapped(string setting, string value)
    {
        // Set after the constructor's settings and before Build, so the very first load is the one
        // that fails: once through the token, once through a loopback port where no connection is
        // expected to succeed.
        AppSettings.Override(setting, value);
        var (hot, _) = Build(4);
        await FramesUntil(() => hot.Notice!.gameObject.activeSelf, "the notice");
        Assert.Equal(MainHotUI.FailedNotice, hot.Notice!.text);
        Assert.True(hot.ReloadCompleted); // the failure is this reload's end

        // The good value has to be back before the button is pressed, or the retry would fail like
        // the first load.
        AppSettings.Override(setting, _standIn.Platform.Settings[setting]);
        hot.Notice.gameObject.GetComponent<Button>()!.Press();
        await FramesUntil(() => hot.ReloadCompleted, "the retried feed");
        Assert.False(hot.Notice.gameObject.activeSelf);
    }
}
