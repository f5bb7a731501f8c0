using System.IO.Compression;
using System.Text;
using Mivra.App.Catalogue;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.App.Tests.Player;
using Mivra.App.Views;
using Mivra.Engine;
using Mivra.Platform.Web;

namespace Mivra.App.Tests.Home;

/// <summary>
/// The home page's feeds: the assembled page against the stand-in platform, and the answers the stand-in never
/// sends (a slide picture that fails, a channel error, a channel body that is not gzip, the picture of one
/// slide failing) from a scripted server.
/// </summary>
public sealed class HomeFeedsTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly StandInPlatformFixture _standIn;

    public HomeFeedsTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        PlayerPrefs.SetInt(QAManage.FirstTimeShowKey, 0);
    }

    /// <summary>
    /// Playing a slide sets the static room, so it is reset here and does not carry over into the
    /// next test.
    /// </summary>
    public override void Dispose()
    {
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
        base.Dispose();
        SceneRefs.Current = null;
    }

    /// <summary>
    /// Alternates engine frames with short real waits, because answers come over the network while
    /// the page handles them in frames. The 20 s limit is real time, and the failure message names
    /// what was awaited.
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
    /// Looks at direct children, in order; those without a RoomItemUI give null, which OfType
    /// drops.
    /// </summary>
    private static List<RoomItemUI> Cards(RectTransform parent) =>
        parent.Children.Select(c => c.gameObject.GetComponent<RoomItemUI>()).OfType<RoomItemUI>().ToList();

    [Fact]
    public async Task A_found_room_pushes_the_home_feed_below_its_card_and_clearing_brings_the_feed_back_up()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        var lookup = refs.Lookup!;
        var slides = refs.HomeContent.GetComponentInChildren<SlideStripPager>()!.transform;
        var bar = lookup.Input.transform.parent!;
        float Gap() => bar.worldRect.yMin - slides.worldRect.yMax; // y up: the space between the bar and the slides
        // The gap without a card is the baseline that clearing the lookup must restore.
        float alone = Gap();
        Assert.InRange(alone, 0, 40);

        lookup.Manage.SetInputText("5");
        lookup.Manage.InitialRoomInfo("5");
        await FramesUntil(() => lookup.ResultCard.activeInHierarchy, "the found room's card");
        Engine.Run(2);
        var card = lookup.ResultCard.transform.worldRect;
        Assert.True(slides.worldRect.yMax <= card.yMin, $"the slides ({slides.worldRect.yMax}) reach under the card ({card.yMin})");
        // A press on the slides lands in them, not on the card.
        var hits = new List<RaycastResult>();
        // The point is scaled to pixels but not flipped, so the raycast is asked with Y growing
        // upwards.
        EventSystem.current!.RaycastAll(slides.worldRect.center * refs.StartCanvas.scaleFactor, hits);
        var feed = refs.HomeContent.transform.Find("HotFeed")!;
        // Takes the first hit that belongs to the feed or to the lookup and passes over anything
        // else the ray meets. With neither hit the result is null and the assertion fails.
        var reached = hits.Select(h => h.gameObject!.transform).FirstOrDefault(t => t.IsChildOf(feed) || t.IsChildOf(lookup.Root.transform));
        Assert.True(reached != null && reached.IsChildOf(feed), "the press went to " + reached?.name);

        lookup.ClearButton.onClick.Invoke();
        Engine.Run(2);
        Assert.False(lookup.ResultCard.activeInHierarchy);
        Assert.Equal(alone, Gap(), 0.5f);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task The_assembled_home_page_fills_every_feed_from_the_stand_in()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        var home = refs.HomeView!;
        var data = _standIn.Platform.Data;
        var rolls = home.Slides.transform;
        // The && binds tighter than the ||, so the wait ends either when the page group reports
        // completion or when all three feeds do.
        await FramesUntil(() => refs.HomePages.ReloadCompleted || home.Hot.ReloadCompleted && home.Channel.ReloadCompleted && home.Slides.ReloadCompleted, "the feeds");
        // A feed counts as loaded before its pictures are in, so the tag on each child is awaited
        // separately.
        await FramesUntil(() => rolls.Children.All(c => c.gameObject.tag == "batchImgReady"), "the slide pictures");
        // Five slides are one top card and four waiting under Up.
        await FramesUntil(() => home.Slider.TopCard() != null && home.Slider.Up.childCount == 4, "the card slider's five slides");

        // The hot grid above the channel, the slides above the grid.
        var hot = Cards(home.Hot.transform);
        // The number of cards is taken from the grid; what is checked is that they show the first
        // live rooms in the platform's order. An empty grid fails at hot[0] just below.
        Assert.Equal(data.LiveRooms.Take(hot.Count).Select(r => r.Id.ToString()), hot.Select(c => c.roomId));
        Assert.True(home.Slides.transform.worldRect.yMin >= hot[0].transform.worldRect.yMax);
        Assert.True(hot[^1].transform.worldRect.yMin >= home.Channel.transform.worldRect.yMax);

        // Slides: the room each opens and its place in the strip.
        for (int i = 0; i < 5; i++)
        {
            var roll = rolls.GetChild(i).gameObject.GetComponent<RollImage>()!;
            Assert.True(roll.RoomId > 0);
            // Slides stand 540 units apart, so the five are at 0, 540, 1080, 1620 and 2160.
            Assert.Equal(i * 540f, rolls.GetChild(i).anchoredPosition.X);
            Assert.NotNull(rolls.GetChild(i).gameObject.GetComponent<RawImage>()!.texture);
        }

        // The looks channel: portrait rooms in both groups, the city in the fourth text.
        var group0 = Cards(home.Channel.CategoryTransformRoots[0]);
        Assert.All(group0, c => Assert.True(data.Room(int.Parse(c.roomId))!.IsVertical));
        Assert.Contains("/vertical/", group0[0].imgUrl);
        Assert.All(Cards(home.Channel.CategoryTransformRoots[1]), c => Assert.NotEqual("", c.roomId));
        Assert.All(home.Notices, n => Assert.False(n.gameObject.activeSelf));

        // A tap on a slide opens its room.
        var first = rolls.GetChild(0).gameObject.GetComponent<RollImage>()!;
        first.Play();
        Assert.Equal(first.RoomId, RoomInfoManage.RoomId);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_start_drops_the_time_stamped_answers_an_older_run_left_and_the_feeds_keep_one_each()
    {
        long now = Mivra.Common.Utils.ToUnixTime(DateTime.UtcNow);
        string hotUrl = Mivra.Api.HostBase.Resolve(AppSettings.Get("AppApiV1Host"), "https") + HomeFeedUrls.HotUrl;
        // 172,800 s are two days, and each entry is a minute older than the one before: entry 0 is
        // stamped now - 172,800 and entry 39 now - 175,140. The stamp is part of the address, so
        // the 40 addresses differ and none replaces another.
        for (int i = 0; i < 40; i++) // an older run's loads, two days ago, one pair each
        {
            string url = string.Format(System.Globalization.CultureInfo.InvariantCulture, hotUrl, now - 172_800 - i * 60, "k", "a");
            PlayerPrefs.SetString(CacheKeys.HtmlRet(url), "{\"error\":0,\"data\":[]}");
            PlayerPrefs.SetFloat(CacheKeys.CacheTime(url), CacheFreshness.ToStoredTime(now - 172_800 - i * 60));
        }
        // Counts the stored answers by their prefix. The matching time entries do not count, which
        // is why 40 pairs give 40 and not 80.
        List<string> CacheKeysHeld() => PreferenceStore.Current.Keys.Where(k => k.StartsWith(CacheKeys.HtmlRetPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(40, CacheKeysHeld().Count);

        var refs = AppRoot.Build(new AppStartOptions());
        // Checked before any frame has run, so the old answers must be dropped while the app is
        // being built.
        Assert.Empty(CacheKeysHeld());
        var home = refs.HomeView!;
        await FramesUntil(() => home.Hot.ReloadCompleted && home.Slides.ReloadCompleted, "the feeds");
        Engine.Run(2);
        // Both clocks are static and must be restored, or later tests would run five minutes
        // ahead. They are moved together so that the feed's time stamp and the cache's idea of age
        // agree.
        var (hotClock, cacheClock) = (MainHotUI.UnixNow, HttpHelper.UnixNow);
        try
        {
            MainHotUI.UnixNow = HttpHelper.UnixNow = () => now + 300; // a reload five minutes on: both fetched again
            refs.HomePages.Reload();
            await FramesUntil(() => refs.HomePages.ReloadCompleted, "the reload");
            Engine.Run(2);
        }
        finally
        {
            (MainHotUI.UnixNow, HttpHelper.UnixNow) = (hotClock, cacheClock);
        }

        // Two loads of two feeds would leave four answers if each new stamp merely added one; two
        // means that the newer answer replaced the older.
        Assert.Equal(2, CacheKeysHeld().Count); // the hot feed and the slides
        Assert.All(home.Notices, n => Assert.False(n.gameObject.activeSelf));
    }

    [Fact]
    public async Task The_hot_covers_source_hands_over_one_picture_per_hot_room()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        var source = new HotImageDataProvider();
        var pictures = new List<Texture>();
        // Subscribed before StartWork, so no picture can be handed over unheard.
        source.OnNewDataCome += pictures.Add;
        source.StartWork();
        await source.Work;
        // One picture per room, but at most 20, even when the platform has more live rooms.
        int rooms = Math.Min(20, _standIn.Platform.Data.LiveRooms.Count);
        await FramesUntil(() => pictures.Count == rooms, "every hot cover");
        Assert.All(pictures, p => Assert.True(p.width > 0 && p.height > 0));
        Assert.NotNull(refs.HomeView);
        Assert.Empty(Failures);
    }

    private static byte[] Gzip(string text)
    {
        var packed = new MemoryStream();
        // The gzip stream is disposed at the end of this statement, before ToArray reads the
        // buffer. Its last block and footer are written on disposal, so reading earlier would give
        // a truncated body.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(text));
        return packed.ToArray();
    }

    /// <summary>The home page with only the v1 and v2 app hosts pointed at <paramref name="server"/>.</summary>
    private HomePageBuilder.Parts HomeOn(ScriptedWebServer server)
    {
        // The /v1 and /v2 prefixes keep the two hosts apart on one server, so mapped paths begin
        // with them. Both overrides must precede Build, which makes the page that loads from them.
        AppSettings.Override("AppApiV1Host", server.Origin + "/v1");
        AppSettings.Override("AppApiV2Host", server.Origin + "/v2");
        var refs = AppRoot.Build(new AppStartOptions());
        return refs.HomeView!;
    }

    [Fact]
    public async Task Feeds_that_never_answer_time_out_into_notices_that_fetch_again_when_tapped()
    {
        await using var server = await ScriptedWebServer.StartAsync();
        var answering = new TaskCompletionSource();
        // Holds each request until the test completes answering or the client gives up. WhenAny
        // does not throw when the delay is cancelled, so the handler goes on to the abort check
        // and writes the body only to a client that is still there. Once answering is complete,
        // later requests are served at once.
        void Hang(string path, byte[] body) => server.Map(path, async context =>
        {
            if (!answering.Task.IsCompleted)
                await Task.WhenAny(answering.Task, Task.Delay(Timeout.Infinite, context.RequestAborted));
            if (!context.RequestAborted.IsCancellationRequested) await context.Response.Body.WriteAsync(body);
        });
        Hang("/v1/api/v1/getbigDataRoom", Encoding.UTF8.GetBytes("{\"error\":0,\"data\":[]}"));
        Hang("/v1/api/v1/slide/6", Encoding.UTF8.GetBytes("{\"error\":0,\"data\":[]}"));
        // The channel feed expects a gzip body, unlike the other two; plain JSON here would fail
        // for another reason than the timeout.
        Hang("/v2/live/home/custom", Gzip("{\"error\":0,\"data\":[]}"));
        var saved = HttpHelper.RequestTimeout;
        // Shortened so that hanging feeds fail within the 20 s of patience; the value is static
        // and is restored in the finally block.
        HttpHelper.RequestTimeout = TimeSpan.FromSeconds(0.5);
        try
        {
            var home = HomeOn(server);
            // The hot feed keeps its own notice apart from the Notices list, so both have to be
            // looked at.
            await FramesUntil(() => home.Hot.Notice!.gameObject.activeSelf && home.Notices.All(n => n.gameObject.activeSelf), "three notices");
            Assert.Equal(MainHotUI.FailedNotice, home.Hot.Notice!.text);
            Assert.True(home.Hot.ReloadCompleted && home.Slides.ReloadCompleted); // a failed feed has done its part
            Assert.NotEmpty(LogLinesWith("no whole answer within 0.5 s"));

            // Released before the retries, so the new requests get their answer without hanging.
            answering.SetResult();
            home.Hot.Notice.gameObject.GetComponent<Button>()!.Press();
            foreach (var notice in home.Notices) notice.Retry();
            // Checked with no frame in between: a retry has to clear the completed flags at once,
            // or the wait below would end on the old result.
            Assert.False(home.Hot.ReloadCompleted || home.Slides.ReloadCompleted); // asked again
            await FramesUntil(() => home.Hot.ReloadCompleted && home.Slides.ReloadCompleted && home.Channel.ReloadCompleted, "the feeds asked again");
            Engine.Run(2);
            Assert.False(home.Hot.Notice.gameObject.activeSelf);
            Assert.All(home.Notices, n => Assert.False(n.gameObject.activeSelf));
        }
        finally { HttpHelper.RequestTimeout = saved; }
    }

    [Fact]
    public async Task Failed_hot_and_slide_feeds_complete_the_reload_with_their_notices_so_the_pull_listens_again()
    {
        await using var server = await ScriptedWebServer.StartAsync();
        // Both feeds of the pull group answer 500, while the channel gets a valid empty list and
        // so plays no part in the failure.
        server.MapText("/v1/api/v1/getbigDataRoom", "down", status: 500);
        server.MapText("/v1/api/v1/slide/6", "down", status: 500);
        server.MapBytes("/v2/live/home/custom", Gzip("{\"error\":0,\"data\":[]}"));
        AppSettings.Override("AppApiV1Host", server.Origin + "/v1");
        AppSettings.Override("AppApiV2Host", server.Origin + "/v2");
        var refs = AppRoot.Build(new AppStartOptions());
        var home = refs.HomeView!;
        var slidesNotice = home.Notices.Single(n => n.Feed == home.Slides);
        bool Failed() => home.Hot.Notice!.gameObject.activeSelf && slidesNotice.gameObject.activeSelf;

        // The home button's reload: the indicator goes once both feeds have said they failed.
        refs.HomePages.Reload();
        // The indicator has to be up as soon as Reload returns, before any frame.
        Assert.True(ProgressIndicatorManage.Instance!.IsShown);
        await FramesUntil(() => Failed() && refs.HomePages.ReloadCompleted, "both notices and the group's end");
        await FramesUntil(() => !ProgressIndicatorManage.Instance.IsShown, "the indicator to hide");

        // A pull while both still fail: the trigger listens again, the notices are back, nothing was tapped.
        var trigger = home.Hot.gameObject.GetComponentInParent<ScrolRectLoadTrigger>()!;
        // The notices are already showing from the first failure, so they cannot prove that the
        // pull did anything; a rising hit count does.
        int hits = server.Hits("/v1/api/v1/getbigDataRoom");
        // Imitates a pull without a pointer: the content is displaced by 150, the scroll event
        // lets the trigger notice it, and EndDrag lets go. The trigger stops listening at once and
        // must listen again although both feeds fail.
        trigger.rect!.content!.anchoredPosition = new System.Numerics.Vector2(0, -150);
        trigger.rect.onValueChanged.Invoke(System.Numerics.Vector2.Zero);
        trigger.EndDrag();
        Assert.False(trigger.Listening);
        await FramesUntil(() => trigger.Listening, "the pull trigger to listen again");
        Assert.True(Failed());
        Assert.True(server.Hits("/v1/api/v1/getbigDataRoom") > hits);
    }

    [Fact]
    public async Task Slides_where_the_third_picture_fails_keep_that_child_as_it_was()
    {
        await using var server = await ScriptedWebServer.StartAsync();
        var cdn = _standIn.Platform.Settings["ImageCdnHost"];
        var ids = _standIn.Platform.Data.LiveRooms.Take(5).Select(r => r.Id).ToList();
        var items = ids.Select((id, i) => $"{{\"id\":{id},\"pic_url\":\"{(i == 2 ? cdn + "/slide/0.jpg" : cdn + "/slide/" + id + ".jpg")}\",\"room\":{{\"room_name\":\"r{i}\"}}}}");
        server.MapText("/v1/api/v1/slide/6", "{\"error\":0,\"data\":[" + string.Join(",", items) + "]}");
        var home = HomeOn(server);
        var rolls = home.Slides.transform;
        // Set before the first frame, so if the position is still (7, 3) at the end, the fill did
        // not touch this child.
        rolls.GetChild(2).anchoredPosition = new System.Numerics.Vector2(7, 3); // a place no fill would choose
        await FramesUntil(() => new[] { 0, 1, 3, 4 }.All(i => rolls.GetChild(i).gameObject.tag == "batchImgReady"), "four pictures");
        Engine.Run(5);

        // Each picture keeps the place of its index, so the failed one leaves a hole: index 3 is
        // at 3 × 540 = 1620 and does not move up to 1080.
        Assert.Equal(new[] { 0f, 540f, 1620f, 2160f }, new[] { 0, 1, 3, 4 }.Select(i => rolls.GetChild(i).anchoredPosition.X));
        Assert.Equal(new System.Numerics.Vector2(7, 3), rolls.GetChild(2).anchoredPosition);
        Assert.Null(rolls.GetChild(2).gameObject.GetComponent<RawImage>()!.texture);
        Assert.Equal(0, rolls.GetChild(2).gameObject.GetComponent<RollImage>()!.RoomId);
        // Texts stay with their own index too; the failure does not shift later slides by one.
        Assert.Equal("r3", rolls.GetChild(3).gameObject.GetComponent<RollImage>()!.RoomName);
        Assert.True(home.Slides.ReloadCompleted);
    }

    /// <summary>
    /// Each row fails at a different stage. Error 1 is a readable answer that hides the channel;
    /// plain JSON fails at unpacking; the cut-off JSON unpacks but cannot be parsed. The last two
    /// leave the channel on the page, and the separate log lines tell the stages apart.
    /// </summary>
    public static TheoryData<string, byte[], bool, string> ChannelAnswers => new()
    {
        // what, body, page still shown, log line
        { "error 1", Gzip("{\"error\":1,\"data\":[]}"), false, MainYanZhiUI.ErrorLogLine },
        { "not gzip", Encoding.UTF8.GetBytes("{\"error\":0,\"data\":[]}"), true, "the looks channel was not loaded" },
        { "broken JSON", Gzip("{\"error\":0,\"data\":[{\"list\":"), true, "the looks channel's answer was not used" },
    };

    [Theory]
    [MemberData(nameof(ChannelAnswers))]
    public async Task Channel_answers_that_cannot_be_shown(string what, byte[] body, bool shown, string logLine)
    {
        await using var server = await ScriptedWebServer.StartAsync();
        // Filled in by the server's handler and read after the channel's routine has ended, when
        // the request has been made.
        string encoding = "", language = "";
        server.Map("/v2/live/home/custom", async context =>
        {
            encoding = context.Request.Headers.AcceptEncoding.ToString();
            language = context.Request.Headers.AcceptLanguage.ToString();
            await context.Response.Body.WriteAsync(body);
        });
        var home = HomeOn(server);
        await FramesUntil(() => home.Channel.ReloadCompleted, "the channel's routine to end (" + what + ")");
        Engine.Run(2);

        Assert.Equal(shown, home.Channel.gameObject.activeSelf);
        Assert.NotEmpty(LogLinesWith(logLine));
        // Entry 1 is the channel's notice. Its effective visibility is checked, so when the
        // channel is hidden by error 1, no notice may be seen either.
        Assert.Equal(shown, home.Notices[1].gameObject.activeInHierarchy);
        // None of the unusable answers may leave half-filled cards behind: the first group's room
        // ids are still empty.
        Assert.All(Cards(home.Channel.CategoryTransformRoots[0]), c => Assert.Equal("", c.roomId));
        Assert.Equal("gzip,deflate,br", encoding);
        Assert.StartsWith("zh-CN", language);
    }
}
