using System.Numerics;
using Mivra.Api;
using Mivra.App.Chat;
using Mivra.App.Images;
using Mivra.App.Tests.Catalogue;
using Mivra.Engine;
using Mivra.Platform;
using Mivra.SDK;

namespace Mivra.App.Tests.Chat;

/// <summary>
/// A gift line's picture through the app's image service, drawn in the line: room 5's record and its first gift's
/// picture from the stand-in, served by a scripted host that counts the requests (and answers the second gift's
/// picture with an error).
/// </summary>
public sealed class ChatGiftPictureTests : AppTest, IAsyncLifetime
{
    private ScriptedWebServer _host = null!;
    private Mivra.Api.Entity.RoomEntity _room = null!;

    public async Task InitializeAsync()
    {
        await using var standIn = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });
        _room = (await new MivraApiClient(standIn.Settings).GetRoomAsync_Task(CancellationToken.None, 5))!.data!;
        Assert.True(_room.gift!.Count >= 2);
        using var http = new HttpClient();
        byte[] picture = await http.GetByteArrayAsync(_room.gift[0]!.mimg);
        _host = await ScriptedWebServer.StartAsync();
        _host.MapBytes("/gift/a.png", picture, "image/png");
        _host.MapText("/gift/b.png", "no such picture", status: 404);
        _room.gift[0]!.mimg = _host.Url("/gift/a.png");
        _room.gift[1]!.mimg = _host.Url("/gift/b.png");
    }

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private static BaseMessage Gift(int giftId, int hits) => Record("dgb", ("uid", "8"), ("nn", "送礼人"),
        ("gfid", giftId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("gfcnt", "1"), ("hits", hits.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static BaseMessage Record(string type, params (string Key, string Value)[] fields)
    {
        var m = new BaseMessage(type, MsgType.ServerToClient);
        foreach (var (key, value) in fields) m.SetValue(key, value);
        return m;
    }

    [Fact]
    public void The_rooms_gift_picture_is_downloaded_once_and_drawn_in_its_line()
    {
        Screen.SetSize(540, 960);
        new GameObject("Images").AddComponent<ImageDownLoad>();
        ChatGifts.Room = () => _room;
        var gift = _room.gift![0]!;
        var broken = _room.gift[1]!;
        int id = int.Parse(gift.id!, System.Globalization.CultureInfo.InvariantCulture);

        var root = new GameObject("Root");
        root.AddComponent<Canvas>();
        var list = Ui.Layout.Area("List", root);
        var feed = new ChatFeed();
        var view = list.AddComponent<ChatListView>();
        view.Model = new ChatListModel(feed);
        // Two senders give the same gift before any frame has run, so two lines want one picture;
        // the third line wants the one that fails.
        feed.AddRecord(Gift(id, hits: 1));
        feed.AddRecord(Record("dgb", ("uid", "9"), ("nn", "另一位"), ("gfid", gift.id!), ("gfcnt", "3"), ("hits", "1")));
        feed.AddRecord(Record("dgb", ("uid", "10"), ("nn", "第三位"), ("gfid", broken.id!), ("gfcnt", "1"), ("hits", "1")));
        Engine.Frame(1 / 60f);

        string name = ChatGifts.SpriteName(id);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Both outcomes are awaited, the sprite and the logged failure, since they may come in
        // either order. The sleep gives the downloads time and the frame lets the engine go on;
        // after 15 seconds the asserts report what is missing.
        while ((!TextSprites.TryGet(name, out _) || LogLinesWith("gift picture").Count == 0) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Engine.Frame(1 / 60f);
        }
        Assert.True(TextSprites.TryGet(name, out var sprite), "the gift's picture never came");
        Assert.InRange(sprite.texture.width, 8, ChatGifts.PictureWidth * 2); // decoded for the line, not at the host's size
        Assert.Single(LogLinesWith($"gift picture {broken.id} did not come"));
        // Another line of the failed gift, added after the failure is known: the counts below stay
        // at one request for each address, so a failed picture is not asked for again.
        feed.AddRecord(Record("dgb", ("uid", "11"), ("nn", "第四位"), ("gfid", broken.id!), ("gfcnt", "1"), ("hits", "1")));
        Engine.Frame(1 / 60f);
        Assert.Equal(2, ChatGifts.Downloads);
        Assert.Equal((1, 1), (_host.Hits("/gift/a.png"), _host.Hits("/gift/b.png"))); // one request a gift, whatever the lines

        var renderer = new RecordingRenderer();
        Engine.Render(renderer);
        var drawn = renderer.Texts.Where(t => t.Layout.Sprites.Any(s => s.Name == name)).ToList();
        Assert.Equal(2, drawn.Count); // the two lines of the gift whose picture came
        var box = drawn[0].Layout.Sprites.First(s => s.Name == name).Rect;
        Assert.True(box.height > view.FontSize, "the picture stands larger than the text");
        // Laid starts with the newest line, here the fourth sender's, whose gift has no picture
        // and is shown by name and count alone.
        Assert.Contains($"{broken.name} ×1", RichText.PlainText(view.Laid[0].Line.Markup!)); // the name without a picture
    }
}
