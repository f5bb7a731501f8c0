/*
 * Checks the card slider, which keeps one card on top, the coming cards under Up and the passed
 * ones under Down. HandFactory takes the place of the real source factory and records the sources
 * it makes; a source delivers nothing until a test calls Give, so the moment a picture arrives is
 * fixed by the test. Movements are animated, which is why the tests run the engine for a stretch
 * of time before they check positions.
 */
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Home;

/// <summary>The card slider's stack, fed by a source that hands over pictures when the test says so.</summary>
public sealed class CardSliderTests : AppTest
{
    /// <summary>Delivers pictures on demand; counts its starts.</summary>
    private sealed class HandSource : CardSliderDataProvider
    {
        public int Starts;
        /// <summary>
        /// Just counts, so a test can see when the slider starts a source without any picture
        /// coming in by itself.
        /// </summary>
        public override void StartWork() => Starts++;
        public void Give(int width = 400, int height = 225) => Deliver(true, new Texture(width, height));
    }

    private sealed class HandFactory : CardSliderDataProviderFactory
    {
        /// <summary>
        /// In order of request: the first source belongs to the category opened at start, the next
        /// to the first change of category.
        /// </summary>
        public readonly List<HandSource> Made = new();
        public override CardSliderDataProvider GetProvider(int i)
        {
            base.GetProvider(i); // refuses what the real factory refuses
            var source = new HandSource();
            Made.Add(source);
            return source;
        }
    }

    private readonly HandFactory _factory = new();

    private CardSliderManage Build()
    {
        Screen.SetSize(540, 960);
        EventSystem.Ensure();
        var root = new GameObject("Root");
        // Kept inactive while it is assembled, so the slider does not start before its factory has
        // been replaced below. Activated earlier, it would ask the original factory for its
        // source.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var area = new GameObject("CardSlider", root.transform).transform;
        area.anchorMin = area.anchorMax = new Vector2(0.5f, 0.5f);
        area.sizeDelta = new Vector2(540, 520);
        var slider = CardSliderBuilder.Build(area);
        slider.factory = _factory;
        root.SetActive(true);
        Engine.Run(1);
        return slider;
    }

    [Fact]
    public void The_first_picture_lands_on_top_and_the_next_slide_in_from_the_right_into_the_stack()
    {
        var slider = Build();
        var source = _factory.Made.Single();
        Assert.Equal(1, source.Starts);

        source.Give(800, 450);
        var top = slider.TopCard()!;
        // The height follows from the picture's proportions: 800 x 450 shown at a card width of
        // 400 gives 450 * 400 / 800 = 225.
        Assert.Equal(new Vector2(CardSliderBuilder.CardWidth, 225), top.sizeDelta); // the template's width, the picture's shape
        Engine.RunFor(0.6f);
        Assert.Equal(Vector2.Zero, top.anchoredPosition);

        source.Give();
        var second = slider.Up.GetChild(0);
        // Checked before any frame runs: the card begins one card width to the right at its final
        // height of 50, then slides left to x = 20.
        Assert.Equal(new Vector2(CardSliderBuilder.CardWidth, 50), second.anchoredPosition);
        Engine.RunFor(0.6f);
        Assert.Equal(new Vector2(20, 50), second.anchoredPosition);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Slides_move_one_card_each_way_and_refuse_at_the_ends()
    {
        var slider = Build();
        var source = _factory.Made.Single();
        // One card lands on top and two wait under Up.
        for (int i = 0; i < 3; i++) source.Give();
        Engine.RunFor(0.6f);
        var first = slider.TopCard()!;

        Assert.False(slider.SlideUp()); // nothing passed yet
        Assert.True(slider.SlideDown());
        Engine.RunFor(0.6f);
        Assert.Same(first, slider.Down.GetChild(0));
        // A passed card rests at (20, -50), the mirror image of the waiting place at (20, 50).
        Assert.Equal(new Vector2(20, -50), first.anchoredPosition);
        Assert.Equal(Vector2.Zero, slider.TopCard()!.anchoredPosition);
        Assert.Equal(1, slider.Up.childCount);

        Assert.True(slider.SlideDown());
        Engine.RunFor(0.6f);
        Assert.False(slider.SlideDown()); // nothing left to come
        Assert.Equal(2, slider.Down.childCount);

        Assert.True(slider.SlideUp());
        Engine.RunFor(0.6f);
        // Going back returns the card passed last, so the first card stays under Down, with one
        // card on top and one waiting again.
        Assert.Equal((1, 1), (slider.Down.childCount, slider.Up.childCount));
        Assert.Same(first, slider.Down.GetChild(0));
        Assert.Empty(Failures);
    }

    [Fact]
    public void Holding_the_top_card_pulled_down_slides_once_per_press()
    {
        var slider = Build();
        var source = _factory.Made.Single();
        // Four cards, so that after one slide there are still two waiting. A hold that slid
        // repeatedly would have cards left to move and would show up in the counts.
        for (int i = 0; i < 4; i++) source.Give();
        Engine.RunFor(0.6f);
        var es = EventSystem.current!;
        var at = slider.Top.worldRect.center;
        // World y grows upwards and window y downwards: on a screen 960 high, world y 600 becomes
        // window y 360.
        Vector2 Window(Vector2 w) => new(w.X, Screen.height - w.Y);

        es.PointerDown(0, Window(at));
        Assert.True(slider.Top.gameObject.GetComponent<CardSliderTopManage>()!.down);
        es.PointerMove(0, Window(at - new Vector2(0, 100))); // below the press, still on the card: the card runs down
        // Far longer than one slide needs, with the pointer held in place throughout. Another
        // slide takes a new press, as the second half shows.
        Engine.RunFor(2f);
        Assert.Equal((1, 2), (slider.Down.childCount, slider.Up.childCount));
        es.PointerUp(0, Window(at - new Vector2(0, 100)));
        Engine.RunFor(0.6f);

        es.PointerDown(0, Window(at));
        es.PointerMove(0, Window(at - new Vector2(0, 100)));
        Engine.RunFor(2f);
        es.PointerUp(0, Window(at - new Vector2(0, 100)));
        Assert.Equal((2, 1), (slider.Down.childCount, slider.Up.childCount));
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_new_category_on_a_filled_stack_clears_it_before_its_source_starts()
    {
        var slider = Build();
        var old = _factory.Made.Single();
        for (int i = 0; i < 3; i++) old.Give();
        Engine.RunFor(0.6f);

        // With cards on the stack the new source is made at once but started after the clearing,
        // so its pictures cannot land among the old cards. The checks at 0.2 s and 0.4 s lie on
        // either side of the 0.3 s the top card needs.
        slider.ChangeToNewCategory(1);
        var next = _factory.Made[1];
        Assert.Equal(0, next.Starts);
        Engine.RunFor(0.2f);
        Assert.Equal(0, next.Starts); // the top card takes 0.3 s to leave
        Engine.RunFor(0.2f);
        Assert.Equal(1, next.Starts);
        Assert.Null(slider.TopCard());
        Assert.Equal(0, slider.Up.childCount + slider.Down.childCount);

        old.Give(); // the old source is no longer heard
        Assert.Null(slider.TopCard());
        next.Give();
        Assert.NotNull(slider.TopCard());
        // An index outside the known categories must reach the caller as an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.ChangeToNewCategory(4));
        Assert.Empty(Failures);
    }
}
