/*
 * Drives cover downloading from both ends: a scripted local server supplies good, broken, slow and
 * oversized pictures, and the tests check what a callback, a room card or the cache folder ends up
 * with. InitializeAsync readies the server and one real JPEG before a test runs. Completions are
 * delivered inside engine frames, so a test has to pump Engine.Frame, often alternating with a
 * short delay, before it looks at a result. Texture.LiveCount is compared across a step to show
 * that a failed or late picture leaves no texture behind.
 */
using Microsoft.AspNetCore.Http;
using Mivra.App.Images;
using Mivra.App.Tests.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Images;

/// <summary>The download service against a scripted server (real covers from the stand-in's renderer bytes, and bad answers), and the cache folder's pruning.</summary>
public sealed class ImageDownLoadTests : AppTest, IAsyncLifetime
{
    /// <summary>
    /// Bounds both the wait for the download tasks and the frame loop after it, so a lost
    /// completion fails an assertion instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private ScriptedWebServer _server = null!;
    private byte[] _jpeg = [];

    public async Task InitializeAsync()
    {
        _server = await ScriptedWebServer.StartAsync();
        await using var standIn = await Mivra.Platform.StandInPlatform.StartAsync(new Mivra.Platform.StandInOptions { StartDanmaku = false });
        using var http = new HttpClient();
        _jpeg = await http.GetByteArrayAsync(standIn.Settings["ImageCdnHost"] + "/cover/5.jpg");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Starts all calls before awaiting any, so they overlap. Results stand in order of completion,
    /// not of call, and the list needs no lock as long as callbacks run on the thread that pumps
    /// the frames. On a timeout in the loop the short list is returned and the caller's count check
    /// fails.
    /// </summary>
    private async Task<List<(bool Ok, Texture? Texture)>> Fetch(string path, int calls = 1)
    {
        var results = new List<(bool, Texture?)>();
        var tasks = Enumerable.Range(0, calls).Select(_ => ImageDownLoad.Fetch(_server.Url(path), (ok, t) => results.Add((ok, t)))).ToList();
        await Task.WhenAll(tasks).WaitAsync(Patience);
        // Completions run on the main thread, in the frames after the work is done: as many frames as they take.
        var deadline = DateTime.UtcNow + Patience;
        Engine.Frame(1 / 60f);
        while (results.Count < calls && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
            Engine.Frame(1 / 60f);
        }
        return results;
    }

    /// <summary>A PNG signature and header claiming <paramref name="w"/> x <paramref name="h"/> pixels, and nothing else.</summary>
    private static byte[] PngHeader(int w, int h)
    {
        // Signature, then an IHDR chunk: body length 13, kind, width and height. PNG numbers are
        // big-endian, hence the Reverse on a little-endian machine. The tail is depth 8, colour
        // type 6, three zero method bytes and four zero bytes in the CRC's place, 33 bytes in all.
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(BitConverter.GetBytes(w).Reverse());
        b.AddRange(BitConverter.GetBytes(h).Reverse());
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    [Fact]
    public async Task A_cover_arrives_decoded_on_the_main_thread_and_two_calls_get_two_answers()
    {
        _server.MapBytes("/c.jpg", _jpeg, "image/jpeg");
        var results = await Fetch("/c.jpg", calls: 2);
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.True(r.Ok));
        Assert.All(results, r => Assert.Equal((320, 180), (r.Texture!.width, r.Texture.height)));
        // Each caller owns its answer: with one shared texture, the first card to dispose it would
        // blank the other.
        Assert.NotSame(results[0].Texture, results[1].Texture);
        // A second call made after the first one's bytes came is decoded from the cover cache without a request.
        Assert.InRange(_server.Hits("/c.jpg"), 1, 2);
        foreach (var r in results) r.Texture!.Dispose();
    }

    /// <summary>
    /// Four ways to fail, one outcome: a single (false, null) answer, one log line and no texture
    /// left alive. The header-only picture claims 5472 x 3648, about 20 million pixels, in 33
    /// bytes, so it has to be turned down without real pixel data.
    /// </summary>
    [Theory]
    [InlineData("404 html")]
    [InlineData("truncated")]
    [InlineData("20 megapixels")]
    [InlineData("refused")]
    public async Task A_bad_cover_answers_false_and_the_card_keeps_its_default_picture(string kind)
    {
        string url = _server.Url("/bad.jpg");
        switch (kind)
        {
            case "404 html": _server.MapBytes("/bad.jpg", "<html>not here</html>"u8.ToArray(), "text/html", 404); break;
            case "truncated": _server.MapBytes("/bad.jpg", _jpeg[..(_jpeg.Length / 3)], "image/jpeg"); break;
            case "20 megapixels": _server.MapBytes("/bad.jpg", PngHeader(5472, 3648), "image/png"); break;
            // Nothing is expected to listen on port 1 of the loopback address, so this fails at
            // the connection and never reaches the scripted server.
            case "refused": url = "http://127.0.0.1:1/bad.jpg"; break;
        }
        int before = Texture.LiveCount;
        var results = new List<(bool, Texture?)>();
        await ImageDownLoad.Fetch(url, (ok, t) => results.Add((ok, t))).WaitAsync(Patience);
        Engine.Frame(1 / 60f);
        Assert.Equal([(false, null)], results);
        Assert.Equal(before, Texture.LiveCount);
        Assert.Single(LogLinesWith("was not loaded"));

        // On a card: the default stays and the window's batch does not wait for it.
        new GameObject("Services").AddComponent<ImageDownLoad>();
        var card = RoomCardBuilder.Build(null).GetComponent<RoomItemUI>()!;
        card.Initial(url, "5", ["1", "s", "t"]);
        card.InitialImage(true);
        // The tag leaves WaitingTag once the load has ended either way, which is what lets a batch
        // go on. The loop is capped at 300 rounds, at least 1.5 s of delays.
        for (int i = 0; i < 300 && card.imgManage!.gameObject.tag == ImageItemManage.WaitingTag; i++) { Engine.Frame(1 / 60f); await Task.Delay(5); }
        Assert.Equal(ImageItemManage.FailedTag, card.imgManage!.gameObject.tag);
        Assert.Null(card.imgManage.Img!.texture);
        Assert.Equal(card.imgManage.PlaceholderColor, card.imgManage.Img.color);
    }

    [Fact]
    public async Task A_card_refilled_with_another_room_never_shows_the_earlier_rooms_late_cover()
    {
        var release = new TaskCompletionSource();
        // Holds the old room's reply until the test releases it, which fixes the order: the new
        // cover is in place before the old one arrives.
        _server.Map("/old.jpg", async context => { await release.Task; await context.Response.Body.WriteAsync(_jpeg); });
        _server.MapBytes("/new.png", PngOf(4, 4), "image/png");
        new GameObject("Services").AddComponent<ImageDownLoad>();
        var card = RoomCardBuilder.Build(null).GetComponent<RoomItemUI>()!;

        card.Initial(_server.Url("/old.jpg"), "1", ["1", "old streamer", "old room"]);
        card.InitialImage(true);
        card.BackToPool(null);
        card.Initial(_server.Url("/new.png"), "2", ["2", "new streamer", "new room"]);
        card.InitialImage(true);
        for (int i = 0; i < 300 && card.imgManage!.OwnTexture == null; i++) { Engine.Frame(1 / 60f); await Task.Delay(5); }
        // Counted while the old reply is still held, so a late texture that stayed alive would
        // raise the number.
        int live = Texture.LiveCount;
        release.SetResult();
        // The old download has to finish before the checks below mean anything; InFlight falling
        // to zero shows that it did.
        for (int i = 0; i < 100 && ImageDownLoad.InFlight > 0; i++) { Engine.Frame(1 / 60f); await Task.Delay(5); }

        // Size tells the pictures apart: the new cover is 4 x 4, the old one 320 x 180.
        Assert.Equal((4, 4), (card.imgManage!.OwnTexture!.width, card.imgManage.OwnTexture.height));
        Assert.Equal("new room", card.roomName);
        Assert.Equal(live, Texture.LiveCount); // the late picture was dropped, not kept
    }

    [Fact]
    public async Task A_huge_cover_of_few_bytes_reaches_a_card_and_the_watching_cover_at_the_width_they_show()
    {
        // 4096 x 4096 of one colour: tens of kilobytes on the wire, 64 MB as pixels.
        _server.MapBytes("/huge.png", TestPng.Plain(4096, 4096, (200, 90, 40)), "image/png");
        new GameObject("Services").AddComponent<ImageDownLoad>();
        var card = RoomCardBuilder.Build(null).GetComponent<RoomItemUI>()!;
        card.Initial(_server.Url("/huge.png"), "5", ["5", "s", "t"]);
        card.InitialImage(true);
        // Allows more rounds than the other loops, since 16 million pixels have to be read before
        // the texture appears.
        for (int i = 0; i < 1000 && card.imgManage!.OwnTexture == null; i++) { Engine.Frame(1 / 60f); await Task.Delay(5); }
        Assert.Equal((255, 255), (card.imgManage!.OwnTexture!.width, card.imgManage.OwnTexture.height));

        using var cover = await Mivra.App.Player.CoverDownload.FetchAsync(_server.Url("/huge.png")).WaitAsync(Patience);
        Assert.Equal((PictureDecoder.WindowUnits, PictureDecoder.WindowUnits), (cover.width, cover.height));
    }

    [Fact]
    public void A_card_filled_without_loading_keeps_its_downloaded_cover_until_it_is_shown()
    {
        var card = RoomCardBuilder.Build(null).GetComponent<RoomItemUI>()!;
        card.Initial("", "3", ["3", "s", "t"]);
        var t = new Texture(2, 2);
        // Reflection puts a texture in place as if a download had left it there, so the test needs
        // no server or service.
        typeof(RoomItemUI).GetProperty(nameof(RoomItemUI.preloadTexture))!.SetValue(card, t);
        card.InitialImage(false);
        Assert.Same(t, card.preloadTexture);
        Assert.Null(card.imgManage!.OwnTexture);
        // Showing the card hands the same texture object over: preloadTexture is cleared as
        // OwnTexture takes it, so one holder remains responsible for it.
        card.InitialImage(true);
        Assert.Null(card.preloadTexture);
        Assert.Same(t, card.imgManage.OwnTexture);
        Assert.Equal(RoomItemUI.InitialedTag, card.gameObject.tag);
    }

    /// <summary>
    /// The limit is inclusive: a file aged exactly three hours goes, one of 179 minutes stays.
    /// Adding the component is enough to run the pruning, and it is done by the time the folder is
    /// listed.
    /// </summary>
    [Fact]
    public void Files_made_three_hours_ago_or_earlier_are_pruned_at_start()
    {
        var folder = Path.Combine(DataDir, ImageDownLoad.CacheFolderName);
        Directory.CreateDirectory(folder);
        var now = new DateTime(2025, 1, 1, 12, 0, 0);
        var ages = new Dictionary<string, TimeSpan>
        {
            ["young"] = TimeSpan.FromMinutes(179),
            ["exactly"] = TimeSpan.FromHours(3),
            ["old"] = TimeSpan.FromDays(2),
        };
        foreach (var name in ages.Keys) File.WriteAllText(Path.Combine(folder, name), "x");
        // Both hooks are static and outlive the test, so the finally block puts them back even
        // when an assertion fails.
        var (fileTime, clock) = (ImageDownLoad.FileTime, ImageDownLoad.Now);
        try
        {
            // Replaces the real file times, which would all be fresh. Ages are looked up by file
            // name, so a file missing from the dictionary would throw here.
            ImageDownLoad.FileTime = f => now - ages[Path.GetFileName(f)];
            ImageDownLoad.Now = () => now;
            var service = new GameObject("Services").AddComponent<ImageDownLoad>();
            Assert.Same(service, ImageDownLoad.Instance);
            Assert.EndsWith("/ImageCache/", service.path);
        }
        finally
        {
            ImageDownLoad.FileTime = fileTime;
            ImageDownLoad.Now = clock;
        }
        Assert.Equal(["young"], Directory.EnumerateFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The pixels are never painted, because callers compare just the size.
    /// </summary>
    private static byte[] PngOf(int w, int h)
    {
        using var bitmap = new SkiaSharp.SKBitmap(w, h);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        return image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }
}
