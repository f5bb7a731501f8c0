using Mivra.Engine;

namespace Mivra.App.Ui;

/// <summary>
/// Scroll columns: a masked vertical scroll view on an area, and the column of rows it moves (the room lists, the
/// block-list pages, the danmaku settings' options).
/// </summary>
public static class Lists
{
    /// <summary>Wheel movement per notch of the room lists in layout units: a third of a card.</summary>
    public const float CardWheelStep = 80;

    /// <summary>A vertical scroll view on <paramref name="area"/>, masked, moving <paramref name="wheelStep"/> per wheel notch.</summary>
    public static ScrollRect Scroll(GameObject area, float wheelStep = CardWheelStep)
    {
        area.AddComponent<RectMask>();
        var scroll = area.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollSensitivity = wheelStep;
        return scroll;
    }

    /// <summary>
    /// The column <paramref name="scroll"/> moves, inside its area (the viewport): rows keep their height, top first,
    /// <paramref name="spacing"/> apart, and the column grows with them.
    /// </summary>
    public static GameObject Column(string name, ScrollRect scroll, float spacing)
    {
        var view = scroll.gameObject;
        var column = Layout.TopBand(name, view, 0);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;
        layout.childControlWidth = true;
        layout.spacing = spacing;
        column.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = column.transform;
        scroll.viewport = view.transform;
        return column;
    }
}
