using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Ui;

/// <summary>
/// Layout numbers of the two scenes (layout units of the 540 x 960 reference) and the placement helpers every view
/// builds with: areas, bands, columns and boxes of a parent.
/// </summary>
public static class Layout
{
    public const float HeaderHeight = 88;
    public const float BottomNavHeight = 100;
    public const float DrawerWidth = 400;
    public const float ControlBarHeight = 96;
    public const float TipsTop = 120;

    /// <summary>
    /// What keeps clear of the watching scene's right rail: its buttons (64 wide, 8 from the edge) and a gap. The
    /// replay bar ends there and the picture's notices wrap before it.
    /// </summary>
    public const float RightRailClearance = 88;

    /// <summary>The width of the chat panel's 聊天 button at the send bar's left end: the send field begins right of it.</summary>
    public const float ChatButtonWidth = 72;

    /// <summary>
    /// A root with a canvas of its own, drawn over both scenes at <paramref name="sortingOrder"/>: the card, notice or
    /// question that lies over whatever scene is shown, laid out on the reference turned with the window.
    /// </summary>
    public static GameObject OverlayRoot(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.scaleMode = CanvasScaleMode.Expand;
        canvas.swapReferenceInLandscape = true;
        root.AddComponent<ScalesLikeScene>(); // its text the size of the scene's beneath, in either scene
        return root;
    }

    public static GameObject Area(string name, GameObject parent)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.Stretch();
        return go;
    }

    /// <summary>A band along the top of the parent, <paramref name="height"/> high, <paramref name="fromTop"/> below its top edge.</summary>
    public static GameObject TopBand(string name, GameObject parent, float height, float fromTop = 0) =>
        TopBand(name, parent.transform, height, fromTop).gameObject;

    /// <inheritdoc cref="TopBand(string, GameObject, float, float)"/>
    public static RectTransform TopBand(string name, RectTransform parent, float height, float fromTop = 0)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.anchorMin = new Vector2(0, 1);
        t.anchorMax = new Vector2(1, 1);
        t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = new Vector2(0, height);
        t.anchoredPosition = new Vector2(0, -fromTop);
        return t;
    }

    /// <summary>A band along the bottom of the parent.</summary>
    public static GameObject BottomBand(string name, GameObject parent, float height)
    {
        var go = new GameObject(name, parent.transform);
        var t = go.transform;
        t.anchorMin = new Vector2(0, 0);
        t.anchorMax = new Vector2(1, 0);
        t.pivot = new Vector2(0.5f, 0);
        t.sizeDelta = new Vector2(0, height);
        t.anchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>The parent's area between a top and a bottom margin.</summary>
    public static GameObject Between(string name, GameObject parent, float top, float bottom)
    {
        var go = Area(name, parent);
        go.transform.offsetMin = new Vector2(0, bottom);
        go.transform.offsetMax = new Vector2(0, -top);
        return go;
    }

    /// <summary>Cell <paramref name="index"/> of <paramref name="count"/> equal columns of the parent.</summary>
    public static GameObject Column(string name, GameObject parent, int index, int count)
    {
        var go = new GameObject(name, parent.transform);
        var t = go.transform;
        t.anchorMin = new Vector2((float)index / count, 0);
        t.anchorMax = new Vector2((float)(index + 1) / count, 1);
        t.sizeDelta = Vector2.Zero;
        t.anchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>A box of a fixed size anchored at a point of the parent (0..1 on each axis).</summary>
    public static GameObject Box(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var go = new GameObject(name, parent.transform);
        var t = go.transform;
        t.anchorMin = anchor;
        t.anchorMax = anchor;
        t.pivot = anchor;
        t.sizeDelta = size;
        t.anchoredPosition = offset;
        return go;
    }
}
