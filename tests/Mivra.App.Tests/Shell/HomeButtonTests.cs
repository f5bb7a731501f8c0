/*
 * Exercises the home button against a real scroll list and a page that counts its reloads. The
 * constructor builds the canvas, home page, list and button and runs one frame, so each test
 * starts from a settled layout. A test then sets the scroll position, clicks, and advances engine
 * time to see whether the list moves and the page reloads.
 */
using System.Numerics;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class HomeButtonTests : ShellTest
{
    private sealed class Page : IReloadable
    {
        public int Reloads;
        public override void Reload() => Reloads++;
    }

    private readonly GameObject _home;
    private readonly ScrollRect _list;
    private readonly Page _page;
    private readonly MainPageButtonManage _button;

    // A 400-unit list in a 100-unit viewport, under the home page.
    public HomeButtonTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        _home = Child(canvas, "Home");
        var viewport = Child(_home, "Viewport");
        viewport.transform.sizeDelta = new Vector2(100, 100);
        var content = Child(viewport, "Content").transform;
        // Anchored and pivoted at the top centre, the content has 400 - 100 = 300 units of travel;
        // normalized position 1 is the top and 0 the bottom.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(100, 400);
        _list = viewport.AddComponent<ScrollRect>();
        _list.viewport = viewport.transform;
        _list.content = content;
        _list.horizontal = false;
        _page = Child(_home, "Feed").AddComponent<Page>();
        _home.AddComponent<MainPageManage>().pages.Add(_page);
        _button = new GameObject("HomeBtn").AddComponent<MainPageButtonManage>();
        _button.MainPageView = _home;
        Engine.Frame(0.016f);
    }

    [Fact]
    public void A_list_down_the_page_scrolls_back_to_the_top_over_half_a_second_and_reloads()
    {
        _list.verticalNormalizedPosition = 0;
        Assert.Equal(0f, _list.verticalNormalizedPosition, 3);
        _button.Click();
        Assert.Equal(1, _page.Reloads);
        Engine.RunFor(0.25f, 0.05f);
        // Halfway through the half second; the wide range leaves room for easing and the 0.05 s
        // steps.
        Assert.InRange(_list.verticalNormalizedPosition, 0.2f, 0.8f);
        // 0.65 s in total, past the end of the scroll.
        Engine.RunFor(0.4f, 0.05f);
        Assert.Equal(1f, _list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_list_at_the_top_reloads_without_scrolling()
    {
        _list.verticalNormalizedPosition = 1;
        var before = _list.content!.anchoredPosition;
        _button.Click();
        Engine.RunFor(0.6f, 0.05f);
        Assert.Equal(1, _page.Reloads);
        Assert.Equal(before, _list.content.anchoredPosition);
    }

    [Fact]
    public void A_hidden_home_page_does_nothing()
    {
        // Starting at the bottom matters: at the top, an unwanted scroll would go unnoticed.
        _list.verticalNormalizedPosition = 0;
        _home.SetActive(false);
        _button.Click();
        Assert.Equal(0, _page.Reloads);
        _home.SetActive(true);
        Assert.Equal(0f, _list.verticalNormalizedPosition, 3);
    }
}
