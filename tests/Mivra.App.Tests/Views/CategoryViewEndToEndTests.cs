using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Tests.Player;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

/// <summary>
/// The assembled categories screen against the stand-in platform over loopback: the category tree arrives, the
/// first page lists the first category's live rooms by audience, a quick swipe rolls to the next category, the
/// wheel scrolls and loads the next window, and a tap on a card opens that room's watching scene.
/// </summary>
public sealed class CategoryViewEndToEndTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly StandInPlatformFixture _standIn;

    public CategoryViewEndToEndTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
    }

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

    private (SceneRefs Refs, RollViewBuilder.Parts View) OpenCategories()
    {
        PlayerPrefs.SetInt(QAManage.FirstTimeShowKey, 0); // no first-run help card over the screen
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        refs.ScreenStack.Push(1);
        Engine.Run(2);
        return (refs, refs.CategoriesView!);
    }

    private static RoomListPage FirstList(RollViewBuilder.Parts view) =>
        view.Pages.Pages[0].Find(RollViewManage.SubViewsName)!.gameObject.GetComponent<SubRollViewManage>()!.SubPage(0)!;

    private static Vector2 Window(Vector2 world) => new(world.X, Screen.height - world.Y);

    private void Tap(Vector2 world)
    {
        var es = EventSystem.current!;
        es.PointerDown(0, Window(world));
        Engine.Frame(1 / 60f);
        es.PointerUp(0, Window(world));
        Engine.Frame(1 / 60f);
    }

    private void RightClick(Vector2 world)
    {
        var es = EventSystem.current!;
        es.PointerDown(-2, Window(world), PointerButton.Right);
        Engine.Frame(1 / 60f);
        es.PointerUp(-2, Window(world));
        Engine.Frame(1 / 60f);
    }

    private void Drag(Vector2 fromWorld, Vector2 toWorld, int steps = 6)
    {
        var es = EventSystem.current!;
        es.PointerDown(0, Window(fromWorld));
        for (int i = 1; i <= steps; i++)
        {
            es.PointerMove(0, Window(Vector2.Lerp(fromWorld, toWorld, i / (float)steps)));
            Engine.Frame(1 / 60f);
        }
        es.PointerUp(0, Window(toWorld));
        Engine.Frame(1 / 60f);
    }

    [Fact]
    public async Task Pick_a_category_scroll_and_tap_a_card_to_watch_that_room()
    {
        var (refs, view) = OpenCategories();
        var data = _standIn.Platform.Data;
        await FramesUntil(() => view.Pages.Pages.Count > 0 && FirstList(view).Loader.Count >= 28, "the first window");

        // Headers: one per first-level category; the first page's sub row is "Top" and its second-level names.
        Assert.Equal(data.Categories1.Select(c => c.Name), view.Indexer.HeaderLabels.Select(l => l.Text.text));
        var subRow = view.Pages.Pages[0].Find(RollViewManage.SubHeaderName)!.gameObject.GetComponent<CommonRollSubIndexer>()!;
        Assert.Equal(["Top", .. data.Categories1[0].Children.Select(c => c.Name)], subRow.HeaderLabels.Select(l => l.Text.text));

        // The mixed list is the first category's live rooms, largest audience first, two to a row.
        var list = FirstList(view);
        var expected = data.LiveRoomsInLevel1(data.Categories1[0].Id);
        var cards = Enumerable.Range(0, 28).Select(i => list.Loader.transform.GetChild(i).gameObject.GetComponent<RoomItemUI>()!).ToList();
        Assert.Equal(expected.Take(28).Select(r => r.Id.ToString()), cards.Select(c => c.roomId));
        Assert.Equal(cards[0].transform.position.Y, cards[1].transform.position.Y);
        Assert.True(cards[1].transform.position.X > cards[0].transform.position.X);

        // The wheel scrolls the list; reaching the second window asks for it.
        var surface = view.Gesture.transform;
        var middle = surface.worldRect.center;
        for (int i = 0; i < 60 && list.Loader.Count < Math.Min(56, expected.Count); i++)
        {
            EventSystem.current!.Scroll(Window(middle), new Vector2(0, -3));
            Engine.Frame(1 / 60f);
            await Task.Delay(2);
        }
        await FramesUntil(() => list.Loader.Count >= Math.Min(56, expected.Count), "the second window");

        // Back to the top, then a tap on the first card opens its room.
        list.List.rect!.verticalNormalizedPosition = 1;
        Engine.Run(3);
        await FramesUntil(() => CardVisibility.Get(cards[0].gameObject) == 1, "the first row shown again");
        Tap(cards[0].transform.position);
        Assert.Equal(expected[0].Id, RoomInfoManage.RoomId);
        Assert.Equal(expected[0].Title, RoomInfoManage.RoomEntity!.room_name);
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task The_mini_control_of_a_card_plays_its_room_in_the_mini_picture_over_the_browsing_scene()
    {
        var (refs, view) = OpenCategories();
        var data = _standIn.Platform.Data;
        await FramesUntil(() => view.Pages.Pages.Count > 0 && FirstList(view).Loader.Count >= 2, "the first window");
        var expected = data.LiveRoomsInLevel1(data.Categories1[0].Id);
        var card = FirstList(view).Loader.transform.GetChild(1).gameObject;
        await FramesUntil(() => CardVisibility.Get(card) == 1, "the first row shown");

        // The control's middle: its position is its pivot, the top right corner, which a screen still sliding in
        // by a thousandth of a unit moves off the control and onto the card behind it.
        Tap(card.transform.Find("Cover/" + RoomCardBuilder.MiniPlayName)!.worldRect.center);

        Assert.Equal(expected[1].Id, RoomInfoManage.RoomId);
        Assert.True(MivraPlayer.Instance!.littlePlay);
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));
        Assert.False(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_right_click_on_a_card_offers_open_the_mini_picture_follow_and_copy_and_a_click_beside_it_closes_it()
    {
        var (refs, view) = OpenCategories();
        var data = _standIn.Platform.Data;
        await FramesUntil(() => view.Pages.Pages.Count > 0 && FirstList(view).Loader.Count >= 2, "the first window");
        var expected = data.LiveRoomsInLevel1(data.Categories1[0].Id);
        var card = FirstList(view).Loader.transform.GetChild(1).gameObject;
        await FramesUntil(() => CardVisibility.Get(card) == 1, "the first row shown");
        var at = card.transform.Find("Title")?.worldRect.center ?? card.transform.worldRect.center;

        RightClick(at);
        var menu = ContextMenu.Current;
        Assert.NotNull(menu);
        Assert.Equal([RoomItemUI.MenuOpen, RoomItemUI.MenuMini, RoomItemUI.MenuPictureInPicture, RoomItemUI.MenuFollow, RoomItemUI.MenuCopyId],
            menu!.Entries.Select(b => b.GetComponentInChildren<Text>()!.text));
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.StartSceneName)); // a right click opens no room

        menu.Entries[4].Press(); // copy the room number
        Engine.Frame(1 / 60f);
        Assert.Equal(expected[1].Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Clipboard.GetText());
        Assert.Null(ContextMenu.Current);

        RightClick(at);
        Assert.NotNull(ContextMenu.Current);
        Tap(new Vector2(5, 5)); // beside the menu: it closes and nothing else happens
        Assert.Null(ContextMenu.Current);
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));

        RightClick(at);
        ContextMenu.Current!.Entries[1].Press();
        Engine.Frame(1 / 60f);
        Assert.Equal(expected[1].Id, RoomInfoManage.RoomId);
        Assert.True(MivraPlayer.Instance!.littlePlay);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task A_quick_swipe_rolls_to_the_next_category_and_loads_its_list()
    {
        var (_, view) = OpenCategories();
        var data = _standIn.Platform.Data;
        await FramesUntil(() => view.Pages.Pages.Count > 0 && FirstList(view).Loader.Count > 0, "the first page");

        var area = view.Area.transform.worldRect;
        Drag(new Vector2(area.center.X + 100, area.center.Y), new Vector2(area.center.X - 60, area.center.Y + 10));
        // The underline's 0.1 s settle starts with the 0.2 s page snap: it has arrived while the strip still moves.
        Engine.RunFor(0.12f);
        float underlineAtSettle = view.Indexer.SlideBar!.position.X;
        Assert.True(view.Pages.transform.anchoredPosition.X > -area.width + 1, "the snap is still under way");
        Engine.RunFor(0.3f);
        // Within a unit or two (the label row's own centring tween ends on a rounded position); the label it left is ~100 away.
        Assert.Equal(view.Indexer.HeaderLabels[1].transform.position.X, underlineAtSettle, 2f);
        Assert.Equal(underlineAtSettle, view.Indexer.SlideBar.position.X, 2f);

        Assert.Equal(2, view.Pages.Pages.Count);
        Assert.Equal(-area.width, view.Pages.transform.anchoredPosition.X, 0.5f);
        Assert.Equal(1, view.Indexer.crtIndex);
        Assert.Equal(0, CardVisibility.Get(view.Pages.Pages[0].gameObject));
        var second = view.Pages.Pages[1].Find(RollViewManage.SubViewsName)!.gameObject.GetComponent<SubRollViewManage>()!.SubPage(0)!;
        await FramesUntil(() => second.Loader.Count > 0, "the second category's rooms");
        Assert.Equal(data.LiveRoomsInLevel1(data.Categories1[1].Id)[0].Id.ToString(),
            second.Loader.transform.GetChild(0).gameObject.GetComponent<RoomItemUI>()!.roomId);

        // The arrow keys roll too, making the page they roll to.
        void Press(KeyCode key)
        {
            Input.SetKeyState(key, true);
            Engine.Frame(1 / 60f);
            Input.SetKeyState(key, false);
            Engine.RunFor(0.4f);
        }
        Press(KeyCode.RightArrow);
        Assert.Equal(3, view.Pages.Pages.Count);
        Assert.Equal(-2 * area.width, view.Pages.transform.anchoredPosition.X, 0.5f);
        Assert.Equal(2, view.Indexer.crtIndex);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Assert.Equal(0, view.Pages.transform.anchoredPosition.X, 0.5f);
        Assert.Equal(0, view.Indexer.crtIndex);
        Assert.Empty(Failures);
    }

    [Fact]
    public async Task Covers_arrive_and_each_full_window_is_drawn_from_one_texture()
    {
        var (_, view) = OpenCategories();
        await FramesUntil(() => view.Pages.Pages.Count > 0 && FirstList(view).Loader.Count >= 28, "the first window");
        var list = FirstList(view);
        var slots = Enumerable.Range(0, 28)
            .Select(i => list.Loader.transform.GetChild(i).gameObject.GetComponent<RoomItemUI>()!.imgManage!).ToList();
        await FramesUntil(() => slots.All(s => s.Atlas != null), "the first window's covers packed");
        Assert.Single(slots.Select(s => s.Atlas).Distinct());
        Assert.All(slots, s => Assert.Null(s.OwnTexture));
        Assert.Equal(28, slots.Select(s => s.Img!.uvRect).Distinct().Count());
        Assert.Empty(Failures);
    }
}
