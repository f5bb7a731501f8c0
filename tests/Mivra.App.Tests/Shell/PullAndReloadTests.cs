/*
 * Tests the pull-to-refresh path in pieces: the pull gesture and its indicator, the group that
 * reloads its pages, and the shared progress indicator. The gesture tests move the list content by
 * hand and step frames until LoadingUIManage raises TriggerLoading. The group tests call
 * MainPageManage directly and finish pages one at a time, since the group completes, and lets the
 * indicator go, only when all its pages have. Time passes only through the Engine calls, so delays
 * are exact.
 */
using System.Numerics;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>A plain coloured box (the indicator picture in these tests).</summary>
public sealed class Box : Graphic
{
    protected override void Draw(DrawContext ctx) => ctx.DrawRect(transform, transform.rect, null, default, color);
}

public sealed class PullAndReloadTests : ShellTest
{
    /// <summary>
    /// Reload only counts and marks the page as unfinished. It stays that way until the test sets
    /// ReloadCompleted, which puts the test in control of when loading ends.
    /// </summary>
    private sealed class Page : IReloadable
    {
        public int Reloads;
        public override void Reload() { Reloads++; ReloadCompleted = false; }
    }

    private sealed class Trigger : IPullReloadTrigger
    {
        public int Resets;
        public void Reset() => Resets++;
    }

    private readonly GameObject _canvas;

    public PullAndReloadTests()
    {
        Screen.SetSize(1080, 1920); // layout units are half the pixels
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    private (LoadingUIManage Pull, RectTransform Content, Box Img, List<int> Fired) Pull()
    {
        var list = Child(_canvas, "List");
        var content = Child(list, "Content").transform;
        var img = Child(list, "Indicator").AddComponent<Box>();
        var pull = list.AddComponent<LoadingUIManage>();
        pull.Ctn = content;
        pull.Img = img;
        // Called after Ctn and Img are set, so each test starts from a hidden indicator with
        // nothing armed.
        pull.Reset();
        var fired = new List<int>();
        // Stores one frame number per event, so the length of the list is the number of times a
        // refresh fired.
        pull.TriggerLoading += () => fired.Add(Time.frameCount);
        return (pull, content, img, fired);
    }

    /// <summary>
    /// Pulling down moves the content to negative y: 0.2 gives -192. The scroll callback is called
    /// by hand with a zero vector, so the pull has to be read from the content's position.
    /// </summary>
    private static void PullTo(LoadingUIManage pull, RectTransform content, float fractionOfScreen)
    {
        content.anchoredPosition = new Vector2(0, -fractionOfScreen * 960); // 960 layout units = the screen height
        pull.ScrollViewValueChange(Vector2.Zero);
    }

    [Fact]
    public void A_pull_of_a_fifth_of_the_screen_shows_the_indicator_opaque_and_arms_the_refresh()
    {
        var (pull, content, img, fired) = Pull();
        // One unit of r is 0.15 of the screen, or 144 layout units: 192 / 144 = 1.33. The opacity
        // follows the size of r and stops at 1.
        PullTo(pull, content, 0.2f); // r = -1.33
        Assert.True(img.gameObject.activeSelf);
        Assert.Equal(1f, img.color.a);
        Assert.True(pull.Loading);

        Engine.Frame(0.1f);
        Assert.True(pull.startRotate);
        Assert.Empty(fired); // still pulled

        // Back to almost the top, not exactly zero, which is enough to fire. Three frames follow,
        // but the refresh may fire only once.
        content.anchoredPosition = new Vector2(0, -0.05f);
        Engine.Run(3, 0.1f);
        Assert.Single(fired);
        Assert.NotEqual(0f, img.transform.localRotation);
    }

    [Fact]
    public void A_shorter_pull_shows_the_indicator_faintly_and_arms_nothing()
    {
        var (pull, content, img, fired) = Pull();
        // 72 / 144 = 0.5, so the indicator is half opaque and the refresh is not armed. Letting go
        // must then fire nothing.
        PullTo(pull, content, 0.075f); // r = -0.5
        Assert.True(img.gameObject.activeSelf);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.False(pull.Loading);

        content.anchoredPosition = Vector2.Zero;
        pull.ScrollViewValueChange(Vector2.Zero);
        Engine.Run(3, 0.1f);
        Assert.Empty(fired);
    }

    [Fact]
    public void Reset_stops_the_spin_and_hides_the_indicator()
    {
        var (pull, content, img, _) = Pull();
        PullTo(pull, content, 0.3f);
        Engine.Run(2, 0.1f);
        pull.Reset();
        Assert.False(pull.Loading || pull.startRotate || pull.triggerLoading);
        Assert.Equal(0f, img.transform.localRotation);
        Assert.Equal(0f, img.color.a);
        // Red stays at 1 while alpha drops to 0, so Reset takes away the opacity and keeps the
        // tint.
        Assert.Equal(1f, img.color.r);
        Assert.False(img.gameObject.activeSelf);
    }

    [Fact]
    public void A_pull_triggered_reload_hides_the_indicator_only_after_all_pages_are_in()
    {
        var indicatorHost = new GameObject("Progress");
        var indicator = Child(indicatorHost, "Circle");
        indicator.SetActive(false);
        var progress = indicatorHost.AddComponent<ProgressIndicatorManage>();
        progress.Indicator = indicator;

        var home = new GameObject("Home");
        var pages = Enumerable.Range(0, 3).Select(i => Child(home, $"page{i}").AddComponent<Page>()).ToArray();
        var group = home.AddComponent<MainPageManage>();
        group.pages.AddRange(pages);
        var trigger = new Trigger();

        group.OnTriggerLoad(trigger);
        Assert.All(pages, p => Assert.Equal(1, p.Reloads));
        Assert.True(indicator.activeSelf);

        // Pages finish out of order, with the middle one still open. Ten frames must pass without
        // the group completing or the trigger being reset.
        pages[0].ReloadCompleted = true;
        pages[2].ReloadCompleted = true;
        Engine.Run(10, 0.1f);
        Assert.True(indicator.activeSelf);
        Assert.Equal(0, trigger.Resets);

        pages[1].ReloadCompleted = true;
        Engine.Frame(0.1f);
        Assert.True(group.ReloadCompleted);
        Assert.Equal(1, trigger.Resets);
        // The group lets go of the trigger once it has reset it. The last assertion confirms that
        // later frames do not reset it a second time.
        Assert.Null(group.loadTrigger);
        Assert.True(indicator.activeSelf); // hidden 0.3 s later
        Engine.RunFor(0.35f, 0.05f);
        Assert.False(indicator.activeSelf);
        Assert.Equal(1, trigger.Resets);
    }

    [Fact]
    public void A_hold_keeps_the_indicator_up_through_a_loaders_hide_and_the_last_release_hides_it()
    {
        var indicatorHost = new GameObject("Progress");
        var indicator = Child(indicatorHost, "Circle");
        indicator.SetActive(false);
        var progress = indicatorHost.AddComponent<ProgressIndicatorManage>();
        progress.Indicator = indicator;

        var first = progress.Hold();
        var second = progress.Hold();
        Assert.True(indicator.activeSelf);
        progress.Show();
        // Even a hide with no delay must not win while a hold is open.
        progress.Hide(0); // a list finished loading meanwhile
        Engine.RunFor(0.5f, 0.05f);
        Assert.True(indicator.activeSelf);

        first.Dispose();
        first.Dispose(); // a second release of the same hold counts once
        Assert.True(indicator.activeSelf);
        // Releasing the last hold hides the indicator at once, with no frame in between.
        second.Dispose();
        Assert.False(indicator.activeSelf);
    }

    [Theory]
    [InlineData(0)] // the home page before any feed registered
    [InlineData(2)]
    public void A_reload_without_a_pull_hides_the_indicator_once_the_group_is_in(int pageCount)
    {
        var indicatorHost = new GameObject("Progress");
        var indicator = Child(indicatorHost, "Circle");
        indicator.SetActive(false);
        indicatorHost.AddComponent<ProgressIndicatorManage>().Indicator = indicator;
        var home = new GameObject("Home");
        var pages = Enumerable.Range(0, pageCount).Select(i => Child(home, $"page{i}").AddComponent<Page>()).ToArray();
        var group = home.AddComponent<MainPageManage>();
        group.pages.AddRange(pages);

        group.Reload(); // as the home button does
        Assert.True(indicator.activeSelf);
        Engine.RunFor(0.5f, 0.05f);
        // With no pages the group counts as finished and the indicator is gone within the half
        // second. With two pages it stays up until both are marked complete below.
        Assert.Equal(pageCount > 0, indicator.activeSelf); // pages still loading keep it up
        foreach (var page in pages) page.ReloadCompleted = true;
        Engine.RunFor(0.5f, 0.05f);
        Assert.False(indicator.activeSelf);
    }

    [Fact]
    public void A_page_that_throws_does_not_keep_the_others_from_reloading()
    {
        var home = new GameObject("Home");
        var bad = Child(home, "bad").AddComponent<ThrowingPage>();
        var good = Child(home, "good").AddComponent<Page>();
        var group = home.AddComponent<MainPageManage>();
        // The throwing page comes first, so an exception that escaped the loop would keep the good
        // page from being reached.
        group.pages.AddRange([bad, good]);
        group.Reload();
        Assert.Equal(1, good.Reloads);
        Assert.Single(LogLinesWith("ThrowingPage on 'bad'"));
    }

    private sealed class ThrowingPage : IReloadable
    {
        public override void Reload() => throw new InvalidOperationException("feed down");
    }
}
