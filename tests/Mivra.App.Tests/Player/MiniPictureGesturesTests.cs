using System.Numerics;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>The mini picture's drag, wheel and pinch through the real event system, over the browsing scene.</summary>
public sealed class MiniPictureGesturesTests : AppTest
{
    private RectTransform _mini = null!;
    private float _scale;

    private void Build()
    {
        Screen.SetSize(540, 960);
        var refs = AppRoot.Build(new AppStartOptions());
        _mini = refs.StartScene.gameObject.Find("LittlePlayImg")!.transform;
        _mini.gameObject.SetActive(true);
        _mini.anchoredPosition = new Vector2(-200, 0);
        _scale = refs.StartCanvas.scaleFactor;
        refs.QAPanel.SetActive(false);
        Engine.Run(2);
    }

    /// <summary>The picture's centre in window pixels (y down); it is anchored at the right middle.</summary>
    private Vector2 Centre => new(540 + _mini.anchoredPosition.X * _scale, 480 - _mini.anchoredPosition.Y * _scale);

    [Fact]
    public void One_pointer_drags_it_as_far_as_the_pointer_moves_and_the_wheel_scales_it()
    {
        Build();
        var es = EventSystem.current!;
        var start = _mini.anchoredPosition;
        var at = Centre;
        es.PointerDown(0, at);
        Engine.Frame(1 / 60f);
        es.PointerMove(0, at + new Vector2(-50, 30));
        Engine.Frame(1 / 60f);
        es.PointerUp(0, at + new Vector2(-50, 30));
        Engine.Frame(1 / 60f);
        var moved = (_mini.anchoredPosition - start) * _scale;
        Assert.Equal(-50, moved.X, 2);
        Assert.Equal(-30, moved.Y, 2); // window y down, layout y up

        MyHelper.SetCurrentVolume(7);
        es.Scroll(Centre, new Vector2(0, 1));
        Engine.Frame(1 / 60f);
        Assert.Equal(1 + LittlePlayImageManage.WheelStep, _mini.localScale.X, 4);
        Assert.Equal(7, MyHelper.GetCurrentVolume()); // the wheel over the mini picture scales it, never the volume
    }

    [Fact]
    public void A_pinch_scales_by_the_change_of_distance_and_the_next_pinch_starts_without_a_jump()
    {
        Build();
        var es = EventSystem.current!;
        var at = Centre;
        es.PointerDown(0, at);
        es.PointerDown(1, at + new Vector2(0, 100));
        Engine.Frame(1 / 60f); // the pinch starts at its own distance
        for (int i = 1; i <= 3; i++)
        {
            es.PointerMove(1, at + new Vector2(0, 100 + 10 * i));
            Engine.Frame(1 / 60f);
        }
        float grown = _mini.localScale.X;
        Assert.Equal(1 + 30 / 60f, grown, 2); // 30 pixels more, a 60th of a second per step
        var manage = _mini.gameObject.GetComponent<LittlePlayImageManage>()!;

        es.PointerUp(1, at + new Vector2(0, 130));
        Engine.Run(2); // an ended touch still counts in its own frame
        Assert.Equal(0f, manage.magnitude);
        es.PointerDown(1, at + new Vector2(0, 400)); // far away: no jump when the next pinch starts
        Engine.Frame(1 / 60f);
        Assert.Equal(grown, _mini.localScale.X, 4);
    }

    /// <summary>The picture's bounds against the window's, in layout units, with a hair of rounding.</summary>
    private void AssertInsideWindow(string when)
    {
        var r = _mini.worldRect;
        var window = new Vector2(Screen.width, Screen.height) / _scale;
        Assert.True(r.xMin >= -0.01f && r.yMin >= -0.01f && r.xMax <= window.X + 0.01f && r.yMax <= window.Y + 0.01f,
            $"{when}: the picture spans ({r.xMin}, {r.yMin})-({r.xMax}, {r.yMax}) in a window of {window}");
    }

    [Fact]
    public void Scaled_dragged_or_with_the_window_shrunk_it_stays_inside_the_window_with_both_handles()
    {
        Build();
        var es = EventSystem.current!;
        for (int i = 0; i < 30; i++) es.Scroll(Centre, new Vector2(0, 1)); // far past the window's width
        Engine.Frame(1 / 60f);
        AssertInsideWindow("wheel");
        Assert.Equal(540f / 320f, _mini.localScale.X, 3); // as wide as the window, no wider

        // A pinch that keeps opening.
        var at = Centre;
        es.PointerDown(0, at);
        es.PointerDown(1, at + new Vector2(0, 50));
        Engine.Frame(1 / 60f);
        for (int i = 1; i <= 20; i++)
        {
            es.PointerMove(1, at + new Vector2(0, 50 + 40 * i));
            Engine.Frame(1 / 60f);
            AssertInsideWindow("pinch step " + i);
        }
        es.PointerUp(1, at);
        es.PointerUp(0, at);
        Engine.Frame(1 / 60f);

        // Dragged towards each corner and beyond.
        foreach (var push in new[] { new Vector2(-900, -900), new Vector2(900, 900), new Vector2(-900, 900), new Vector2(900, -900) })
        {
            var from = Centre;
            es.PointerDown(0, from);
            Engine.Frame(1 / 60f);
            es.PointerMove(0, from + push);
            Engine.Frame(1 / 60f);
            es.PointerUp(0, from + push);
            Engine.Frame(1 / 60f);
            AssertInsideWindow("drag " + push);
        }

        foreach (var (w, h) in new[] { (400, 700), (300, 300), (1280, 720) })
        {
            Screen.SetSize(w, h);
            Canvas.RefreshAll();
            _scale = _mini.gameObject.GetComponentInParent<Canvas>()!.scaleFactor;
            Engine.Frame(1 / 60f);
            AssertInsideWindow($"window {w}x{h}");
        }

        var handles = new[] { "FullScreenBtn", "CloseBtn" }.Select(n => _mini.gameObject.Find(n)!.transform).ToList();
        var window = new Rect(0, 0, Screen.width / _scale, Screen.height / _scale);
        foreach (var handle in handles)
        {
            var r = handle.worldRect;
            Assert.True(window.Contains(new Vector2(r.xMin + 0.01f, r.yMin + 0.01f)) && window.Contains(new Vector2(r.xMax - 0.01f, r.yMax - 0.01f)), handle.gameObject.name);
        }
    }
}
