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

        es.Scroll(Centre, new Vector2(0, 1));
        Engine.Frame(1 / 60f);
        Assert.Equal(1 + LittlePlayImageManage.WheelStep, _mini.localScale.X, 4);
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
        for (int i = 1; i <= 10; i++)
        {
            es.PointerMove(1, at + new Vector2(0, 100 + 10 * i));
            Engine.Frame(1 / 60f);
        }
        float grown = _mini.localScale.X;
        Assert.Equal(1 + 100 / 60f, grown, 2); // 100 pixels more, a 60th of a second per step
        var manage = _mini.gameObject.GetComponent<LittlePlayImageManage>()!;

        es.PointerUp(1, at + new Vector2(0, 200));
        Engine.Run(2); // an ended touch still counts in its own frame
        Assert.Equal(0f, manage.magnitude);
        es.PointerDown(1, at + new Vector2(0, 400)); // far away: no jump when the next pinch starts
        Engine.Frame(1 / 60f);
        Assert.Equal(grown, _mini.localScale.X, 4);
    }
}
