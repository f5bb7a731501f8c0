using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

/// <summary>Batching per window, the memory limit across lists, pull to refresh and the header collapse, on the headless engine.</summary>
public sealed class ListMechanicsTests : AppTest
{
    /// <summary>Places <paramref name="n"/> cards as the loader would and gives each its own 32 x 18 cover when the scroll list has seen it.</summary>
    private static List<RoomItemUI> PlaceCards(ListFixture list, int n)
    {
        var cards = new List<RoomItemUI>();
        for (int i = 0; i < n; i++)
        {
            var go = list.Pool.Take(list.Loader.transform);
            var card = go.GetComponent<RoomItemUI>()!;
            card.imgManage!.gameObject.tag = ImageItemManage.WaitingTag;
            card.Initial("", (i + 1).ToString(), ["1", "s", "t"]);
            cards.Add(card);
            list.List.ContentChange(card, i, n);
            card.imgManage.SetTexture(new Texture(32, 18));
        }
        return cards;
    }

    [Theory]
    [InlineData(320, 180, 0.2f, 0.6414f, 1f)] // a wide picture hangs from the top as always
    [InlineData(320, 568, 0.2f, 0.2f, 0.7070f)] // a portrait one is cut to its top rows above the text band
    [InlineData(320, 568, 0f, 0f, 0.8837f)]
    [InlineData(320, 568, float.NegativeInfinity, -0.1316f, 1f)] // no floor: it reaches below the cell
    public void A_picture_taller_than_its_slot_allows_is_cut_to_its_top(float w, float h, float floor, float anchor, float uvHeight)
    {
        var slot = new GameObject("Cover").AddComponent<ImageItemManage>();
        slot.Img = slot.gameObject.AddComponent<RawImage>();
        slot.CellSize = new Vector2(255, 400);
        slot.MinLowerAnchor = floor;
        slot.SetTexture(new Texture((int)w, (int)h));
        Assert.Equal(anchor, slot.Img.transform.anchorMin.Y, 4);
        Assert.Equal(0, slot.Img.uvRect.yMin);
        Assert.Equal(uvHeight, slot.Img.uvRect.height, 4);
    }

    [Theory]
    [InlineData(30, new[] { 28, 2 })]
    [InlineData(10, new[] { 10 })]
    [InlineData(56, new[] { 28, 28 })]
    public void Each_window_of_covers_is_packed_into_one_texture_and_the_single_textures_are_freed(int n, int[] groups)
    {
        int atlasesBefore = SharedAtlas.LiveCount;
        var list = new ListFixture(Engine, poolSize: 0);
        var cards = PlaceCards(list, n);
        var singles = cards.Select(c => c.imgManage!.OwnTexture!).ToList();
        Engine.Run(2);

        int at = 0;
        foreach (var size in groups)
        {
            var group = cards.Skip(at).Take(size).Select(c => c.imgManage!.Atlas).ToList();
            Assert.All(group, a => Assert.NotNull(a));
            Assert.Single(group.Distinct());
            Assert.Equal(size, group[0]!.Users);
            at += size;
        }
        Assert.Equal(groups.Length, cards.Select(c => c.imgManage!.Atlas).Distinct().Count());
        Assert.All(singles, t => Assert.True(t.IsDisposed));
        Assert.Equal(cards.Count, cards.Select(c => (c.imgManage!.Atlas, c.imgManage.Img!.uvRect)).Distinct().Count());

        // Every card back in the pool: the atlases go too, nothing stays behind. The process's live texture count
        // also moves with other tests' late downloads, so this test's own textures are named and checked.
        var atlasTextures = cards.Select(c => c.imgManage!.Atlas!.Texture).Distinct().ToList();
        list.Loader.BackAllToPool();
        Assert.All(atlasTextures, t => Assert.True(t.IsDisposed));
        Assert.Equal(atlasesBefore, SharedAtlas.LiveCount);
    }

    [Fact]
    public void A_window_waits_for_its_last_cover_and_a_failed_download_does_not_hold_it_up()
    {
        var list = new ListFixture(Engine, poolSize: 0);
        var cards = new List<RoomItemUI>();
        for (int i = 0; i < 3; i++)
        {
            var card = list.Pool.Take(list.Loader.transform).GetComponent<RoomItemUI>()!;
            card.imgManage!.gameObject.tag = ImageItemManage.WaitingTag;
            cards.Add(card);
            list.List.ContentChange(card, i, 3);
        }
        cards[0].imgManage!.SetTexture(new Texture(8, 8));
        cards[1].imgManage!.SetTexture(new Texture(8, 8));
        Engine.Run(5);
        Assert.Null(cards[0].imgManage!.Atlas); // card 2 still waits

        cards[2].imgManage!.MarkFailed();
        Engine.Run(1);
        Assert.NotNull(cards[0].imgManage!.Atlas);
        Assert.Same(cards[0].imgManage!.Atlas, cards[1].imgManage!.Atlas);
        Assert.Null(cards[2].imgManage!.Atlas); // keeps its default picture
    }

    [Fact]
    public void The_least_recently_dragged_list_is_emptied_past_300_cards_and_never_the_current_one()
    {
        var hook = new GameObject("Hook").AddComponent<CommonRollGestureHook_ScrollView>();
        ListFixture Filled(int n)
        {
            var list = new ListFixture(Engine, poolSize: 0);
            for (int i = 0; i < n; i++) list.Pool.Take(list.Loader.transform);
            return list;
        }
        var (a, b, c) = (Filled(120), Filled(100), Filled(90));

        hook.Remember(a.List);
        hook.Remember(b.List);
        Assert.Equal(220, hook.totalRoomCount);
        hook.Remember(c.List); // 310 > 300
        Assert.Equal(0, a.Count);
        Assert.Equal(190, hook.totalRoomCount);
        Assert.Equal([b.List, c.List], hook.loaders);

        var big = Filled(400);
        hook.Remember(big.List); // 590: the least recent goes, one per end of drag
        Assert.Equal(0, b.Count);
        Assert.Equal(90, c.Count);
        Assert.Equal(400, big.Count);
        hook.Remember(big.List);
        Assert.Equal(0, c.Count);
        Assert.Equal(400, big.Count); // alone, the current list stays however large
        hook.Remember(big.List);
        Assert.Equal(400, big.Count);
    }

    [Fact]
    public void A_list_that_grew_after_it_was_first_counted_is_counted_as_it_is_now()
    {
        var hook = new GameObject("Hook").AddComponent<CommonRollGestureHook_ScrollView>();
        var lists = Enumerable.Range(0, 2).Select(_ => new ListFixture(Engine, poolSize: 0)).ToList();
        for (int i = 0; i < 28; i++) lists[0].Pool.Take(lists[0].Loader.transform);
        hook.Remember(lists[0].List);
        for (int i = 0; i < 280; i++) lists[0].Pool.Take(lists[0].Loader.transform); // scrolled further: 308 cards
        hook.Remember(lists[1].List);
        Assert.Equal(0, lists[0].Count);
        Assert.Equal(0, hook.totalRoomCount);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(160, true)]
    public void Releasing_a_pull_of_100_units_or_more_reloads_and_the_hint_stays_hidden_until_it_is_in(float pull, bool reloads)
    {
        var list = new ListFixture(Engine, poolSize: 0);
        var scroll = list.List.rect!;
        scroll.movementType = ScrollRect.MovementType.Unrestricted; // the content stays where the pull left it
        var trigger = list.Page.Page.gameObject.GetComponent<ScrolRectLoadTrigger>()!;
        int fired = 0;
        trigger.TriggerReload += _ => fired++;
        list.Loader.transform.anchoredPosition = new Vector2(0, -pull);
        Engine.Frame(1 / 60f);
        trigger.EndDrag();
        trigger.EndDrag();

        Assert.Equal(reloads ? 1 : 0, fired);
        Assert.Equal(reloads ? 0f : 1 - pull / 100, trigger.cg!.alpha, 3);
        if (!reloads) return;
        list.Loader.transform.anchoredPosition = new Vector2(0, -150);
        Engine.Frame(1 / 60f);
        Assert.Equal(0f, trigger.cg!.alpha); // not listening while the reload runs
        trigger.Reset();
        Assert.Equal(1f, trigger.cg.alpha);
        Assert.True(trigger.Listening);
    }
}
