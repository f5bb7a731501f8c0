using SkiaSharp;

namespace Mivra.Platform.Tests.Web;

/// <summary>The CDN answers real pictures for the addresses the records link to.</summary>
[Collection(StandInCollection.Name)]
public class ImageCdnTests(StandInFixture fixture)
{
    [Fact]
    public async Task A_room_cover_decodes_as_a_picture_coloured_by_its_id()
    {
        var room = (await fixture.Client.GetRoomAsync_Task(CancellationToken.None, 5))!.data!;
        using var response = await fixture.Http.GetAsync(room.room_thumb);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType!.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        using var cover = SKBitmap.Decode(bytes);
        Assert.NotNull(cover);
        Assert.Equal((320, 180), (cover.Width, cover.Height));

        // Swapping the file name in the link gives room 6's cover. A pixel near the corner is
        // compared because the colouring follows the room id.
        using var other = SKBitmap.Decode(await fixture.Http.GetByteArrayAsync(room.room_thumb.Replace("/5.jpg", "/6.jpg")));
        Assert.NotEqual(cover.GetPixel(4, 4), other.GetPixel(4, 4));
        Assert.Equal(bytes, await fixture.Http.GetByteArrayAsync(room.room_thumb)); // drawn once, served the same
    }

    [Fact]
    public async Task Every_picture_a_record_links_to_is_served()
    {
        var list = fixture.Client.GetRoomsAsync(offset: 0, limit: 3).data!;
        var room = (await fixture.Client.GetRoomAsync_Task(CancellationToken.None, list[0].room_id))!.data!;
        var user = fixture.Client.LoginAsync(fixture.Platform.Data.Accounts[1].UserName, fixture.Platform.Data.Accounts[1].Password).data!;
        var category = fixture.Client.GetGameCategoryAsync().data![0];
        string[] links =
        [
            .. list.SelectMany(r => new[] { r.room_src, r.vertical_src, r.avatar }),
            room.owner_avatar, room.gift![0].mimg, room.gift[0].himg,
            user.avatar!.small, user.avatar.middle, user.avatar.big, user.level!.current!.pic_url,
            category.game_icon,
        ];
        foreach (var link in links)
        {
            using var picture = SKBitmap.Decode(await fixture.Http.GetByteArrayAsync(link));
            // Decode returns null for bytes that are no picture. The pattern fails on null too,
            // and the message then names the link.
            Assert.True(picture is { Width: > 0, Height: > 0 }, link);
        }
    }

    [Fact]
    public async Task Every_spelling_of_a_gift_id_is_one_picture_in_the_cache()
    {
        var gift = (await fixture.Client.GetRoomAsync_Task(CancellationToken.None, 5))!.data!.gift![0];
        int id = int.Parse(gift.id, System.Globalization.CultureInfo.InvariantCulture);
        var first = await fixture.Http.GetByteArrayAsync($"cdn/gift/{id}_big.png");
        // Counted after the first fetch, so the picture under its plain id is already in the
        // cache.
        int cached = fixture.Platform.Images.CachedCount;
        // For id 20 this asks for 020, 0020 and so on. If the spelling were the cache key, these
        // requests would add up to 50 entries.
        for (int zeros = 1; zeros <= 50; zeros++)
            Assert.Equal(first, await fixture.Http.GetByteArrayAsync($"cdn/gift/{new string('0', zeros)}{id}_big.png"));
        Assert.Equal(cached, fixture.Platform.Images.CachedCount);
    }

    [Fact]
    public void The_picture_cache_never_holds_more_than_its_bound()
    {
        var renderer = new Mivra.Platform.Web.ImageRenderer(maxCached: 8);
        // Thirty different keys against a bound of 8 force entries out, and the bound is checked
        // after each one and not only at the end.
        for (int i = 0; i < 30; i++)
        {
            renderer.Render($"k{i}", 8, 8, i, "#", "#", "", Mivra.Platform.Web.ImageRenderer.Format.Png);
            Assert.InRange(renderer.CachedCount, 1, 8);
        }
        var again = renderer.Render("k29", 8, 8, 29, "#", "#", "", Mivra.Platform.Web.ImageRenderer.Format.Png);
        // k29 was the last key drawn. Getting the same instance twice shows that the second call
        // came from the cache, since a new drawing would be another object.
        Assert.Same(again, renderer.Render("k29", 8, 8, 29, "#", "#", "", Mivra.Platform.Web.ImageRenderer.Format.Png));
    }
}
