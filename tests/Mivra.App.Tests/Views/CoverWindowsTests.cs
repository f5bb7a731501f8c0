using System.Globalization;
using System.Numerics;
using Microsoft.AspNetCore.Http;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

/// <summary>
/// A long room list rolled to its end and back against a scripted server with real covers: windows far from the
/// screen let their covers and atlases go and get them again (decoded from the cover cache, or fetched again once
/// the cache let them go), atlases are reused, and no frame draws a disposed texture.
/// </summary>
public sealed class CoverWindowsTests : AppTest, IAsyncLifetime
{
    // Every step the list takes is counted in frames (one card placed a frame, the hidden list's delay on the
    // engine's clock); only the answers and the covers come over loopback and are decoded on the thread pool, which
    // a machine busy with other work may hold up for many seconds. The bound is for a cover that never comes, not a
    // slow one.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);
    private const int Rooms = 6 * 28;
    private ScriptedWebServer _server = null!;
    private byte[] _jpeg = [];

    public async Task InitializeAsync()
    {
        _server = await ScriptedWebServer.StartAsync();
        await using (var standIn = await Mivra.Platform.StandInPlatform.StartAsync(new Mivra.Platform.StandInOptions { StartDanmaku = false }))
        using (var http = new HttpClient())
            _jpeg = await http.GetByteArrayAsync(standIn.Settings["ImageCdnHost"] + "/cover/5.jpg");
        AppSettings.Override("OpenApiHost", _server.Origin);
        _server.Map("/api/RoomApi/live/7", async context =>
        {
            int offset = int.Parse(context.Request.Query["offset"]!, CultureInfo.InvariantCulture);
            int limit = int.Parse(context.Request.Query["limit"]!, CultureInfo.InvariantCulture);
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(ListFixture.OpenRooms(offset + 1, Math.Max(0, Math.Min(limit, Rooms - offset)), Cover));
        });
        for (int id = 1; id <= Rooms; id++) _server.MapBytes(CoverPath(id), _jpeg, "image/jpeg");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string CoverPath(int id) => $"/cover/{id}.jpg";
    private string Cover(int id) => _server.Url(CoverPath(id));

    /// <summary>One frame drawn into a recording renderer: no quad may come from a disposed texture.</summary>
    private void DrawFrame()
    {
        var renderer = new RecordingRenderer();
        Engine.Step(1 / 60f);
        Engine.Render(renderer);
        // Checked as drawn: the end of the frame may free a picture drawn in it (a window packed).
        foreach (var q in renderer.Quads)
            Assert.False(q.Texture is { IsDisposed: true }, $"a disposed texture '{q.Texture?.name}' was drawn");
        Engine.EndFrame();
    }

    private async Task FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline,
                $"timed out waiting for {what} ({ImageDownLoad.InFlight} pictures still on their way)");
            DrawFrame();
            await Task.Delay(2);
        }
    }

    private static IEnumerable<ImageItemManage> Slots(ListFixture list, int window) =>
        Enumerable.Range(window * 28, 28).Select(i => list.Card(i).imgManage!);

    private static bool Packed(ListFixture list, int window) => Slots(list, window).All(s => s.Atlas != null);

    /// <summary>Rolls the list so that card <paramref name="card"/>'s row is the first on screen.</summary>
    private static void RollTo(ListFixture list, int card)
    {
        var loader = list.Loader;
        float y = loader.top + card / loader.Columns * (loader.CrtCellSize.Y + loader.space.Y);
        loader.transform.anchoredPosition = new Vector2(0, y);
        list.List.rectOnValueChanged(default);
    }

    /// <summary>The atlas textures the windows were drawn from as the list was rolled.</summary>
    private readonly HashSet<Texture> _atlasTextures = new();

    private async Task<ListFixture> RollToTheEnd()
    {
        new GameObject("Images").AddComponent<ImageDownLoad>();
        var list = new ListFixture(Engine, CateIdTypeEnum.Normal, 7);
        list.List.LoadFirstWindow();
        await FramesUntil(() => list.AllLoaded >= 1 && Packed(list, 0), "the first window's covers");
        _atlasTextures.Add(list.Card(0).imgManage!.Atlas!.Texture);
        for (int w = 1; w < Rooms / 28; w++)
        {
            RollTo(list, w * 28);
            int window = w;
            await FramesUntil(() => list.Count >= (window + 1) * 28 && Packed(list, window), $"window {w}'s covers");
            _atlasTextures.Add(list.Card(w * 28).imgManage!.Atlas!.Texture);
            // The screen's window and one either side hold covers, no more.
            Assert.True(SharedAtlas.LiveCount <= 3, $"{SharedAtlas.LiveCount} atlases alive at window {w}");
            Assert.All(list.List.CoveredWindows, c => Assert.InRange(c, w - 1, w + 1));
        }
        return list;
    }

    [Fact]
    public async Task Windows_far_from_the_screen_let_their_covers_go_and_decode_them_again_from_the_cache_when_they_come_back()
    {
        var list = await RollToTheEnd();
        var firstAtlas = list.Card(0).imgManage!.Atlas; // window 0 let go: its slots show the default again
        Assert.Null(firstAtlas);
        foreach (var slot in Slots(list, 0).Concat(Slots(list, 3)))
        {
            Assert.Null(slot.OwnTexture);
            Assert.Null(slot.Atlas);
            Assert.Equal(slot.DefaultTexture, slot.Img!.texture);
            Assert.Equal(ImageItemManage.WaitingTag, slot.gameObject.tag);
        }
        Assert.All(Enumerable.Range(1, Rooms), id => Assert.Equal(1, _server.Hits(CoverPath(id))));

        long decodedBefore = CoverCache.Shared.Hits;
        RollTo(list, 0);
        await FramesUntil(() => Packed(list, 0), "window 0's covers again");
        Assert.Equal(28, CoverCache.Shared.Hits - decodedBefore);
        Assert.All(Enumerable.Range(1, Rooms), id => Assert.Equal(1, _server.Hits(CoverPath(id))));
        Assert.All(Slots(list, 0), s => Assert.Same(list.Card(0).imgManage!.Atlas, s.Atlas));
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_cover_the_cache_let_go_is_fetched_again_and_an_atlas_let_go_is_reused()
    {
        // Room for a window and a half of covers: by the end the first window's have gone.
        CoverCache.UseForTests(new CoverCache(42L * _jpeg.Length));
        var list = await RollToTheEnd();
        Assert.All(Enumerable.Range(1, 28), id => Assert.False(CoverCache.Shared.Contains(Cover(id))));
        Assert.True(CoverCache.Shared.Bytes <= CoverCache.Shared.Capacity);

        // Six windows were drawn from the textures of at most three (each new atlas takes one let go), not six.
        Assert.InRange(_atlasTextures.Count, 2, 3);
        RollTo(list, 0);
        await FramesUntil(() => Packed(list, 0), "window 0's covers again");
        Assert.All(Enumerable.Range(1, 28), id => Assert.Equal(2, _server.Hits(CoverPath(id))));
        Assert.Contains(list.Card(0).imgManage!.Atlas!.Texture, _atlasTextures);
        // Atlases let go beyond the pool's bound are disposed, not kept.
        Assert.All(_atlasTextures, t => Assert.True(t.IsDisposed || AtlasPool.Holds(t) || t == list.Card(0).imgManage!.Atlas!.Texture
            || Enumerable.Range(0, Rooms).Any(i => list.Card(i).imgManage!.Atlas?.Texture == t)));
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData(true)] // its screen is left: at once
    [InlineData(false)] // another sub-page over it: once it has been out of view a while
    public async Task A_list_left_lets_every_cover_go_and_gets_those_near_the_screen_back_when_shown_again(bool screenLeft)
    {
        var list = await RollToTheEnd();
        list.List.HiddenCoverSeconds = 0.05f;
        var page = list.List.gameObject;
        Assert.NotEmpty(list.List.CoveredWindows);
        if (screenLeft) page.SetActive(false);
        else CardVisibility.Set(page, 0);
        await FramesUntil(() => list.List.CoveredWindows.Count == 0, "the covers let go");
        Assert.Equal(0, SharedAtlas.LiveCount);
        Assert.Equal(0, AtlasPool.Count);
        Assert.All(Enumerable.Range(0, Rooms), i => Assert.Null(list.Card(i).imgManage!.Atlas ?? (object?)list.Card(i).imgManage!.OwnTexture));

        if (screenLeft) page.SetActive(true);
        else CardVisibility.Set(page, 1);
        int last = Rooms / 28 - 1;
        await FramesUntil(() => list.List.CoveredWindows.Contains(last) && list.List.CoveredWindows.All(w => Packed(list, w)), "the covers near the screen again");
        Assert.All(list.List.CoveredWindows, w => Assert.InRange(w, last - 1, last));
        Assert.Equal(list.List.CoveredWindows.Count, SharedAtlas.LiveCount);
        Assert.Empty(Failures);
    }
}
