/*
 * Checks when a held or right-clicked danmaku raises LongPressed. ShowOne builds a canvas, an
 * event system and a layout with one slow item on it, and collects the raised messages in _opened.
 * Each test then sends pointer events at the item's pixel position, lets engine time pass and
 * looks at _opened and isPress. ShowOne has to run first, because PixelOf and the pointer calls
 * use the canvas and event system it creates.
 */
using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Danmaku;

/// <summary>Holding a danmaku, through the event system on a canvas one unit per pixel.</summary>
public sealed class LayoutLongPressTests : LayoutTest
{
    private readonly List<ChatMessage> _opened = new();
    private Canvas _canvas = null!;
    private EventSystem _events = null!;

    private DanmuManageTextMeshPro ShowOne()
    {
        Screen.SetSize(1000, 400);
        var root = new GameObject("Canvas");
        _canvas = root.AddComponent<Canvas>();
        _canvas.referenceResolution = Vector2.Zero;
        _canvas.Refresh();
        _events = new EventSystem();
        MakeLayout(parent: root.transform);
        Area.transform.anchorMin = Area.transform.anchorMax = new Vector2(0.5f);
        DanmuDisplaySettings.Current.CrossingTime = 200f; // slow, so it stays under the pointer
        DanmuManageTextMeshPro.LongPressed += _opened.Add;
        Feed(Chat("hold me please"));
        Engine.Run(30);
        return Assert.Single(Shown());
    }

    /// <summary>
    /// Computed afresh at each call, because the item keeps moving between press and release.
    /// </summary>
    private Vector2 PixelOf(DanmuManageTextMeshPro item) =>
        Vector2.Transform(item.transform.worldRect.center, _canvas.WorldToPixels);

    [Fact]
    public void A_press_shorter_than_half_a_second_opens_nothing()
    {
        var item = ShowOne();
        _events.PointerDown(0, PixelOf(item));
        Assert.True(item.isPress);
        Engine.RunFor(0.4f);
        _events.PointerUp(0, PixelOf(item));
        // Runs well past the half second after the release, so a timer left running would show up
        // in _opened.
        Engine.RunFor(1f);

        Assert.Empty(_opened);
        Assert.False(item.isPress);
    }

    [Fact]
    public void A_press_held_longer_opens_the_detail_panel_once_with_the_message()
    {
        var item = ShowOne();
        _events.PointerDown(0, PixelOf(item));
        Engine.RunFor(0.45f);
        Assert.Empty(_opened);
        // 0.45 + 0.1 = 0.55 seconds held, just past the threshold.
        Engine.RunFor(0.1f);

        Assert.Same(item.msg, Assert.Single(_opened));
        Engine.RunFor(2f);
        Assert.Single(_opened);
        _events.PointerUp(0, PixelOf(item));
    }

    [Fact]
    public void A_right_click_opens_the_detail_panel_at_once()
    {
        var item = ShowOne();
        // No engine time passes before the check, so the message has to arrive within the
        // PointerDown call itself.
        _events.PointerDown(-2, PixelOf(item), PointerButton.Right);
        Assert.Same(item.msg, Assert.Single(_opened));
        _events.PointerUp(-2, PixelOf(item));
        Engine.RunFor(1f);
        Assert.Single(_opened); // not again as a held press
        Assert.False(item.isPress);
    }

    [Fact]
    public void A_press_beside_every_danmaku_opens_nothing()
    {
        var item = ShowOne();
        // Two heights from the centre is one and a half heights beyond the item's edge.
        var beside = PixelOf(item) + new Vector2(0, item.transform.rect.height * 2);
        _events.PointerDown(0, beside);
        Engine.RunFor(1f);

        Assert.False(item.isPress);
        Assert.Empty(_opened);
    }
}
