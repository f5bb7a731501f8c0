/*
 * Drives the parts made by RollViewBuilder with simulated pointer events and reads the resulting
 * positions and modes. Build assembles the view over a fixed tree of two categories, and the tests
 * then press, move and release through EventSystem, running a frame after each move. One test
 * enters and leaves sub mode by dragging; the other switches it on directly and swipes sideways.
 * Window Y grows downwards, so subtracting from Y drags up.
 */
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;
using Tree = Mivra.App.Views.RoomApi_game_DataProvider.GetCate1List_ReturnData;

namespace Mivra.App.Tests.Views;

/// <summary>The roll view on a 540 x 960 canvas: vertical drags collapse the header within its limits and switch to sub-pages.</summary>
public sealed class HeaderCollapseTests : AppTest
{
    private RollViewBuilder.Parts Build()
    {
        var root = new GameObject("Root");
        // Kept inactive until the provider is destroyed, so that no frame runs with a provider
        // that could replace the fixed tree.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        EventSystem.Ensure();
        var area = new GameObject("Area", root.transform);
        area.transform.Stretch();
        var view = RollViewBuilder.Build(area);
        Component.Destroy(view.Provider); // the tree is given below, not fetched
        root.SetActive(true);
        Engine.Frame(1 / 60f);
        var tree = new Tree
        {
            data = new Tree.Cate1ListData
            {
                cate1_list =
                [
                    new Tree.Cate1Item { cate_name = "A", cate1_id = 1, cate2_list = [new() { cate2_id = 11, cate2_name = "a1" }, new() { cate2_id = 12, cate2_name = "a2" }] },
                    new Tree.Cate1Item { cate_name = "B", cate1_id = 2, cate2_list = [new() { cate2_id = 21, cate2_name = "b1" }] },
                ],
            },
        };
        // With no provider, the labels are added by hand, in the same order as the tree's
        // categories.
        view.Indexer.AddHeaderTxt("A");
        view.Indexer.AddHeaderTxt("B");
        view.Indexer.Initial();
        view.Pages.SetData(tree);
        Engine.Run(2);
        return view;
    }

    private static void Move(Vector2 window) { EventSystem.current!.PointerMove(0, window); }

    [Fact]
    public void A_vertical_drag_collapses_the_header_by_nine_tenths_within_its_height_and_enters_sub_mode()
    {
        var view = Build();
        var row = view.Indexer.transform;
        float rowHeight = row.rect.height;
        Assert.Equal(48, rowHeight, 3);
        var strip = view.Pages.transform;
        var es = EventSystem.current!;
        var at = new Vector2(270, 600);

        es.PointerDown(0, at);
        Move(at - new Vector2(0, 12)); // starts the drag; its first event decides: vertical
        Engine.Frame(1 / 60f);
        Assert.Equal(0, row.anchoredPosition.Y);
        // Only movement after the drag has started counts: 22 - 12 = 10 pixels, times 0.9, lifts
        // the row by 9.
        Move(at - new Vector2(0, 22)); // 10 pixels up
        Engine.Frame(1 / 60f);
        Assert.Equal(9, row.anchoredPosition.Y, 3);
        // The strip's top anchor rises by the same 9 units as a share of the 960 height, from 0.95
        // to 0.959375, so the pages fill the space the header gives up.
        Assert.Equal(0.95f + 0.9f * 10 / 960, strip.anchorMax.Y, 4);

        Move(at - new Vector2(0, 300)); // far past the row's height
        Engine.Frame(1 / 60f);
        // The further 288 pixels would give about 259 units, but the row stops at its own 48,
        // where the anchor reaches 1.
        Assert.Equal(rowHeight, row.anchoredPosition.Y, 3);
        Assert.Equal(1f, strip.anchorMax.Y);
        Assert.Equal(0, strip.anchoredPosition.X); // a vertical drag never rolls pages
        es.PointerUp(0, at - new Vector2(0, 300));
        Engine.RunFor(1f); // the list springs back to its top
        Assert.True(view.Pages.SubIndexMode);
        Assert.True(view.Gesture.SubviewMode && view.Hook.SubViewMode);
        Assert.Same(view.Pages.Pages[0].Find(RollViewManage.SubViewsName), view.Gesture.Views);

        // At the list's top a downward drag brings the header back (never below 0) and leaves sub mode.
        es.PointerDown(0, at);
        // This first move again only starts the drag; the next one travels 388 pixels, more than
        // enough to bring the whole header back.
        Move(at + new Vector2(0, 12));
        Engine.Frame(1 / 60f);
        Move(at + new Vector2(0, 400));
        Engine.Frame(1 / 60f);
        Assert.Equal(0.95f, strip.anchorMax.Y, 4);
        es.PointerUp(0, at + new Vector2(0, 400));
        Engine.RunFor(0.3f);
        Assert.False(view.Pages.SubIndexMode);
        Assert.Equal(0, view.Indexer.transform.anchoredPosition.Y, 3);
        Assert.Same(view.Pages.transform, view.Gesture.Views);
    }

    [Fact]
    public void In_sub_mode_a_swipe_rolls_sub_pages_and_makes_the_next_one_for_its_second_level_category()
    {
        var view = Build();
        view.Pages.EnterSubIndexMode();
        // The page strip, hook and gesture each hold their own sub mode state, so all three are
        // set to match what a collapsing drag leaves behind.
        view.Hook.SubViewMode = view.Gesture.SubviewMode = true;
        Engine.RunFor(0.3f);
        var es = EventSystem.current!;
        es.PointerDown(0, new Vector2(400, 600));
        // Five steps of 40 pixels to the left, with Y only 2 off, keep the drag clearly
        // horizontal.
        for (int i = 1; i <= 5; i++) { Move(new Vector2(400 - 40 * i, 602)); Engine.Frame(1 / 60f); }
        es.PointerUp(0, new Vector2(200, 602));
        Engine.RunFor(0.4f);

        var subs = view.Pages.Pages[0].Find(RollViewManage.SubViewsName)!.gameObject.GetComponent<SubRollViewManage>()!;
        Assert.Equal(2, subs.transform.childCount);
        Assert.Equal(-540, subs.transform.anchoredPosition.X, 0.5f);
        Assert.Equal(1, subs.CrtIndex);
        var page = subs.SubPage(1)!;
        // Sub-page 0 comes before the second-level categories, so sub-page 1 belongs to the first
        // of them, a1 with id 11.
        Assert.Equal((CateIdTypeEnum.Normal, 11), (page.Loader.CateIdType, page.Loader.CateId));
        Assert.Equal(0, CardVisibility.Get(subs.SubPage(0)!.Page.gameObject));
        Assert.Equal(0, view.Pages.transform.anchoredPosition.X); // the main strip stays
    }
}
