/*
 * Builds a three-button column and a focus marker by hand, then runs engine frames to check that
 * the choice made at start leaves the marker where it was, while a later press slides it level
 * with the pressed button.
 */
using System.Numerics;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Home;

/// <summary>The category column's focus marker.</summary>
public sealed class CategoryColumnTests : AppTest
{
    [Fact]
    public void The_first_button_acts_once_at_start_without_moving_the_marker_and_a_click_slides_it_to_its_button()
    {
        var root = new GameObject("Root");
        // The tree stays inactive until Focus is assigned further down, so the component does not
        // start without its marker.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var col = new GameObject("Column", root.transform).transform;
        col.Stretch();
        var clicks = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop's variable is shared by the lambdas; without this copy, every click would
            // record 3.
            int index = i;
            var b = new GameObject("B" + i, col).transform;
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 1);
            b.sizeDelta = new Vector2(100, 60);
            b.anchoredPosition = new Vector2(0, -30 - 60 * i);
            b.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add(index));
        }
        var focus = new GameObject("Focus", root.transform).transform;
        focus.anchorMin = focus.anchorMax = new Vector2(0, 1);
        focus.anchoredPosition = new Vector2(4, -500);
        var manage = col.gameObject.AddComponent<CategorysUIManage>();
        manage.Focus = focus;
        root.SetActive(true);
        Engine.Run(1);
        var start = focus.position;

        Assert.Equal([0], clicks);
        Engine.RunFor(0.6f);
        Assert.Equal(start, focus.position);

        manage.Buttons[2].Press();
        // Samples the slide at 0.25 s, still under way, and again at 0.55 s, when it must have
        // arrived.
        Engine.RunFor(0.25f);
        Assert.NotEqual(start.Y, focus.position.Y); // on its way
        Engine.RunFor(0.3f);
        Assert.Equal(manage.Buttons[2].transform.position.Y, focus.position.Y, 0.01f);
        Assert.Equal(start.X, focus.position.X);
        Assert.Equal([0, 2], clicks);
        Assert.Empty(Failures);
    }
}
